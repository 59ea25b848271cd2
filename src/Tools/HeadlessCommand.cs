using System.CommandLine;
using System.Diagnostics;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade headless --app DIR --data DIR [--scene NAME] [--until TEXT] [--seconds N]</c>: runs an application
/// without a window in the platform's headless host, in real time at 60 frames a second, and prints every log
/// line to standard output as it is written ("[Level] message"). It ends when a line contains the
/// <c>--until</c> text (exit 0), when the time is up (exit 0 without <c>--until</c>, 1 with it), or when the
/// application cannot start (exit 3). A supervising process (a crash test, a script) reads the lines and can
/// stop or kill it at a chosen point.
/// </summary>
internal static class HeadlessCommand
{
    public static Command Create()
    {
        var app = new Option<DirectoryInfo>("--app") { Description = "the application folder (settings.json, scenes/)", Required = true };
        var data = new Option<DirectoryInfo>("--data") { Description = "the writable data folder", Required = true };
        var scene = new Option<string?>("--scene") { Description = "the scene to start with (default: the application's first scene)" };
        var until = new Option<string?>("--until") { Description = "stop once a log line contains this text" };
        var seconds = new Option<double>("--seconds") { Description = "stop after this many seconds", DefaultValueFactory = _ => 60 };
        var command = new Command("headless", "Run an application without a window, printing every log line to standard output");
        command.Options.Add(app);
        command.Options.Add(data);
        command.Options.Add(scene);
        command.Options.Add(until);
        command.Options.Add(seconds);
        command.SetAction(parse =>
        {
            var config = parse.InvocationConfiguration;
            return Run(parse.GetValue(app)!.FullName, parse.GetValue(data)!.FullName, parse.GetValue(scene),
                parse.GetValue(until), parse.GetValue(seconds), config.Output, config.Error);
        });
        return command;
    }

    /// <summary>Writes each log line at once, so a reader sees it before the next frame runs.</summary>
    private sealed class EchoSink(TextWriter output, string? until) : ILogSink
    {
        private readonly object _gate = new();
        public volatile bool seen;

        public void Write(in LogEntry entry)
        {
            lock (_gate)
            {
                // One line per entry: a message's own line breaks would split what a reader matches on.
                output.WriteLine("[" + entry.level + "] " + entry.message.Replace('\n', ' '));
                output.Flush();
            }
            if (until != null && entry.message.Contains(until, StringComparison.Ordinal)) seen = true;
        }
    }

    internal static int Run(string app, string data, string? scene, string? until, double seconds, TextWriter output, TextWriter error)
    {
        if (!File.Exists(Path.Combine(app, AppSettings.FileName)))
        {
            error.WriteLine($"error: {app} has no {AppSettings.FileName}; give the application folder with --app DIR");
            return 3;
        }
        var sink = new EchoSink(output, until);
        using var host = new HeadlessHost(1334, 750, app, data);
        Log.AddSink(sink);
        var started = scene != null ? SceneManager.LoadScene(scene) : SceneManager.sceneCountInBuildSettings > 0 && SceneManager.LoadScene(0);
        if (!started)
        {
            error.WriteLine($"error: the scene {(scene ?? "0")} could not be loaded from {app}");
            return 3;
        }
        var clock = Stopwatch.StartNew();
        const float delta = 1f / 60f;
        var frames = 0L;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step(delta);
            frames++;
            if (sink.seen) return 0;
            // Real time: transfers and servers on other threads move at their own pace.
            var ahead = frames * delta - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return until == null ? 0 : 1;
    }
}

using Brigade.Platform;

namespace Brigade.Desktop;

public static class Program
{
    /// <summary>Until the window host arrives, runs the platform's frame loop without a window for a few seconds.</summary>
    public static int Main(string[] args)
    {
        var seconds = 3.0;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s)) seconds = s;
        }
        Console.WriteLine($"Brigade desktop host: no window yet; running the platform loop headless for {seconds:0.#} s at 30 frames per second.");
        using var host = new HeadlessHost(1280, 720, echoLog: true);
        const float delta = 1f / 30f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step(delta);
            frame++;
            var due = TimeSpan.FromSeconds(frame * delta) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        Console.WriteLine($"Ran {host.FrameCount} frames.");
        return 0;
    }
}

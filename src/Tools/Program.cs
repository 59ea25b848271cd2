using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Runtime.InteropServices;

namespace Brigade.Tools;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The soak and the headless client play for a long time: keep the C heap from holding memory in many arenas.
        Brigade.Platform.Hosting.NativeHeap.LimitArenas();
        // Templates name the shell's components and stubs list its published classes.
        Brigade.Shell.ShellAssembly.Register();
        var root = ToolCommands.Root();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0 && parse.Action is not HelpAction)
        {
            // One clear line, not the parser's wording followed by the whole help.
            Console.Error.WriteLine("error: " + ToolParseErrors.Describe(parse));
            Console.Error.WriteLine($"(see '{ToolParseErrors.CommandPath(parse)} --help')");
            return 2;
        }

        // Ctrl+C and SIGTERM reach the long-running commands (serve, game-server) as cancellation, so they shut
        // down cleanly. The short synchronous ones keep the default and end at once; so does a second Ctrl+C
        // when a shutdown hangs.
        using var stop = new CancellationTokenSource();
        void Interrupt(PosixSignalContext signal)
        {
            if (parse.Action is not AsynchronousCommandLineAction || stop.IsCancellationRequested) return;
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        return await parse.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null }, stop.Token);
    }
}

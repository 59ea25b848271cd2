/*
 * Parses the command line into options and runs the desktop host, whose result becomes the exit
 * code.
 */
namespace Brigade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Start();
        Brigade.Platform.Hosting.NativeHeap.LimitArenas();
        StartupTrace.Mark("main");
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            if (error is { Length: > 0 }) Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            // Null options without an error text count as success: usage is printed, exit 0.
            return error is { Length: > 0 } ? 2 : 0;
        }
        return new DesktopHost(options).Run();
    }
}

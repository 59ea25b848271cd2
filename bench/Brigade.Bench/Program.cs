using BenchmarkDotNet.Running;

namespace Brigade.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["network-load", ..]) Environment.Exit(NetworkLoad.Run(args[1..]));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

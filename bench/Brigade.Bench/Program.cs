/*
 * Starts the bench executable: a known first argument picks a hand-written run, whose result
 * becomes the process exit code, and other command lines go to BenchmarkDotNet. The module
 * initializer registers the component types ahead of both paths, and also in benchmark processes
 * that load this assembly without entering Main.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Brigade.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Exit does not return, so a later test is reached only when the earlier ones fail.
        if (args is ["network-load", ..]) Environment.Exit(NetworkLoad.Run(args[1..]));
        if (args is ["lua-interleaved", ..]) Environment.Exit(InterleavedInterop.Run(args[1..]));
        if (args is ["lua-states", ..]) Environment.Exit(LuaStateSpread.Run(args[1..]));
        if (InterleavedInterop.IsChild(args)) Environment.Exit(InterleavedInterop.RunLaunch(args[1..]));
        if (args is ["report", ..]) Environment.Exit(BenchReport.Run(args[1..]));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>The benchmark processes run the shell like a host: its types are registered first.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        Brigade.Shell.ShellAssembly.Register();
        ComponentRegistry.RegisterAssembly(typeof(Program).Assembly);
        LuaPublication.RegisterAssembly(typeof(Program).Assembly);
    }
}

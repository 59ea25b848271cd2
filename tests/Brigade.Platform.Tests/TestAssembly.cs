using System.Runtime.CompilerServices;

// The engine keeps class-wide state (time, log, managers); tests of one assembly run one after another
// and each fixture resets what it touches.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brigade.Platform.Tests;

internal static class TestAssembly
{
    // Registers what this assembly places in templates and publishes to Lua before any test runs.
#pragma warning disable CA2255 // a test assembly is the application here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The test assembly's own components and published sample classes.
        ComponentRegistry.RegisterAssembly(typeof(TestAssembly).Assembly);
        LuaPublication.RegisterAssembly(typeof(TestAssembly).Assembly);
    }
}

using System.Reflection;

namespace Brigade.Shell;

/// <summary>
/// The shell's one registration with the platform: its component types become placeable from templates and
/// scenes by name, and its classes marked <see cref="LuaCallableAttribute"/> are published to scripts. Hosts
/// call <see cref="Register"/> once before they read a scene or start Lua; a new shell class only needs to be a
/// component or carry the attribute.
/// </summary>
public static class ShellAssembly
{
    public static Assembly assembly => typeof(ShellAssembly).Assembly;

    /// <summary>Registers the shell's types; calling it again does nothing.</summary>
    public static void Register()
    {
        ComponentRegistry.RegisterAssembly(assembly);
        LuaPublication.RegisterAssembly(assembly);
    }
}

using System.Text.RegularExpressions;
using Brigade.Platform;
using Brigade.Platform.Core;

namespace Brigade.Shell;

/// <summary>
/// Developer mode for Lua authors: modules are read as plain <c>.lua</c> files from a few folders on the disk
/// (searched in order) before the bundles, so a change needs no packing. Off unless a host sets
/// <see cref="folders"/> (the desktop host's --dev-lua). The modules run in the same Lua environment and
/// sandbox as bundled ones; only where their source comes from changes.
/// </summary>
public static partial class DevLuaSource
{
    private static string[] _folders = [];

    static DevLuaSource() => ResetRegistry.Register(Reset);

    /// <summary>Developer mode off again (hosts and tests between runs).</summary>
    internal static void Reset() => _folders = [];

    /// <summary>The folders plain modules are read from, in search order; empty: developer mode is off.</summary>
    public static IReadOnlyList<string> folders
    {
        get => _folders;
        set => _folders = value.Select(Path.GetFullPath).ToArray();
    }

    public static bool isOn => _folders.Length > 0;

    // A module name as require gives it: dotted words. Nothing else can become a path under a folder.
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex ModuleName();

    /// <summary>The file a module name stands for under a folder ("ui.Menu" → ui/Menu.lua), or null for a name that is no module name.</summary>
    public static string? FileFor(string folder, string module)
    {
        if (!ModuleName().IsMatch(module)) return null;
        return Path.Combine(folder, module.Replace('.', Path.DirectorySeparatorChar) + ".lua");
    }

    /// <summary>The plain source of a module from the first folder that has it, or null (the bundles are asked next).</summary>
    public static byte[]? TryLoad(string module)
    {
        foreach (var folder in _folders)
        {
            var file = FileFor(folder, module);
            if (file == null) return null;
            if (!File.Exists(file)) continue;
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (IOException ex)
            {
                // An editor may be writing it right now; the next change restarts the Lua side again.
                Log.Warning("Lua dev mode: " + file + " cannot be read (" + ex.Message + "); the bundled copy is used");
                return null;
            }
        }
        return null;
    }
}

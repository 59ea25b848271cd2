using System.Runtime.InteropServices;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Finds and loads the connection library "networkdll": the application folder first, then the folder named by
/// BRIGADE_NATIVE_DIR (where the build puts it), then the platform's usual search. A failed search is not
/// remembered, so the library is picked up as soon as it appears.
/// </summary>
internal static class NetworkLibrary
{
    static NetworkLibrary() => ResetRegistry.Register(Reset);

    public const string EnvironmentVariable = "BRIGADE_NATIVE_DIR";

    private static IntPtr _handle;

    /// <summary>The file the library was loaded from (null before, or when the platform search found it).</summary>
    internal static string? LoadedPath { get; private set; }

    /// <summary>Folders searched instead of the usual ones (tests), with no fallback to the platform search.</summary>
    internal static IReadOnlyList<string>? SearchOverride { get; set; }

    public static string FileName =>
        OperatingSystem.IsWindows() ? Network.DllName + ".dll"
        : OperatingSystem.IsMacOS() ? "lib" + Network.DllName + ".dylib"
        : "lib" + Network.DllName + ".so";

    public static bool TryGetExport(string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        return TryLoad(out var handle) && NativeLibrary.TryGetExport(handle, name, out address);
    }

    private static bool TryLoad(out IntPtr handle)
    {
        handle = _handle;
        if (handle != IntPtr.Zero) return true;
        foreach (var dir in SearchFolders())
        {
            var path = Path.Combine(dir, FileName);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out handle))
            {
                LoadedPath = path;
                break;
            }
        }
        if (handle == IntPtr.Zero && SearchOverride is null)
        {
            NativeLibrary.TryLoad(Network.DllName, typeof(NetworkLibrary).Assembly, DllImportSearchPath.SafeDirectories, out handle);
        }
        if (handle == IntPtr.Zero) return false;
        _handle = handle;
        Log.Info("networkdll loaded");
        return true;
    }

    private static IEnumerable<string> SearchFolders()
    {
        if (SearchOverride is not null)
        {
            foreach (var dir in SearchOverride) yield return dir;
            yield break;
        }
        yield return AppContext.BaseDirectory;
        var fromBuild = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromBuild)) yield return fromBuild;
    }

    /// <summary>Forgets the loaded handle and the search override (the library itself stays mapped).</summary>
    internal static void Reset()
    {
        _handle = IntPtr.Zero;
        LoadedPath = null;
        SearchOverride = null;
    }
}

using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>
/// The text clipboard input fields copy to and paste from: the system's once a host connects it, otherwise
/// one kept inside the process (headless runs, tests).
/// </summary>
public static class Clipboard
{
    static Clipboard() => ResetRegistry.Register(Reset);

    private static string _local = "";
    private static Func<string?>? _read;
    private static Action<string>? _write;

    public static string text
    {
        get
        {
            if (_read == null) return _local;
            try
            {
                return _read() ?? "";
            }
            catch (Exception ex)
            {
                Log.Warning("The clipboard could not be read: " + ex.Message);
                return "";
            }
        }
        set
        {
            _local = value ?? "";
            if (_write == null) return;
            try
            {
                _write(_local);
            }
            catch (Exception ex)
            {
                Log.Warning("The clipboard could not be written: " + ex.Message);
            }
        }
    }

    /// <summary>Called by a host with a system clipboard.</summary>
    internal static void Connect(Func<string?> read, Action<string> write)
    {
        _read = read;
        _write = write;
    }

    internal static void Reset()
    {
        _local = "";
        _read = null;
        _write = null;
    }
}

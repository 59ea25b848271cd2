using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// One service's section of the application's settings. Values hold ids and keys: they are never logged, and a
/// check of their form names the key only.
/// </summary>
public readonly struct ServiceSettings(string prefix)
{
    public string prefix { get; } = prefix;

    public string Key(string name) => this.prefix + "." + name;

    public string GetString(string name, string defaultValue = "") => AppSettings.current.GetString(Key(name), defaultValue);

    public double GetDouble(string name, double defaultValue) => AppSettings.current.GetDouble(Key(name), defaultValue);

    public bool GetBool(string name, bool defaultValue) => AppSettings.current.GetBool(Key(name), defaultValue);

    public int GetInt(string name, int defaultValue) => AppSettings.current.GetInt(Key(name), defaultValue);

    /// <summary>
    /// Warns (naming the key, never the value) when <paramref name="value"/> is empty or not of the expected form:
    /// <paramref name="length"/> characters, each accepted by <paramref name="accept"/>.
    /// </summary>
    public static void CheckForm(string key, string value, int length, Func<char, bool> accept, string form)
    {
        if (value.Length == 0)
        {
            Log.Warning("setting '" + key + "' is not set; the service runs without it");
            return;
        }
        if (value.Length != length || !value.All(accept))
        {
            Log.Warning("setting '" + key + "' is not " + form);
        }
    }

    public static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

    public static bool IsDigit(char c) => c is >= '0' and <= '9';

    public static bool IsLetterOrDigit(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}

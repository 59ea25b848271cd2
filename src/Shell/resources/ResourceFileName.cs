using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The one rule for bundle and file names that come from outside (manifests, gateway records, URLs): such a
/// name must be a plain file name, so that it can never become a path outside the folder it is meant for.
/// </summary>
public static class ResourceFileName
{
    /// <summary>
    /// Why <paramref name="name"/> is not a plain file name, or null when it is one: not empty, no "/" or "\",
    /// no "..", no ":" (a drive on Windows), no control characters, not absolute.
    /// </summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Contains('/') || name.Contains('\\')) return "the name contains a path separator";
        if (name.Contains("..", StringComparison.Ordinal)) return "the name contains \"..\"";
        if (name == ".") return "the name is \".\"";
        if (name.Contains(':')) return "the name contains \":\"";
        foreach (var c in name)
        {
            if (char.IsControl(c)) return "the name contains a control character";
        }
        if (Path.IsPathRooted(name)) return "the name is an absolute path";
        return null;
    }

    public static bool IsPlainFileName(string? name) => Problem(name) == null;

    /// <summary>
    /// True when <paramref name="name"/> is a plain file name; otherwise writes one error line naming where the
    /// name came from and why it is refused, and returns false.
    /// </summary>
    public static bool Check(string? name, string origin)
    {
        var problem = Problem(name);
        if (problem == null) return true;
        Log.Error($"refused file name \"{Printable(name)}\" from {origin}: {problem}");
        return false;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null (with a log line) when
    /// the name is not a plain file name.
    /// </summary>
    public static string? PathInside(string folder, string? name, string origin)
    {
        if (!Check(name, origin)) return null;
        return Path.Combine(Path.GetFullPath(folder), name!);
    }

    private static string Printable(string? name)
    {
        if (name == null) return "";
        var chars = name.Select(c => char.IsControl(c) ? '?' : c).ToArray();
        var text = new string(chars);
        return text.Length > 200 ? text[..200] + "…" : text;
    }
}

namespace Brigade.Platform.Web;

/// <summary>
/// What a web request's URL points at. Accepted forms:
/// <list type="bullet">
/// <item><c>http://…</c>, <c>https://…</c></item>
/// <item><c>file:///abs/path</c>; also <c>file:////abs/path</c> ("file:///" + an absolute path, as the desktop
/// player builds it), <c>file://localhost/abs/path</c> and, on Windows, <c>file://C:/…</c></item>
/// <item>a plain absolute path without scheme (the desktop player's data folder URL)</item>
/// <item><c>jar:file://&lt;zip&gt;!/&lt;entry&gt;</c>: an entry of a zip archive (an Android package)</item>
/// </list>
/// </summary>
internal readonly record struct WebUrl(WebUrlKind Kind, string Path, string Entry, string Problem)
{
    public static WebUrl Parse(string url)
    {
        if (StartsWith(url, "http://") || StartsWith(url, "https://"))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out _)
                ? new WebUrl(WebUrlKind.Http, "", "", "")
                : Fail("Malformed URL");
        }

        if (StartsWith(url, "jar:"))
        {
            var inner = url[4..];
            var bang = inner.IndexOf("!/", StringComparison.Ordinal);
            if (!StartsWith(inner, "file:") || bang < 0 || bang + 2 >= inner.Length)
            {
                return Fail("Malformed archive URL: expected jar:file://<archive>!/<entry>");
            }

            var archive = FilePath(inner[..bang]);
            return archive is null
                ? Fail("Archive URL must name an absolute path")
                : new WebUrl(WebUrlKind.Jar, archive, inner[(bang + 2)..], "");
        }

        if (StartsWith(url, "file:"))
        {
            var path = FilePath(url);
            return path is null ? Fail("File URL must name an absolute path") : new WebUrl(WebUrlKind.File, path, "", "");
        }

        if (url.Length > 0 && System.IO.Path.IsPathRooted(url) && !url.StartsWith("//", StringComparison.Ordinal))
        {
            return new WebUrl(WebUrlKind.File, url, "", "");
        }

        var colon = url.IndexOf(':');
        return colon > 0 && url[..colon].All(char.IsAsciiLetter)
            ? Fail("Unsupported URL scheme '" + url[..colon] + "'")
            : Fail("Unsupported URL: neither a web address nor an absolute path");
    }

    /// <summary>
    /// The path of a file URL, or null when it names no absolute path. Escapes such as %20 are left to
    /// <see cref="Unescaped"/>: a file name may contain a percent sign itself.
    /// </summary>
    private static string? FilePath(string fileUrl)
    {
        var rest = fileUrl[5..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        if (StartsWith(rest, "localhost/")) rest = rest[9..];

        if (OperatingSystem.IsWindows())
        {
            var drive = rest.TrimStart('/');
            if (drive.Length >= 3 && char.IsAsciiLetter(drive[0]) && drive[1] == ':' && drive[2] is '/' or '\\') return drive;
        }

        if (!rest.StartsWith('/')) return null;
        var start = 0;
        while (start + 1 < rest.Length && rest[start + 1] == '/') start++;
        return rest[start..];
    }

    /// <summary>The path with %XX escapes decoded, for URLs built by a URI library.</summary>
    public static string Unescaped(string path) => path.Contains('%') ? Uri.UnescapeDataString(path) : path;

    private static WebUrl Fail(string problem) => new(WebUrlKind.Unsupported, "", "", problem);

    private static bool StartsWith(string text, string prefix) => text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
}

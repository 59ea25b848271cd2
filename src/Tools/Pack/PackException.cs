namespace Brigade.Tools;

/// <summary>A content file the packer cannot use: which file, and why.</summary>
internal sealed class PackException : Exception
{
    public PackException(string file, string reason)
        : base(file.Length > 0 ? file + ": " + reason : reason)
    {
        File = file;
        Reason = reason;
    }

    /// <summary>The content file, relative to the content folder ("/"-separated); "" for a problem of the whole run.</summary>
    public string File { get; }

    public string Reason { get; }
}

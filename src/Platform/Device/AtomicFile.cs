namespace Brigade.Platform.Device;

/// <summary>
/// Writes a file so that a crash never leaves it half-written under its real name: the content goes to a
/// temporary file beside it, reaches the disk, and then replaces the old file by rename.
/// </summary>
internal static class AtomicFile
{
    /// <param name="path">The file to write.</param>
    /// <param name="content">Its new content.</param>
    /// <param name="durable">
    /// Whether the content must reach the disk before the rename. Without it the file is still never seen
    /// half-written after the process dies, but a crash of the whole system may leave it empty or damaged:
    /// only for files whose content is checked before every use.
    /// </param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool durable = true)
    {
        var temp = TempNameFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: durable);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A fresh temporary name in the same folder, so the final rename stays on one file system.</summary>
    public static string TempNameFor(string path) => path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the original error is what matters.
        }
    }
}

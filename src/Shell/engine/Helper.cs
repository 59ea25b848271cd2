using System.Security.Cryptography;

namespace Brigade.Shell;

/// <summary>Small helpers the hot update and the scripts share.</summary>
public static partial class Helper
{
    // Bundles are read in large sequential chunks: the digest runs over every stored bundle at each check.
    private const int Md5ReadBuffer = 1 << 20;

    /// <summary>
    /// The MD5 digest of the whole file as 32 lower-case hexadecimal digits. Any failure (missing or unreadable
    /// file) raises an <see cref="IOException"/> whose message is "md5file() fail, error:" + the reason.
    /// </summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1,
                FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Md5ReadBuffer);
            try
            {
                int read;
                while ((read = stream.Read(buffer, 0, Md5ReadBuffer)) > 0)
                {
                    md5.AppendData(buffer, 0, read);
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
            Span<byte> digest = stackalloc byte[16];
            md5.GetHashAndReset(digest);
            return Convert.ToHexStringLower(digest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                       or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }
}

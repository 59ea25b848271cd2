/*
 * Checks Helper.md5file against digests known in advance or computed in memory by MD5.HashData,
 * and pins down how it fails. xUnit builds a new instance for each case, so a case writes into a
 * temporary folder of its own. Dispose then deletes that folder with its contents.
 */
using System.Security.Cryptography;
using Brigade.Shell;

namespace Brigade.Shell.Tests.Resources;

public sealed class Md5FileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("md5-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(0, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData(1, "0cc175b9c0f1b6a831c399e269772661")]      // "a"
    public void Known_digests_in_lower_case_hex(int length, string expected)
    {
        var file = Path.Combine(_dir, "f.ab");
        File.WriteAllBytes(file, new byte[length].Select(_ => (byte)'a').ToArray());

        Assert.Equal(expected, Helper.md5file(file));
    }

    [Theory]
    [InlineData(1 << 20)]            // exactly one read buffer
    [InlineData((1 << 20) + 1)]      // one byte into the second
    [InlineData(3 * 1000 * 1000 + 7)]
    public void Digest_covers_the_whole_file_across_read_buffers(int length)
    {
        // The longest case, 3,000,007 bytes, is two full buffers of 1,048,576 and a third holding
        // 902,855.
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        var file = Path.Combine(_dir, "big.ab");
        File.WriteAllBytes(file, bytes);

        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Helper.md5file(file));
    }

    [Fact]
    public void A_missing_file_fails_with_the_md5file_message_and_the_reason()
    {
        var missing = Path.Combine(_dir, "gone.ab");

        // Assert.Throws wants exactly IOException, so a bare FileNotFoundException, though derived
        // from it, would not pass.
        var ex = Assert.Throws<IOException>(() => Helper.md5file(missing));

        Assert.StartsWith("md5file() fail, error:", ex.Message);
        Assert.Contains("gone.ab", ex.Message);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_fails_the_same_way()
    {
        var ex = Assert.Throws<IOException>(() => Helper.md5file(_dir));

        Assert.StartsWith("md5file() fail, error:", ex.Message);
    }
}

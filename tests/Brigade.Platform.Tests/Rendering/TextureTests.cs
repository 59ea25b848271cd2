/*
 * Checks pixel addressing, encoding and decoding, version counting, and the dropping of decoded
 * pixels to free memory. Coordinates and colour arrays count rows from the bottom, while the raw
 * buffer starts with the top row, so many expected values depend on that flip. The version rises
 * when contents change and stays put when dropped pixels are merely restored. The captured log
 * lets the tests count the errors reported for bad input.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    public TextureTests() => Log.ReplaceSinks(_log);

    public void Dispose() => Log.Reset();

    /// <summary>
    /// Four different pixels make a flipped row, swapped column or mixed-up channel visible in the
    /// comparisons.
    /// </summary>
    private static Texture2D Quadrants()
    {
        // 2×2: bottom-left red, bottom-right green, top-left blue, top-right half-transparent white.
        var t = new Texture2D(2, 2, "quad");
        t.SetPixelBytes(0, 0, 255, 0, 0, 255);
        t.SetPixelBytes(1, 0, 0, 255, 0, 255);
        t.SetPixelBytes(0, 1, 0, 0, 255, 255);
        t.SetPixelBytes(1, 1, 255, 255, 255, 128);
        t.Apply();
        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_bottom_up_addressing()
    {
        var decoded = Texture2D.Decode(Quadrants().EncodeToPNG(), "again");

        Assert.NotNull(decoded);
        Assert.Equal((2, 2), (decoded!.width, decoded.height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), decoded.GetPixelBytes(0, 0));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), decoded.GetPixelBytes(1, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), decoded.GetPixelBytes(0, 1));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)128), decoded.GetPixelBytes(1, 1));
        // The raw buffer keeps the file's order: the first pixel is the top-left one (blue).
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, decoded.rawPixels[..4]);
    }

    [Fact]
    public void Colour_pixels_count_rows_from_the_bottom_and_raw_bytes_from_the_top()
    {
        var t = Texture2D.FromRgba(2, 2, [/* top */ 1, 1, 1, 255, 2, 2, 2, 255, /* bottom */ 3, 3, 3, 255, 4, 4, 4, 255]);
        // Index 0 is the bottom-left pixel and index 3 the top-right one, which is the second
        // pixel in the raw data.
        Assert.Equal(new Color32(3, 3, 3, 255), t.GetPixels32()[0]);
        Assert.Equal(new Color32(2, 2, 2, 255), t.GetPixels32()[3]);

        t.SetPixel(1, 0, new Color(1, 0, 0, 0.5f));
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)t.GetPixel(1, 0));
        // Pixel (1, 0) is bottom right, the fourth in raw order, so its bytes start at 3 * 4 = 12.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, t.rawPixels[12..16]);

        var v = t.version;
        t.SetPixels32([new(9, 9, 9, 9), new(8, 8, 8, 8), new(7, 7, 7, 7), new(6, 6, 6, 6)]);
        // SetPixels32 raises the version by itself; no Apply is called here.
        Assert.True(t.version > v);
        // The third colour given is the top-left pixel, so it comes first in the raw buffer.
        Assert.Equal(new byte[] { 7, 7, 7, 7 }, t.rawPixels[..4]);
        // A 2 by 2 image needs 2 * 2 * 4 = 16 bytes.
        Assert.Throws<ArgumentException>(() => Texture2D.FromRgba(2, 2, new byte[15]));
    }

    [Fact]
    public void Jpeg_round_trip_keeps_flat_colours_close()
    {
        var t = new Texture2D(16, 16);
        t.Fill(200, 40, 90, 255);

        var decoded = Texture2D.Decode(t.EncodeToJPG(95));

        Assert.NotNull(decoded);
        // JPEG is lossy, so each colour may differ by up to 10. It stores no alpha, which
        // therefore reads as fully opaque.
        var (r, g, b, a) = decoded!.GetPixelBytes(8, 8);
        Assert.InRange(r, 190, 210);
        Assert.InRange(g, 30, 50);
        Assert.InRange(b, 80, 100);
        Assert.Equal(255, a);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13 })] // cut-off PNG
    public void Undecodable_data_is_logged_once_and_gives_no_texture(byte[] data)
    {
        Assert.Null(Texture2D.Decode(data, "broken"));
        // Exactly one entry may exist in total, so a second report of the same failure would break
        // this too.
        var error = Assert.Single(_log.entries);
        Assert.Equal(LogLevel.Error, error.level);
        Assert.Contains("broken", error.message);
    }

    [Fact]
    public void A_missing_file_is_logged_and_gives_no_texture()
    {
        // The fresh GUID makes sure that the directory does not exist.
        Assert.Null(Texture2D.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "x.png")));
        Assert.Single(_log.entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Changes_bump_the_version_and_a_failed_reload_keeps_the_contents()
    {
        var t = Quadrants();
        var v = t.version;
        t.SetPixelBytes(0, 0, 1, 2, 3, 4);
        Assert.Equal(v, t.version); // writes become visible on Apply
        t.Apply();
        Assert.True(t.version > v);

        v = t.version;
        // A failed load returns false and must leave the version as well as the pixels alone, so
        // nobody takes the old contents for new ones.
        Assert.False(t.LoadImage(new byte[] { 9, 9, 9 }));
        Assert.Equal(v, t.version);
        Assert.Equal(((byte)1, (byte)2, (byte)3, (byte)4), t.GetPixelBytes(0, 0));

        // A successful load replaces the size too, from 2 by 2 to 5 by 3, and needs no Apply to
        // raise the version.
        Assert.True(t.LoadImage(new Texture2D(5, 3).EncodeToPNG()));
        Assert.Equal((5, 3), (t.width, t.height));
        Assert.True(t.version > v);
    }

    // A decoded image whose pixels the window host dropped after uploading it reads back the same as before.
    [Fact]
    public void Dropped_pixels_of_a_decoded_image_are_decoded_again_on_the_next_read()
    {
        var png = Quadrants().EncodeToPNG();
        var t = Texture2D.Decode(png, "quad")!;
        var version = t.version;

        // The return value is the number of bytes released, here 16. It is 0 when there is nothing
        // that may be dropped.
        Assert.Equal(2 * 2 * 4, t.DropDecodedPixels());
        Assert.False(t.pixelsInMemory);
        Assert.Equal(0, t.DropDecodedPixels()); // nothing left to drop

        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), t.GetPixelBytes(0, 0));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)128), t.GetPixelBytes(1, 1));
        Assert.True(t.pixelsInMemory);
        Assert.Equal(version, t.version); // the same contents: no new upload
        // Dropping again before each read makes encoding and the colour array restore the pixels
        // themselves, instead of relying on an earlier read.
        t.DropDecodedPixels();
        Assert.Equal(png, t.EncodeToPNG());
        t.DropDecodedPixels();
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixels32()[2]);

        // An image loaded into a texture made in code is the file's too.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(png));
        Assert.Equal(16, loaded.DropDecodedPixels());
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), loaded.GetPixelBytes(1, 0));

        // Pixels made in code exist nowhere else.
        Assert.Equal(0, new Texture2D(4, 4).DropDecodedPixels());
        Assert.Equal(0, Texture2D.FromRgba(1, 1, [1, 2, 3, 4]).DropDecodedPixels());
    }

    /// <summary>
    /// Each name selects a case in the test below. A name without a case would write nothing, and
    /// the last check would still find the red pixel.
    /// </summary>
    public static TheoryData<string> Writes => new() { "SetPixelBytes", "SetPixel", "SetPixels32", "Fill", "rawPixels", "Reinitialize" };

    // Pixels written by a script or by the font's glyph rasteriser exist nowhere else: they are never dropped, also
    // when the write came after an earlier drop.
    [Theory]
    [MemberData(nameof(Writes))]
    public void Written_pixels_are_kept(string write)
    {
        var t = Texture2D.Decode(Quadrants().EncodeToPNG(), "quad")!;
        // The pixels are out of memory when the write begins, so a partial write must first bring
        // back the rest.
        t.DropDecodedPixels();
        switch (write)
        {
            case "SetPixelBytes": t.SetPixelBytes(0, 0, 1, 2, 3, 4); break;
            case "SetPixel": t.SetPixel(0, 0, new Color32(1, 2, 3, 4)); break;
            case "SetPixels32": t.SetPixels32([new(1, 2, 3, 4), new(1, 2, 3, 4), new(1, 2, 3, 4), new(1, 2, 3, 4)]); break;
            case "Fill": t.Fill(1, 2, 3, 4); break;
            // The bottom-left pixel is third in the raw buffer, at bytes 8 to 11. Writing through
            // the property works only if each access returns the same live buffer.
            case "rawPixels": t.rawPixels[8] = 1; t.rawPixels[9] = 2; t.rawPixels[10] = 3; t.rawPixels[11] = 4; break; // bottom-left
            case "Reinitialize": t.Reinitialize(2, 2); t.SetPixelBytes(0, 0, 1, 2, 3, 4); break;
        }
        t.Apply();

        // Zero shows that the write made the pixels undroppable. Decoding the file again would
        // lose them.
        Assert.Equal(0, t.DropDecodedPixels());
        Assert.Equal(((byte)1, (byte)2, (byte)3, (byte)4), t.GetPixelBytes(0, 0));
    }
}

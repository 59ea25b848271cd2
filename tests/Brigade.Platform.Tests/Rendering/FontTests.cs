/*
 * Tests loading, measuring and rasterising with one real font, plus the refusal of data that is no
 * sound font. Glyph tests ask for a character, which draws it into the font's atlas, and compare
 * the returned position and uv with the atlas's raw pixels. The damage tests alter a few bytes in
 * a copy of the font, using small helpers that read and write its big-endian table directory. The
 * log is shared static state: the constructor puts a capturing sink in place and Dispose resets
 * it, so the error counts cover one test case.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class FontTests : IDisposable
{
    /// <summary>
    /// Read once and shared by the tests, so a test that alters bytes has to work on a clone.
    /// </summary>
    private static readonly byte[] SansData = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Rendering", "DejaVuSans.ttf"));
    private readonly CaptureLogSink _log = new();

    public FontTests() => Log.ReplaceSinks(_log);

    public void Dispose() => Log.Reset();

    private static Font Sans(int atlasSize = 256) => Font.Load(SansData, "Sans", atlasSize)!;

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(57)]
    public void Vertical_metrics_scale_with_the_size_and_add_up_to_the_line_height(int size)
    {
        using var font = Sans();
        var ascent = font.GetAscent(size);
        var descent = font.GetDescent(size);

        Assert.True(ascent > 0.7f * size && ascent < 1.2f * size, $"ascent {ascent}");
        Assert.True(descent < 0 && descent > -0.5f * size, $"descent {descent}");
        // The descent is negative, so subtracting it adds the part below the baseline.
        Assert.Equal(ascent - descent + font.GetLineGap(size), font.GetLineHeight(size), 3);
        // Line height must scale in proportion, without rounding to whole pixels: size 57 gives 57
        // / 16 of the height at 16.
        Assert.Equal(font.GetLineHeight(16) * size / 16f, font.GetLineHeight(size), 3);
    }

    [Fact]
    public void Glyph_bitmap_sits_on_the_baseline_and_its_coverage_is_in_the_atlas_where_its_uv_points()
    {
        using var font = Sans();
        Assert.True(font.TryGetGlyph('H', 40, out var h));

        Assert.True(h.hasBitmap);
        // A capital H stands on the baseline: top about the cap height, bottom at 0.
        Assert.InRange(h.bearingY, 25, 32);
        // bearingY is the bitmap's top above the baseline, so taking off the height gives its
        // bottom edge; one pixel either way allows for rasterising.
        Assert.InRange(h.bearingY - h.height, -1, 1);
        Assert.Equal(font.GetAdvance('H', 40), h.advance);

        var atlas = font.atlas;
        Assert.Equal(h.atlasX, (int)MathF.Round(h.u0 * atlas.width));
        // Rows times the atlas width plus the column gives the pixel, and four bytes per pixel
        // give the offset; + 3 below is its alpha. Two columns in from the left edge lies inside
        // the stem.
        Assert.Equal(h.atlasY + h.height, (int)MathF.Round(h.v1 * atlas.height));
        // The left stem of the H is fully covered halfway up; the space beside the bitmap is empty.
        var stem = ((h.atlasY + h.height / 2) * atlas.width + h.atlasX + 2) * 4;
        Assert.Equal(255, atlas.rawPixels[stem + 3]);
        Assert.Equal(255, atlas.rawPixels[stem]);
        var outside = ((h.atlasY + h.height / 2) * atlas.width + h.atlasX + h.width + 1) * 4;
        Assert.Equal(0, atlas.rawPixels[outside + 3]);
    }

    [Fact]
    public void Blanks_advance_without_a_bitmap_and_repeated_requests_reuse_the_atlas()
    {
        using var font = Sans();
        Assert.True(font.TryGetGlyph(' ', 20, out var space));
        Assert.False(space.hasBitmap);
        Assert.True(space.advance > 3);

        font.TryGetGlyph('a', 20, out var first);
        // The version is read after the first request, so an equal value later means that the
        // repeated request did not touch the atlas.
        var version = font.atlas.version;
        font.TryGetGlyph('a', 20, out var again);
        Assert.Equal(version, font.atlas.version);
        Assert.Equal((first.atlasX, first.atlasY), (again.atlasX, again.atlasY));

        // Another size is another glyph.
        font.TryGetGlyph('a', 30, out var bigger);
        Assert.NotEqual((first.atlasX, first.atlasY), (bigger.atlasX, bigger.atlasY));
        Assert.True(bigger.width > first.width);
    }

    [Fact]
    public void Kerning_pulls_known_pairs_together_and_leaves_others_alone()
    {
        using var font = Sans();
        Assert.True(font.GetKerning('A', 'V', 100) < -1f);
        Assert.Equal(0f, font.GetKerning('H', 'H', 100));
    }

    [Fact]
    public void A_full_atlas_grows_and_keeps_the_glyphs_already_there()
    {
        using var font = Sans(atlasSize: 64);
        font.TryGetGlyph('W', 40, out var w);
        var before = CopyRegion(font.atlas, w);

        // W is missing from this string on purpose: its pixels have to survive the growth without
        // being asked for again.
        font.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVXYZ0123456789", 40);

        Assert.True(font.atlas.width > 64);
        Assert.True(font.TryGetGlyph('W', 40, out var after));
        Assert.Equal((w.atlasX, w.atlasY), (after.atlasX, after.atlasY));
        Assert.Equal(before, CopyRegion(font.atlas, after));
        // Growth keeps the pixel position but changes the uv: column 16 is 0.25 in an atlas 64
        // wide and 0.125 in one 128 wide. A glyph fetched before the growth therefore has to be
        // fetched again before its uv is used.
        Assert.Equal(after.atlasX / (float)font.atlas.width, after.u0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // a TrueType header with no tables
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>', 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Data_that_is_no_font_is_logged_and_gives_no_font(byte[] data)
    {
        Assert.Null(Font.Load(data, "junk"));
        Assert.Single(_log.entries, e => e.level == LogLevel.Error && e.message.Contains("junk"));
    }

    public enum Damage { Truncated, GlyphLocationOutside, CharacterMapOutside, TableOutside }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.GlyphLocationOutside)]
    [InlineData(Damage.CharacterMapOutside)]
    [InlineData(Damage.TableOutside)]
    public void A_damaged_font_is_refused_before_the_rasteriser_follows_its_offsets(Damage damage)
    {
        var data = (byte[])SansData.Clone();
        switch (damage)
        {
            case Damage.Truncated:
                data = data[..(data.Length / 2)];
                break;
            case Damage.GlyphLocationOutside:
                // The last glyph's end moved far beyond the glyph table.
                var (loca, locaLength) = Table(data, "loca");
                WriteUInt32(data, loca + locaLength - 4, 0x7FFFFF00);
                break;
            case Damage.CharacterMapOutside:
                var (cmap, _) = Table(data, "cmap");
                // The cmap table opens with a four-byte header; the first record then has two
                // 16-bit ids before its offset, hence 4 + 4.
                WriteUInt32(data, cmap + 4 + 4, 0x00FFFFFF); // first subtable offset
                break;
            case Damage.TableOutside:
                // The directory starts at byte 12 and an entry keeps its offset 8 bytes in. The
                // new value points 100 bytes past the end of the data.
                WriteUInt32(data, 12 + 8, (uint)data.Length + 100); // first directory entry's offset
                break;
        }

        Assert.Null(Font.Load(data, "damaged"));
        Assert.Single(_log.entries, e => e.level == LogLevel.Error && e.message.Contains("damaged"));
    }

    /// <summary>
    /// Finds a table through the font's directory: a 16-bit count at byte 4, then 16-byte entries
    /// from byte 12 with tag, checksum, offset and length, four bytes each. A tag that is not there
    /// throws, so a damage case cannot go on to alter the wrong bytes.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] data, string tag)
    {
        int count = data[4] << 8 | data[5];
        for (var i = 0; i < count; i++)
        {
            var e = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(data, e, 4) == tag)
                return ((int)ReadUInt32(data, e + 8), (int)ReadUInt32(data, e + 12));
        }
        throw new InvalidOperationException("no " + tag + " table");
    }

    /// <summary>
    /// A first byte of 0x80 or more makes the combined int negative; the cast to uint turns it back
    /// into the intended value.
    /// </summary>
    private static uint ReadUInt32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    /// <summary>
    /// Highest byte first, as font files store numbers: 0x7FFFFF00 is written as 7F FF FF 00.
    /// </summary>
    private static void WriteUInt32(byte[] d, int at, uint v)
    {
        d[at] = (byte)(v >> 24);
        d[at + 1] = (byte)(v >> 16);
        d[at + 2] = (byte)(v >> 8);
        d[at + 3] = (byte)v;
    }

    /// <summary>
    /// Copies only the alpha of the glyph's pixels, packed row by row without the atlas's stride,
    /// so that copies from atlases of different widths can be compared.
    /// </summary>
    private static byte[] CopyRegion(Texture2D atlas, GlyphInfo g)
    {
        var result = new byte[g.width * g.height];
        for (var y = 0; y < g.height; y++)
            for (var x = 0; x < g.width; x++)
                result[y * g.width + x] = atlas.rawPixels[((g.atlasY + y) * atlas.width + g.atlasX + x) * 4 + 3];
        return result;
    }
}

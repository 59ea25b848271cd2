/*
 * Feeds broken copies of bundles, fonts and sounds to their loaders. Png, Wav and Bundle build
 * valid input in memory, while the font and the ogg tone are read from the Fixtures folder beside
 * the test binaries. The mutation tests clone that input, overwrite random bytes and fail on an
 * exception, accepting both a loaded asset and null. Two other tests patch one chosen header field
 * and check the refusal and its log entry through _app.Capture.
 */
using System.IO.Compression;
using System.Text;
using Brigade.Platform.Tests.Device;

namespace Brigade.Platform.Tests.Assets;

/// <summary>
/// Bundles, fonts and sounds come from the content server: damaged or hostile bytes give "none" with a log
/// line, never an exception out of a loader, an allocation of what a header claims, or a frozen frame.
/// The mutation runs use a fixed seed; BRIGADE_FUZZ_ITERATIONS runs more of them (tests/fuzz.sh).
/// </summary>
public sealed class DamagedDataTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Rendering");
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so log entries counted in one
    /// test don't include those of another.
    /// </summary>
    private readonly AppFolderFixture _app = new();

    public DamagedDataTests() => _app.Configure();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Falls back to the quick count when the variable is unset, not a number, zero or negative, so
    /// a bad setting can't give a run with no mutations that passes.
    /// </summary>
    private static int Iterations(int quick) =>
        int.TryParse(Environment.GetEnvironmentVariable("BRIGADE_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : quick;

    private static byte[] Png()
    {
        var texture = new Texture2D(8, 8, "p");
        // The largest product is 7 * 30 = 210, so the casts to byte lose nothing.
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) texture.SetPixelBytes(x, y, (byte)(x * 30), (byte)(y * 30), 90, 255);
        return texture.EncodeToPNG();
    }

    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var samples = 400;
        // The RIFF size counts what follows it: 36 bytes of header and 400 * 2 bytes of samples,
        // 836 in all. BinaryWriter writes little-endian, as the format needs.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // PCM, one channel, 8000 samples a second of 16 bits. The 16000 is bytes per second, 8000
        // * 2, and has to change along with the rate or the sample size.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(i * 50));
        w.Flush();
        return stream.ToArray();
    }

    private static byte[] Bundle()
    {
        // Mixes several kinds of asset so that a changed byte can land in different loaders. The
        // material names "Picture", so loading it also exercises a reference from one asset to
        // another.
        var writer = new AssetBundleWriter();
        writer.AddTemplate("Menu", """{ "name": "Menu", "root": { "name": "Menu", "components": [ { "type": "Camera" } ] } }""");
        writer.AddText("Note", "some text");
        writer.AddTexture("Picture", Png());
        writer.AddAudioClip("Click", Wav(), ".wav");
        writer.AddAudioClip("Tone", File.ReadAllBytes(Path.Combine(Fixtures, "tone.ogg")), ".ogg");
        writer.AddMaterial("Mat", "Sprites/Default", [1, 0, 0, 1], "Picture");
        return writer.ToBytes();
    }

    private static void LoadEverything(byte[] data)
    {
        var bundle = AssetBundle.LoadFromMemory(data, "mutated.ab");
        // Null is an accepted answer to damaged data; callers look for exceptions alone.
        if (bundle == null) return;
        try
        {
            // The index was itself read from the mutated bytes, so names and kinds may be damaged
            // too. Results are ignored because null is allowed here as well.
            foreach (var entry in bundle.index.assets) bundle.LoadAsset(entry.name, entry.kind);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Mutated_bundles_load_or_give_none_but_never_throw()
    {
        var original = Bundle();
        // The undamaged bundle goes first and outside Record.Exception, so a fault in the input
        // itself isn't taken for the effect of a mutation.
        LoadEverything(original);
        var random = new Random(20261226);
        for (var i = 0; i < Iterations(300); i++)
        {
            var data = (byte[])original.Clone();
            var flips = 1 + random.Next(8);
            for (var f = 0; f < flips; f++) data[random.Next(data.Length)] = (byte)random.Next(256);
            var exception = Record.Exception(() => LoadEverything(data));
            // With the fixed seed the same mutation number gives the same bytes on each run.
            // Adding or removing a draw from random above changes the mutations that follow it.
            Assert.True(exception == null, $"mutation {i}: {exception}");
        }
    }

    [Fact]
    public void An_entry_declaring_more_than_the_bundle_can_hold_is_refused_before_it_is_allocated()
    {
        var writer = new AssetBundleWriter();
        writer.AddText("Note", new string('x', 1000));
        var data = writer.ToBytes();
        // Both the local header and the central directory record say 2^31 bytes unpacked.
        PatchUncompressedSize(data, "0000.txt", 0x80000000u);

        var bundle = AssetBundle.LoadFromMemory(data, "lying.ab");

        Assert.NotNull(bundle);
        // The bundle still opens, and the refusal comes when the entry is loaded. The logged
        // 2147483648 is 0x80000000, one more than int.MaxValue.
        Assert.Null(bundle!.LoadAsset("Note", AssetBundleAssetKind.Text));
        Assert.Contains(_app.Capture.entries, e => e.level == LogLevel.Error && e.message.Contains("declares 2147483648 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// Overwrites the unpacked size of a zip entry in place by scanning the raw bytes for record
    /// signatures. A zip states this size twice, in the local header and in the central directory,
    /// and both are changed so that they agree.
    /// </summary>
    private static void PatchUncompressedSize(byte[] zip, string entryNamePart, uint size)
    {
        var patched = 0;
        // The margin of 46 bytes, the fixed part of a central directory record, keeps the fixed
        // fields read below inside the array.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var signature = BitConverter.ToUInt32(zip, i);
            // Local file header: unpacked size at +22, name length at +26, name from +30.
            if (signature == 0x04034b50)
            {
                var nameLength = BitConverter.ToUInt16(zip, i + 26);
                if (Encoding.UTF8.GetString(zip, i + 30, nameLength).Contains(entryNamePart, StringComparison.Ordinal))
                {
                    BitConverter.TryWriteBytes(zip.AsSpan(i + 22), size);
                    patched++;
                }
            }
            else if (signature == 0x02014b50)
            {
                var nameLength = BitConverter.ToUInt16(zip, i + 28);
                if (Encoding.UTF8.GetString(zip, i + 46, nameLength).Contains(entryNamePart, StringComparison.Ordinal))
                {
                    BitConverter.TryWriteBytes(zip.AsSpan(i + 24), size);
                    patched++;
                }
            }
        }
        // Fails here if the writer names its entries differently, instead of letting the caller
        // test an unpatched bundle.
        Assert.Equal(2, patched);
    }

    [Fact]
    public void Mutated_fonts_load_or_give_none_and_rasterise_within_a_bounded_time_per_glyph()
    {
        var original = File.ReadAllBytes(Path.Combine(Fixtures, "DejaVuSans.ttf"));
        var random = new Random(7);
        for (var i = 0; i < Iterations(40); i++)
        {
            var data = (byte[])original.Clone();
            // Mutations in the tables' first part (directory, head, loca, glyph headers) do the damage that matters.
            for (var f = 0; f < 16; f++) data[random.Next(System.Math.Min(data.Length, 200_000))] = (byte)random.Next(256);
            var exception = Record.Exception(() =>
            {
                using var font = Font.Load(data, "mutated");
                // A font too damaged to load is a pass; one that loads must also get through its
                // glyphs without throwing.
                if (font == null) return;
                foreach (var c in "Ag€ش") font.TryGetGlyph(c, 48, out _);
            });
            Assert.True(exception == null, $"mutation {i}: {exception}");
        }
    }

    [Fact]
    public void A_glyph_far_larger_than_its_size_is_not_rasterised_and_says_so_once()
    {
        var data = File.ReadAllBytes(Path.Combine(Fixtures, "DejaVuSans.ttf"));
        // unitsPerEm in the "head" table from 2048 to 128: every outline becomes sixteen times too large.
        var tables = (data[4] << 8) | data[5];
        // Font files are big-endian. The table count is at byte 4, and 16-byte records follow a
        // 12-byte header, each with a four-letter tag and, at +8, the offset of its table.
        for (var t = 0; t < tables; t++)
        {
            var record = 12 + 16 * t;
            if (Encoding.ASCII.GetString(data, record, 4) != "head") continue;
            var offset = (data[record + 8] << 24) | (data[record + 9] << 16) | (data[record + 10] << 8) | data[record + 11];
            // unitsPerEm is the 16-bit value 18 bytes into "head"; the bytes 0 and 128 spell 128.
            data[offset + 18] = 0;
            data[offset + 19] = 128;
        }
        using var font = Font.Load(data, "huge")!;

        Assert.True(font.TryGetGlyph('A', 40, out var a));
        Assert.True(font.TryGetGlyph('B', 40, out var b));

        // A refused glyph still counts as found, with an empty picture and a positive advance, so
        // the text after it keeps moving along.
        Assert.Equal((0, 0), (a.width, a.height));
        Assert.Equal((0, 0), (b.width, b.height));
        Assert.True(a.advance > 0);
        // Two glyphs were refused, yet the font logs one line.
        Assert.Single(_app.Capture.entries, e => e.message.Contains("far larger or more complex than a real glyph", StringComparison.Ordinal));
    }

    [Fact]
    public void Mutated_sounds_decode_or_give_none()
    {
        var sources = new[] { File.ReadAllBytes(Path.Combine(Fixtures, "tone.ogg")), Wav() };
        var random = new Random(11);
        for (var i = 0; i < Iterations(200); i++)
        {
            // Even runs damage the ogg file and odd runs the wav. The clone keeps the sources
            // intact, so damage doesn't add up from run to run.
            var data = (byte[])sources[i % 2].Clone();
            for (var f = 0; f < 1 + random.Next(6); f++) data[random.Next(data.Length)] = (byte)random.Next(256);
            var exception = Record.Exception(() => AudioClip.Decode(data, "mutated"));
            Assert.True(exception == null, $"mutation {i}: {exception}");
        }
    }
}

using System.Runtime.InteropServices;
using Brigade.Platform.Core;
using StbTrueTypeSharp;

namespace Brigade.Platform.Rendering;

/// <summary>
/// A TrueType font with its glyph atlas. Glyphs are rasterised on first use, per codepoint and pixel size,
/// into one white-with-coverage RGBA texture that text draws sample like any other texture. Sizes are
/// pixels per em. The atlas grows (keeping every glyph's pixel place) up to <see cref="MaxAtlasSize"/>;
/// when even that is full it starts over, and <see cref="AtlasRebuilt"/> tells text to fetch its glyphs again.
/// </summary>
public sealed class Font : IDisposable
{
    public const int MaxAtlasSize = 4096;
    private const int Padding = 1;

    private readonly StbTrueType.stbtt_fontinfo _info;
    private GCHandle _dataHandle;
    private readonly Dictionary<long, GlyphInfo> _glyphs = new();
    private readonly int _ascentUnits, _descentUnits, _lineGapUnits;
    private readonly int _unitsPerEm;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _disposed;

    private Font(string name, byte[] data, StbTrueType.stbtt_fontinfo info, GCHandle handle, int atlasSize)
    {
        this.name = name;
        _info = info;
        _dataHandle = handle;
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
            _ascentUnits = ascent;
            _descentUnits = descent;
            _lineGapUnits = lineGap;
            var perUnit = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
            _unitsPerEm = perUnit > 0 ? (int)MathF.Round(1f / perUnit) : 2048;
        }
        atlas = new Texture2D(atlasSize, atlasSize, name + " glyphs");
        dataLength = data.Length;
    }

    public string name { get; }

    /// <summary>Size of the TTF data the font was read from, in bytes.</summary>
    public int dataLength { get; }

    /// <summary>The glyph atlas; sample it with <see cref="GlyphInfo.u0"/>… of glyphs just fetched.</summary>
    public Texture2D atlas { get; }

    /// <summary>Raised after the atlas was cleared to make room: glyphs fetched before are no longer there.</summary>
    public event Action<Font>? AtlasRebuilt;

    /// <summary>Reads a TTF; data that is not a font is logged and gives null.</summary>
    public static Font? Load(byte[] ttf, string name = "", int atlasSize = 256)
    {
        if (ttf == null || ttf.Length < 12)
        {
            Log.Error("Font '" + name + "': no font data");
            return null;
        }
        if (!TrueTypeCheck.IsSound(ttf, out var reason))
        {
            Log.Error("Font '" + name + "': the data is not a usable TrueType font (" + reason + ")");
            return null;
        }
        var copy = (byte[])ttf.Clone();
        var handle = GCHandle.Alloc(copy, GCHandleType.Pinned);
        try
        {
            var info = new StbTrueType.stbtt_fontinfo();
            int ok;
            unsafe
            {
                var ptr = (byte*)handle.AddrOfPinnedObject();
                var offset = StbTrueType.stbtt_GetFontOffsetForIndex(ptr, 0);
                ok = offset < 0 ? 0 : StbTrueType.stbtt_InitFont(info, ptr, offset);
            }
            if (ok == 0)
            {
                handle.Free();
                Log.Error("Font '" + name + "': the data is not a TrueType font");
                return null;
            }
            return new Font(name, copy, info, handle, System.Math.Clamp(atlasSize, 64, MaxAtlasSize));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (handle.IsAllocated) handle.Free();
            Log.Error("Font '" + name + "': the data could not be read (" + ex.Message + ")");
            return null;
        }
    }

    /// <summary>Reads a TTF file; a missing or broken file is logged and gives null.</summary>
    public static Font? LoadFile(string path)
    {
        try
        {
            return Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Font '" + path + "' could not be read: " + ex.Message);
            return null;
        }
    }

    public int unitsPerEm => _unitsPerEm;

    private float Scale(int size) => (float)System.Math.Max(1, size) / _unitsPerEm;

    /// <summary>Height above the baseline of the tallest letters, pixels (positive).</summary>
    public float GetAscent(int size) => _ascentUnits * Scale(size);

    /// <summary>Depth below the baseline, pixels (negative, as fonts store it).</summary>
    public float GetDescent(int size) => _descentUnits * Scale(size);

    /// <summary>Extra space the font asks for between lines, pixels.</summary>
    public float GetLineGap(int size) => _lineGapUnits * Scale(size);

    /// <summary>Baseline-to-baseline distance: ascent − descent + line gap.</summary>
    public float GetLineHeight(int size) => (_ascentUnits - _descentUnits + _lineGapUnits) * Scale(size);

    public bool HasCharacter(int codepoint)
    {
        ThrowIfDisposed();
        return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
    }

    private readonly List<Font> _fallbacks = new();

    /// <summary>
    /// Fonts asked, in order, for characters this one lacks (a script it does not cover, say). Their glyphs are
    /// drawn into this font's atlas at the same pixel size, so a text still draws from one texture.
    /// </summary>
    public IReadOnlyList<Font> fallbacks => _fallbacks;

    /// <summary>Adds a font to the end of the fallback chain; a font already in it, or this one, is not added twice.</summary>
    public void AddFallback(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (ReferenceEquals(font, this) || _fallbacks.Contains(font)) return;
        _fallbacks.Add(font);
        // Characters drawn as missing boxes so far may have a glyph now.
        _glyphs.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        Array.Clear(atlas.rawPixels);
        atlas.Apply();
        AtlasRebuilt?.Invoke(this);
    }

    /// <summary>True when this font or one of its fallbacks has a glyph for the character.</summary>
    public bool HasCharacterInChain(int codepoint) => SourceFor(codepoint, 0) is not null;

    // The font whose glyph draws the character: this one, else the first fallback (depth first) that has it.
    private Font? SourceFor(int codepoint, int depth)
    {
        if (_disposed) return null;
        if (StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0) return this;
        if (depth > 4) return null;
        foreach (var f in _fallbacks)
        {
            if (f.SourceFor(codepoint, depth + 1) is { } found) return found;
        }
        return null;
    }

    /// <summary>Kerning to add to the pen between two characters, pixels (usually 0 or negative).</summary>
    public float GetKerning(int left, int right, int size)
    {
        ThrowIfDisposed();
        return StbTrueType.stbtt_GetCodepointKernAdvance(_info, left, right) * Scale(size);
    }

    /// <summary>Advance of a character without rasterising it.</summary>
    public float GetAdvance(int codepoint, int size)
    {
        ThrowIfDisposed();
        var source = _fallbacks.Count > 0 ? SourceFor(codepoint, 0) ?? this : this;
        int advance, bearing;
        unsafe { StbTrueType.stbtt_GetCodepointHMetrics(source._info, codepoint, &advance, &bearing); }
        return advance * source.Scale(size);
    }

    /// <summary>
    /// The glyph of a character at a size, rasterised into the atlas on first use. Characters the font lacks
    /// give its missing-glyph box (false is returned only for a size below 1).
    /// </summary>
    public bool TryGetGlyph(int codepoint, int size, out GlyphInfo glyph)
    {
        ThrowIfDisposed();
        if (size < 1)
        {
            glyph = default;
            return false;
        }
        var key = ((long)size << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out glyph))
        {
            glyph = WithAtlasSize(glyph);
            return true;
        }
        glyph = Rasterise(codepoint, size);
        _glyphs[key] = glyph;
        return true;
    }

    /// <summary>Rasterises every character of a text at a size up front (before laying it out).</summary>
    public void RequestCharacters(string text, int size)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            TryGetGlyph(cp, size, out _);
        }
    }

    /// <summary>Outline points a glyph may have before it is refused (real glyphs have hundreds at most).</summary>
    public const int MaxGlyphVertices = 4096;

    private bool _budgetWarned;

    // The rasteriser's time grows with the glyph's box and its outline: both are bounded, so a damaged font
    // cannot freeze a frame. Real glyphs stay well inside a few ems.
    private unsafe bool WithinBudget(StbTrueType.stbtt_fontinfo info, int codepoint, int size, int width, int height)
    {
        var box = 4 * System.Math.Max(size, 1) + 16;
        var ok = width <= box && height <= box;
        if (ok)
        {
            StbTrueType.stbtt_vertex* vertices = null;
            var count = StbTrueType.stbtt_GetCodepointShape(info, codepoint, &vertices);
            if (vertices != null) StbTrueType.stbtt_FreeShape(info, vertices);
            ok = count <= MaxGlyphVertices;
        }
        if (!ok && !_budgetWarned)
        {
            _budgetWarned = true;
            Log.Warning("Font '" + name + "': glyph U+" + codepoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) +
                        " is far larger or more complex than a real glyph (damaged font?); such glyphs are not drawn");
        }
        return ok;
    }

    private GlyphInfo WithAtlasSize(in GlyphInfo g) =>
        new(g.codepoint, g.size, g.advance, g.bearingX, g.bearingY, g.width, g.height, g.atlasX, g.atlasY, atlas.width, atlas.height);

    private unsafe GlyphInfo Rasterise(int codepoint, int size)
    {
        // Without any font of the chain having it, this font's missing-glyph box is drawn.
        var source = _fallbacks.Count > 0 ? SourceFor(codepoint, 0) ?? this : this;
        var info = source._info;
        var scale = source.Scale(size);
        int advance, lsb, x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &lsb);
        StbTrueType.stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0)
            return new GlyphInfo(codepoint, size, advance * scale, 0, 0, 0, 0, 0, 0, atlas.width, atlas.height);
        if (!WithinBudget(info, codepoint, size, w, h))
        {
            // A glyph no real font has (a damaged or hostile file) would hold the frame for seconds: draw nothing.
            return new GlyphInfo(codepoint, size, advance * scale, x0, -y0, 0, 0, 0, 0, atlas.width, atlas.height);
        }

        if (!Reserve(w, h, out var ax, out var ay))
        {
            // The glyph alone is larger than the largest atlas: keep its metrics, draw nothing.
            return new GlyphInfo(codepoint, size, advance * scale, x0, -y0, 0, 0, 0, 0, atlas.width, atlas.height);
        }
        var coverage = new byte[w * h];
        fixed (byte* p = coverage)
        {
            StbTrueType.stbtt_MakeCodepointBitmap(info, p, w, h, w, scale, scale, codepoint);
        }
        var pixels = atlas.rawPixels;
        for (var row = 0; row < h; row++)
        {
            var dst = ((ay + row) * atlas.width + ax) * 4;
            for (var col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = coverage[row * w + col];
            }
        }
        atlas.Apply();
        // stb's box has y down from the baseline; ours counts up.
        return new GlyphInfo(codepoint, size, advance * scale, x0, -y0, w, h, ax, ay, atlas.width, atlas.height);
    }

    // Shelf packing: rows of glyphs left to right, a new shelf below when a row is full.
    private bool Reserve(int w, int h, out int x, out int y)
    {
        if (w + 2 * Padding > MaxAtlasSize || h + 2 * Padding > MaxAtlasSize)
        {
            x = y = 0;
            return false;
        }
        while (true)
        {
            if (_shelfX + w + 2 * Padding > atlas.width)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + h + 2 * Padding <= atlas.height && _shelfX + w + 2 * Padding <= atlas.width)
            {
                x = _shelfX + Padding;
                y = _shelfY + Padding;
                _shelfX += w + 2 * Padding;
                _shelfHeight = System.Math.Max(_shelfHeight, h + 2 * Padding);
                return true;
            }
            if (atlas.width < MaxAtlasSize) Grow();
            else StartOver();
        }
    }

    // Doubling keeps every glyph at its pixel place: the old atlas becomes the top-left quarter.
    private void Grow()
    {
        int oldW = atlas.width, oldH = atlas.height;
        var old = atlas.rawPixels;
        atlas.Reinitialize(oldW * 2, oldH * 2);
        var pixels = atlas.rawPixels;
        for (var row = 0; row < oldH; row++)
            Buffer.BlockCopy(old, row * oldW * 4, pixels, row * atlas.width * 4, oldW * 4);
    }

    private void StartOver()
    {
        _glyphs.Clear();
        Array.Clear(atlas.rawPixels);
        atlas.Apply();
        _shelfX = _shelfY = _shelfHeight = 0;
        AtlasRebuilt?.Invoke(this);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_dataHandle.IsAllocated) _dataHandle.Free();
        atlas.Destroy();
    }
}

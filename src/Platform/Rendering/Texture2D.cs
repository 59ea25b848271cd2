using StbImageSharp;
using StbImageWriteSharp;

namespace Brigade.Platform;

/// <summary>
/// A CPU-side RGBA image. Pixels are addressed with x from the left and y from the bottom, the way texture
/// coordinates and sprite rectangles count; the raw buffer keeps the file order (top row first).
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, string name = "")
        : base(Math.Max(1, width), Math.Max(1, height), name)
    {
        _pixels = new byte[Width * Height * 4];
    }

    private Texture2D(int width, int height, byte[] rgbaTopFirst, string name) : base(width, height, name)
    {
        _pixels = rgbaTopFirst;
    }

    /// <summary>Linear filtering when scaled (false: nearest, for pixel art and glyph-exact checks).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>RGBA bytes, top row first. Call <see cref="Apply"/> after writing into it.</summary>
    public byte[] RawPixels => _pixels;

    /// <summary>
    /// Decodes a PNG or JPEG (or any format StbImage reads). Undecodable data is logged and gives null,
    /// so a broken asset leaves its users without a texture instead of crashing the frame.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.IsEmpty)
        {
            Log.Error("Texture '" + name + "': no image data");
            return null;
        }
        try
        {
            var image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error("Texture '" + name + "': the image could not be decoded");
                return null;
            }
            return new Texture2D(image.Width, image.Height, image.Data, name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Texture '" + name + "': the image could not be decoded (" + ex.Message + ")");
            return null;
        }
    }

    /// <summary>Reads and decodes an image file; a missing or undecodable file is logged and gives null.</summary>
    public static Texture2D? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Texture '" + path + "' could not be read: " + ex.Message);
            return null;
        }
        return Decode(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Replaces the contents by a decoded image; false (and unchanged) when the data does not decode.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        var decoded = Decode(data, Name);
        if (decoded == null) return false;
        Width = decoded.Width;
        Height = decoded.Height;
        _pixels = decoded._pixels;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG has no alpha: the colour channels are written as they are.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(_pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream,
            Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>A texture over RGBA bytes in file order (top row first); the array is copied.</summary>
    public static Texture2D FromRgba(int width, int height, ReadOnlySpan<byte> rgbaTopFirst, string name = "")
    {
        if (width < 1 || height < 1 || rgbaTopFirst.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {Math.Max(0, width * height * 4)} bytes, got {rgbaTopFirst.Length}");
        return new Texture2D(width, height, rgbaTopFirst.ToArray(), name);
    }

    public Color GetPixel(int x, int y)
    {
        var (r, g, b, a) = GetPixelBytes(x, y);
        return new Color32(r, g, b, a);
    }

    /// <summary>Writes one pixel; call <see cref="Apply"/> when done writing.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        Color32 c = color;
        SetPixelBytes(x, y, c.r, c.g, c.b, c.a);
    }

    /// <summary>All pixels, bottom row first (the order of <see cref="GetPixel"/>'s y).</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b, a) = GetPixelBytes(x, y);
                result[y * Width + x] = new Color32(r, g, b, a);
            }
        return result;
    }

    /// <summary>Replaces all pixels (bottom row first) and applies them.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"{Width}x{Height} needs {Width * Height} pixels, got {pixels.Length}");
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = pixels[y * Width + x];
                SetPixelBytes(x, y, c.r, c.g, c.b, c.a);
            }
        Apply();
    }

    public (byte R, byte G, byte B, byte A) GetPixelBytes(int x, int y)
    {
        var i = Offset(x, y);
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixelBytes(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = Offset(x, y);
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Fills the whole texture with one colour and applies it.</summary>
    public void Fill(byte r, byte g, byte b, byte a)
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
        Apply();
    }

    /// <summary>Resizes, clearing the contents to transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new byte[Width * Height * 4];
        Version++;
    }

    /// <summary>Marks the pixels changed so that hosts upload them again.</summary>
    public void Apply() => Version++;

    // Out-of-range coordinates clamp to the edge, as sampling does.
    private int Offset(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return ((Height - 1 - y) * Width + x) * 4;
    }
}

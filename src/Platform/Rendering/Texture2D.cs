using Brigade.Platform.Core;
using Brigade.Platform.Math;
using StbImageSharp;
using StbImageWriteSharp;

namespace Brigade.Platform.Rendering;

/// <summary>
/// A CPU-side RGBA image. Pixels are addressed with x from the left and y from the bottom, the way texture
/// coordinates and sprite rectangles count; the raw buffer keeps the file order (top row first).
/// </summary>
/// <remarks>
/// A texture decoded from an image file keeps the file's bytes while its pixels are still the file's. Once a
/// window host has uploaded it, the host may drop the decoded pixels (<see cref="DropDecodedPixels"/>): they
/// are decoded again from the file's bytes on the next read, so reading pixels back keeps working while
/// drawn images cost their memory only on the GPU side. A texture written to is never dropped.
/// </remarks>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;
    // The encoded image the pixels were decoded from, while they are still exactly its pixels (null once written).
    private byte[]? _encoded;

    public Texture2D(int width, int height, string name = "")
        : base(System.Math.Max(1, width), System.Math.Max(1, height), name)
    {
        _pixels = new byte[base.width * base.height * 4];
    }

    private Texture2D(int width, int height, byte[] rgbaTopFirst, string name, byte[]? encoded = null) : base(width, height, name)
    {
        _pixels = rgbaTopFirst;
        _encoded = encoded;
    }

    /// <summary>Linear filtering when scaled (false: nearest, for pixel art and glyph-exact checks).</summary>
    public bool smooth { get; set; } = true;

    /// <summary>RGBA bytes, top row first. Call <see cref="Apply"/> after writing into it.</summary>
    public byte[] rawPixels => Writable();

    /// <summary>The pixels to read (decoded again if they were dropped); nobody may write into them.</summary>
    internal byte[] PixelsForReading() => _pixels ??= Redecode();

    /// <summary>Whether the decoded pixels are in memory (false after <see cref="DropDecodedPixels"/>, until read).</summary>
    internal bool pixelsInMemory => _pixels != null;

    /// <summary>
    /// Drops the decoded pixels when they can be decoded again from the image file they came from (nothing wrote
    /// into them since); returns the bytes freed. Window hosts call it after uploading the texture.
    /// </summary>
    internal int DropDecodedPixels()
    {
        if (_encoded == null || _pixels == null) return 0;
        var freed = _pixels.Length;
        _pixels = null;
        return freed;
    }

    private byte[] Writable()
    {
        var pixels = PixelsForReading();
        _encoded = null;
        return pixels;
    }

    private byte[] Redecode()
    {
        // The same bytes decoded before: they decode again to the same image.
        var image = ImageResult.FromMemory(_encoded!, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        if (image?.Data == null || image.Width != width || image.Height != height)
            throw new InvalidOperationException("Texture '" + name + "': its image no longer decodes to " + width + "x" + height);
        return image.Data;
    }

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
            var encoded = data.ToArray();
            var image = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error("Texture '" + name + "': the image could not be decoded");
                return null;
            }
            return new Texture2D(image.Width, image.Height, image.Data, name, encoded);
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
        var decoded = Decode(data, name);
        if (decoded == null) return false;
        width = decoded.width;
        height = decoded.height;
        _pixels = decoded._pixels;
        _encoded = decoded._encoded;
        version++;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(PixelsForReading(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG has no alpha: the colour channels are written as they are.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(PixelsForReading(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream,
            System.Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>A texture over RGBA bytes in file order (top row first); the array is copied.</summary>
    public static Texture2D FromRgba(int width, int height, ReadOnlySpan<byte> rgbaTopFirst, string name = "")
    {
        if (width < 1 || height < 1 || rgbaTopFirst.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {System.Math.Max(0, width * height * 4)} bytes, got {rgbaTopFirst.Length}");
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
        var result = new Color32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = GetPixelBytes(x, y);
                result[y * width + x] = new Color32(r, g, b, a);
            }
        return result;
    }

    /// <summary>Replaces all pixels (bottom row first) and applies them.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{width}x{height} needs {width * height} pixels, got {pixels.Length}");
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                SetPixelBytes(x, y, c.r, c.g, c.b, c.a);
            }
        Apply();
    }

    public (byte R, byte G, byte B, byte A) GetPixelBytes(int x, int y)
    {
        var i = Offset(x, y);
        var pixels = PixelsForReading();
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixelBytes(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = Offset(x, y);
        var pixels = Writable();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    /// <summary>Fills the whole texture with one colour and applies it.</summary>
    public void Fill(byte r, byte g, byte b, byte a)
    {
        var pixels = Writable();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        Apply();
    }

    /// <summary>Resizes, clearing the contents to transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        base.width = System.Math.Max(1, width);
        base.height = System.Math.Max(1, height);
        _pixels = new byte[base.width * base.height * 4];
        _encoded = null;
        version++;
    }

    /// <summary>Marks the pixels changed so that hosts upload them again.</summary>
    public void Apply() => version++;

    // Out-of-range coordinates clamp to the edge, as sampling does.
    private int Offset(int x, int y)
    {
        x = System.Math.Clamp(x, 0, width - 1);
        y = System.Math.Clamp(y, 0, height - 1);
        return ((height - 1 - y) * width + x) * 4;
    }
}

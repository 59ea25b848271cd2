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

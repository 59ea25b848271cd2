using System.Buffers.Binary;

namespace Brigade.Tools;

/// <summary>
/// The connection library's wire format, as the game server speaks it: frames are a 4-byte big-endian length and
/// a body of at most <see cref="MaxFrame"/> payload bytes; a payload is tagged little-endian fields.
/// </summary>
internal static class GameWire
{
    public const int MaxFrame = 1024 * 1024;
    public const int MaxDepth = 64;

    public const byte Int32 = 0x01;
    public const byte UInt32 = 0x02;
    public const byte Int16 = 0x03;
    public const byte UInt16 = 0x04;
    public const byte Float32 = 0x05;
    public const byte Float64 = 0x06;
    public const byte Bool = 0x07;
    public const byte String = 0x08;
    public const byte StructBegin = 0x09;
    public const byte StructEnd = 0x0A;

    public static int ValueSize(byte tag) => tag switch
    {
        Int32 or UInt32 or Float32 or String => 4,
        Int16 or UInt16 => 2,
        Float64 => 8,
        Bool => 1,
        StructBegin or StructEnd => 0,
        _ => -1,
    };

    /// <summary>Null when the payload is well formed, else why not.</summary>
    public static string? Validate(ReadOnlySpan<byte> payload)
    {
        int pos = 0, depth = 0;
        while (pos < payload.Length)
        {
            byte tag = payload[pos++];
            int size = ValueSize(tag);
            if (size < 0) return "unknown field tag";
            if (payload.Length - pos < size) return "truncated field";
            if (tag == String)
            {
                uint n = BinaryPrimitives.ReadUInt32LittleEndian(payload[pos..]);
                pos += 4;
                if ((uint)(payload.Length - pos) < n) return "truncated string";
                pos += (int)n;
                continue;
            }
            if (tag == StructBegin && ++depth > MaxDepth) return "structs nested too deep";
            if (tag == StructEnd && --depth < 0) return "struct end without begin";
            pos += size;
        }
        return depth != 0 ? "unclosed struct" : null;
    }
}

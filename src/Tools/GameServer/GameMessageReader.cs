/*
 * Walks one payload front to back with a single cursor: each typed read goes through Take, which
 * skips struct markers, compares the tag and moves the cursor past the field only on a match.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brigade.Tools;

/// <summary>Reads the fields of a well-formed payload in order; struct markers are stepped over.</summary>
internal sealed class GameMessageReader(byte[] payload)
{
    private int _pos;

    /// <summary>
    /// Skips markers before testing, so a payload with only struct markers left counts as ended.
    /// </summary>
    public bool AtEnd
    {
        get
        {
            SkipMarkers();
            return _pos >= payload.Length;
        }
    }

    /// <summary>The next field's tag, or 0 at the end.</summary>
    public byte PeekTag()
    {
        SkipMarkers();
        return _pos < payload.Length ? payload[_pos] : (byte)0;
    }

    public bool TryInt(out int value)
    {
        value = 0;
        if (!Take(GameWire.Int32, out var v)) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(v);
        return true;
    }

    public bool TryString(out string value)
    {
        value = "";
        if (!Take(GameWire.String, out var v)) return false;
        value = Encoding.UTF8.GetString(v);
        return true;
    }

    private void SkipMarkers()
    {
        while (_pos < payload.Length && payload[_pos] is GameWire.StructBegin or GameWire.StructEnd) _pos++;
    }

    /// <summary>
    /// On a mismatch the cursor stays on the field's tag, so the caller can try another type. The
    /// span views the payload itself, without a copy.
    /// </summary>
    private bool Take(byte tag, out ReadOnlySpan<byte> value)
    {
        value = default;
        SkipMarkers();
        if (_pos >= payload.Length || payload[_pos] != tag) return false;
        int start = _pos + 1;
        int size = GameWire.ValueSize(tag);
        if (tag == GameWire.String)
        {
            // A string is its tag, a four-byte little-endian byte count, then UTF-8 bytes: "abc"
            // advances the cursor by 1 + 4 + 3 = 8.
            int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(start));
            value = payload.AsSpan(start + 4, n);
            _pos = start + 4 + n;
            return true;
        }
        value = payload.AsSpan(start, size);
        _pos = start + size;
        return true;
    }
}

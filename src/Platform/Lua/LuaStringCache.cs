using System.Runtime.CompilerServices;

namespace Brigade.Platform.Lua;

/// <summary>
/// The .NET strings made from short Lua strings, so that names, keys and tags a script passes every frame do not
/// make a new string per call. Lua keeps one copy of each short string (they are interned), so the bytes' address
/// and length find the entry; because the collector may free a string and reuse its address for another, a hit
/// also compares the bytes with the ones the entry was made from. Bounded: a fixed number of entries, each slot
/// holding the last string that mapped to it; long strings are not cached.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    /// <summary>Lua's own limit for interned (short) strings.</summary>
    public const int MaxLength = 40;

    private const int Size = 512;

    private struct Entry
    {
        public IntPtr Address;
        public int Length;
        public byte[]? Bytes;
        public string? Value;
    }

    private readonly Entry[] _entries = new Entry[Size];

    /// <summary>Strings found in the cache and strings made, since the host started.</summary>
    public long hits, misses;

    /// <summary>The string for the <paramref name="length"/> bytes at <paramref name="p"/> (a Lua string's contents).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string Get(byte* p, int length)
    {
        if (length == 0) return string.Empty;
        if (length > MaxLength) return System.Text.Encoding.UTF8.GetString(p, length);
        var address = (IntPtr)p;
        ref var e = ref _entries[(int)((((ulong)address >> 4) ^ ((ulong)address >> 13) ^ (uint)length) & (Size - 1))];
        if (e.Address == address && e.Length == length && new ReadOnlySpan<byte>(p, length).SequenceEqual(e.Bytes))
        {
            hits++;
            return e.Value!;
        }
        return Miss(ref e, p, length);
    }

    private string Miss(ref Entry e, byte* p, int length)
    {
        misses++;
        var bytes = new ReadOnlySpan<byte>(p, length);
        // Same text at another address (the old string was collected and made again): keep the .NET string.
        if (e.Length != length || e.Bytes is null || !bytes.SequenceEqual(e.Bytes))
        {
            e.Bytes = bytes.ToArray();
            e.Value = System.Text.Encoding.UTF8.GetString(p, length);
        }
        e.Address = (IntPtr)p;
        e.Length = length;
        return e.Value!;
    }
}

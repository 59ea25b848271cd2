/*
 * Builds one payload in memory: each field method picks a tag from GameWire and a little-endian
 * write, and Put appends both to the shared stream. Each append returns the same instance, so
 * calls chain and fields land in call order until ToArray copies them out. Callers pair
 * BeginStruct with EndStruct themselves; GameWire.Validate rejects an unbalanced payload.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brigade.Tools;

/// <summary>Builds a message payload field by field, as the connection library's writes do.</summary>
internal sealed class GameMessageWriter
{
    private readonly MemoryStream _bytes = new();

    public GameMessageWriter Int(int value) => Put(GameWire.Int32, 4, s => BinaryPrimitives.WriteInt32LittleEndian(s, value));
    public GameMessageWriter UInt(uint value) => Put(GameWire.UInt32, 4, s => BinaryPrimitives.WriteUInt32LittleEndian(s, value));
    public GameMessageWriter Short(short value) => Put(GameWire.Int16, 2, s => BinaryPrimitives.WriteInt16LittleEndian(s, value));
    public GameMessageWriter UShort(ushort value) => Put(GameWire.UInt16, 2, s => BinaryPrimitives.WriteUInt16LittleEndian(s, value));
    public GameMessageWriter Float(float value) => Put(GameWire.Float32, 4, s => BinaryPrimitives.WriteSingleLittleEndian(s, value));
    public GameMessageWriter Double(double value) => Put(GameWire.Float64, 8, s => BinaryPrimitives.WriteDoubleLittleEndian(s, value));

    /// <summary>A boolean field holding the raw byte (the library writes 0 or 1; peers may send any value).</summary>
    public GameMessageWriter BoolByte(byte value) => Put(GameWire.Bool, 1, s => s[0] = value);
    public GameMessageWriter Bool(bool value) => BoolByte(value ? (byte)1 : (byte)0);

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" becomes 08, 02 00 00 00, then two bytes.
    /// The text bypasses Put, so its length never sizes the stack buffer.
    /// </summary>
    public GameMessageWriter String(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        Put(GameWire.String, 4, s => BinaryPrimitives.WriteUInt32LittleEndian(s, (uint)utf8.Length));
        _bytes.Write(utf8);
        return this;
    }

    public GameMessageWriter BeginStruct() => Put(GameWire.StructBegin, 0, _ => { });
    public GameMessageWriter EndStruct() => Put(GameWire.StructEnd, 0, _ => { });

    public byte[] ToArray() => _bytes.ToArray();

    private delegate void SpanWriter(Span<byte> target);

    /// <summary>
    /// Appends the tag and then size value bytes: Int(1) gives 01 01 00 00 00. The size has to
    /// agree with GameWire.ValueSize(tag), by which Validate steps from field to field.
    /// </summary>
    private GameMessageWriter Put(byte tag, int size, SpanWriter write)
    {
        Span<byte> field = stackalloc byte[1 + size];
        field[0] = tag;
        write(field[1..]);
        _bytes.Write(field);
        return this;
    }
}

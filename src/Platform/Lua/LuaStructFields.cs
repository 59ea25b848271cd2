using System.Reflection;

namespace Brigade.Platform.Lua;

/// <summary>
/// The plain fields of structs kept inline (<c>v.x</c>, <c>c.r</c>, <c>v.y = 2</c>): the index entry of the native
/// glue reads and writes them in the userdata's memory without entering managed code. Their lookup-table value is a
/// descriptor that still carries the accessor's invoker number, so everything the fast path leaves (self of another
/// type, a value to convert or refuse) goes to the compiled accessor and behaves, and fails, as any other member.
/// The layout mirrors luaglue.h.
/// </summary>
internal static class LuaStructFields
{
    private const long Descriptor = 1L << 60;
    private const long Write = 1L << 52;
    private const int OffsetShift = 32;
    private const int KindShift = 48;

    private enum Kind
    {
        Float = 1,
        Double = 2,
        Int32 = 3,
        UInt8 = 4,
        Int64 = 5,
        Bool = 6,
    }

    /// <summary>
    /// The field types served in place: their kind, and a value of the type with no zero byte, with its width (what
    /// <see cref="LuaInlineStruct.OffsetOf"/> finds the field's place by).
    /// </summary>
    private static (Kind Kind, object Probe, int Width)? Served(Type t) =>
        t == typeof(float) ? (Kind.Float, BitConverter.Int32BitsToSingle(0x3F818283), 4)
        : t == typeof(double) ? (Kind.Double, BitConverter.Int64BitsToDouble(0x3FF1828384858687), 8)
        : t == typeof(int) ? (Kind.Int32, 0x01020304, 4)
        : t == typeof(byte) ? (Kind.UInt8, (byte)0xFF, 1)
        : t == typeof(long) ? (Kind.Int64, 0x0102030405060708L, 8)
        : t == typeof(bool) ? (Kind.Bool, true, 1)
        : null;

    /// <summary>The invoker number a lookup-table value names (a plain invoker number or a field descriptor).</summary>
    public static int InvokerOf(long value) => unchecked((int)value);

    /// <summary>
    /// The lookup-table value for accessor <paramref name="a"/> of <paramref name="binding"/>'s instances: a field
    /// descriptor for a plain field of an inline struct, else the accessor's invoker number.
    /// </summary>
    public static long LookupValue(LuaTypeBinding binding, LuaTypeBinding.Accessor a, bool write)
    {
        if (a.Member is not FieldInfo { IsStatic: false, IsLiteral: false } field
            || Served(field.FieldType) is not { } served
            || LuaInlineStruct.For(binding.Type) is not { } inline) return a.InvokerId;
        var offset = inline.OffsetOf(field, served.Probe, served.Width);
        if (offset < 0 || offset > 0xFFFF) return a.InvokerId;
        return Descriptor | (write ? Write : 0) | ((long)served.Kind << KindShift) | ((long)offset << OffsetShift) | (uint)a.InvokerId;
    }

    /// <summary>
    /// Pushes the shape the index entry checks self against (the header every value of the inline struct starts
    /// with in this host, and the userdata's length), or nothing and false for other types.
    /// </summary>
    public static bool PushShape(LuaHost host, IntPtr L, LuaTypeBinding binding)
    {
        if (LuaInlineStruct.For(binding.Type) is not { } inline) return false;
        host.Objects.PushInlineShape(L, inline);
        return true;
    }
}

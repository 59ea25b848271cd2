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

    private static Kind? KindOf(Type t) =>
        t == typeof(float) ? Kind.Float
        : t == typeof(double) ? Kind.Double
        : t == typeof(int) ? Kind.Int32
        : t == typeof(byte) ? Kind.UInt8
        : t == typeof(long) ? Kind.Int64
        : t == typeof(bool) ? Kind.Bool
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
            || KindOf(field.FieldType) is not { } kind
            || LuaInlineStruct.For(binding.Type) is not { } inline) return a.InvokerId;
        var offset = inline.OffsetOf(field);
        if (offset < 0 || offset > 0xFFFF || a.InvokerId < 0) return a.InvokerId;
        return Descriptor | (write ? Write : 0) | ((long)kind << KindShift) | ((long)offset << OffsetShift) | (uint)a.InvokerId;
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

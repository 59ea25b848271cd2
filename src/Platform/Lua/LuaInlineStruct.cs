using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brigade.Platform.Lua;

/// <summary>
/// A struct with no references in it (vectors, quaternions, colours, rectangles, ...) crosses to Lua inside the
/// userdata's own memory: a small header and the value's bytes, so pushing one is a single Lua allocation and no
/// managed one, and reading one back copies the bytes out. Such userdata need no finaliser (nothing to release).
/// </summary>
internal abstract unsafe class LuaInlineStruct
{
    /// <summary>Bytes before the value: magic, type number, host.</summary>
    public const int HeaderSize = 16;

    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<Type, LuaInlineStruct?> ByType = new();
    private static LuaInlineStruct[] _byId = new LuaInlineStruct[64];
    private static int _count;

    protected LuaInlineStruct(Type type, int size)
    {
        Type = type;
        Size = size;
        lock (Gate)
        {
            if (_count == _byId.Length)
            {
                var grown = new LuaInlineStruct[_byId.Length * 2];
                Array.Copy(_byId, grown, _count);
                Volatile.Write(ref _byId, grown);
            }
            Id = _count;
            _byId[_count++] = this;
        }
    }

    public Type Type { get; }

    public int Id { get; }

    public int Size { get; }

    /// <summary>The value at <paramref name="payload"/>, boxed (the dynamic paths: <c>object</c> parameters, equality, tostring).</summary>
    public abstract object Box(byte* payload);

    /// <summary>Copies a boxed value of this type to <paramref name="payload"/>.</summary>
    public abstract void Write(object boxed, byte* payload);

    /// <summary>
    /// Where the instance field <paramref name="field"/> lies in the value: its byte offset, or -1 when it cannot be
    /// told. Found by writing <paramref name="probe"/> (a value of the field's type with no zero byte, <paramref
    /// name="width"/> bytes wide) into the field of a zeroed value and seeing which bytes changed, so the answer is
    /// the runtime's own layout whatever the struct's layout attributes say.
    /// </summary>
    public abstract int OffsetOf(FieldInfo field, object probe, int width);

    /// <summary>Whether values of <paramref name="type"/> are kept inline, and how.</summary>
    public static LuaInlineStruct? For(Type type) => ByType.GetOrAdd(type, Make);

    public static LuaInlineStruct? ById(int id)
    {
        var all = Volatile.Read(ref _byId);
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    public static bool Qualifies(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && !type.IsByRefLike && !type.ContainsGenericParameters
        && Nullable.GetUnderlyingType(type) is null && type != typeof(decimal) && type != typeof(IntPtr) && type != typeof(UIntPtr);

    private static LuaInlineStruct? Make(Type type)
    {
        if (!Qualifies(type)) return null;
        var info = (LuaInlineStruct)Activator.CreateInstance(typeof(LuaInlineStruct<>).MakeGenericType(type), nonPublic: true)!;
        return info.Keeps ? info : null;
    }

    protected abstract bool Keeps { get; }
}

/// <summary>The inline form of <typeparamref name="T"/>.</summary>
internal sealed unsafe class LuaInlineStruct<T> : LuaInlineStruct where T : struct
{
    /// <summary>Null when <typeparamref name="T"/> holds references (then it crosses boxed, as objects do).</summary>
    public static readonly LuaInlineStruct<T>? Info = (LuaInlineStruct<T>?)For(typeof(T));

    /// <summary>The type number, or -1 when <typeparamref name="T"/> is not kept inline.</summary>
    public static readonly int TypeId = Info?.Id ?? -1;

    public static readonly int ValueSize = Unsafe.SizeOf<T>();

    private LuaInlineStruct() : base(typeof(T), Unsafe.SizeOf<T>()) { }

    protected override bool Keeps => !RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    public override object Box(byte* payload) => Unsafe.ReadUnaligned<T>(payload);

    public override void Write(object boxed, byte* payload) => Unsafe.WriteUnaligned(payload, (T)boxed);

    public override int OffsetOf(FieldInfo field, object probe, int width)
    {
        if (field.IsStatic || field.DeclaringType != typeof(T) || field.FieldType != probe.GetType()) return -1;
        object boxed = default(T);
        field.SetValue(boxed, probe);
        var value = (T)boxed;
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref value));
        var first = bytes.IndexOfAnyExcept((byte)0);
        var last = bytes.LastIndexOfAnyExcept((byte)0);
        return first >= 0 && last - first + 1 == width ? first : -1;
    }
}

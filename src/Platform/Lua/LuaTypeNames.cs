/*
 * Turns C# types and Lua type codes into the words script authors read. Of picks a Lua-style name
 * where one fits and otherwise falls back to Simple, which builds a C# name by recursing through
 * array elements and declaring types. OfLuaType works separately, from the type code of a Lua
 * value.
 */
namespace Brigade.Platform.Lua;

/// <summary>How types are named to script authors in error messages and stubs.</summary>
internal static class LuaTypeNames
{
    public static string Of(Type type)
    {
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return "number";
        if (LuaMarshal.IsIntegerLike(type)) return "integer";
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(string) || type == typeof(byte[])) return "string";
        if (type == typeof(LuaTableRef)) return "table";
        if (type == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(type)) return "function";
        if (type == typeof(object)) return "any";
        if (type.IsEnum) return type.Name + " (integer)";
        // Recursion names the wrapped type first, so double? becomes "number?".
        if (Nullable.GetUnderlyingType(type) is { } inner) return Of(inner) + "?";
        return Simple(type);
    }

    /// <summary>The type's name without namespace and generic arity; nested types keep their outer name.</summary>
    public static string Simple(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        // Recursing on the element type discards the name cut above: List<int>[] has the Name
        // "List`1[]", whose cut would also lose the brackets, and comes out as "List[]".
        if (type.IsArray) return Simple(type.GetElementType()!) + "[]";
        // A generic parameter also reports a DeclaringType, so it is excluded to keep T from being
        // printed as "List.T".
        return type.DeclaringType is { } outer && !type.IsGenericParameter ? Simple(outer) + "." + name : name;
    }

    public static string OfLuaType(int t) => t switch
    {
        LuaNative.LUA_TNONE => "no value",
        LuaNative.LUA_TNIL => "nil",
        LuaNative.LUA_TBOOLEAN => "boolean",
        LuaNative.LUA_TLIGHTUSERDATA => "light userdata",
        LuaNative.LUA_TNUMBER => "number",
        LuaNative.LUA_TSTRING => "string",
        LuaNative.LUA_TTABLE => "table",
        LuaNative.LUA_TFUNCTION => "function",
        LuaNative.LUA_TUSERDATA => "userdata",
        LuaNative.LUA_TTHREAD => "thread",
        _ => "unknown",
    };
}

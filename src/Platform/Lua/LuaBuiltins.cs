using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>The host's own Lua set-up (the script sandbox) and the C# entry points it installs.</summary>
internal static class LuaBuiltins
{
    public static readonly int FindModuleId = LuaDispatch.Register(FindModule);
    public static readonly int ClassLookupId = LuaDispatch.Register(ClassLookup);
    public static readonly int TypeOfId = LuaDispatch.Register(TypeOf);
    public static readonly int CollectId = LuaDispatch.Register(Collect);

    /// <summary>
    /// Run once per state, before any script, with (module searcher, class lookup, typeof). Reduces the standard
    /// library to what game scripts may use, makes the shell's loaders the only <c>require</c> searchers besides
    /// <c>package.preload</c>, installs the global CS, and returns the protected get / set / length helpers.
    /// <list type="bullet">
    /// <item>no <c>io</c>, <c>dofile</c>, <c>loadfile</c>, <c>string.dump</c>, <c>package.loadlib</c>,
    /// <c>package.searchpath</c>; <c>os</c> keeps only time, clock, date and difftime; <c>debug</c> only
    /// traceback;</item>
    /// <item><c>load</c> takes text chunks only, whatever mode the caller asks for: precompiled chunks are not
    /// checked by Lua and a damaged one can crash the process.</item>
    /// </list>
    /// </summary>
    public const string Bootstrap = """
        local searcher, classLookup, typeofFn = ...
        local rawload, select, pairs, setmetatable = load, select, pairs, setmetatable

        load = function(chunk, chunkname, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
          return rawload(chunk, chunkname, "t")
        end
        dofile, loadfile = nil, nil
        string.dump = nil

        io = nil
        package.loaded.io = nil
        local function keep(lib, names)
          for k in pairs(lib) do
            if not names[k] then lib[k] = nil end
          end
        end
        keep(os, { time = true, clock = true, date = true, difftime = true })
        keep(debug, { traceback = true })

        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        package.searchers = { package.searchers[1], searcher }

        local CS = setmetatable({}, { __index = classLookup, __metatable = false })
        rawset(CS, "typeof", typeofFn)
        _G.CS = CS

        return function(t, k) return t[k] end,
          function(t, k, v) t[k] = v end,
          function(t) return #t end
        """;

    /// <summary>
    /// The searcher of <c>require</c> over the host's loaders: the module's loader and its name, or a message
    /// saying no loader has it; a loader that fails, or a module that does not compile, raises the error.
    /// </summary>
    private static int FindModule(LuaHost host, IntPtr L)
    {
        var name = LuaNative.ToString(L, 1) ?? string.Empty;
        foreach (var loader in host.Loaders)
        {
            byte[]? source;
            try
            {
                source = loader(name);
            }
            catch (Exception ex)
            {
                throw new LuaBindingException($"error loading module '{name}' from a custom loader: {LuaDispatch.ErrorText(ex)}");
            }
            if (source is null) continue;
            if (Load(L, source, "@" + name) != LUA_OK)
            {
                var message = LuaNative.ToString(L, -1);
                throw new LuaBindingException($"error loading module '{name}':\n\t{message}");
            }
            LuaNative.PushString(L, name);
            return 2;
        }
        LuaNative.PushString(L, $"no custom loader found '{name}'");
        return 1;
    }

    /// <summary><c>__index</c> of CS: the class table of the published type, kept in CS for the next lookup.</summary>
    private static int ClassLookup(LuaHost host, IntPtr L)
    {
        var name = lua_type(L, 2) == LUA_TSTRING ? LuaNative.ToString(L, 2) : null;
        var type = name is null ? null : LuaPublication.Find(name);
        if (type is null)
        {
            throw new LuaBindingException($"'{name ?? LuaMarshal.DescribeValue(host, L, 2)}' is not a C# type published to Lua");
        }
        host.Objects.PushClass(L, type);
        if (lua_type(L, 1) == LUA_TTABLE)
        {
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
        }
        return 1;
    }

    private static int TypeOf(LuaHost host, IntPtr L)
    {
        var type = host.Objects.ClassAt(L, 1) ?? (host.Objects.Get(L, 1) as LuaTypeToken)?.Type;
        if (type is null) throw new LuaBindingException($"bad argument #1 to 'typeof' (C# class expected, got {LuaMarshal.DescribeValue(host, L, 1)})");
        host.Objects.Push(L, LuaTypeToken.For(type));
        return 1;
    }

    private static int Collect(LuaHost host, IntPtr L)
    {
        host.Objects.Release(L, 1);
        return 0;
    }
}

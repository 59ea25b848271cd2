using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>The host's own Lua helpers and the C# entry points they call.</summary>
internal static class LuaBuiltins
{
    public static readonly int FindModuleId = LuaDispatch.Register(FindModule, checkedByLua: true);
    public static readonly int ClassLookupId = LuaDispatch.Register(ClassLookup, checkedByLua: true);
    public static readonly int TypeOfId = LuaDispatch.Register(TypeOf, checkedByLua: true);
    public static readonly int CollectId = LuaDispatch.Register(Collect);

    /// <summary>
    /// Run once per state with (find module, class lookup, typeof, error marker). Installs the module searcher
    /// ahead of the standard ones and the global CS, and returns the traceback handler and the protected
    /// get / set / length helpers.
    /// </summary>
    public const string Bootstrap = """
        local find, classLookup, typeofFn, E = ...
        local error, tostring, type, getmetatable, rawset = error, tostring, type, getmetatable, rawset
        local traceback = debug.traceback

        local function handler(m)
          if type(m) ~= "string" then
            local mt = getmetatable(m)
            if type(m) == "number" or (mt and mt.__tostring) then m = tostring(m)
            else m = "(error object is a " .. type(m) .. " value)" end
          end
          return traceback(m, 2)
        end

        local function searcher(name)
          local r, e = find(name)
          if r == E then error(e, 2) end
          return r, e
        end
        table.insert(package.searchers, 2, searcher)

        local CS = setmetatable({}, { __index = function(t, k)
          local r, e = classLookup(k)
          if r == E then error(e, 2) end
          rawset(t, k, r)
          return r
        end })
        rawset(CS, "typeof", function(c)
          local r, e = typeofFn(c)
          if r == E then error(e, 2) end
          return r
        end)
        _G.CS = CS

        return handler,
          function(t, k) return t[k] end,
          function(t, k, v) t[k] = v end,
          function(t) return #t end
        """;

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
                return LuaDispatch.ReturnError(L, $"error loading module '{name}' from a custom loader: {LuaDispatch.ErrorText(ex)}");
            }
            if (source is null) continue;
            if (Load(L, source, "@" + name) != LUA_OK)
            {
                var message = LuaNative.ToString(L, -1);
                return LuaDispatch.ReturnError(L, $"error loading module '{name}':\n\t{message}");
            }
            LuaNative.PushString(L, name);
            return 2;
        }
        LuaNative.PushString(L, $"no custom loader found '{name}'");
        return 1;
    }

    private static int ClassLookup(LuaHost host, IntPtr L)
    {
        var name = lua_type(L, 1) == LUA_TSTRING ? LuaNative.ToString(L, 1) : null;
        var type = name is null ? null : LuaPublication.Find(name);
        if (type is null)
        {
            return LuaDispatch.ReturnError(L, $"'{name ?? LuaMarshal.DescribeValue(host, L, 1)}' is not a C# type published to Lua");
        }
        host.Objects.PushClass(L, type);
        return 1;
    }

    private static int TypeOf(LuaHost host, IntPtr L)
    {
        var type = host.Objects.ClassAt(L, 1) ?? (host.Objects.Get(L, 1) as Type);
        if (type is null) return LuaDispatch.ReturnError(L, $"bad argument #1 to 'typeof' (C# class expected, got {LuaMarshal.DescribeValue(host, L, 1)})");
        host.Objects.Push(L, type);
        return 1;
    }

    private static int Collect(LuaHost host, IntPtr L)
    {
        host.Objects.Release(L, 1);
        return 0;
    }
}

namespace Brigade.Platform.Lua;

/// <summary>
/// Lua sources of the small closures that stand between scripts and the C# entry points. A C# member that fails
/// returns the error marker and a message; these closures raise the Lua error (at the script's call site) after
/// the C# frame has returned. They run with the host's start-up <c>error</c>, <c>tostring</c> and <c>type</c>
/// (see <see cref="LuaHost.MakeFromFactory"/>), whatever scripts do to the globals later.
/// </summary>
internal static class LuaWrappers
{
    public enum Results
    {
        None,
        One,
        Many,
    }

    private static readonly Dictionary<(int, Results), string> Sources = [];

    /// <summary>A wrapper factory for a function of fixed <paramref name="arity"/> (-1: any number of arguments).</summary>
    public static string Call(int arity, Results results)
    {
        lock (Sources)
        {
            if (Sources.TryGetValue((arity, results), out var s)) return s;
            var args = arity < 0 ? "..." : string.Join(", ", Enumerable.Range(1, arity).Select(i => "a" + i));
            s = results switch
            {
                Results.None => $$"""
                    local f, E = ...
                    local error = error
                    return function({{args}}) local r, m = f({{args}}) if r == E then error(m, 2) end end
                    """,
                Results.One => $$"""
                    local f, E = ...
                    local error = error
                    return function({{args}}) local r, m = f({{args}}) if r == E then error(m, 2) end return r end
                    """,
                _ => $$"""
                    local f, E = ...
                    local error = error
                    local function pass(r, ...) if r == E then error((...), 2) end return r, ... end
                    return function({{args}}) return pass(f({{args}})) end
                    """,
            };
            Sources[(arity, results)] = s;
            return s;
        }
    }

    /// <summary>
    /// (methods, getters, element access or nil, whether it takes names, explained names or nil, error marker, type
    /// name) → <c>__index</c>. Member names, explained ones included, win over element access.
    /// </summary>
    public const string Index = """
        local M, G, I, IS, W, E, tname = ...
        local error, tostring, type = error, tostring, type
        return function(self, k)
          local m = M[k]
          if m ~= nil then return m end
          local g = G[k]
          if g ~= nil then
            local r, e = g(self)
            if r == E then error(e, 2) end
            return r
          end
          if W ~= nil and W[k] ~= nil then error(W[k], 2) end
          if I ~= nil and (IS or type(k) ~= "string") then
            local r, e = I(self, k)
            if r == E then error(e, 2) end
            return r
          end
          error("'" .. tostring(k) .. "' is not a member of " .. tname, 2)
        end
        """;

    /// <summary>(setters, element access or nil, whether it takes names, explained names or nil, error marker, type name) → <c>__newindex</c>.</summary>
    public const string NewIndex = """
        local S, I, IS, W, E, tname = ...
        local error, tostring, type = error, tostring, type
        return function(self, k, v)
          local s = S[k]
          if s ~= nil then
            local r, e = s(self, v)
            if r == E then error(e, 2) end
            return
          end
          if W ~= nil and W[k] ~= nil then error(W[k], 2) end
          if I ~= nil and (IS or type(k) ~= "string") then
            local r, e = I(self, k, v)
            if r == E then error(e, 2) end
            return
          end
          error("'" .. tostring(k) .. "' is not a writable member of " .. tname, 2)
        end
        """;
}

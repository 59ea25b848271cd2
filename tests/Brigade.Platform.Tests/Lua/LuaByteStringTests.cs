/*
 * Sends byte arrays between C# and Lua by each route the binding offers and checks that length and
 * content survive. Prepared gives each host the Lua helpers and an `expected` string built from
 * hex. Lua's describe then reports on a value it received, and Described builds the same report in
 * C# for comparison. The remaining tests cover null, the choice between overloads, and the errors
 * for values that are not strings.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// Binary data crosses as Lua strings (which are byte strings): every byte kept, both ways.
/// </summary>
public sealed class LuaByteStringTests : LuaTestBase
{
    // Lua builds its own copy of the expected bytes from their hex, so `s == expected` compares byte for byte.
    private const string Helpers = """
        function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
        function head(s)
          local t = { s:byte(1, math.min(#s, 32)) }
          for i = 1, #t do t[i] = string.format('%02x', t[i]) end
          return table.concat(t)
        end
        function describe(s) return type(s) .. ' ' .. #s .. ' ' .. tostring(s == expected) .. ' ' .. head(s) end
        """;

    /// <summary>
    /// Scripts name the type as CS.SampleBytes, so it is registered before a test creates its host.
    /// </summary>
    public LuaByteStringTests() => LuaPublication.Register(typeof(SampleBytes));

    /// <summary>
    /// Turns a case name into its bytes. In the 1 MB case i * 31 repeats every 256 bytes, and i
    /// &gt;&gt; 9 adds one more for each block of 512: index 0 gives 0 and index 512 gives 1. A
    /// block that is lost or moved therefore changes the content.
    /// </summary>
    private static byte[] Case(string name) => name switch
    {
        "empty" => [],
        "ascii" => "Hello, chef!"u8.ToArray(),
        "zeros and 0xFF" => [0x00, 0xFF, 0x00, 0x41, 0x00, 0x00, 0xFF, 0xFF, 0x00],
        "invalid UTF-8" => [0xC3, 0x28, 0xA0, 0xA1, 0xE2, 0x28, 0xA1, 0xF0, 0x90, 0x28, 0xBC, 0xFE, 0xFF, 0xC0, 0x80, 0xED, 0xA0, 0x80],
        "1 MB" => Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 31 + (i >> 9))).ToArray(),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string> Cases
    {
        get
        {
            var data = new TheoryData<string>();
            // The theory passes names instead of the arrays. Each must match an arm of Case, which
            // throws on an unknown name.
            foreach (var name in (string[])["empty", "ascii", "zeros and 0xFF", "invalid UTF-8", "1 MB"])
            {
                data.Add(name);
            }
            return data;
        }
    }

    /// <summary>
    /// Creates a host that the caller must dispose. The helpers run first because unhex is needed
    /// to build `expected`.
    /// </summary>
    private static LuaHost Prepared(byte[] expected)
    {
        var host = new LuaHost();
        host.DoString(Helpers, "=helpers");
        // Sent as hex, which is plain ASCII text, so the reference value does not depend on the
        // byte conversion being tested.
        host.SetGlobal("expectedHex", Convert.ToHexString(expected));
        host.DoString("expected = unhex(expectedHex)", "=helpers");
        return host;
    }

    /// <summary>
    /// Must mirror describe and head in the Lua helpers: type, length, equality with `expected`,
    /// then at most 32 bytes in lower-case hex. For "ascii" that is "string 12 true
    /// 48656c6c6f2c206368656621".
    /// </summary>
    private static string Described(byte[] b) =>
        $"string {b.Length} true {Convert.ToHexString(b, 0, System.Math.Min(b.Length, 32)).ToLowerInvariant()}";

    [Theory]
    [MemberData(nameof(Cases))]
    public void Byte_arrays_reach_Lua_as_strings_of_exactly_those_bytes(string name)
    {
        var bytes = Case(name);
        using var host = Prepared(bytes);
        host.SetGlobal("obj", new SampleBytes { Body = bytes, data = bytes });
        host.SetGlobal("typed", bytes);
        // Set with the static type object, so the conversion has to go by the value's runtime type
        // to produce a string.
        host.global.Set<object>("untyped", bytes);

        var seen = host.DoString("""
            return describe(obj.Body), describe(obj:GetBody()), describe(obj.data),
              describe(CS.SampleBytes.Echo(obj.Body)), describe(typed), describe(untyped)
            """, "=case");

        // Six values, one for each describe call in the script, must all give the same report.
        Assert.Equal(Enumerable.Repeat(Described(bytes), 6), seen.Cast<string>());
        // Lua functions called from C# with bytes: untyped arguments and a typed delegate.
        host.DoString("function take(s) return describe(s) end", "=case");
        Assert.Equal(Described(bytes), host.GetGlobal<LuaFunctionRef>("take")!.Call<string>(bytes));
        Assert.Equal(Described(bytes), host.GetGlobal<Func<byte[]?, string>>("take")!(bytes));
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lua_strings_reach_CSharp_as_exactly_their_bytes(string name)
    {
        var bytes = Case(name);
        using var host = Prepared(bytes);
        var obj = new SampleBytes();
        host.SetGlobal("obj", obj);

        host.DoString("obj:SetBody(expected)", "=case");
        Assert.Equal(bytes, obj.Body);
        // Cleared so that the next check cannot pass on the bytes SetBody has just stored.
        obj.Body = null;
        host.DoString("obj.Body = expected obj.data = expected", "=case");
        Assert.Equal(bytes, obj.Body);
        Assert.Equal(bytes, obj.data);

        Assert.Equal(bytes, host.GetGlobal<byte[]>("expected"));
        // The function returns its string to C# twice, once through a typed Call and once through
        // a typed delegate.
        var give = (LuaFunctionRef)host.DoString("return function() return expected end", "=case")[0]!;
        Assert.Equal(bytes, give.Call<byte[]>());
        Assert.Equal(bytes, give.ToDelegate<Func<byte[]?>>()());
        // Packed answers in upper-case hex, so its result shows which bytes C# received without
        // sending them back as a string.
        Assert.Equal(new object?[] { true, Convert.ToHexString(bytes) },
            host.DoString("return CS.SampleBytes.Echo(expected) == expected, obj:Packed(expected)", "=case"));
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }

    [Fact]
    public void Null_and_nil_stand_for_each_other()
    {
        using var host = new LuaHost();
        var obj = new SampleBytes();
        host.SetGlobal("obj", obj);
        host.SetGlobal<byte[]?>("none", null);

        Assert.Equal(new object?[] { true, true, true, true, true },
            host.DoString("return obj.Body == nil, obj:GetBody() == nil, obj.data == nil, CS.SampleBytes.Echo(nil) == nil, none == nil"));

        // Both members get a value first; otherwise assigning nil would change nothing and the
        // checks for null would prove nothing.
        obj.Body = [1];
        obj.data = [2];
        host.DoString("obj.Body = nil obj.data = nil");
        Assert.Null(obj.Body);
        Assert.Null(obj.data);
        obj.Body = [3];
        host.DoString("obj:SetBody(nil)");
        Assert.Null(obj.Body);
        Assert.Null(host.GetGlobal<byte[]>("missing"));
        // A function that returns no value at all reads as null too, just like an explicit nil.
        Assert.Null(((LuaFunctionRef)host.DoString("return function() end")[0]!).Call<byte[]>());
    }

    /// <summary>
    /// Which receives a Lua string as text, while Kind, given a string, receives bytes. Packed
    /// accepts a whole string, separate numbers or nothing. The doubled backslashes leave Lua its
    /// decimal escapes, so '\0\255' is the two bytes 00 and FF.
    /// </summary>
    [Theory]
    [InlineData("return obj:Which('ab')", "string ab")]
    [InlineData("return obj:Which(3)", "int 3")]
    [InlineData("return obj:Kind('\\0\\255')", "bytes 00FF")]
    [InlineData("return obj:Kind(7)", "int 7")]
    [InlineData("return obj:Packed('\\1\\0\\2')", "010002")]
    [InlineData("return obj:Packed(1, 2, 255)", "0102FF")]
    [InlineData("return obj:Packed()", "")]
    public void Overloads_take_a_Lua_string_as_text_first_then_as_bytes(string code, string expected)
    {
        Host.SetGlobal("obj", new SampleBytes());
        Assert.Equal(expected, Eval(code));
    }

    /// <summary>
    /// The messages speak of "string" and not of a byte array, because that is the type a script
    /// has to supply. Numbers are refused too, although Lua itself often converts them to strings.
    /// </summary>
    [Theory]
    [InlineData("obj:SetBody(5)", "case:1: bad argument #1 to 'SampleBytes:SetBody' (string expected, got integer)")]
    [InlineData("obj.Body = {}", "case:1: bad argument #1 to 'SampleBytes.Body' (string expected, got table)")]
    [InlineData("obj:Kind({})", "case:1: no overload of 'SampleBytes:Kind' takes (table); it takes (string) or (integer)")]
    public void Other_values_where_bytes_are_expected_are_clear_errors(string code, string expected)
    {
        using var host = new LuaHost();
        host.SetGlobal("obj", new SampleBytes());
        Assert.Equal(expected, Assert.Throws<LuaException>(() => host.DoString(code, "=case")).Message);
        Assert.Equal(0, LuaNative.lua_gettop(host.MainState));
    }
}

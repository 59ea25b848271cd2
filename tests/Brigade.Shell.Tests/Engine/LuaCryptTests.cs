/*
 * Pins down how LuaCrypt stores Lua sources and how it refuses bad input. The key is static state
 * in LuaCrypt: the constructor sets it before each test and Dispose clears it afterwards, so a
 * test that changes or resets the key does not pass that on to the next. The tests start with the
 * text round trip and the byte format, go on to damaged input, both directly and through require
 * in a Lua host, and end with key checks, folder encryption and the test that tells cipher text
 * from source.
 */
using System.Security.Cryptography;
using System.Text;
using Brigade.Shell;

namespace Brigade.Shell.Tests.Engine;

public sealed class LuaCryptTests : IDisposable
{
    internal const string Key = "0123456789abcdefghijklmnopqrstuv";
    private const string OtherKey = "vutsrqponmlkjihgfedcba9876543210";

    public LuaCryptTests() => LuaCrypt.SetKey(Key);

    public void Dispose() => LuaCrypt.Reset();

    /// <summary>
    /// Pairs each text with the length of its stored form. PKCS7 fills up to the next multiple of
    /// 16 bytes and Base64 turns 3 bytes into 4 characters: the 1005 bytes of the last text become
    /// 1008, hence 1344 characters, and the 27 UTF-8 bytes of the multi-byte text become 32, hence
    /// 44.
    /// </summary>
    public static TheoryData<string, int> RoundTripTexts => new()
    {
        { "", 24 },                                   // one block of padding
        { "0123456789abcdef", 44 },                   // exactly 16 bytes: a full extra padding block
        { "print('hi')", 24 },
        { "return \"Küche 厨房 🍜\"", 44 },             // multi-byte UTF-8, longer in bytes than in chars
        { new string('x', 1000) + "\nend\n", 1344 },
    };

    [Theory]
    [MemberData(nameof(RoundTripTexts))]
    public void Decrypt_of_encrypt_gives_the_text_back(string text, int base64Length)
    {
        var stored = LuaCrypt.LuaEncrypt(text);

        Assert.Equal(base64Length, stored.Length);
        // The stored form has to be one unbroken line, even for the longest text.
        Assert.DoesNotContain('\n', stored);
        Assert.Equal(text, LuaCrypt.LuaDecrypt(stored));
    }

    [Fact]
    public void Stored_form_is_base64_of_aes256_ecb_with_pkcs7_under_the_key_bytes()
    {
        // An independent reading of the stored format, so that files packed elsewhere keep loading.
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(Key);
        var expected = Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes("local a = 1"), PaddingMode.PKCS7));

        Assert.Equal(expected, LuaCrypt.LuaEncrypt("local a = 1"));
        // Leaving the padding in place makes it visible: the block holds nothing but sixteen bytes
        // of value 16, as PKCS7 demands when the input ends on a block boundary.
        var plain = aes.DecryptEcb(Convert.FromBase64String(LuaCrypt.LuaEncrypt("")), PaddingMode.None);
        Assert.Equal(Enumerable.Repeat((byte)16, 16), plain);
    }

    /// <summary>
    /// Builds stored texts that each fail at a different point, together with a word the error must
    /// contain. One text is made under another key, so the method has to switch back to Key before
    /// it builds the others, and it leaves Key set when it returns.
    /// </summary>
    public static TheoryData<string, string> DamagedTexts()
    {
        LuaCrypt.SetKey(OtherKey);
        var underOtherKey = LuaCrypt.LuaEncrypt("print('from another build')");
        LuaCrypt.SetKey(Key);
        var good = LuaCrypt.LuaEncrypt("print('ok')");
        // Fifteen characters leave room for just one padding byte in the block. ECB decrypts a
        // block as a whole, so changing one cipher byte garbles all sixteen plain bytes, the
        // padding included.
        var lastBlockFlipped = Convert.FromBase64String(LuaCrypt.LuaEncrypt("0123456789abcde"));
        lastBlockFlipped[^1] ^= 0x5a;
        return new TheoryData<string, string>
        {
            { underOtherKey, "padding" },
            { "not*base64!", "Base64" },
            { good[..^4] + "!!!!", "Base64" },
            { Convert.ToBase64String(new byte[20]), "20 bytes" },
            { Convert.ToBase64String(lastBlockFlipped), "padding" },
            { "", "empty" },
        };
    }

    /// <summary>
    /// The same damage is reported in two ways: TryDecryptModule returns false with an empty source
    /// and an error that names the module, while LuaDecrypt, which is given no module name, throws
    /// with the same reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void Damaged_or_foreign_text_fails_as_a_named_module_error(string stored, string reason)
    {
        Assert.False(LuaCrypt.TryDecryptModule("ui.ShopMenu", stored, out var source, out var error));

        Assert.Empty(source);
        Assert.StartsWith("cannot load Lua module 'ui.ShopMenu': ", error);
        Assert.Contains(reason, error);
        var thrown = Assert.Throws<LuaCryptException>(() => LuaCrypt.LuaDecrypt(stored));
        Assert.Contains(reason, thrown.Message);
    }

    [Fact]
    public void Module_source_is_the_utf8_of_the_decrypted_text()
    {
        // The ü takes two bytes in UTF-8, so the source has 15 bytes for 14 characters and a
        // conversion that gives one byte per character would be caught.
        var text = "return 'Küche'";

        Assert.True(LuaCrypt.TryDecryptModule("m", LuaCrypt.LuaEncrypt(text), out var source, out _));

        Assert.Equal(Encoding.UTF8.GetBytes(text), source);
    }

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void In_a_Lua_host_a_module_that_cannot_be_decrypted_is_a_failed_require_naming_it(string stored, string reason)
    {
        var texts = new Dictionary<string, string>
        {
            ["good.Module"] = LuaCrypt.LuaEncrypt("return { answer = 42 }"),
            ["bad.Module"] = stored,
        };
        using var host = new Brigade.Platform.Lua.LuaHost();
        host.AddLoader(LuaCrypt.CreateLoader(name => texts.GetValueOrDefault(name)));

        // pcall turns the failed require into false plus a message, so the chunk runs on.
        // Requiring the good module afterwards shows that one bad module does not spoil the loader
        // or the host.
        var result = host.DoString("""
            local ok, err = pcall(require, 'bad.Module')
            return ok, tostring(err), require('good.Module').answer
            """);

        Assert.Equal(false, result[0]);
        Assert.Contains("'bad.Module'", (string)result[1]!);
        Assert.Contains(reason, (string)result[1]!);
        Assert.Equal(42L, result[2]);
    }

    [Fact]
    public void In_a_Lua_host_a_lookup_failure_of_the_store_is_a_failed_require_too()
    {
        using var host = new Brigade.Platform.Lua.LuaHost();
        // The lookup function throws instead of returning null; the loader has to let that message
        // reach the script as an ordinary Lua error that pcall can catch.
        host.AddLoader(LuaCrypt.CreateLoader(name => throw new LuaModuleIndexException($"Lua module '{name}' is not in the module index lua/luaKV")));

        var result = host.DoString("return pcall(require, 'ui.Missing')");

        Assert.Equal(false, result[0]);
        Assert.Contains("'ui.Missing' is not in the module index", (string)result[1]!);
    }

    /// <summary>
    /// The last key takes 32 bytes in UTF-8, so checking the encoded length alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdefghijklmnopqrstuvw")]   // 33 characters
    [InlineData("0123456789abcdefghijklmnopqrstü")]     // 32 characters, not all ASCII
    public void A_key_that_is_not_32_ascii_characters_is_refused_without_showing_it(string key)
    {
        var ex = Assert.Throws<ArgumentException>(() => LuaCrypt.SetKey(key));

        Assert.Contains(LuaCrypt.KeySetting, ex.Message);
        // For the first case this also keeps the word "short" out of the message's own wording.
        Assert.DoesNotContain(key, ex.Message);
        Assert.Equal("print(1)", LuaCrypt.LuaDecrypt(LuaCrypt.LuaEncrypt("print(1)")));   // the old key stays
    }

    [Fact]
    public void Without_a_key_nothing_is_encrypted_or_decrypted()
    {
        // Encrypted before the reset, since encrypting needs the key as well.
        var stored = LuaCrypt.LuaEncrypt("x");
        LuaCrypt.Reset();

        Assert.False(LuaCrypt.TryDecryptModule("m", stored, out _, out var error));
        Assert.Contains("no Lua source key", error);
        Assert.Throws<LuaCryptException>(() => LuaCrypt.LuaEncrypt("x"));
    }

    [Fact]
    public void CrypyLua_encrypts_every_bytes_file_in_all_subfolders_and_nothing_else()
    {
        var root = Directory.CreateTempSubdirectory("crypt-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "ui", "shop"));
            File.WriteAllText(Path.Combine(root, "AutoUpdateInit.bytes"), "print('entry')");
            // The encoder is told to write no byte order mark of its own, so the file starts with
            // exactly the one in the string. The decrypted text below must not contain it, because
            // the mark is not part of the Lua source.
            File.WriteAllText(Path.Combine(root, "ui", "shop", "Menu.bytes"), "\uFEFFreturn {}", new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(root, "ui", "notes.txt"), "keep me");
            // The name contains ".bytes" without ending in it, which catches a loose file pattern.
            File.WriteAllText(Path.Combine(root, "ui", "Menu.bytes.bak"), "keep me too");

            LuaCrypt.CrypyLua(root);

            Assert.Equal("print('entry')", LuaCrypt.LuaDecrypt(File.ReadAllText(Path.Combine(root, "AutoUpdateInit.bytes"))));
            Assert.Equal("return {}", LuaCrypt.LuaDecrypt(File.ReadAllText(Path.Combine(root, "ui", "shop", "Menu.bytes"))));
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(root, "ui", "notes.txt")));
            Assert.Equal("keep me too", File.ReadAllText(Path.Combine(root, "ui", "Menu.bytes.bak")));
            Assert.Equal(4, Directory.GetFiles(root, "*", SearchOption.AllDirectories).Length);   // no temporary left
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Only the form counts: the text must be Base64 and decode to whole 16-byte blocks. The
    /// parentheses, quotes and braces of the Lua lines are not Base64 characters, and "abcd"
    /// decodes but is too short.
    /// </summary>
    [Theory]
    [InlineData("print('hi')", false)]
    [InlineData("", false)]
    [InlineData("abcd", false)]                          // Base64, but 3 bytes: not a block
    [InlineData("return{a=1}", false)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", true)]       // 16 bytes
    public void Cipher_text_shape_is_told_apart_from_sources(string text, bool expected)
    {
        Assert.Equal(expected, LuaCrypt.LooksEncrypted(text));
    }

    [Fact]
    public void Scenes_can_carry_it_as_a_component_without_saved_fields()
    {
        using var host = new Brigade.Platform.Hosting.HeadlessHost();
        var obj = new Brigade.Platform.Core.SceneObject("cipher");

        var crypt = obj.AddComponent<LuaCrypt>();
        host.Step();

        Assert.Same(crypt, obj.GetComponent<LuaCrypt>());
        // The registry lists no fields for the type, so the key does not become part of a saved
        // scene through this component.
        Assert.Empty(Brigade.Platform.Core.ComponentRegistry.GetFields(typeof(LuaCrypt)));
    }

    /// <summary>
    /// Ties LuaEncrypt to LooksEncrypted: whatever the first produces the second must recognise,
    /// the shortest possible output of one block included.
    /// </summary>
    [Fact]
    public void Encrypted_texts_have_the_cipher_shape()
    {
        Assert.True(LuaCrypt.LooksEncrypted(LuaCrypt.LuaEncrypt("")));
        Assert.True(LuaCrypt.LooksEncrypted(LuaCrypt.LuaEncrypt("local t = { 'x' }\nreturn t\n")));
    }
}

using System.Security.Cryptography;
using System.Text;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The cipher of the stored Lua sources: Base64 (standard alphabet, "=" padding, no line breaks) of the
/// AES-256-ECB cipher text, PKCS#7 padded, of the source's UTF-8 bytes. The key is the application's Lua
/// source key setting: 32 ASCII characters whose bytes are the key. It is held here and never written out.
/// The class is also a component type, without fields or per-frame behaviour, so scenes may carry it.
/// </summary>
public class LuaCrypt : Component
{
    static LuaCrypt() => ResetRegistry.Register(Reset);

    /// <summary>The name of the setting that holds the Lua source key.</summary>
    public const string KeySetting = "luaSourceKey";

    private const int BlockSize = 16;
    private const int KeyLength = 32;

    // Strict decoding: text decrypted under a wrong key must fail rather than reach the compiler as garbage.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static byte[]? _key;

    /// <summary>Whether a key has been set.</summary>
    public static bool HasKey => _key != null;

    /// <summary>
    /// Sets the key. It must be exactly 32 ASCII characters; otherwise <see cref="ArgumentException"/> is thrown
    /// with a message that names the setting but never the value.
    /// </summary>
    public static void SetKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength || !Ascii.IsValid(key))
        {
            throw new ArgumentException(
                $"the Lua source key (setting \"{KeySetting}\") must be exactly {KeyLength} ASCII characters", nameof(key));
        }
        _key = Encoding.ASCII.GetBytes(key);
    }

    /// <summary>Base64 text → plain source text. Throws <see cref="LuaCryptException"/> when the text cannot be decrypted.</summary>
    public static string LuaDecrypt(string data)
    {
        if (!TryLuaDecrypt(data, out var text, out var error)) throw new LuaCryptException(error);
        return text;
    }

    /// <summary>
    /// Base64 text → plain source text, without throwing: false with the reason when the text is not valid
    /// Base64, the cipher text is empty or not a whole number of blocks, or the padding is wrong (wrong key or
    /// damaged text).
    /// </summary>
    public static bool TryLuaDecrypt(string? data, out string text, out string error)
    {
        text = "";
        var key = _key;
        if (key == null)
        {
            error = "no Lua source key is set";
            return false;
        }
        if (string.IsNullOrEmpty(data))
        {
            error = "the stored text is empty";
            return false;
        }
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            error = "the stored text is not valid Base64";
            return false;
        }
        if (cipher.Length == 0 || cipher.Length % BlockSize != 0)
        {
            error = $"the cipher text is {cipher.Length} bytes, not a whole number of {BlockSize}-byte blocks";
            return false;
        }
        byte[] plain;
        try
        {
            using var aes = CreateAes(key);
            plain = aes.DecryptEcb(cipher, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            error = "the padding is not valid (wrong key or damaged text)";
            return false;
        }
        try
        {
            text = StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            error = "the decrypted bytes are not UTF-8 text (wrong key or damaged text)";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Plain source text → Base64 text (an empty text gives one block of padding).</summary>
    public static string LuaEncrypt(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var key = _key ?? throw new LuaCryptException("no Lua source key is set");
        using var aes = CreateAes(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(data), PaddingMode.PKCS7));
    }

    /// <summary>
    /// The source bytes of a module for the Lua loader: the UTF-8 bytes of the decrypted stored text, or false
    /// with an error that names the module, which the loader turns into a failed <c>require</c>.
    /// </summary>
    public static bool TryDecryptModule(string moduleName, string? stored, out byte[] source, out string error)
    {
        if (TryLuaDecrypt(stored, out var text, out var reason))
        {
            source = Encoding.UTF8.GetBytes(text);
            error = "";
            return true;
        }
        source = [];
        error = $"cannot load Lua module '{moduleName}': {reason}";
        return false;
    }

    /// <summary>
    /// A <c>require</c> loader over <paramref name="loadLuaFile"/> (module name → stored text): it hands Lua the
    /// decrypted source, and fails with an error naming the module when the text cannot be decrypted, so a
    /// damaged or foreign module ends as a failed <c>require</c>, never as garbage compiled or a crash.
    /// </summary>
    public static Func<string, byte[]?> CreateLoader(Func<string, string?> loadLuaFile)
    {
        ArgumentNullException.ThrowIfNull(loadLuaFile);
        return name => TryDecryptModule(name, loadLuaFile(name), out var source, out var error)
            ? source
            : throw new LuaCryptException(error);
    }

    /// <summary>
    /// The packing step: encrypts every file whose name ends in ".bytes" under <paramref name="path"/>, in all
    /// subfolders, in place. Running it twice encrypts twice; <see cref="LooksEncrypted"/> lets a caller refuse.
    /// </summary>
    public static void CrypyLua(string path)
    {
        foreach (var file in ListSourceFiles(path))
        {
            EncryptFileInPlace(file);
        }
    }

    /// <summary>Every ".bytes" file under a folder, in all subfolders, in ordinal order of their paths.</summary>
    public static IReadOnlyList<string> ListSourceFiles(string path)
    {
        var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".bytes", StringComparison.Ordinal))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Replaces one file's text by its cipher text. The new content goes to a temporary file that then replaces
    /// the original, so an interrupted run never leaves a half-written source.
    /// </summary>
    public static void EncryptFileInPlace(string file)
    {
        var encrypted = LuaEncrypt(File.ReadAllText(file, Encoding.UTF8));
        var temp = file + ".tmp-crypt";
        File.WriteAllBytes(temp, Encoding.UTF8.GetBytes(encrypted));
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>
    /// Whether a text has the shape of a stored cipher text (Base64 of a whole, non-zero number of blocks).
    /// A Lua source practically never has it: any space, line break, quote or bracket rules it out.
    /// </summary>
    public static bool LooksEncrypted(string text)
    {
        if (text.Length == 0 || text.Length % 4 != 0) return false;
        var buffer = new byte[text.Length / 4 * 3];
        if (!Convert.TryFromBase64String(text, buffer, out var written)) return false;
        return written > 0 && written % BlockSize == 0;
    }

    internal static void Reset() => _key = null;

    private static Aes CreateAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}

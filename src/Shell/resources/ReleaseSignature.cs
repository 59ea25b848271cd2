using System.Text;
using Brigade.Platform;
using NSec.Cryptography;

namespace Brigade.Shell;

/// <summary>
/// Detached Ed25519 signatures of a release's manifest: the publisher signs the manifest's bytes with a
/// private key that never leaves the publishing machine, the client checks them with the public key from its
/// settings ("releasePublicKey") before it uses the server's manifest. The manifest's digests then vouch for
/// every bundle, so nobody who controls the content server, a mirror or the path to it can ship code.
/// Keys and signatures are stored as Base64 text of their raw bytes, one line each.
/// </summary>
public static class ReleaseSignature
{
    /// <summary>The setting holding the publisher's public key (Base64 of 32 bytes).</summary>
    public const string PublicKeySetting = "releasePublicKey";

    /// <summary>The signature's file name beside the manifest: "version.xml" + this.</summary>
    public const string FileSuffix = ".sig";

    public const string PrivateKeyFileName = "release.key";
    public const string PublicKeyFileName = "release.pub";

    /// <summary>The largest signature file read (it is 88 characters).</summary>
    public const int MaxSignatureFileBytes = 1024;

    private static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    /// <summary>A new key pair as Base64 texts (private, public).</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using var key = Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey)), Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey)));
    }

    /// <summary>The public key that belongs to a private key text.</summary>
    public static string PublicKeyOf(string privateKey)
    {
        using var key = ImportPrivate(privateKey);
        return Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }

    /// <summary>The signature text of <paramref name="manifest"/>'s bytes. Throws <see cref="FormatException"/> for a bad key.</summary>
    public static string Sign(string privateKey, ReadOnlySpan<byte> manifest)
    {
        using var key = ImportPrivate(privateKey);
        return Convert.ToBase64String(Algorithm.Sign(key, manifest));
    }

    /// <summary>
    /// Whether <paramref name="signature"/> (the signature file's text) is the publisher's signature of
    /// <paramref name="manifest"/>; <paramref name="problem"/> says why not.
    /// </summary>
    public static bool Verify(string publicKey, ReadOnlySpan<byte> manifest, string signature, out string problem)
    {
        if (!TryDecode(publicKey, 32, out var keyBytes) || !PublicKey.TryImport(Algorithm, keyBytes, KeyBlobFormat.RawPublicKey, out var key) || key is null)
        {
            problem = "the setting \"" + PublicKeySetting + "\" is not a Base64 Ed25519 public key (32 bytes)";
            return false;
        }
        if (!TryDecode(signature, Algorithm.SignatureSize, out var signatureBytes))
        {
            problem = "the signature file is not a Base64 Ed25519 signature (" + Algorithm.SignatureSize + " bytes)";
            return false;
        }
        if (!Algorithm.Verify(key, manifest, signatureBytes))
        {
            problem = "the signature does not match the manifest (not signed by this publisher, or changed since)";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The configured public key, or null when releases are not to be checked.</summary>
    public static string? ConfiguredPublicKey(AppSettings settings)
    {
        var text = settings.GetString(PublicKeySetting, "").Trim();
        return text.Length == 0 ? null : text;
    }

    private static Key ImportPrivate(string privateKey)
    {
        if (!TryDecode(privateKey, 32, out var raw)) throw new FormatException("not a Base64 Ed25519 private key (32 bytes)");
        return Key.Import(Algorithm, raw, KeyBlobFormat.RawPrivateKey, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
    }

    private static bool TryDecode(string text, int length, out byte[] bytes)
    {
        bytes = new byte[length];
        var trimmed = text.Trim();
        return Convert.TryFromBase64String(trimmed, bytes, out var written) && written == length &&
               Encoding.ASCII.GetByteCount(trimmed) == trimmed.Length;
    }
}

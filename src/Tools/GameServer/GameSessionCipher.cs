using System.Buffers.Binary;
using System.Security.Cryptography;
using NSec.Cryptography;

namespace Brigade.Tools;

/// <summary>
/// The server side of an encrypted session. The key exchange is the Noise protocol's NK pattern
/// (Noise_NK_25519_ChaChaPoly_SHA256, prologue "brigade-game/1"): the client knows the server's static
/// X25519 public key, both sides bring a fresh ephemeral key, so every session has its own keys (forward
/// secrecy) and only the holder of the static private key can answer (the server is authenticated). After the
/// handshake every frame body is ChaCha20-Poly1305 under the key of its direction, the frame's length header as
/// associated data, with a counter nonce per direction starting at 0.
/// </summary>
internal sealed class GameSessionCipher : IDisposable
{
    public const int TagBytes = 16;
    public const int MessageBytes = 48;
    public static ReadOnlySpan<byte> Magic => "BGN1"u8;

    private static ReadOnlySpan<byte> ProtocolName => "Noise_NK_25519_ChaChaPoly_SHA256"u8;
    private static ReadOnlySpan<byte> Prologue => "brigade-game/1"u8;
    private static readonly KeyAgreementAlgorithm X25519 = KeyAgreementAlgorithm.X25519;

    private readonly System.Security.Cryptography.ChaCha20Poly1305 _in;
    private readonly System.Security.Cryptography.ChaCha20Poly1305 _out;
    private ulong _inCounter;
    private ulong _outCounter;

    private GameSessionCipher(byte[] keyIn, byte[] keyOut, byte[] handshakeHash)
    {
        _in = new System.Security.Cryptography.ChaCha20Poly1305(keyIn);
        _out = new System.Security.Cryptography.ChaCha20Poly1305(keyOut);
        HandshakeHash = handshakeHash;
        CryptographicOperations.ZeroMemory(keyIn);
        CryptographicOperations.ZeroMemory(keyOut);
    }

    /// <summary>The handshake hash both sides agree on (the transcript's digest).</summary>
    public byte[] HandshakeHash { get; }

    public static bool IsHello(ReadOnlySpan<byte> body) => body.Length == 4 + MessageBytes && body[..4].SequenceEqual(Magic);

    /// <summary>The static key pair of a game server, as Base64 texts (private, public).</summary>
    public static (string PrivateKey, string PublicKey) CreateStaticKey()
    {
        using var key = Key.Create(X25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey)), Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey)));
    }

    /// <summary>Reads a static private key (Base64 of 32 bytes); null when the text is no such key.</summary>
    public static Key? ImportStaticKey(string text)
    {
        var raw = new byte[32];
        if (!Convert.TryFromBase64String(text.Trim(), raw, out var n) || n != 32) return null;
        return Key.Import(X25519, raw, KeyBlobFormat.RawPrivateKey, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
    }

    public static string PublicKeyOf(Key staticKey) => Convert.ToBase64String(staticKey.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>
    /// Answers a client hello ("BGN1" and the first handshake message): the session's cipher and the answer
    /// frame body, or null when the hello does not authenticate (the client pinned another key, or it was
    /// changed in flight). <paramref name="ephemeral"/> fixes the server's ephemeral key (test vectors only).
    /// </summary>
    public static GameSessionCipher? Accept(Key staticKey, ReadOnlySpan<byte> hello, out byte[] answer, byte[]? ephemeral = null)
    {
        answer = [];
        var handshake = new Handshake(staticKey.PublicKey.Export(KeyBlobFormat.RawPublicKey));
        var message = hello[4..];
        var clientEphemeral = message[..32].ToArray();
        handshake.MixHash(clientEphemeral);
        if (!handshake.MixKey(staticKey, clientEphemeral) || !handshake.DecryptEmpty(message[32..])) return null; // es

        using var serverEphemeral = ephemeral is null
            ? Key.Create(X25519)
            : Key.Import(X25519, ephemeral, KeyBlobFormat.RawPrivateKey);
        var serverEphemeralPublic = serverEphemeral.PublicKey.Export(KeyBlobFormat.RawPublicKey);
        handshake.MixHash(serverEphemeralPublic);
        if (!handshake.MixKey(serverEphemeral, clientEphemeral)) return null; // ee
        answer = new byte[4 + MessageBytes];
        Magic.CopyTo(answer);
        serverEphemeralPublic.CopyTo(answer, 4);
        handshake.EncryptEmpty(answer.AsSpan(4 + 32, TagBytes));
        var (c2s, s2c) = handshake.Split();
        return new GameSessionCipher(c2s, s2c, handshake.Hash);
    }

    /// <summary>Decrypts a frame body in place; false when it fails authentication.</summary>
    public bool Open(ReadOnlySpan<byte> header, byte[] body, out int plainLength)
    {
        plainLength = body.Length - TagBytes;
        if (plainLength < 0) return false;
        try
        {
            _in.Decrypt(Nonce(_inCounter++), body.AsSpan(0, plainLength), body.AsSpan(plainLength), body.AsSpan(0, plainLength), header);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
    }

    /// <summary>A whole frame (header and sealed body) for a payload.</summary>
    public byte[] Seal(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[4 + payload.Length + TagBytes];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(payload.Length + TagBytes));
        _out.Encrypt(Nonce(_outCounter++), payload, frame.AsSpan(4, payload.Length), frame.AsSpan(4 + payload.Length), frame.AsSpan(0, 4));
        return frame;
    }

    private static byte[] Nonce(ulong counter)
    {
        var nonce = new byte[12];
        BinaryPrimitives.WriteUInt64LittleEndian(nonce.AsSpan(4), counter);
        return nonce;
    }

    public void Dispose()
    {
        _in.Dispose();
        _out.Dispose();
    }

    /// <summary>Noise's symmetric state: chaining key, handshake hash and the current handshake key.</summary>
    private sealed class Handshake
    {
        private byte[] _ck;
        private byte[] _k = [];
        private ulong _n;

        public Handshake(byte[] serverStaticPublic)
        {
            Hash = ProtocolName.ToArray(); // exactly 32 bytes: used as it is
            _ck = Hash.ToArray();
            MixHash(Prologue);
            MixHash(serverStaticPublic); // the pre-message: <- s
        }

        public byte[] Hash { get; private set; }

        public void MixHash(ReadOnlySpan<byte> data)
        {
            var buffer = new byte[32 + data.Length];
            Hash.CopyTo(buffer, 0);
            data.CopyTo(buffer.AsSpan(32));
            Hash = SHA256.HashData(buffer);
        }

        /// <summary>HKDF(ck, DH(own, peer)) into a new chaining key and handshake key; false for a low-order peer key.</summary>
        public bool MixKey(Key own, byte[] peerPublic)
        {
            if (!PublicKey.TryImport(X25519, peerPublic, KeyBlobFormat.RawPublicKey, out var peer) || peer is null) return false;
            using var shared = X25519.Agree(own, peer);
            if (shared is null) return false;
            var output = KeyDerivationAlgorithm.HkdfSha256.DeriveBytes(shared, _ck, ReadOnlySpan<byte>.Empty, 64);
            _ck = output[..32];
            _k = output[32..];
            _n = 0;
            return true;
        }

        public void EncryptEmpty(Span<byte> tag)
        {
            using var aead = new System.Security.Cryptography.ChaCha20Poly1305(_k);
            aead.Encrypt(Nonce(_n++), ReadOnlySpan<byte>.Empty, Span<byte>.Empty, tag, Hash);
            MixHash(tag);
        }

        public bool DecryptEmpty(ReadOnlySpan<byte> tag)
        {
            using var aead = new System.Security.Cryptography.ChaCha20Poly1305(_k);
            try
            {
                aead.Decrypt(Nonce(_n++), ReadOnlySpan<byte>.Empty, tag, Span<byte>.Empty, Hash);
            }
            catch (AuthenticationTagMismatchException)
            {
                return false;
            }
            MixHash(tag);
            return true;
        }

        /// <summary>The two transport keys: client to server, server to client.</summary>
        public (byte[] C2S, byte[] S2C) Split()
        {
            var output = HKDF.DeriveKey(HashAlgorithmName.SHA256, [], 64, _ck, []);
            return (output[..32], output[32..]);
        }
    }
}

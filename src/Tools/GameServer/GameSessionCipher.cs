using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Brigade.Tools;

/// <summary>
/// The server side of an encrypted session: the key exchange answer and ChaCha20-Poly1305 per frame, with keys
/// from HKDF-SHA256 over the shared secret and both sides' random bytes, and a counter nonce per direction.
/// </summary>
internal sealed class GameSessionCipher : IDisposable
{
    public const int RandomBytes = 16;
    public const int TagBytes = 16;
    public static ReadOnlySpan<byte> Magic => "BGH1"u8;

    private readonly ChaCha20Poly1305 _in;
    private readonly ChaCha20Poly1305 _out;
    private ulong _inCounter;
    private ulong _outCounter = 1;

    private GameSessionCipher(byte[] keyIn, byte[] keyOut)
    {
        _in = new ChaCha20Poly1305(keyIn);
        _out = new ChaCha20Poly1305(keyOut);
        CryptographicOperations.ZeroMemory(keyIn);
        CryptographicOperations.ZeroMemory(keyOut);
    }

    public static bool IsHello(ReadOnlySpan<byte> body) => body.Length == 4 + RandomBytes && body[..4].SequenceEqual(Magic);

    /// <summary>Answers a client hello: returns the cipher for the session and the answer frame body.</summary>
    public static GameSessionCipher Accept(byte[] seed, ReadOnlySpan<byte> hello, out byte[] answer)
    {
        var salt = new byte[2 * RandomBytes];
        hello[4..].CopyTo(salt);
        RandomNumberGenerator.Fill(salt.AsSpan(RandomBytes));
        var c2s = HKDF.DeriveKey(HashAlgorithmName.SHA256, seed, 32, salt, Encoding.ASCII.GetBytes("brigade c2s"));
        var s2c = HKDF.DeriveKey(HashAlgorithmName.SHA256, seed, 32, salt, Encoding.ASCII.GetBytes("brigade s2c"));
        answer = new byte[4 + RandomBytes + TagBytes];
        Magic.CopyTo(answer);
        salt.AsSpan(RandomBytes).CopyTo(answer.AsSpan(4));
        using (var proof = new ChaCha20Poly1305(s2c))
        {
            proof.Encrypt(Nonce(0), ReadOnlySpan<byte>.Empty, Span<byte>.Empty, answer.AsSpan(4 + RandomBytes), salt);
        }
        return new GameSessionCipher(c2s, s2c);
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
}

/*
 * Checks the server side of the encrypted session: accepting a client's hello, deriving the keys,
 * and sealing and opening frames. Accept feeds fixed static and ephemeral keys to
 * GameSessionCipher.Accept, so the answer and keys come out the same on every run and can be
 * compared with the constants. The tests play the client with the platform's ChaCha20Poly1305 and
 * the expected keys, one for each direction. Frames are counted, so the order of Open calls on a
 * cipher matters.
 */
using System.Buffers.Binary;

namespace Brigade.Tools.Tests;

/// <summary>
/// The server's half of the key exchange against the vectors of an independent implementation (the same ones the
/// native library's tests check; see native/networkdll/tests/make_noise_vectors.py).
/// </summary>
public sealed class GameSessionCipherTests
{
    private static readonly byte[] ServerStatic = Convert.FromHexString("0101010101010101010101010101010101010101010101010101010101010101");
    private static readonly byte[] ServerEphemeral = Convert.FromHexString("2222222222222222222222222222222222222222222222222222222222222222");
    /// <summary>
    /// A 32-byte ephemeral key followed by a 16-byte tag, 48 bytes in all. BadHellos depends on
    /// these positions.
    /// </summary>
    private static readonly byte[] Message1 = Convert.FromHexString("7b4e909bbe7ffe44c465a220037d608ee35897d31ef972f07f74892cb0f73f1319f17c57d64ea46e46bd332cbddfc532");
    private static readonly byte[] Message2 = Convert.FromHexString("0faa684ed28867b97f4a6a2dee5df8ce974e76b7018e3f22a1c4cf2678570f20eb0c6288edead4890251c168770bf417");
    private static readonly byte[] KeyC2S = Convert.FromHexString("5efa0ab753ba7e8fb520210f80cbda1fc5c9b631d550378cf5cfe0002d139e91");
    private static readonly byte[] KeyS2C = Convert.FromHexString("bade785c417bc5e15ba70b89b38b0ad8471f4c79c9925dc62b691b4af4eacfe7");
    private static readonly byte[] HandshakeHash = Convert.FromHexString("8d5473c855c6a94d9cf0cbb9cafce8efa6d5bb6d704cbab76d1fd77e7f448ea6");

    /// <summary>
    /// Prefixes the four-byte marker that the server's answer carries as well, so 48 bytes become a
    /// 52-byte hello.
    /// </summary>
    private static byte[] Hello(byte[] message) => [.. "BGN1"u8.ToArray(), .. message];

    private static GameSessionCipher? Accept(byte[] message, out byte[] answer)
    {
        // The static key is disposed on return while the cipher stays in use, so the cipher must
        // not need it after the handshake.
        using var key = GameSessionCipher.ImportStaticKey(Convert.ToBase64String(ServerStatic))!;
        return GameSessionCipher.Accept(key, Hello(message), out answer, ServerEphemeral);
    }

    [Fact]
    public void The_answer_and_the_keys_are_those_of_the_independent_implementation()
    {
        using var cipher = Accept(Message1, out var answer)!;

        Assert.Equal(Hello(Message2), answer);
        Assert.Equal(HandshakeHash, cipher.HandshakeHash);

        // A frame the client seals under its key with counter 0 opens; the server's first frame is sealed under the other.
        var payload = "one message"u8.ToArray();
        var header = new byte[4];
        // The length counts ciphertext and tag, 11 + 16 = 27. The header is also authenticated as
        // associated data, so it has to be complete before Encrypt runs.
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)(payload.Length + 16));
        var body = new byte[payload.Length + 16];
        using (var client = new System.Security.Cryptography.ChaCha20Poly1305(KeyC2S))
        {
            client.Encrypt(new byte[12], payload, body.AsSpan(0, payload.Length), body.AsSpan(payload.Length), header);
        }
        Assert.True(cipher.Open(header, body, out var length));
        // Open decrypts into the body array itself and reports the plaintext length, here 11 of
        // the 27 bytes.
        Assert.Equal(payload, body[..length]);

        var frame = cipher.Seal(payload);
        var back = new byte[payload.Length];
        using (var client = new System.Security.Cryptography.ChaCha20Poly1305(KeyS2C))
        {
            // A sealed frame is 4 bytes of header, then ciphertext, then the 16-byte tag: 4 + 11 +
            // 16 = 31.
            client.Decrypt(new byte[12], frame.AsSpan(4, payload.Length), frame.AsSpan(4 + payload.Length), back, frame.AsSpan(0, 4));
        }
        Assert.Equal(payload, back);
    }

    [Fact]
    public void A_replayed_frame_does_not_open_twice()
    {
        using var cipher = Accept(Message1, out _)!;
        var header = new byte[] { 0, 0, 0, 16 };
        var body = new byte[16];
        using (var client = new System.Security.Cryptography.ChaCha20Poly1305(KeyC2S))
        {
            client.Encrypt(new byte[12], ReadOnlySpan<byte>.Empty, Span<byte>.Empty, body, header);
        }
        // Each call gets its own copy because Open writes to the array. The second call thus sees
        // the very same sealed bytes, and what refuses them is the counter having moved on from 0.
        Assert.True(cipher.Open(header, (byte[])body.Clone(), out _));
        Assert.False(cipher.Open(header, (byte[])body.Clone(), out _));
    }

    /// <summary>
    /// Each entry keeps the 48-byte length, so the refusal comes from the content and not from a
    /// size check. Index 47 is the last byte of the tag, and XOR with 1 flips a single bit.
    /// </summary>
    public static TheoryData<string, byte[]> BadHellos => new()
    {
        { "changed tag", [.. Message1[..47], (byte)(Message1[47] ^ 1)] },
        { "changed ephemeral key", [(byte)(Message1[0] ^ 1), .. Message1[1..]] },
        { "low-order ephemeral key", new byte[48] },
    };

    [Theory]
    [MemberData(nameof(BadHellos))]
    public void A_hello_that_does_not_authenticate_gets_no_answer(string what, byte[] message)
    {
        Assert.Null(Accept(message, out var answer));
        Assert.Empty(answer);
        _ = what;
    }

    [Fact]
    public void Another_servers_key_cannot_answer_the_hello()
    {
        // The hello is bound to the static key of the server it was made for, so a freshly created
        // key can't authenticate it.
        using var other = GameSessionCipher.ImportStaticKey(GameSessionCipher.CreateStaticKey().PrivateKey)!;
        Assert.Null(GameSessionCipher.Accept(other, Hello(Message1), out _));
    }
}

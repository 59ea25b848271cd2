/* ChaCha20, Poly1305 and the AEAD against the RFC 8439 test vectors and OpenSSL-computed cross-checks;
 * SHA-256 and HKDF against FIPS 180-2 and RFC 5869; the key exchange against vectors of an independent
 * implementation (make_noise_vectors.py). */
#include "check.h"
#include "crypto.h"
#include "cross_vectors.h"
#include "noise.h"
#include "noise_vectors.h"

#include <stdint.h>
#include <stdlib.h>

static void unhex(const char *hex, uint8_t *out)
{
    for (size_t i = 0; hex[2 * i]; i++) sscanf(hex + 2 * i, "%2hhx", &out[i]);
}

static const char SUNSCREEN[] = "Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.";

static void test_block_function(void)
{
    uint8_t key[32], nonce[12], out[64], want[64];
    for (int i = 0; i < 32; i++) key[i] = (uint8_t)i;
    unhex("000000090000004a00000000", nonce);
    unhex("10f1e7e4d13b5915500fdd1fa32071c4c7d1f4c733c068030422aa9ac3d46c4e"
          "d2826446079faa0914c2d705d98b02a2b5129cd1de164eb9cbd083e8a2503c4e", want);
    chacha20_block(key, 1, nonce, out);
    CHECK_BYTES(out, want, 64, "RFC 8439 2.3.2 block");
}

static void test_encryption(void)
{
    uint8_t key[32], nonce[12], out[114], want[114];
    for (int i = 0; i < 32; i++) key[i] = (uint8_t)i;
    unhex("000000000000004a00000000", nonce);
    unhex("6e2e359a2568f98041ba0728dd0d6981e97e7aec1d4360c20a27afccfd9fae0bf91b65c5524733ab8f593dabcd62b357"
          "1639d624e65152ab8f530c359f0861d807ca0dbf500d6a6156a38e088a22b65e52bc514d16ccf806818ce91ab7793736"
          "5af90bbf74a35be6b40b8eedf2785e42874d", want);
    chacha20_xor(key, 1, nonce, (const uint8_t *)SUNSCREEN, out, 114);
    CHECK_BYTES(out, want, 114, "RFC 8439 2.4.2 encryption");
}

static void test_poly1305(void)
{
    uint8_t key[32], tag[16], want[16];
    unhex("85d6be7857556d337f4452fe42d506a80103808afb0db2fd4abff6af4149f51b", key);
    unhex("a8061dc1305136c6c22b8baf0c0127a9", want);
    const char *msg = "Cryptographic Forum Research Group";
    poly1305_mac(key, (const uint8_t *)msg, strlen(msg), tag);
    CHECK_BYTES(tag, want, 16, "RFC 8439 2.5.2 Poly1305");

    for (size_t i = 0; i < sizeof POLY_VECTORS / sizeof POLY_VECTORS[0]; i++) {
        const poly_vector *v = &POLY_VECTORS[i];
        poly1305_mac((const uint8_t *)v->key, (const uint8_t *)v->msg, v->len, tag);
        char what[64];
        snprintf(what, sizeof what, "Poly1305 cross-check %zu (%u bytes)", i, v->len);
        CHECK_BYTES(tag, v->tag, 16, what);
    }
}

static void test_aead(void)
{
    uint8_t key[32], nonce[12], aad[12], ct[114], tag[16], want_ct[114], want_tag[16], back[114];
    for (int i = 0; i < 32; i++) key[i] = (uint8_t)(0x80 + i);
    unhex("070000004041424344454647", nonce);
    unhex("50515253c0c1c2c3c4c5c6c7", aad);
    unhex("d31a8d34648e60db7b86afbc53ef7ec2a4aded51296e08fea9e2b5a736ee62d63dbea45e8ca9671282fafb69da92728b"
          "1a71de0a9e060b2905d6a5b67ecd3b3692ddbd7f2d778b8c9803aee328091b58fab324e4fad675945585808b4831d7bc"
          "3ff4def08e4b7a9de576d26586cec64b6116", want_ct);
    unhex("1ae10b594f09e26a7e902ecbd0600691", want_tag);
    aead_seal(key, nonce, aad, 12, (const uint8_t *)SUNSCREEN, 114, ct, tag);
    CHECK_BYTES(ct, want_ct, 114, "RFC 8439 2.8.2 ciphertext");
    CHECK_BYTES(tag, want_tag, 16, "RFC 8439 2.8.2 tag");
    CHECK_TRUE(aead_open(key, nonce, aad, 12, ct, 114, tag, back) == 0, "RFC 8439 2.8.2 opens");
    CHECK_BYTES(back, SUNSCREEN, 114, "RFC 8439 2.8.2 round trip");

    /* any flipped bit in the ciphertext, the tag or the associated data is refused */
    const struct { uint8_t *p; size_t i; const char *what; } flips[] = {
        {ct, 0, "ciphertext first byte"}, {ct, 113, "ciphertext last byte"},
        {tag, 15, "tag"}, {aad, 3, "associated data"}};
    for (size_t f = 0; f < sizeof flips / sizeof flips[0]; f++) {
        flips[f].p[flips[f].i] ^= 0x01;
        memset(back, 0xAA, sizeof back);
        CHECK_TRUE(aead_open(key, nonce, aad, 12, ct, 114, tag, back) != 0, flips[f].what);
        CHECK_TRUE(memcmp(back, SUNSCREEN, 114) != 0, "no plaintext is released when the tag does not match");
        flips[f].p[flips[f].i] ^= 0x01;
    }

    for (size_t i = 0; i < sizeof AEAD_VECTORS / sizeof AEAD_VECTORS[0]; i++) {
        const aead_vector *v = &AEAD_VECTORS[i];
        uint8_t *c = malloc(v->len + 1), *p = malloc(v->len + 1);
        char what[64];
        snprintf(what, sizeof what, "AEAD cross-check %zu (%u bytes, %u aad)", i, v->len, v->aad_len);
        aead_seal((const uint8_t *)v->key, (const uint8_t *)v->nonce, (const uint8_t *)v->aad, v->aad_len,
                  (const uint8_t *)v->plain, v->len, c, tag);
        CHECK_BYTES(c, v->sealed, v->len, what);
        CHECK_BYTES(tag, v->sealed + v->len, 16, what);
        CHECK_TRUE(aead_open((const uint8_t *)v->key, (const uint8_t *)v->nonce, (const uint8_t *)v->aad, v->aad_len,
                             (const uint8_t *)v->sealed, v->len, (const uint8_t *)v->sealed + v->len, p) == 0, what);
        CHECK_BYTES(p, v->plain, v->len, what);
        free(c);
        free(p);
    }
}

static void test_sha256_hkdf(void)
{
    uint8_t out[42], want[42];
    sha256((const uint8_t *)"abc", 3, out);
    unhex("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", want);
    CHECK_BYTES(out, want, 32, "SHA-256 of abc");
    const char *two_blocks = "abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq";
    sha256((const uint8_t *)two_blocks, strlen(two_blocks), out);
    unhex("248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1", want);
    CHECK_BYTES(out, want, 32, "SHA-256 of the two-block message");

    uint8_t ikm[22], salt[13], info[10];
    memset(ikm, 0x0b, sizeof ikm);
    for (int i = 0; i < 13; i++) salt[i] = (uint8_t)i;
    for (int i = 0; i < 10; i++) info[i] = (uint8_t)(0xf0 + i);
    hkdf_sha256(salt, 13, ikm, 22, info, 10, out, 42);
    unhex("3cb25f25faacd57a90434f64d0362f2a2d2d0a90cf1a5a4c5db02d56ecc4c5bf34007208d5b887185865", want);
    CHECK_BYTES(out, want, 42, "RFC 5869 case 1");
}

static void test_key_exchange(void)
{
    uint8_t s_priv[32], s_pub[32], ce[32], se[32], m1[48], m2[48], c2s[32], s2c[32], h[32];
    unhex(NV_SERVER_STATIC_PRIV, s_priv);
    unhex(NV_SERVER_STATIC_PUB, s_pub);
    unhex(NV_CLIENT_EPHEMERAL, ce);
    unhex(NV_SERVER_EPHEMERAL, se);
    unhex(NV_MESSAGE1, m1);
    unhex(NV_MESSAGE2, m2);
    unhex(NV_KEY_C2S, c2s);
    unhex(NV_KEY_S2C, s2c);
    unhex(NV_HANDSHAKE_HASH, h);

    noise_state client, server;
    uint8_t out1[48], out2[48], ck2s[32], cs2c[32], sk2s[32], ss2c[32];
    noise_client_init(&client, s_pub);
    CHECK_TRUE(noise_client_write(&client, ce, out1) == 0, "client first message");
    CHECK_BYTES(out1, m1, 48, "first message as the independent implementation makes it");
    noise_server_init(&server, s_priv);
    CHECK_TRUE(noise_server_read(&server, s_priv, out1) == 0, "server reads the first message");
    CHECK_TRUE(noise_server_write(&server, se, out2, sk2s, ss2c) == 0, "server answer");
    CHECK_BYTES(out2, m2, 48, "answer as the independent implementation makes it");
    CHECK_TRUE(noise_client_read(&client, out2, ck2s, cs2c) == 0, "client reads the answer");
    CHECK_BYTES(ck2s, c2s, 32, "client-to-server key");
    CHECK_BYTES(cs2c, s2c, 32, "server-to-client key");
    CHECK_BYTES(sk2s, c2s, 32, "the server derives the same client-to-server key");
    CHECK_BYTES(ss2c, s2c, 32, "the server derives the same server-to-client key");
    CHECK_BYTES(noise_handshake_hash(&client), h, 32, "handshake hash");

    /* A first message under another server key, or one changed in flight, is refused. */
    uint8_t other[32], tampered[48];
    unhex("0202020202020202020202020202020202020202020202020202020202020202", other);
    noise_server_init(&server, other);
    CHECK_TRUE(noise_server_read(&server, other, m1) != 0, "another server cannot read the first message");
    memcpy(tampered, m2, 48);
    tampered[40] ^= 1;
    noise_client_init(&client, s_pub);
    noise_client_write(&client, ce, out1);
    CHECK_TRUE(noise_client_read(&client, tampered, ck2s, cs2c) != 0, "a changed answer is refused");
    /* A low-order point as the peer's ephemeral key is refused, not turned into an all-zero secret. */
    uint8_t zero_point[48] = {0};
    noise_server_init(&server, s_priv);
    CHECK_TRUE(noise_server_read(&server, s_priv, zero_point) != 0, "low-order ephemeral key refused");
}

int main(void)
{
    CHECK_TRUE(crypto_ready() == 0, "libsodium initialises");
    test_key_exchange();
    test_block_function();
    test_encryption();
    test_poly1305();
    test_aead();
    test_sha256_hkdf();
    if (g_failures) fprintf(stderr, "%d check(s) failed\n", g_failures);
    return g_failures != 0;
}

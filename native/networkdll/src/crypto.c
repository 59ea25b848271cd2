/* The connection's primitives, from libsodium: ChaCha20-Poly1305 (RFC 8439, the IETF variant), SHA-256,
 * HMAC-SHA256, X25519. HKDF (RFC 5869) is the standard two-step composition of HMAC. */
#include "crypto.h"

#include <sodium.h>
#include <string.h>

int crypto_ready(void)
{
    return sodium_init() >= 0 ? 0 : -1;
}

void chacha20_block(const uint8_t key[32], uint32_t counter, const uint8_t nonce[12], uint8_t out[64])
{
    static const uint8_t zeros[64];
    crypto_stream_chacha20_ietf_xor_ic(out, zeros, 64, nonce, counter, key);
}

void chacha20_xor(const uint8_t key[32], uint32_t counter, const uint8_t nonce[12],
                  const uint8_t *in, uint8_t *out, size_t len)
{
    crypto_stream_chacha20_ietf_xor_ic(out, in, len, nonce, counter, key);
}

void poly1305_mac(const uint8_t key[32], const uint8_t *msg, size_t len, uint8_t tag[16])
{
    crypto_onetimeauth_poly1305(tag, msg, len, key);
}

void aead_seal(const uint8_t key[32], const uint8_t nonce[12], const uint8_t *aad, size_t aad_len,
               const uint8_t *plain, size_t len, uint8_t *cipher, uint8_t tag[16])
{
    static const uint8_t none[1];
    uint8_t scratch[1];
    crypto_aead_chacha20poly1305_ietf_encrypt_detached(cipher ? cipher : scratch, tag, NULL,
                                                       plain ? plain : none, len, aad, aad_len, NULL, nonce, key);
}

int aead_open(const uint8_t key[32], const uint8_t nonce[12], const uint8_t *aad, size_t aad_len,
              const uint8_t *cipher, size_t len, const uint8_t tag[16], uint8_t *plain)
{
    static const uint8_t none[1];
    uint8_t scratch[1];
    return crypto_aead_chacha20poly1305_ietf_decrypt_detached(plain ? plain : scratch, NULL, cipher ? cipher : none, len,
                                                              tag, aad, aad_len, nonce, key) == 0 ? 0 : -1;
}

void sha256(const uint8_t *msg, size_t len, uint8_t out[32])
{
    crypto_hash_sha256(out, msg, len);
}

void hmac_sha256(const uint8_t *key, size_t key_len, const uint8_t *msg, size_t len, uint8_t out[32])
{
    crypto_auth_hmacsha256_state st;
    crypto_auth_hmacsha256_init(&st, key, key_len);
    crypto_auth_hmacsha256_update(&st, msg, len);
    crypto_auth_hmacsha256_final(&st, out);
    sodium_memzero(&st, sizeof st);
}

void hkdf_sha256(const uint8_t *salt, size_t salt_len, const uint8_t *ikm, size_t ikm_len,
                 const uint8_t *info, size_t info_len, uint8_t *out, size_t out_len)
{
    static const uint8_t zero_salt[32];
    uint8_t prk[32], t[32];
    if (salt_len == 0) {
        salt = zero_salt;
        salt_len = sizeof zero_salt;
    }
    hmac_sha256(salt, salt_len, ikm, ikm_len, prk);
    size_t done = 0, t_len = 0;
    for (uint8_t i = 1; done < out_len; i++) {
        crypto_auth_hmacsha256_state st;
        crypto_auth_hmacsha256_init(&st, prk, sizeof prk);
        crypto_auth_hmacsha256_update(&st, t, t_len);
        crypto_auth_hmacsha256_update(&st, info, info_len);
        crypto_auth_hmacsha256_update(&st, &i, 1);
        crypto_auth_hmacsha256_final(&st, t);
        t_len = sizeof t;
        size_t n = out_len - done < sizeof t ? out_len - done : sizeof t;
        memcpy(out + done, t, n);
        done += n;
    }
    sodium_memzero(prk, sizeof prk);
    sodium_memzero(t, sizeof t);
}

void x25519_keypair(uint8_t priv[32], uint8_t pub[32])
{
    randombytes_buf(priv, 32);
    crypto_scalarmult_curve25519_base(pub, priv);
}

void x25519_public(const uint8_t priv[32], uint8_t pub[32])
{
    crypto_scalarmult_curve25519_base(pub, priv);
}

int x25519(const uint8_t priv[32], const uint8_t pub[32], uint8_t shared[32])
{
    /* libsodium refuses low-order points (an all-zero result). */
    return crypto_scalarmult_curve25519(shared, priv, pub) == 0 ? 0 : -1;
}

void random_bytes(uint8_t *out, size_t len)
{
    randombytes_buf(out, len);
}

int base64_key(const char *text, uint8_t out[32])
{
    size_t len = 0;
    if (!text) return -1;
    if (sodium_base642bin(out, 32, text, strlen(text), " \n\r\t", &len, NULL, sodium_base64_VARIANT_ORIGINAL) != 0) return -1;
    return len == 32 ? 0 : -1;
}

void secure_wipe(void *p, size_t len)
{
    sodium_memzero(p, len);
}

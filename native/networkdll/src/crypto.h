/* The connection's cryptography, all from libsodium: ChaCha20-Poly1305 (RFC 8439), SHA-256, HMAC-SHA256,
 * HKDF-SHA256 (RFC 5869) and X25519. Nothing here is hand-written maths. */
#ifndef NETWORKDLL_CRYPTO_H
#define NETWORKDLL_CRYPTO_H

#include <stddef.h>
#include <stdint.h>

#define AEAD_KEY_BYTES 32
#define AEAD_NONCE_BYTES 12
#define AEAD_TAG_BYTES 16
#define DH_BYTES 32

/* Initialises libsodium once; 0 when it can be used. */
int crypto_ready(void);

void chacha20_block(const uint8_t key[32], uint32_t counter, const uint8_t nonce[12], uint8_t out[64]);
void chacha20_xor(const uint8_t key[32], uint32_t counter, const uint8_t nonce[12],
                  const uint8_t *in, uint8_t *out, size_t len);
void poly1305_mac(const uint8_t key[32], const uint8_t *msg, size_t len, uint8_t tag[16]);

/* Encrypts len bytes of plain into cipher (may be the same buffer) and writes the 16-byte tag. */
void aead_seal(const uint8_t key[32], const uint8_t nonce[12], const uint8_t *aad, size_t aad_len,
               const uint8_t *plain, size_t len, uint8_t *cipher, uint8_t tag[16]);
/* Checks the tag first and decrypts only when it matches; returns 0 on success, -1 on a bad tag. */
int aead_open(const uint8_t key[32], const uint8_t nonce[12], const uint8_t *aad, size_t aad_len,
              const uint8_t *cipher, size_t len, const uint8_t tag[16], uint8_t *plain);

void sha256(const uint8_t *msg, size_t len, uint8_t out[32]);
void hmac_sha256(const uint8_t *key, size_t key_len, const uint8_t *msg, size_t len, uint8_t out[32]);
/* HKDF extract-then-expand; out_len at most 255 * 32. */
void hkdf_sha256(const uint8_t *salt, size_t salt_len, const uint8_t *ikm, size_t ikm_len,
                 const uint8_t *info, size_t info_len, uint8_t *out, size_t out_len);

void x25519_keypair(uint8_t priv[32], uint8_t pub[32]);
void x25519_public(const uint8_t priv[32], uint8_t pub[32]);
/* 0 on success; -1 for a public key of low order (the shared secret would be all zeros). */
int x25519(const uint8_t priv[32], const uint8_t pub[32], uint8_t shared[32]);
void random_bytes(uint8_t *out, size_t len);
/* A 32-byte key from its Base64 text (standard alphabet, padding); 0 on success. */
int base64_key(const char *text, uint8_t out[32]);

/* Wipes a buffer in a way the compiler may not drop. */
void secure_wipe(void *p, size_t len);

#endif

/* Noise_NK_25519_ChaChaPoly_SHA256 on libsodium's primitives; see noise.h. */
#include "noise.h"

#include "crypto.h"

#include <string.h>

static const char PROTOCOL[] = "Noise_NK_25519_ChaChaPoly_SHA256"; /* exactly 32 bytes: used as h unhashed */
static const char PROLOGUE[] = "brigade-game/1";

static void mix_hash(noise_state *st, const uint8_t *data, size_t len)
{
    uint8_t buf[32 + 64];
    memcpy(buf, st->h, 32);
    memcpy(buf + 32, data, len); /* data is at most 48 bytes here */
    sha256(buf, 32 + len, st->h);
}

/* HKDF(ck, ikm) with two outputs, as the Noise protocol framework defines it (HMAC-SHA256). */
static void mix_key(noise_state *st, const uint8_t ikm[32])
{
    uint8_t out[64];
    hkdf_sha256(st->ck, 32, ikm, 32, NULL, 0, out, 64);
    memcpy(st->ck, out, 32);
    memcpy(st->k, out + 32, 32);
    st->has_k = 1;
    st->n = 0;
    secure_wipe(out, sizeof out);
}

static void nonce_of(uint64_t n, uint8_t nonce[12])
{
    memset(nonce, 0, 4);
    for (int i = 0; i < 8; i++) nonce[4 + i] = (uint8_t)(n >> (8 * i));
}

/* EncryptAndHash of an empty payload: the tag, with h as associated data. */
static void encrypt_empty(noise_state *st, uint8_t tag[16])
{
    uint8_t nonce[12];
    nonce_of(st->n++, nonce);
    aead_seal(st->k, nonce, st->h, 32, NULL, 0, NULL, tag);
    mix_hash(st, tag, 16);
}

static int decrypt_empty(noise_state *st, const uint8_t tag[16])
{
    uint8_t nonce[12];
    nonce_of(st->n++, nonce);
    if (aead_open(st->k, nonce, st->h, 32, NULL, 0, tag, NULL) != 0) return -1;
    mix_hash(st, tag, 16);
    return 0;
}

static void split(noise_state *st, uint8_t first[32], uint8_t second[32])
{
    uint8_t out[64];
    hkdf_sha256(st->ck, 32, NULL, 0, NULL, 0, out, 64);
    memcpy(first, out, 32);
    memcpy(second, out + 32, 32);
    secure_wipe(out, sizeof out);
}

static void init_common(noise_state *st, const uint8_t server_static_pub[32])
{
    memset(st, 0, sizeof *st);
    memcpy(st->h, PROTOCOL, 32);
    memcpy(st->ck, st->h, 32);
    mix_hash(st, (const uint8_t *)PROLOGUE, sizeof PROLOGUE - 1);
    mix_hash(st, server_static_pub, 32); /* the pre-message: <- s */
}

static void make_ephemeral(noise_state *st, const uint8_t *ephemeral)
{
    if (ephemeral) {
        memcpy(st->e_priv, ephemeral, 32);
        x25519_public(st->e_priv, st->e_pub);
    } else {
        x25519_keypair(st->e_priv, st->e_pub);
    }
}

void noise_client_init(noise_state *st, const uint8_t server_static_pub[32])
{
    init_common(st, server_static_pub);
    memcpy(st->rs, server_static_pub, 32);
}

int noise_client_write(noise_state *st, const uint8_t *ephemeral, uint8_t out[NOISE_MESSAGE_BYTES])
{
    uint8_t dh[32];
    make_ephemeral(st, ephemeral);
    memcpy(out, st->e_pub, 32);
    mix_hash(st, st->e_pub, 32);
    if (x25519(st->e_priv, st->rs, dh) != 0) return -1; /* es */
    mix_key(st, dh);
    secure_wipe(dh, sizeof dh);
    encrypt_empty(st, out + 32);
    return 0;
}

int noise_client_read(noise_state *st, const uint8_t in[NOISE_MESSAGE_BYTES], uint8_t key_c2s[32], uint8_t key_s2c[32])
{
    uint8_t dh[32];
    memcpy(st->re, in, 32);
    mix_hash(st, st->re, 32);
    if (x25519(st->e_priv, st->re, dh) != 0) return -1; /* ee */
    mix_key(st, dh);
    secure_wipe(dh, sizeof dh);
    if (decrypt_empty(st, in + 32) != 0) return -1;
    split(st, key_c2s, key_s2c);
    return 0;
}

void noise_server_init(noise_state *st, const uint8_t server_static_priv[32])
{
    uint8_t pub[32];
    x25519_public(server_static_priv, pub);
    init_common(st, pub);
}

int noise_server_read(noise_state *st, const uint8_t server_static_priv[32], const uint8_t in[NOISE_MESSAGE_BYTES])
{
    uint8_t dh[32];
    memcpy(st->re, in, 32);
    mix_hash(st, st->re, 32);
    if (x25519(server_static_priv, st->re, dh) != 0) return -1; /* es */
    mix_key(st, dh);
    secure_wipe(dh, sizeof dh);
    return decrypt_empty(st, in + 32);
}

int noise_server_write(noise_state *st, const uint8_t *ephemeral, uint8_t out[NOISE_MESSAGE_BYTES],
                       uint8_t key_c2s[32], uint8_t key_s2c[32])
{
    uint8_t dh[32];
    make_ephemeral(st, ephemeral);
    memcpy(out, st->e_pub, 32);
    mix_hash(st, st->e_pub, 32);
    if (x25519(st->e_priv, st->re, dh) != 0) return -1; /* ee */
    mix_key(st, dh);
    secure_wipe(dh, sizeof dh);
    encrypt_empty(st, out + 32);
    split(st, key_c2s, key_s2c);
    return 0;
}

const uint8_t *noise_handshake_hash(const noise_state *st)
{
    return st->h;
}

void noise_wipe(noise_state *st)
{
    secure_wipe(st, sizeof *st);
}

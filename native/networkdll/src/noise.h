/* The connection's key exchange: the Noise protocol's NK pattern, Noise_NK_25519_ChaChaPoly_SHA256
 * (Noise protocol framework, revision 34), with the prologue "brigade-game/1".
 *
 *   <- s            the client knows the server's static public key in advance (pinned)
 *   ...
 *   -> e, es        client: a fresh ephemeral key; payload empty (16-byte tag)
 *   <- e, ee        server: a fresh ephemeral key; payload empty (16-byte tag)
 *
 * Both ephemeral keys give forward secrecy; only the holder of the server's static private key can answer
 * the first message, which authenticates the server. Split() gives one key per direction. */
#ifndef NETWORKDLL_NOISE_H
#define NETWORKDLL_NOISE_H

#include <stddef.h>
#include <stdint.h>

#define NOISE_MESSAGE_BYTES 48 /* an ephemeral public key and the tag of the empty payload */

typedef struct {
    uint8_t ck[32], h[32], k[32];
    int has_k;
    uint64_t n;
    uint8_t e_priv[32], e_pub[32];
    uint8_t rs[32], re[32];
} noise_state;

/* Initiator (client). `ephemeral` may be NULL (fresh random key) or a fixed private key (test vectors). */
void noise_client_init(noise_state *st, const uint8_t server_static_pub[32]);
int noise_client_write(noise_state *st, const uint8_t *ephemeral, uint8_t out[NOISE_MESSAGE_BYTES]);
/* Reads the server's answer and derives the keys: 0 on success, -1 when the answer does not authenticate. */
int noise_client_read(noise_state *st, const uint8_t in[NOISE_MESSAGE_BYTES], uint8_t key_c2s[32], uint8_t key_s2c[32]);

/* Responder (server, the C tests' own). */
void noise_server_init(noise_state *st, const uint8_t server_static_priv[32]);
int noise_server_read(noise_state *st, const uint8_t server_static_priv[32], const uint8_t in[NOISE_MESSAGE_BYTES]);
int noise_server_write(noise_state *st, const uint8_t *ephemeral, uint8_t out[NOISE_MESSAGE_BYTES],
                       uint8_t key_c2s[32], uint8_t key_s2c[32]);

/* The handshake hash after the last message (both sides agree on it). */
const uint8_t *noise_handshake_hash(const noise_state *st);

void noise_wipe(noise_state *st);

#endif

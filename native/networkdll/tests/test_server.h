/* A scripted loopback peer for the C tests: echoes frames (plain or encrypted), or plays a bad peer. */
#ifndef NETWORKDLL_TEST_SERVER_H
#define NETWORKDLL_TEST_SERVER_H

#include <stddef.h>

typedef enum {
    SRV_ECHO,             /* echoes every frame; encrypted sessions when the server has a static key */
    SRV_SEND_THEN_CLOSE,  /* sends the raw bytes, then closes */
    SRV_SEND_AND_HOLD,    /* sends the raw bytes, keeps the connection open */
    SRV_SILENT,           /* accepts and never answers */
    SRV_CLOSE_AFTER_FIRST /* closes as soon as the first frame arrived */
} srv_mode;

typedef struct test_server test_server;

/* The test key pairs (X25519, Base64): the server's, and another one that is not the server's. */
#define TEST_SERVER_PRIVATE "AQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQE="
#define TEST_SERVER_PUBLIC "pOCSkrZRwni5dyxWn1+puxPZBrRqtoyd+dwrRAn4ogk="
#define OTHER_SERVER_PRIVATE "AgICAgICAgICAgICAgICAgICAgICAgICAgICAgICAgI="
#define OTHER_SERVER_PUBLIC "zo060cy2M+x7cMF4FKXHbs0CloUFDTRHRboFhw5YfVk="

/* static_private_key: the server's static private key (Base64), or NULL for a server without encryption. */
test_server *server_start(srv_mode mode, const void *raw, size_t raw_len, const char *static_private_key);
int server_port(const test_server *s);
int server_accepted(const test_server *s);
void server_stop(test_server *s);

#endif

#define _GNU_SOURCE
#include "test_server.h"

#include "crypto.h"
#include "noise.h"

#include <arpa/inet.h>
#include <errno.h>
#include <netinet/in.h>
#include <poll.h>
#include <pthread.h>
#include <stdatomic.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <unistd.h>

struct test_server {
    srv_mode mode;
    uint8_t *raw;
    size_t raw_len;
    uint8_t static_priv[32];
    int has_key;
    int listen_fd;
    int port;
    atomic_int stop;
    atomic_int accepted;
    pthread_t thread;
};

/* Reads exactly n bytes; 0 when done, -1 on close, error or stop. */
static int read_full(test_server *s, int fd, uint8_t *buf, size_t n)
{
    size_t got = 0;
    while (got < n) {
        if (atomic_load(&s->stop)) return -1;
        struct pollfd p = {.fd = fd, .events = POLLIN};
        if (poll(&p, 1, 50) <= 0) continue;
        ssize_t r = recv(fd, buf + got, n - got, 0);
        if (r <= 0) return -1;
        got += (size_t)r;
    }
    return 0;
}

static int write_full(int fd, const uint8_t *buf, size_t n)
{
    while (n > 0) {
        ssize_t w = send(fd, buf, n, MSG_NOSIGNAL);
        if (w <= 0) return -1;
        buf += w;
        n -= (size_t)w;
    }
    return 0;
}

static void nonce_for(uint64_t ctr, uint8_t nonce[12])
{
    memset(nonce, 0, 12);
    for (int i = 0; i < 8; i++) nonce[4 + i] = (uint8_t)(ctr >> (8 * i));
}

static void echo_session(test_server *s, int fd)
{
    uint8_t hdr[4];
    static uint8_t body[1024 * 1024 + 64];
    int encrypted = 0;
    uint8_t key_c2s[32], key_s2c[32];
    uint64_t ctr_in = 0, ctr_out = 0;
    for (;;) {
        if (read_full(s, fd, hdr, 4) != 0) return;
        uint32_t n = ((uint32_t)hdr[0] << 24) | ((uint32_t)hdr[1] << 16) | ((uint32_t)hdr[2] << 8) | hdr[3];
        if (n > sizeof body) return;
        if (read_full(s, fd, body, n) != 0) return;
        if (s->mode == SRV_CLOSE_AFTER_FIRST) return;
        if (!encrypted && n == 4 + NOISE_MESSAGE_BYTES && memcmp(body, "BGN1", 4) == 0 && s->has_key) {
            noise_state hs;
            uint8_t reply[4 + 4 + NOISE_MESSAGE_BYTES];
            noise_server_init(&hs, s->static_priv);
            /* A client that pinned another key cannot be answered: the server closes, as a real one does. */
            if (noise_server_read(&hs, s->static_priv, body + 4) != 0) return;
            reply[0] = 0; reply[1] = 0; reply[2] = 0; reply[3] = 4 + NOISE_MESSAGE_BYTES;
            memcpy(reply + 4, "BGN1", 4);
            if (noise_server_write(&hs, NULL, reply + 8, key_c2s, key_s2c) != 0) return;
            if (write_full(fd, reply, sizeof reply) != 0) return;
            encrypted = 1;
            continue;
        }
        if (encrypted) {
            uint8_t nonce[12];
            if (n < 16) return;
            nonce_for(ctr_in++, nonce);
            if (aead_open(key_c2s, nonce, hdr, 4, body, n - 16, body + n - 16, body) != 0) return;
            nonce_for(ctr_out++, nonce);
            aead_seal(key_s2c, nonce, hdr, 4, body, n - 16, body, body + n - 16);
        }
        if (write_full(fd, hdr, 4) != 0 || write_full(fd, body, n) != 0) return;
    }
}

static void *server_main(void *arg)
{
    test_server *s = arg;
    while (!atomic_load(&s->stop)) {
        struct pollfd p = {.fd = s->listen_fd, .events = POLLIN};
        if (poll(&p, 1, 50) <= 0) continue;
        int fd = accept(s->listen_fd, NULL, NULL);
        if (fd < 0) continue;
        atomic_fetch_add(&s->accepted, 1);
        switch (s->mode) {
        case SRV_ECHO:
        case SRV_CLOSE_AFTER_FIRST:
            echo_session(s, fd);
            break;
        case SRV_SEND_THEN_CLOSE:
            write_full(fd, s->raw, s->raw_len);
            break;
        case SRV_SEND_AND_HOLD:
        case SRV_SILENT: {
            if (s->mode == SRV_SEND_AND_HOLD) write_full(fd, s->raw, s->raw_len);
            uint8_t sink[4096];
            while (!atomic_load(&s->stop)) {
                struct pollfd q = {.fd = fd, .events = POLLIN};
                if (poll(&q, 1, 50) <= 0) continue;
                if (recv(fd, sink, sizeof sink, 0) <= 0) break;
            }
            break;
        }
        }
        close(fd);
    }
    return NULL;
}

test_server *server_start(srv_mode mode, const void *raw, size_t raw_len, const char *static_private_key)
{
    test_server *s = calloc(1, sizeof *s);
    s->mode = mode;
    if (raw_len) {
        s->raw = malloc(raw_len);
        memcpy(s->raw, raw, raw_len);
        s->raw_len = raw_len;
    }
    s->has_key = crypto_ready() == 0 && static_private_key && base64_key(static_private_key, s->static_priv) == 0;
    s->listen_fd = socket(AF_INET, SOCK_STREAM | SOCK_CLOEXEC, 0);
    int one = 1;
    setsockopt(s->listen_fd, SOL_SOCKET, SO_REUSEADDR, &one, sizeof one);
    struct sockaddr_in a = {.sin_family = AF_INET, .sin_port = 0};
    a.sin_addr.s_addr = htonl(INADDR_LOOPBACK);
    bind(s->listen_fd, (struct sockaddr *)&a, sizeof a);
    listen(s->listen_fd, 8);
    socklen_t len = sizeof a;
    getsockname(s->listen_fd, (struct sockaddr *)&a, &len);
    s->port = ntohs(a.sin_port);
    pthread_create(&s->thread, NULL, server_main, s);
    return s;
}

int server_port(const test_server *s) { return s->port; }
int server_accepted(const test_server *s) { return atomic_load(&s->accepted); }

void server_stop(test_server *s)
{
    atomic_store(&s->stop, 1);
    pthread_join(s->thread, NULL);
    close(s->listen_fd);
    free(s->raw);
    free(s);
}

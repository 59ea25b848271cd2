/* The connection manager and the message builder/reader behind the exported entry points.
 * One connection and one message instance per process; everything runs on the caller's thread. */
#define _GNU_SOURCE
#include "networkdll.h"

#include "crypto.h"
#include "noise.h"
#include "wire.h"

#include <errno.h>
#include <netdb.h>
#include <netinet/in.h>
#include <netinet/tcp.h>
#include <poll.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <time.h>
#include <unistd.h>

#define MAX_PENDING_IN (64u * 1024u * 1024u)  /* received, not yet loaded: stop reading above this */
#define MAX_PENDING_COUNT (1u << 20)
#define MAX_PENDING_OUT (64u * 1024u * 1024u) /* framed, not yet written to the socket */
#define MAX_EVENTS (1u << 21)
#define READ_CHUNK (64u * 1024u)
#define READ_BUDGET (4u * 1024u * 1024u)      /* per update, so one update never reads for long */
#define DEFAULT_TIMEOUT_MS 10000
#define HELLO_MAGIC "BGN1"
#define HELLO_BYTES (4 + NOISE_MESSAGE_BYTES)

typedef struct in_msg {
    struct in_msg *next;
    uint32_t len;
    uint8_t data[];
} in_msg;

typedef struct {
    uint8_t *data;
    size_t len, off, cap;
} buffer;

struct NetMsg {
    buffer out;
    int out_depth;
    const char *out_error;
    in_msg *cur;
    size_t rpos;
    int reading;
};

/* One queued event; a run of message events is one record with a count, so a flood of tiny messages costs
 * only their queue, not an event record each. */
typedef struct {
    int32_t code;
    int32_t reconnect;
    uint32_t repeat;
    char text[160];
} event;

enum conn_state { ST_IDLE, ST_CONNECTING, ST_HANDSHAKE, ST_CONNECTED };

static struct NetMsg g_msg;

static struct {
    int fd;
    enum conn_state state;
    int reconnect;
    int encrypt;
    int64_t deadline_ms;
    char host[256];
    int port;
    int last_encrypt;
    int have_addr;
    buffer rx, tx;
    in_msg *in_head, *in_tail;
    size_t in_bytes, in_count;
    event *ev;
    size_t ev_len, ev_head, ev_cap;
    NetworkCallback cb;
    int in_update;
    struct addrinfo *addrs, *next_addr; /* the resolved addresses while a connect is under way */
    int addr_err;                       /* why the last address failed */
    uint8_t server_key[32]; /* the server's static public key, pinned by the scripts */
    int have_server_key;
    noise_state hs;
    uint8_t key_tx[AEAD_KEY_BYTES], key_rx[AEAD_KEY_BYTES];
    uint64_t ctr_tx, ctr_rx;
} C = {.fd = -1};

/* ---- helpers ---- */

static int64_t now_ms(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (int64_t)ts.tv_sec * 1000 + ts.tv_nsec / 1000000;
}

static uint32_t load32_be(const uint8_t *p)
{
    return ((uint32_t)p[0] << 24) | ((uint32_t)p[1] << 16) | ((uint32_t)p[2] << 8) | p[3];
}

static void store32_be(uint8_t *p, uint32_t v)
{
    p[0] = (uint8_t)(v >> 24); p[1] = (uint8_t)(v >> 16); p[2] = (uint8_t)(v >> 8); p[3] = (uint8_t)v;
}

static uint32_t load32_le(const uint8_t *p)
{
    return (uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16) | ((uint32_t)p[3] << 24);
}

/* Makes room for extra more bytes after len, never past limit; compacts the consumed front first. */
static int buf_reserve(buffer *b, size_t extra, size_t limit)
{
    if (b->off > 0) {
        memmove(b->data, b->data + b->off, b->len - b->off);
        b->len -= b->off;
        b->off = 0;
    }
    if (extra > limit || b->len > limit - extra) return -1;
    size_t need = b->len + extra;
    if (need <= b->cap) return 0;
    size_t cap = b->cap ? b->cap : 256;
    while (cap < need) cap = cap > limit / 2 ? limit : cap * 2;
    uint8_t *p = realloc(b->data, cap);
    if (!p) return -1;
    b->data = p;
    b->cap = cap;
    return 0;
}

static void buf_clear(buffer *b)
{
    b->len = 0;
    b->off = 0;
}

static void push_event(int32_t code, const char *fmt, ...)
{
    /* Safe to merge: messages are queued only while reading, never while the handler runs, so a merged record
     * is not one the current dispatch has already begun to deliver. */
    if (code == NET_CODE_MESSAGE && C.ev_len > C.ev_head) {
        event *last = &C.ev[C.ev_len - 1];
        if (last->code == code && last->reconnect == C.reconnect && last->repeat < UINT32_MAX) {
            last->repeat++;
            return;
        }
    }
    if (C.ev_len >= MAX_EVENTS) return;
    if (C.ev_len == C.ev_cap) {
        size_t cap = C.ev_cap ? C.ev_cap * 2 : 64;
        event *p = realloc(C.ev, cap * sizeof *p);
        if (!p) return;
        C.ev = p;
        C.ev_cap = cap;
    }
    event *e = &C.ev[C.ev_len++];
    e->code = code;
    e->reconnect = C.reconnect;
    e->repeat = 1;
    va_list ap;
    va_start(ap, fmt);
    vsnprintf(e->text, sizeof e->text, fmt, ap);
    va_end(ap);
}

static void free_pending(void)
{
    while (C.in_head) {
        in_msg *m = C.in_head;
        C.in_head = m->next;
        free(m);
    }
    C.in_tail = NULL;
    C.in_bytes = 0;
    C.in_count = 0;
}

static void forget_addresses(void)
{
    if (C.addrs) freeaddrinfo(C.addrs);
    C.addrs = C.next_addr = NULL;
}

/* Closes the socket and forgets the session; queued messages and events stay. */
static void conn_drop(void)
{
    if (C.fd >= 0) close(C.fd);
    C.fd = -1;
    forget_addresses();
    C.state = ST_IDLE;
    buf_clear(&C.rx);
    buf_clear(&C.tx);
    secure_wipe(C.key_tx, sizeof C.key_tx);
    secure_wipe(C.key_rx, sizeof C.key_rx);
    noise_wipe(&C.hs);
    C.ctr_tx = C.ctr_rx = 0;
}

static void conn_fail(int32_t code, const char *text)
{
    push_event(code, "%s", text);
    conn_drop();
}

static void make_nonce(uint64_t counter, uint8_t nonce[AEAD_NONCE_BYTES])
{
    memset(nonce, 0, 4);
    for (int i = 0; i < 8; i++) nonce[4 + i] = (uint8_t)(counter >> (8 * i));
}

/* ---- sending ---- */

static void flush_tx(void)
{
    while (C.fd >= 0 && C.tx.len > C.tx.off) {
        ssize_t n = send(C.fd, C.tx.data + C.tx.off, C.tx.len - C.tx.off, MSG_NOSIGNAL);
        if (n > 0) {
            C.tx.off += (size_t)n;
            continue;
        }
        if (n < 0 && errno == EINTR) continue;
        if (n < 0 && (errno == EAGAIN || errno == EWOULDBLOCK)) break;
        char text[128];
        snprintf(text, sizeof text, "disconnected: send failed: %s", strerror(errno));
        conn_fail(NET_CODE_DISCONNECTED, text);
        return;
    }
    if (C.tx.off == C.tx.len) buf_clear(&C.tx);
}

/* Frames a payload (encrypting it when the session is encrypted) onto the send buffer. */
static int queue_frame(const uint8_t *payload, size_t len, int encrypt)
{
    size_t body = len + (encrypt ? AEAD_TAG_BYTES : 0);
    if (buf_reserve(&C.tx, 4 + body, MAX_PENDING_OUT) != 0) return -1;
    uint8_t *hdr = C.tx.data + C.tx.len;
    store32_be(hdr, (uint32_t)body);
    if (encrypt) {
        uint8_t nonce[AEAD_NONCE_BYTES];
        make_nonce(C.ctr_tx++, nonce);
        aead_seal(C.key_tx, nonce, hdr, 4, payload, len, hdr + 4, hdr + 4 + len);
    } else if (len > 0) {
        memcpy(hdr + 4, payload, len);
    }
    C.tx.len += 4 + body;
    return 0;
}

static void on_tcp_connected(void)
{
    forget_addresses();
    if (C.encrypt) {
        uint8_t hello[HELLO_BYTES];
        memcpy(hello, HELLO_MAGIC, 4);
        noise_client_init(&C.hs, C.server_key);
        if (crypto_ready() != 0 || noise_client_write(&C.hs, NULL, hello + 4) != 0) {
            conn_fail(NET_CODE_CONNECT_FAILED, "connect failed: the key exchange cannot start (the server's public key is not usable)");
            return;
        }
        C.state = ST_HANDSHAKE;
        queue_frame(hello, sizeof hello, 0);
        flush_tx();
        return;
    }
    C.state = ST_CONNECTED;
    push_event(NET_CODE_CONNECTED, "connected");
}

/* Starts a connect to the next resolved address that takes one (a name may have several, say an IPv6 and an
 * IPv4 one, and not every one need answer); 0 when none is left. All of them share one deadline. */
static int connect_next_address(void)
{
    while (C.next_addr) {
        struct addrinfo *ai = C.next_addr;
        C.next_addr = ai->ai_next;
        int fd = socket(ai->ai_family, ai->ai_socktype | SOCK_NONBLOCK | SOCK_CLOEXEC, ai->ai_protocol);
        if (fd < 0) { C.addr_err = errno; continue; }
        int one = 1;
        setsockopt(fd, IPPROTO_TCP, TCP_NODELAY, &one, sizeof one);
        int immediate = connect(fd, ai->ai_addr, ai->ai_addrlen) == 0;
        if (immediate || errno == EINPROGRESS) {
            C.fd = fd;
            C.state = ST_CONNECTING;
            if (immediate) on_tcp_connected();
            return 1;
        }
        C.addr_err = errno;
        close(fd);
    }
    return 0;
}

static int start_connect(int timeout_ms, int reconnect)
{
    conn_drop();
    C.reconnect = reconnect;
    C.encrypt = C.last_encrypt;
    if (C.encrypt && !C.have_server_key) {
        push_event(NET_CODE_CONNECT_FAILED, "connect failed: encryption needs the server's public key (CConnectionMgr_initCrypto)");
        return 0;
    }
    char port[16];
    snprintf(port, sizeof port, "%d", C.port);
    struct addrinfo hints, *res = NULL;
    memset(&hints, 0, sizeof hints);
    hints.ai_family = AF_UNSPEC;
    hints.ai_socktype = SOCK_STREAM;
    int rc = getaddrinfo(C.host, port, &hints, &res);
    if (rc != 0 || res == NULL) {
        push_event(NET_CODE_CONNECT_FAILED, "connect failed: cannot resolve %s: %s", C.host, gai_strerror(rc));
        return 0;
    }
    C.addrs = C.next_addr = res;
    C.addr_err = 0;
    C.deadline_ms = now_ms() + (timeout_ms > 0 ? timeout_ms : DEFAULT_TIMEOUT_MS);
    if (!connect_next_address()) {
        int err = C.addr_err;
        forget_addresses();
        push_event(NET_CODE_CONNECT_FAILED, "connect failed: %s", strerror(err ? err : ECONNREFUSED));
        return 0;
    }
    return 1;
}

/* ---- receiving ---- */

static void handle_handshake(const uint8_t *body, uint32_t n)
{
    if (n != HELLO_BYTES || memcmp(body, HELLO_MAGIC, 4) != 0) {
        conn_fail(NET_CODE_PROTOCOL_ERROR, "protocol error: bad handshake answer");
        return;
    }
    if (noise_client_read(&C.hs, body + 4, C.key_tx, C.key_rx) != 0) {
        conn_fail(NET_CODE_PROTOCOL_ERROR, "protocol error: handshake failed (the server holds another key)");
        return;
    }
    noise_wipe(&C.hs);
    C.ctr_rx = 0;
    C.ctr_tx = 0;
    C.state = ST_CONNECTED;
    push_event(NET_CODE_CONNECTED, "connected");
}

static void handle_message(const uint8_t *hdr, const uint8_t *body, uint32_t n)
{
    uint32_t plen = n;
    if (C.encrypt) {
        if (n < AEAD_TAG_BYTES) {
            conn_fail(NET_CODE_PROTOCOL_ERROR, "protocol error: encrypted frame too short");
            return;
        }
        plen = n - AEAD_TAG_BYTES;
    }
    in_msg *m = malloc(sizeof *m + (plen ? plen : 1));
    if (!m) {
        conn_fail(NET_CODE_DISCONNECTED, "disconnected: out of memory");
        return;
    }
    m->next = NULL;
    m->len = plen;
    if (C.encrypt) {
        uint8_t nonce[AEAD_NONCE_BYTES];
        make_nonce(C.ctr_rx++, nonce);
        if (aead_open(C.key_rx, nonce, hdr, 4, body, plen, body + plen, m->data) != 0) {
            free(m);
            conn_fail(NET_CODE_PROTOCOL_ERROR, "protocol error: message failed authentication");
            return;
        }
    } else if (plen > 0) {
        memcpy(m->data, body, plen);
    }
    const char *why = wire_validate(m->data, plen);
    if (why) {
        free(m);
        char text[128];
        snprintf(text, sizeof text, "protocol error: %s", why);
        conn_fail(NET_CODE_PROTOCOL_ERROR, text);
        return;
    }
    if (C.in_tail) C.in_tail->next = m;
    else C.in_head = m;
    C.in_tail = m;
    C.in_bytes += plen;
    C.in_count++;
    push_event(NET_CODE_MESSAGE, "message");
}

static void parse_frames(void)
{
    uint32_t limit = NET_MAX_FRAME + (C.encrypt ? AEAD_TAG_BYTES : 0);
    while (C.fd >= 0 && C.rx.len - C.rx.off >= 4) {
        const uint8_t *hdr = C.rx.data + C.rx.off;
        uint32_t n = load32_be(hdr);
        if (n > limit) {
            char text[128];
            snprintf(text, sizeof text, "protocol error: frame of %u bytes is over the maximum of %u", n, limit);
            conn_fail(NET_CODE_PROTOCOL_ERROR, text);
            return;
        }
        if (C.rx.len - C.rx.off - 4 < n) break;
        C.rx.off += 4 + (size_t)n;
        if (C.state == ST_HANDSHAKE) handle_handshake(hdr + 4, n);
        else handle_message(hdr, hdr + 4, n);
    }
    if (C.rx.off == C.rx.len) buf_clear(&C.rx);
}

static void pump_read(void)
{
    size_t budget = READ_BUDGET;
    size_t limit = 4 + NET_MAX_FRAME + AEAD_TAG_BYTES + READ_CHUNK;
    while (C.fd >= 0 && budget > 0 && C.in_bytes < MAX_PENDING_IN && C.in_count < MAX_PENDING_COUNT) {
        if (buf_reserve(&C.rx, READ_CHUNK, limit) != 0) {
            conn_fail(NET_CODE_DISCONNECTED, "disconnected: out of memory");
            return;
        }
        ssize_t n = recv(C.fd, C.rx.data + C.rx.len, C.rx.cap - C.rx.len < READ_CHUNK ? C.rx.cap - C.rx.len : READ_CHUNK, 0);
        if (n > 0) {
            C.rx.len += (size_t)n;
            budget = (size_t)n > budget ? 0 : budget - (size_t)n;
            parse_frames();
            continue;
        }
        if (n == 0) {
            if (C.rx.len > C.rx.off) conn_fail(NET_CODE_PROTOCOL_ERROR, "protocol error: connection closed inside a frame");
            else if (C.state == ST_HANDSHAKE) conn_fail(NET_CODE_CONNECT_FAILED, "connect failed: the server closed the connection during the handshake");
            else conn_fail(NET_CODE_DISCONNECTED, "disconnected: closed by the server");
            return;
        }
        if (errno == EINTR) continue;
        if (errno == EAGAIN || errno == EWOULDBLOCK) return;
        char text[128];
        snprintf(text, sizeof text, "disconnected: %s", strerror(errno));
        conn_fail(NET_CODE_DISCONNECTED, text);
        return;
    }
}

static void pump_connecting(void)
{
    struct pollfd p = {.fd = C.fd, .events = POLLOUT};
    if (poll(&p, 1, 0) > 0) {
        int err = 0;
        socklen_t len = sizeof err;
        if (getsockopt(C.fd, SOL_SOCKET, SO_ERROR, &err, &len) != 0) err = errno;
        if (err != 0) {
            close(C.fd);
            C.fd = -1;
            C.addr_err = err;
            if (connect_next_address()) return;
            char text[128];
            snprintf(text, sizeof text, "connect failed: %s", strerror(err));
            conn_fail(NET_CODE_CONNECT_FAILED, text);
            return;
        }
        on_tcp_connected();
        return;
    }
    if (now_ms() >= C.deadline_ms) conn_fail(NET_CODE_TIMEOUT, "connect timed out");
}

static void dispatch_events(void)
{
    size_t stop = C.ev_len;
    while (C.ev_head < stop && C.ev_head < C.ev_len) {
        /* the handler may queue, close or reconnect: take a copy and advance before calling it */
        event *p = &C.ev[C.ev_head];
        event e = *p;
        if (p->repeat > 1) p->repeat--;
        else C.ev_head++;
        if (C.cb) C.cb(e.text, e.code, e.reconnect);
    }
    if (C.ev_head > 0) {
        size_t rest = C.ev_len > C.ev_head ? C.ev_len - C.ev_head : 0;
        memmove(C.ev, C.ev + C.ev_head, rest * sizeof *C.ev);
        C.ev_len = rest;
        C.ev_head = 0;
    }
}

/* ---- connection entry points ---- */

int32_t CConnectionMgr_hasPendingMsg(void)
{
    return C.in_head != NULL;
}

int32_t CConnectionMgr_connectToServer(const char *pAddr, int32_t port, int32_t needEncrypt, int32_t type, int32_t timeoutMs)
{
    (void)type; /* one transport (TCP); kept in the signature for the callers */
    if (pAddr == NULL || pAddr[0] == '\0' || strlen(pAddr) >= sizeof C.host || port <= 0 || port > 65535) {
        conn_drop();
        C.reconnect = 0;
        push_event(NET_CODE_CONNECT_FAILED, "connect failed: bad address or port");
        return 0;
    }
    strcpy(C.host, pAddr);
    C.port = port;
    C.last_encrypt = needEncrypt != 0;
    C.have_addr = 1;
    return start_connect(timeoutMs, 0);
}

void CConnectionMgr_reconnectToServer(int32_t type, int32_t timeoutMs)
{
    (void)type;
    if (!C.have_addr) {
        conn_drop();
        C.reconnect = 1;
        push_event(NET_CODE_CONNECT_FAILED, "connect failed: no server to reconnect to");
        return;
    }
    start_connect(timeoutMs, 1);
}

void CConnectionMgr_updateNetMsg(double dt)
{
    (void)dt; /* time-outs run on the monotonic clock */
    if (C.in_update) return;
    C.in_update = 1;
    if (C.state == ST_CONNECTING) pump_connecting();
    if (C.state == ST_HANDSHAKE && now_ms() >= C.deadline_ms) conn_fail(NET_CODE_TIMEOUT, "connect timed out during the handshake");
    if (C.state == ST_HANDSHAKE || C.state == ST_CONNECTED) {
        flush_tx();
        pump_read();
    }
    dispatch_events();
    C.in_update = 0;
}

void CConnectionMgr_closeConnection(void)
{
    conn_drop();
    free_pending();
    C.ev_len = 0;
    C.ev_head = 0;
}

void CConnectionMgr_initCrypto(const char *seed)
{
    /* The argument is the server's static X25519 public key, Base64; anything else (NULL, "", not a key)
     * forgets the key, and an encrypted connect then fails naming this call. */
    secure_wipe(C.server_key, sizeof C.server_key);
    C.have_server_key = crypto_ready() == 0 && base64_key(seed, C.server_key) == 0;
}

int32_t SetNetworkCallback(NetworkCallback call)
{
    C.cb = call;
    return call != NULL;
}

/* ---- message entry points ---- */

#define CHECK(h, ...) do { if ((h) != (void *)&g_msg) return __VA_ARGS__; } while (0)

void *NetMsg_getInstance(void)
{
    return &g_msg;
}

static void builder_reset(void)
{
    buf_clear(&g_msg.out);
    g_msg.out_depth = 0;
    g_msg.out_error = NULL;
}

void NetMsg_createNewMessage(void *h)
{
    CHECK(h);
    builder_reset();
    g_msg.reading = 0;
}

void NetMsg_sendMsg(void *h)
{
    CHECK(h);
    struct NetMsg *m = &g_msg;
    m->reading = 0;
    if (m->out_error) push_event(NET_CODE_SEND_FAILED, "send failed: %s", m->out_error);
    else if (m->out_depth != 0) push_event(NET_CODE_SEND_FAILED, "send failed: unclosed struct");
    else if (C.state != ST_CONNECTED) push_event(NET_CODE_SEND_FAILED, "send failed: not connected");
    else if (queue_frame(m->out.data, m->out.len, C.encrypt) != 0) push_event(NET_CODE_SEND_FAILED, "send failed: send buffer full");
    else flush_tx();
    builder_reset();
}

void NetMsg_loadMsg(void *h)
{
    CHECK(h);
    free(g_msg.cur);
    g_msg.cur = C.in_head;
    g_msg.rpos = 0;
    g_msg.reading = 1;
    if (C.in_head) {
        C.in_head = C.in_head->next;
        if (!C.in_head) C.in_tail = NULL;
        C.in_bytes -= g_msg.cur->len;
        C.in_count--;
        g_msg.cur->next = NULL;
    }
}

void NetMsg_releaseMsg(void *h)
{
    CHECK(h);
    free(g_msg.cur);
    g_msg.cur = NULL;
    g_msg.rpos = 0;
}

/* The value of the next field when it has this tag (struct markers before a value are stepped over). */
static const uint8_t *next_field(uint8_t tag)
{
    in_msg *m = g_msg.cur;
    if (!m) return NULL;
    size_t pos = g_msg.rpos;
    if (tag != WIRE_STRUCT_BEGIN && tag != WIRE_STRUCT_END)
        while (pos < m->len && (m->data[pos] == WIRE_STRUCT_BEGIN || m->data[pos] == WIRE_STRUCT_END)) pos++;
    if (pos >= m->len || m->data[pos] != tag) return NULL;
    const uint8_t *v = m->data + pos + 1;
    pos += 1 + (size_t)wire_value_size(tag);
    if (tag == WIRE_STRING) pos += load32_le(v);
    g_msg.rpos = pos;
    return v;
}

static void write_field(uint8_t tag, const void *value, size_t size)
{
    struct NetMsg *m = &g_msg;
    m->reading = 0;
    if (m->out_error) return;
    if (buf_reserve(&m->out, 1 + size, NET_MAX_FRAME) != 0) {
        m->out_error = "message too large";
        return;
    }
    m->out.data[m->out.len++] = tag;
    if (size) memcpy(m->out.data + m->out.len, value, size);
    m->out.len += size;
}

int32_t NetMsg_readInt(void *h)
{
    CHECK(h, 0);
    const uint8_t *v = next_field(WIRE_INT32);
    int32_t r = 0;
    if (v) memcpy(&r, v, 4);
    return r;
}

uint32_t NetMsg_readUInt(void *h)
{
    CHECK(h, 0);
    const uint8_t *v = next_field(WIRE_UINT32);
    uint32_t r = 0;
    if (v) memcpy(&r, v, 4);
    return r;
}

uint32_t NetMsg_readUShort(void *h)
{
    CHECK(h, 0);
    const uint8_t *v = next_field(WIRE_UINT16);
    uint16_t r = 0;
    if (v) memcpy(&r, v, 2);
    return r;
}

int32_t NetMsg_readShort(void *h)
{
    CHECK(h, 0);
    const uint8_t *v = next_field(WIRE_INT16);
    int16_t r = 0;
    if (v) memcpy(&r, v, 2);
    return r;
}

const char *NetMsg_readString(void *h, int32_t *sz)
{
    if (sz) *sz = 0;
    CHECK(h, NULL);
    const uint8_t *v = next_field(WIRE_STRING);
    if (!v) return NULL;
    if (sz) *sz = (int32_t)load32_le(v);
    return (const char *)(v + 4);
}

double NetMsg_readFloat(void *h)
{
    CHECK(h, 0.0);
    const uint8_t *v = next_field(WIRE_FLOAT32);
    float r = 0.0f;
    if (v) memcpy(&r, v, 4);
    return (double)r;
}

double NetMsg_readDouble(void *h)
{
    CHECK(h, 0.0);
    const uint8_t *v = next_field(WIRE_FLOAT64);
    double r = 0.0;
    if (v) memcpy(&r, v, 8);
    return r;
}

int32_t NetMsg_readBoolean(void *h)
{
    CHECK(h, 0);
    const uint8_t *v = next_field(WIRE_BOOL);
    return v ? (int32_t)v[0] : 0;
}

void NetMsg_writeInt(void *h, int32_t arg) { CHECK(h); write_field(WIRE_INT32, &arg, 4); }
void NetMsg_writeUInt(void *h, uint32_t arg) { CHECK(h); write_field(WIRE_UINT32, &arg, 4); }
void NetMsg_writeUShort(void *h, uint16_t arg) { CHECK(h); write_field(WIRE_UINT16, &arg, 2); }
void NetMsg_writeShort(void *h, int16_t arg) { CHECK(h); write_field(WIRE_INT16, &arg, 2); }
void NetMsg_writeFloat(void *h, float arg) { CHECK(h); write_field(WIRE_FLOAT32, &arg, 4); }
void NetMsg_writeDouble(void *h, double arg) { CHECK(h); write_field(WIRE_FLOAT64, &arg, 8); }

void NetMsg_writeBoolean(void *h, int32_t arg)
{
    CHECK(h);
    uint8_t b = arg != 0;
    write_field(WIRE_BOOL, &b, 1);
}

void NetMsg_writeString(void *h, const char *buffer, int32_t sz)
{
    CHECK(h);
    /* the caller's length is trusted only as far as the text really goes */
    size_t n = buffer == NULL ? 0 : sz < 0 ? strlen(buffer) : strnlen(buffer, (size_t)sz);
    struct NetMsg *m = &g_msg;
    m->reading = 0;
    if (m->out_error) return;
    if (n > NET_MAX_FRAME || buf_reserve(&m->out, 5 + n, NET_MAX_FRAME) != 0) {
        m->out_error = "message too large";
        return;
    }
    uint32_t len = (uint32_t)n;
    m->out.data[m->out.len++] = WIRE_STRING;
    memcpy(m->out.data + m->out.len, &len, 4);
    m->out.len += 4;
    if (n) memcpy(m->out.data + m->out.len, buffer, n);
    m->out.len += n;
}

void NetMsg_beginStruct(void *h)
{
    CHECK(h);
    if (g_msg.reading) {
        next_field(WIRE_STRUCT_BEGIN);
        return;
    }
    if (g_msg.out_depth >= WIRE_MAX_DEPTH) {
        if (!g_msg.out_error) g_msg.out_error = "structs nested too deep";
        return;
    }
    g_msg.out_depth++;
    write_field(WIRE_STRUCT_BEGIN, NULL, 0);
}

void NetMsg_endStruct(void *h)
{
    CHECK(h);
    if (g_msg.reading) {
        next_field(WIRE_STRUCT_END);
        return;
    }
    if (g_msg.out_depth == 0) {
        if (!g_msg.out_error) g_msg.out_error = "struct end without begin";
        return;
    }
    g_msg.out_depth--;
    write_field(WIRE_STRUCT_END, NULL, 0);
}

int32_t NetMsg_getCurrentMsgSize(void *h)
{
    CHECK(h, 0);
    return (int32_t)(g_msg.out.len - g_msg.out.off);
}

int32_t NetMsg_getMsgSize(void *h)
{
    CHECK(h, -1);
    return g_msg.cur ? (int32_t)g_msg.cur->len : -1;
}

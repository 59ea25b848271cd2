/* The library against scripted loopback peers: round trips, struct fields, events, bad peers, encryption. */
#define _GNU_SOURCE
#include "check.h"
#include "networkdll.h"
#include "test_server.h"

#include <arpa/inet.h>
#include <dlfcn.h>
#include <malloc.h>
#include <netdb.h>
#include <pthread.h>
#include <stdint.h>
#include <stdlib.h>
#include <time.h>
#include <unistd.h>

typedef struct {
    int32_t code;
    int32_t reconnect;
    char text[160];
} seen_event;

static seen_event g_events[64];
static int g_event_count;
static int g_message_events;
static int g_inside_update;
static int g_outside_calls;
static pthread_t g_main_thread;

static void handler(const char *msg, int32_t code, int32_t isReconnect)
{
    if (!g_inside_update || !pthread_equal(pthread_self(), g_main_thread)) g_outside_calls++;
    if (code == NET_CODE_MESSAGE) g_message_events++;
    if (g_event_count < 64) {
        seen_event *e = &g_events[g_event_count++];
        e->code = code;
        e->reconnect = isReconnect;
        snprintf(e->text, sizeof e->text, "%s", msg ? msg : "(null)");
    }
}

static void update(void)
{
    g_inside_update = 1;
    CConnectionMgr_updateNetMsg(0.016);
    g_inside_update = 0;
}

static void reset_events(void) { g_event_count = 0; }

/* Pumps until an event with this code arrives (or 5 s pass); returns its index or -1. */
static int wait_for(int32_t code)
{
    for (int i = 0; i < 5000; i++) {
        for (int k = 0; k < g_event_count; k++)
            if (g_events[k].code == code) return k;
        update();
        usleep(1000);
    }
    return -1;
}

static void pump_for_ms(int ms)
{
    for (int i = 0; i < ms; i++) {
        update();
        usleep(1000);
    }
}

/* The client may see its connect complete before the server thread has accepted it: wait (up to 5 s) until the
 * server has counted n connections, and return its count. */
static int wait_accepted(const test_server *srv, int n)
{
    for (int i = 0; i < 5000 && server_accepted(srv) < n; i++) usleep(1000);
    return server_accepted(srv);
}

static void *M;

static void write_every_field(void)
{
    NetMsg_createNewMessage(M);
    NetMsg_writeInt(M, 7);
    NetMsg_beginStruct(M);
    NetMsg_writeInt(M, -2147483647 - 1);
    NetMsg_writeUInt(M, 4294967295u);
    NetMsg_writeShort(M, -32768);
    NetMsg_writeUShort(M, 65535);
    NetMsg_writeFloat(M, 1.5f);
    NetMsg_writeDouble(M, -1.0 / 3.0);
    NetMsg_writeBoolean(M, 5);
    NetMsg_writeBoolean(M, 0);
    NetMsg_writeString(M, "\xe4\xbd\xa0\xe5\xa5\xbd chef", 11);
    NetMsg_writeString(M, "", 0);
    NetMsg_writeString(M, "abc", 99); /* a length past the text goes no further than the text */
    NetMsg_writeString(M, NULL, 4);
    NetMsg_endStruct(M);
}

static void read_every_field(const char *what)
{
    int32_t sz = -1;
    CHECK_TRUE(NetMsg_readInt(M) == 7, what);
    NetMsg_beginStruct(M);
    CHECK_TRUE(NetMsg_readInt(M) == -2147483647 - 1, what);
    CHECK_TRUE(NetMsg_readUInt(M) == 4294967295u, what);
    CHECK_TRUE(NetMsg_readShort(M) == -32768, what);
    CHECK_TRUE(NetMsg_readUShort(M) == 65535u, what);
    CHECK_TRUE(NetMsg_readFloat(M) == 1.5, what);
    CHECK_TRUE(NetMsg_readDouble(M) == -1.0 / 3.0, what);
    CHECK_TRUE(NetMsg_readBoolean(M) == 1, what);
    CHECK_TRUE(NetMsg_readBoolean(M) == 0, what);
    const char *s = NetMsg_readString(M, &sz);
    CHECK_TRUE(s && sz == 11 && memcmp(s, "\xe4\xbd\xa0\xe5\xa5\xbd chef", 11) == 0, what);
    s = NetMsg_readString(M, &sz);
    CHECK_TRUE(s != NULL && sz == 0, what);
    s = NetMsg_readString(M, &sz);
    CHECK_TRUE(s && sz == 3 && memcmp(s, "abc", 3) == 0, what);
    s = NetMsg_readString(M, &sz);
    CHECK_TRUE(s != NULL && sz == 0, what);
    NetMsg_endStruct(M);
    /* past the end: defaults, and no text */
    CHECK_TRUE(NetMsg_readInt(M) == 0, what);
    CHECK_TRUE(NetMsg_readString(M, &sz) == NULL && sz == 0, what);
}

static void test_round_trip(int encrypted)
{
    const char *what = encrypted ? "encrypted round trip" : "plain round trip";
    test_server *srv = server_start(SRV_ECHO, NULL, 0, encrypted ? TEST_SERVER_PRIVATE : NULL);
    CConnectionMgr_initCrypto(encrypted ? TEST_SERVER_PUBLIC : NULL);
    reset_events();
    CHECK_TRUE(CConnectionMgr_connectToServer("127.0.0.1", server_port(srv), encrypted, 0, 2000) == 1, what);
    int k = wait_for(NET_CODE_CONNECTED);
    CHECK_TRUE(k >= 0 && g_events[k].reconnect == 0, what);

    write_every_field();
    int32_t built = NetMsg_getCurrentMsgSize(M);
    CHECK_TRUE(built > 0, what);
    NetMsg_sendMsg(M);
    CHECK_TRUE(NetMsg_getCurrentMsgSize(M) == 0, "the builder is empty after a send");
    CHECK_TRUE(wait_for(NET_CODE_MESSAGE) >= 0, what);
    CHECK_TRUE(CConnectionMgr_hasPendingMsg() == 1, what);
    NetMsg_loadMsg(M);
    CHECK_TRUE(CConnectionMgr_hasPendingMsg() == 0, what);
    CHECK_TRUE(NetMsg_getMsgSize(M) == built, what);
    read_every_field(what);
    NetMsg_releaseMsg(M);
    CHECK_TRUE(NetMsg_getMsgSize(M) == -1, what);

    /* many messages in one go arrive complete and in order */
    for (int i = 0; i < 2000; i++) {
        NetMsg_createNewMessage(M);
        NetMsg_writeInt(M, i);
        NetMsg_sendMsg(M);
    }
    int next = 0, bad = 0;
    for (int spin = 0; spin < 5000 && next < 2000; spin++) {
        update();
        while (CConnectionMgr_hasPendingMsg()) {
            NetMsg_loadMsg(M);
            if (NetMsg_readInt(M) != next) bad++;
            next++;
        }
        usleep(500);
    }
    CHECK_TRUE(next == 2000 && bad == 0, what);
    CConnectionMgr_closeConnection();
    server_stop(srv);
}

static void test_reads_are_typed(void)
{
    test_server *srv = server_start(SRV_ECHO, NULL, 0, NULL);
    reset_events();
    CConnectionMgr_connectToServer("127.0.0.1", server_port(srv), 0, 0, 2000);
    CHECK_TRUE(wait_for(NET_CODE_CONNECTED) >= 0, "typed reads: connected");
    NetMsg_createNewMessage(M);
    NetMsg_writeDouble(M, 2.5);
    NetMsg_writeInt(M, 9);
    NetMsg_sendMsg(M);
    CHECK_TRUE(wait_for(NET_CODE_MESSAGE) >= 0, "typed reads: echo");
    NetMsg_loadMsg(M);
    CHECK_TRUE(NetMsg_readFloat(M) == 0.0, "a float read does not take a double field");
    CHECK_TRUE(NetMsg_readInt(M) == 0, "a mismatched read leaves the position alone");
    CHECK_TRUE(NetMsg_readDouble(M) == 2.5, "the double is still next");
    CHECK_TRUE(NetMsg_readInt(M) == 9, "then the int");
    NetMsg_releaseMsg(M);
    CHECK_TRUE(NetMsg_readInt((void *)0x1234) == 0, "a foreign handle is ignored");
    CConnectionMgr_closeConnection();
    server_stop(srv);
}

static void test_send_refusals(void)
{
    reset_events();
    CConnectionMgr_closeConnection();
    NetMsg_createNewMessage(M);
    NetMsg_writeInt(M, 1);
    NetMsg_sendMsg(M);
    update();
    CHECK_TRUE(g_event_count == 1 && g_events[0].code == NET_CODE_SEND_FAILED && strstr(g_events[0].text, "not connected"),
               "sending while closed");

    test_server *srv = server_start(SRV_ECHO, NULL, 0, NULL);
    reset_events();
    CConnectionMgr_connectToServer("127.0.0.1", server_port(srv), 0, 0, 2000);
    wait_for(NET_CODE_CONNECTED);
    const struct { const char *name; int begins, ends; const char *want; } cases[] = {
        {"unclosed struct", 2, 1, "unclosed struct"},
        {"end without begin", 0, 1, "struct end without begin"},
    };
    for (size_t i = 0; i < sizeof cases / sizeof cases[0]; i++) {
        reset_events();
        NetMsg_createNewMessage(M);
        for (int b = 0; b < cases[i].begins; b++) NetMsg_beginStruct(M);
        NetMsg_writeInt(M, 1);
        for (int e = 0; e < cases[i].ends; e++) NetMsg_endStruct(M);
        NetMsg_sendMsg(M);
        pump_for_ms(50);
        CHECK_TRUE(g_event_count == 1 && g_events[0].code == NET_CODE_SEND_FAILED && strstr(g_events[0].text, cases[i].want),
                   cases[i].name);
    }
    /* a message over the maximum frame is refused as a whole */
    reset_events();
    static char big[64 * 1024 + 1];
    memset(big, 'x', sizeof big - 1);
    NetMsg_createNewMessage(M);
    for (int i = 0; i < 17; i++) NetMsg_writeString(M, big, (int32_t)(sizeof big - 1));
    NetMsg_sendMsg(M);
    pump_for_ms(50);
    CHECK_TRUE(g_event_count == 1 && g_events[0].code == NET_CODE_SEND_FAILED && strstr(g_events[0].text, "too large"),
               "oversized message");
    CConnectionMgr_closeConnection();
    server_stop(srv);
}

static void test_bad_peers(void)
{
    static const struct { const char *name; srv_mode mode; const char *raw; size_t len; const char *want; } cases[] = {
        {"oversized frame", SRV_SEND_AND_HOLD, "\x7f\xff\xff\xff", 4, "over the maximum"},
        {"garbage", SRV_SEND_AND_HOLD, "GET / HTTP/1.1\r\n\r\n", 18, "over the maximum"},
        {"truncated field", SRV_SEND_AND_HOLD, "\0\0\0\x03\x01\x00\x00", 7, "truncated field"},
        {"unknown tag", SRV_SEND_AND_HOLD, "\0\0\0\x01\xee", 5, "unknown field tag"},
        {"truncated frame", SRV_SEND_THEN_CLOSE, "\0\0\0\x64\x01\x02\x03", 7, "closed inside a frame"},
    };
    for (size_t i = 0; i < sizeof cases / sizeof cases[0]; i++) {
        test_server *srv = server_start(cases[i].mode, cases[i].raw, cases[i].len, NULL);
        reset_events();
        CConnectionMgr_connectToServer("127.0.0.1", server_port(srv), 0, 0, 2000);
        int k = wait_for(NET_CODE_PROTOCOL_ERROR);
        CHECK_TRUE(k >= 0 && strstr(g_events[k].text, cases[i].want), cases[i].name);
        if (k < 0 || !strstr(g_events[k].text, cases[i].want))
            fprintf(stderr, "  %s: got %s\n", cases[i].name, k >= 0 ? g_events[k].text : "no protocol error");
        CHECK_TRUE(CConnectionMgr_hasPendingMsg() == 0, cases[i].name);
        /* the connection is gone: nothing more arrives and a send is refused */
        int before = g_event_count;
        pump_for_ms(30);
        CHECK_TRUE(g_event_count == before, cases[i].name);
        NetMsg_createNewMessage(M);
        NetMsg_sendMsg(M);
        update();
        CHECK_TRUE(g_events[g_event_count - 1].code == NET_CODE_SEND_FAILED, cases[i].name);
        server_stop(srv);
    }
}

static size_t heap_in_use(void)
{
    struct mallinfo2 m = mallinfo2();
    return m.uordblks + m.hblkhd;
}

/* A peer flooding tiny frames: each message costs its place in the queue, not a full event record as well. */
static void test_flood_of_empty_messages(void)
{
    enum { N = 200000 };
    static char flood[4 * N]; /* all zero: N empty frames */
    test_server *srv = server_start(SRV_SEND_AND_HOLD, flood, sizeof flood, NULL);
    reset_events();
    /* Counted from before the connect: the update that connects may already deliver the first messages. */
    g_message_events = 0;
    size_t before = heap_in_use();
    CConnectionMgr_connectToServer("127.0.0.1", server_port(srv), 0, 0, 2000);
    CHECK_TRUE(wait_for(NET_CODE_CONNECTED) >= 0, "flood: connected");
    for (int i = 0; i < 5000 && g_message_events < N; i++) {
        update();
        usleep(1000);
    }
    size_t grown = heap_in_use() - before;
    CHECK_TRUE(g_message_events == N, "flood: one event per message");
    CHECK_TRUE(grown < 16u * 1024u * 1024u, "flood: the queue of empty messages stays small");
    if (grown >= 16u * 1024u * 1024u) fprintf(stderr, "  flood of %d empty messages took %zu bytes\n", N, grown);
    int loaded = 0, sized = 0;
    while (CConnectionMgr_hasPendingMsg()) {
        NetMsg_loadMsg(M);
        if (NetMsg_getMsgSize(M) == 0) sized++;
        loaded++;
    }
    NetMsg_releaseMsg(M);
    CHECK_TRUE(loaded == N && sized == N, "flood: every message is loadable");
    CConnectionMgr_closeConnection();
    server_stop(srv);
}

/* The name "two.test" resolves to 127.0.0.2 (where nothing listens) and then 127.0.0.1; every other name goes
 * to the system resolver. */
static struct addrinfo g_two_ai[2];
static struct sockaddr_in g_two_sa[2];

int getaddrinfo(const char *restrict node, const char *restrict service, const struct addrinfo *restrict hints,
                struct addrinfo **restrict res)
{
    if (node && strcmp(node, "two.test") == 0) {
        static const char *const addrs[2] = {"127.0.0.2", "127.0.0.1"};
        for (int i = 0; i < 2; i++) {
            memset(&g_two_sa[i], 0, sizeof g_two_sa[i]);
            g_two_sa[i].sin_family = AF_INET;
            g_two_sa[i].sin_port = htons((uint16_t)atoi(service));
            inet_pton(AF_INET, addrs[i], &g_two_sa[i].sin_addr);
            memset(&g_two_ai[i], 0, sizeof g_two_ai[i]);
            g_two_ai[i].ai_family = AF_INET;
            g_two_ai[i].ai_socktype = SOCK_STREAM;
            g_two_ai[i].ai_protocol = IPPROTO_TCP;
            g_two_ai[i].ai_addr = (struct sockaddr *)&g_two_sa[i];
            g_two_ai[i].ai_addrlen = sizeof g_two_sa[i];
            g_two_ai[i].ai_next = i == 0 ? &g_two_ai[1] : NULL;
        }
        *res = &g_two_ai[0];
        return 0;
    }
    int (*real)(const char *, const char *, const struct addrinfo *, struct addrinfo **) =
        (int (*)(const char *, const char *, const struct addrinfo *, struct addrinfo **))dlsym(RTLD_NEXT, "getaddrinfo");
    return real(node, service, hints, res);
}

void freeaddrinfo(struct addrinfo *res)
{
    if (res == &g_two_ai[0]) return;
    void (*real)(struct addrinfo *) = (void (*)(struct addrinfo *))dlsym(RTLD_NEXT, "freeaddrinfo");
    real(res);
}

/* A listener whose accept queue is full leaves further connects unanswered: the attempt times out. */
static void test_connect_time_out(void)
{
    int l = socket(AF_INET, SOCK_STREAM, 0);
    struct sockaddr_in a;
    memset(&a, 0, sizeof a);
    a.sin_family = AF_INET;
    a.sin_addr.s_addr = htonl(INADDR_LOOPBACK);
    socklen_t len = sizeof a;
    CHECK_TRUE(bind(l, (struct sockaddr *)&a, sizeof a) == 0 && listen(l, 0) == 0 &&
               getsockname(l, (struct sockaddr *)&a, &len) == 0, "time-out: listener");
    int fillers[4];
    for (int i = 0; i < 4; i++) {
        fillers[i] = socket(AF_INET, SOCK_STREAM | SOCK_NONBLOCK, 0);
        connect(fillers[i], (struct sockaddr *)&a, sizeof a);
    }
    reset_events();
    CHECK_TRUE(CConnectionMgr_connectToServer("127.0.0.1", ntohs(a.sin_port), 0, 0, 200) == 1, "time-out: under way");
    int k = wait_for(NET_CODE_TIMEOUT);
    CHECK_TRUE(k >= 0 && strcmp(g_events[k].text, "connect timed out") == 0, "time-out of the connect itself");
    if (k < 0) fprintf(stderr, "  time-out: got %s\n", g_event_count ? g_events[0].text : "no event");
    CHECK_TRUE(g_event_count == 1, "time-out: the one event of the attempt");
    for (int i = 0; i < 4; i++) close(fillers[i]);
    close(l);
}

/* A name with several addresses: a refused address is passed over for the next one. */
static void test_every_address_is_tried(void)
{
    test_server *srv = server_start(SRV_ECHO, NULL, 0, NULL);
    reset_events();
    CHECK_TRUE(CConnectionMgr_connectToServer("two.test", server_port(srv), 0, 0, 2000) == 1, "two addresses: under way");
    int k = wait_for(NET_CODE_CONNECTED);
    CHECK_TRUE(k >= 0, "two addresses: the second one connects");
    if (k < 0) fprintf(stderr, "  two addresses: got %s\n", g_event_count ? g_events[0].text : "no event");
    CHECK_TRUE(wait_accepted(srv, 1) == 1, "two addresses: one connection");
    int closed_port = server_port(srv);
    CConnectionMgr_closeConnection();
    server_stop(srv);

    reset_events();
    CConnectionMgr_connectToServer("two.test", closed_port, 0, 0, 2000);
    CHECK_TRUE(wait_for(NET_CODE_CONNECT_FAILED) >= 0, "two addresses, both refused");
    pump_for_ms(30);
    CHECK_TRUE(g_event_count == 1, "two addresses, both refused: one event");
}

static void test_connect_outcomes(void)
{
    /* nothing listens on a port we just released */
    test_server *tmp = server_start(SRV_SILENT, NULL, 0, NULL);
    int closed_port = server_port(tmp);
    server_stop(tmp);
    reset_events();
    CConnectionMgr_connectToServer("127.0.0.1", closed_port, 0, 0, 2000);
    CHECK_TRUE(wait_for(NET_CODE_CONNECT_FAILED) >= 0, "refused connection");

    static const struct { const char *addr; int port; } bad[] = {{NULL, 80}, {"", 80}, {"127.0.0.1", 0}, {"127.0.0.1", 70000}};
    for (size_t i = 0; i < sizeof bad / sizeof bad[0]; i++) {
        reset_events();
        CHECK_TRUE(CConnectionMgr_connectToServer(bad[i].addr, bad[i].port, 0, 0, 100) == 0, "bad arguments give false");
        update();
        CHECK_TRUE(g_event_count == 1 && g_events[0].code == NET_CODE_CONNECT_FAILED, "bad arguments give one event");
    }

    /* encryption without the server's public key is refused up front; so is a text that is no key */
    static const char *not_keys[] = {NULL, "", "a shared secret", "AAAA", TEST_SERVER_PRIVATE "x"};
    for (size_t i = 0; i < sizeof not_keys / sizeof not_keys[0]; i++) {
        CConnectionMgr_initCrypto(not_keys[i]);
        reset_events();
        CHECK_TRUE(CConnectionMgr_connectToServer("127.0.0.1", closed_port, 1, 0, 100) == 0, "no key");
        update();
        CHECK_TRUE(g_event_count == 1 && g_events[0].code == NET_CODE_CONNECT_FAILED && strstr(g_events[0].text, "initCrypto"),
                   "no key: one event naming initCrypto");
    }

    /* a silent server never completes the key exchange: time-out */
    test_server *silent = server_start(SRV_SILENT, NULL, 0, NULL);
    CConnectionMgr_initCrypto(TEST_SERVER_PUBLIC);
    reset_events();
    struct timespec t0, t1;
    clock_gettime(CLOCK_MONOTONIC, &t0);
    CConnectionMgr_connectToServer("127.0.0.1", server_port(silent), 1, 0, 200);
    int k = wait_for(NET_CODE_TIMEOUT);
    clock_gettime(CLOCK_MONOTONIC, &t1);
    CHECK_TRUE(k >= 0, "time-out during the handshake");
    CHECK_TRUE((t1.tv_sec - t0.tv_sec) * 1000 + (t1.tv_nsec - t0.tv_nsec) / 1000000 >= 200, "not before the time-out");
    server_stop(silent);

    /* the server holds another key: it cannot read the first message and closes; the client never connects */
    test_server *other = server_start(SRV_ECHO, NULL, 0, OTHER_SERVER_PRIVATE);
    reset_events();
    CConnectionMgr_connectToServer("127.0.0.1", server_port(other), 1, 0, 2000);
    k = wait_for(NET_CODE_CONNECT_FAILED);
    CHECK_TRUE(k >= 0 && strstr(g_events[k].text, "handshake"), "wrong key");
    pump_for_ms(50);
    for (int i = 0; i < g_event_count; i++) CHECK_TRUE(g_events[i].code != NET_CODE_CONNECTED, "never connected with the wrong key");
    server_stop(other);
    CConnectionMgr_initCrypto(NULL);
}

static void test_disconnect_and_reconnect(void)
{
    test_server *srv = server_start(SRV_CLOSE_AFTER_FIRST, NULL, 0, NULL);
    reset_events();
    CConnectionMgr_connectToServer("127.0.0.1", server_port(srv), 0, 0, 2000);
    CHECK_TRUE(wait_for(NET_CODE_CONNECTED) >= 0, "connected before the drop");
    NetMsg_createNewMessage(M);
    NetMsg_writeInt(M, 3);
    NetMsg_sendMsg(M);
    int k = wait_for(NET_CODE_DISCONNECTED);
    CHECK_TRUE(k >= 0 && g_events[k].reconnect == 0 && strstr(g_events[k].text, "closed by the server"), "server drop");

    reset_events();
    CConnectionMgr_reconnectToServer(0, 2000);
    k = wait_for(NET_CODE_CONNECTED);
    CHECK_TRUE(k >= 0 && g_events[k].reconnect == 1, "reconnect reports isReconnect");
    CHECK_TRUE(wait_accepted(srv, 2) == 2, "the reconnect made a second connection");

    /* a closed connection delivers nothing that was still queued */
    NetMsg_createNewMessage(M);
    NetMsg_sendMsg(M);
    CConnectionMgr_closeConnection();
    reset_events();
    pump_for_ms(30);
    CHECK_TRUE(g_event_count == 0, "nothing after closeConnection");
    server_stop(srv);
}

int main(void)
{
    g_main_thread = pthread_self();
    M = NetMsg_getInstance();
    CHECK_TRUE(M != NULL && M == NetMsg_getInstance(), "one message instance");
    CHECK_TRUE(SetNetworkCallback(handler) == 1, "handler set");

    test_round_trip(0);
    test_round_trip(1);
    test_reads_are_typed();
    test_send_refusals();
    test_bad_peers();
    test_flood_of_empty_messages();
    test_connect_outcomes();
    test_connect_time_out();
    test_every_address_is_tried();
    test_disconnect_and_reconnect();

    CHECK_TRUE(g_outside_calls == 0, "the handler runs only inside CConnectionMgr_updateNetMsg on the calling thread");
    if (g_failures) fprintf(stderr, "%d check(s) failed\n", g_failures);
    return g_failures != 0;
}

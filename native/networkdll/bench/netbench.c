/* A C client using the library directly: sends one message, waits for its echo, and again, n times.
 * It is the anchor the shell's Lua round trip is measured against. */
#include "networkdll.h"

#include <time.h>

static volatile int g_arrived;
static volatile int g_connected;

static void on_event(const char *msg, int32_t code, int32_t isReconnect)
{
    (void)msg;
    (void)isReconnect;
    if (code == NET_CODE_CONNECTED) g_connected = 1;
    if (code == NET_CODE_MESSAGE) g_arrived++;
}

/* server_key: the server's public key (Base64) for an encrypted session, or NULL for a plain one. */
__attribute__((visibility("default"))) int netbench_connect(const char *host, int port, const char *server_key)
{
    SetNetworkCallback(on_event);
    g_connected = 0;
    CConnectionMgr_initCrypto(server_key);
    if (!CConnectionMgr_connectToServer(host, port, server_key != NULL, 0, 5000)) return 0;
    for (int i = 0; i < 50000 && !g_connected; i++) {
        CConnectionMgr_updateNetMsg(0);
        struct timespec ts = {0, 100000};
        nanosleep(&ts, NULL);
    }
    return g_connected;
}

/* Returns the number of echoes that came back matching what was sent. */
__attribute__((visibility("default"))) int netbench_roundtrips(int n)
{
    void *m = NetMsg_getInstance();
    int ok = 0;
    for (int i = 0; i < n; i++) {
        NetMsg_createNewMessage(m);
        NetMsg_writeInt(m, 2);
        NetMsg_writeInt(m, i);
        NetMsg_writeString(m, "round trip", 10);
        NetMsg_sendMsg(m);
        g_arrived = 0;
        for (long spin = 0; spin < 100000000L && !g_arrived; spin++) CConnectionMgr_updateNetMsg(0);
        while (CConnectionMgr_hasPendingMsg()) {
            NetMsg_loadMsg(m);
            int32_t sz = 0;
            if (NetMsg_readInt(m) == 2 && NetMsg_readInt(m) == i && NetMsg_readString(m, &sz) && sz == 10) ok++;
        }
    }
    return ok;
}

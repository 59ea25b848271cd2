/* The game-server connection library: one connection, one message builder/reader, one event handler.
 * Every entry point uses the C calling convention and is exported undecorated. Not thread-safe: call
 * everything from one thread; the handler runs only inside CConnectionMgr_updateNetMsg on that thread. */
#ifndef NETWORKDLL_H
#define NETWORKDLL_H

#include <stdint.h>

#if defined(_WIN32)
#define NETWORKDLL_API __declspec(dllexport)
#else
#define NETWORKDLL_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Event codes handed to the handler (see PROTOCOL.md). */
enum {
    NET_CODE_CONNECTED = 1,
    NET_CODE_CONNECT_FAILED = 2,
    NET_CODE_DISCONNECTED = 3,
    NET_CODE_MESSAGE = 4,
    NET_CODE_TIMEOUT = 5,
    NET_CODE_PROTOCOL_ERROR = 6,
    NET_CODE_SEND_FAILED = 7
};

#define NET_MAX_FRAME (1024u * 1024u)

typedef void (*NetworkCallback)(const char *msg, int32_t code, int32_t isReconnect);

NETWORKDLL_API void *NetMsg_getInstance(void);
NETWORKDLL_API void NetMsg_createNewMessage(void *netMsgInstance);
NETWORKDLL_API void NetMsg_sendMsg(void *netMsgInstance);
NETWORKDLL_API void NetMsg_loadMsg(void *netMsgInstance);
NETWORKDLL_API void NetMsg_releaseMsg(void *netMsgInstance);
NETWORKDLL_API int32_t NetMsg_readInt(void *netMsgInstance);
NETWORKDLL_API uint32_t NetMsg_readUInt(void *netMsgInstance);
NETWORKDLL_API uint32_t NetMsg_readUShort(void *netMsgInstance);
NETWORKDLL_API int32_t NetMsg_readShort(void *netMsgInstance);
NETWORKDLL_API const char *NetMsg_readString(void *msgPtr, int32_t *sz);
NETWORKDLL_API double NetMsg_readFloat(void *netMsgInstance);
NETWORKDLL_API double NetMsg_readDouble(void *netMsgInstance);
NETWORKDLL_API int32_t NetMsg_readBoolean(void *netMsgInstance);
NETWORKDLL_API void NetMsg_writeInt(void *netMsgInstance, int32_t arg);
NETWORKDLL_API void NetMsg_writeUInt(void *netMsgInstance, uint32_t arg);
NETWORKDLL_API void NetMsg_writeUShort(void *netMsgInstance, uint16_t arg);
NETWORKDLL_API void NetMsg_writeShort(void *netMsgInstance, int16_t arg);
NETWORKDLL_API void NetMsg_writeString(void *netMsgInstance, const char *buffer, int32_t sz);
NETWORKDLL_API void NetMsg_writeFloat(void *netMsgInstance, float arg);
NETWORKDLL_API void NetMsg_writeDouble(void *netMsgInstance, double arg);
NETWORKDLL_API void NetMsg_writeBoolean(void *netMsgInstance, int32_t arg);
NETWORKDLL_API void NetMsg_beginStruct(void *netMsgInstance);
NETWORKDLL_API void NetMsg_endStruct(void *netMsgInstance);
NETWORKDLL_API int32_t NetMsg_getCurrentMsgSize(void *netMsgInstance);
NETWORKDLL_API int32_t NetMsg_getMsgSize(void *netMsgInstance);

NETWORKDLL_API int32_t CConnectionMgr_hasPendingMsg(void);
NETWORKDLL_API int32_t CConnectionMgr_connectToServer(const char *pAddr, int32_t port, int32_t needEncrypt,
                                                      int32_t type, int32_t timeoutMs);
NETWORKDLL_API void CConnectionMgr_reconnectToServer(int32_t type, int32_t timeoutMs);
NETWORKDLL_API void CConnectionMgr_updateNetMsg(double dt);
NETWORKDLL_API void CConnectionMgr_closeConnection(void);
/* Pins the game server's static X25519 public key (Base64) for encrypted sessions; NULL or "" forgets it. */
NETWORKDLL_API void CConnectionMgr_initCrypto(const char *seed);
NETWORKDLL_API int32_t SetNetworkCallback(NetworkCallback call);

#ifdef __cplusplus
}
#endif

#endif

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Makes the game-server connection library "networkdll" callable from Lua and routes its events back into the
/// game. Each entry point is looked up by name on first use and kept; a failed lookup raises a not-supported
/// error naming the entry point and is tried again on the next call. Texts go in as NUL-terminated UTF-8 copies
/// that live for the call only. One handler object, created by the first <see cref="connectToServer"/>, stays
/// alive for the process because the library keeps its function pointer.
/// </summary>
[LuaCallable]
public static unsafe class Network
{
    static Network() => ResetRegistry.Register(Reset);

    public const string DllName = "networkdll";

    private const int StackTextBytes = 256;

    private static NetworkCallback? callback;

    // What the library currently calls; kept alive for as long as it may be called.
    private static NetworkCallback? _registered;

    /// <summary>
    /// Where the handler's events go. The engine shell points this at its server-message forwarding; until then
    /// events are dropped.
    /// </summary>
    [LuaHidden]
    public static Action<string?, int, bool>? MessageSink { get; set; }

    /// <summary>The handler object registered with the library, once the first connect created it.</summary>
    internal static NetworkCallback? Callback => callback;

    /// <summary>Registers the handler (created once, registered on every call) and connects.</summary>
    public static bool connectToServer(string? pAddr, int port, bool needEncrypt, int type, int timeoutms)
    {
        callback ??= new NetworkCallback(NetworkCallbackFunc);
        SetNetworkCallback(callback);
        return CConnectionMgr_connectToServer(pAddr, port, needEncrypt, type, timeoutms);
    }

    /// <summary>The setting holding the game server's static public key that encrypted sessions pin.</summary>
    [LuaHidden]
    public const string ServerPublicKeySetting = "gameServerPublicKey";

    /// <summary>
    /// The game server's public key from the application's settings ("gameServerPublicKey", Base64), for the
    /// scripts to pass to <c>CConnectionMgr_initCrypto</c> before an encrypted connect; "" when none is set.
    /// </summary>
    public static string GetServerPublicKey() => AppSettings.current.GetString(ServerPublicKeySetting, "").Trim();

    /// <summary>The current string field as text; the bytes stay the library's.</summary>
    public static string readString(IntPtr msgPtr)
    {
        int length = 0;
        var bytes = NetMsg_readString(msgPtr, out length);
        if (bytes == IntPtr.Zero)
        {
            throw new ArgumentException("NetMsg_readString gave no text", nameof(msgPtr));
        }
        if (length < 0)
        {
            throw new ArgumentException("NetMsg_readString gave a negative length: " + length, nameof(msgPtr));
        }
        return Encoding.UTF8.GetString((byte*)bytes, length);
    }

    /// <summary>The handler: forwards every event unchanged. Nothing may escape into the native caller.</summary>
    [LuaHidden]
    public static void NetworkCallbackFunc(string? msg, int code, bool isReconnect)
    {
        try
        {
            MessageSink?.Invoke(msg, code, isReconnect);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IntPtr Bind(Entry entry)
    {
        var address = Slots[(int)entry];
        return address != IntPtr.Zero ? address : Resolve(entry);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IntPtr Resolve(Entry entry)
    {
        var name = EntryNames[(int)entry];
        if (!NetworkLibrary.TryGetExport(name, out var address) || address == IntPtr.Zero)
        {
            throw new NotSupportedException("Unable to find method for p/invoke: '" + name + "'");
        }
        Slots[(int)entry] = address;
        return address;
    }

    private static int TextBytes(string? text) => text is null ? 0 : Encoding.UTF8.GetByteCount(text) + 1;

    /// <summary>A NUL-terminated UTF-8 copy of <paramref name="text"/>: in the caller's stack space when it fits,
    /// else in a native block returned through <paramref name="heap"/> for the caller to free.</summary>
    private static byte* ToUtf8(string? text, byte* stack, out byte* heap)
    {
        heap = null;
        if (text is null) return null;
        int size = text.Length * 3 < StackTextBytes ? text.Length * 3 + 1 : TextBytes(text);
        byte* target = stack;
        if (size > StackTextBytes)
        {
            heap = (byte*)NativeMemory.Alloc((nuint)size);
            target = heap;
        }
        int written = Encoding.UTF8.GetBytes(text, new Span<byte>(target, size - 1));
        target[written] = 0;
        return target;
    }

    /// <summary>Forgets the resolved entry points, the library handle and the event sink. The handler object is
    /// kept: the library may still hold its function pointer.</summary>
    internal static void Reset()
    {
        Array.Clear(Slots);
        NetworkLibrary.Reset();
        MessageSink = null;
    }

    /// <summary>The library's entry points, named as it exports them; each has its slot in <see cref="Slots"/>.</summary>
    private enum Entry
    {
        NetMsg_getInstance,
        NetMsg_createNewMessage,
        NetMsg_sendMsg,
        NetMsg_loadMsg,
        NetMsg_releaseMsg,
        NetMsg_readInt,
        NetMsg_readUInt,
        NetMsg_readUShort,
        NetMsg_readShort,
        NetMsg_readString,
        NetMsg_readFloat,
        NetMsg_readDouble,
        NetMsg_readBoolean,
        NetMsg_writeInt,
        NetMsg_writeUInt,
        NetMsg_writeUShort,
        NetMsg_writeShort,
        NetMsg_writeString,
        NetMsg_writeFloat,
        NetMsg_writeDouble,
        NetMsg_writeBoolean,
        NetMsg_beginStruct,
        NetMsg_endStruct,
        NetMsg_getCurrentMsgSize,
        NetMsg_getMsgSize,
        CConnectionMgr_hasPendingMsg,
        CConnectionMgr_connectToServer,
        CConnectionMgr_reconnectToServer,
        CConnectionMgr_updateNetMsg,
        CConnectionMgr_closeConnection,
        CConnectionMgr_initCrypto,
        SetNetworkCallback,
    }

    private static readonly string[] EntryNames = Enum.GetNames<Entry>();

    // Resolved addresses, zero until the first call of each entry point.
    private static readonly IntPtr[] Slots = new IntPtr[EntryNames.Length];

    public static IntPtr NetMsg_getInstance()
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr>)Bind(Entry.NetMsg_getInstance);
        return entry();
    }

    public static void NetMsg_createNewMessage(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(Entry.NetMsg_createNewMessage);
        entry(netMsgInstance);
    }

    public static void NetMsg_sendMsg(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(Entry.NetMsg_sendMsg);
        entry(netMsgInstance);
    }

    public static void NetMsg_loadMsg(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(Entry.NetMsg_loadMsg);
        entry(netMsgInstance);
    }

    public static void NetMsg_releaseMsg(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(Entry.NetMsg_releaseMsg);
        entry(netMsgInstance);
    }

    public static int NetMsg_readInt(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(Entry.NetMsg_readInt);
        return entry(netMsgInstance);
    }

    public static uint NetMsg_readUInt(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Bind(Entry.NetMsg_readUInt);
        return entry(netMsgInstance);
    }

    public static uint NetMsg_readUShort(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Bind(Entry.NetMsg_readUShort);
        return entry(netMsgInstance);
    }

    public static int NetMsg_readShort(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(Entry.NetMsg_readShort);
        return entry(netMsgInstance);
    }

    public static IntPtr NetMsg_readString(IntPtr msgPtr, out int sz)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int*, IntPtr>)Bind(Entry.NetMsg_readString);
        int szValue = 0;
        var result = entry(msgPtr, &szValue);
        sz = szValue;
        return result;
    }

    public static double NetMsg_readFloat(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, double>)Bind(Entry.NetMsg_readFloat);
        return entry(netMsgInstance);
    }

    public static double NetMsg_readDouble(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, double>)Bind(Entry.NetMsg_readDouble);
        return entry(netMsgInstance);
    }

    public static bool NetMsg_readBoolean(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(Entry.NetMsg_readBoolean);
        return entry(netMsgInstance) != 0;
    }

    public static void NetMsg_writeInt(IntPtr netMsgInstance, int arg)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Bind(Entry.NetMsg_writeInt);
        entry(netMsgInstance, arg);
    }

    public static void NetMsg_writeUInt(IntPtr netMsgInstance, uint arg)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)Bind(Entry.NetMsg_writeUInt);
        entry(netMsgInstance, arg);
    }

    public static void NetMsg_writeUShort(IntPtr netMsgInstance, ushort arg)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, ushort, void>)Bind(Entry.NetMsg_writeUShort);
        entry(netMsgInstance, arg);
    }

    public static void NetMsg_writeShort(IntPtr netMsgInstance, short arg)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, short, void>)Bind(Entry.NetMsg_writeShort);
        entry(netMsgInstance, arg);
    }

    public static void NetMsg_writeString(IntPtr netMsgInstance, string? buffer, int sz)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, void>)Bind(Entry.NetMsg_writeString);
        byte* bufferStack = stackalloc byte[StackTextBytes];
        var bufferUtf8 = ToUtf8(buffer, bufferStack, out var bufferHeap);
        try
        {
            entry(netMsgInstance, bufferUtf8, sz);
        }
        finally
        {
            if (bufferHeap != null) NativeMemory.Free(bufferHeap);
        }
    }

    public static void NetMsg_writeFloat(IntPtr netMsgInstance, float arg)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, float, void>)Bind(Entry.NetMsg_writeFloat);
        entry(netMsgInstance, arg);
    }

    public static void NetMsg_writeDouble(IntPtr netMsgInstance, double arg)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, double, void>)Bind(Entry.NetMsg_writeDouble);
        entry(netMsgInstance, arg);
    }

    public static void NetMsg_writeBoolean(IntPtr netMsgInstance, bool arg)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Bind(Entry.NetMsg_writeBoolean);
        entry(netMsgInstance, arg ? 1 : 0);
    }

    public static void NetMsg_beginStruct(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(Entry.NetMsg_beginStruct);
        entry(netMsgInstance);
    }

    public static void NetMsg_endStruct(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, void>)Bind(Entry.NetMsg_endStruct);
        entry(netMsgInstance);
    }

    public static int NetMsg_getCurrentMsgSize(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(Entry.NetMsg_getCurrentMsgSize);
        return entry(netMsgInstance);
    }

    public static int NetMsg_getMsgSize(IntPtr netMsgInstance)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(Entry.NetMsg_getMsgSize);
        return entry(netMsgInstance);
    }

    public static bool CConnectionMgr_hasPendingMsg()
    {
        var entry = (delegate* unmanaged[Cdecl]<int>)Bind(Entry.CConnectionMgr_hasPendingMsg);
        return entry() != 0;
    }

    [LuaHidden]
    public static bool CConnectionMgr_connectToServer(string? pAddr, int port, bool needEncrypt, int type, int timeoutMs)
    {
        var entry = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int, int>)Bind(Entry.CConnectionMgr_connectToServer);
        byte* pAddrStack = stackalloc byte[StackTextBytes];
        var pAddrUtf8 = ToUtf8(pAddr, pAddrStack, out var pAddrHeap);
        try
        {
            return entry(pAddrUtf8, port, needEncrypt ? 1 : 0, type, timeoutMs) != 0;
        }
        finally
        {
            if (pAddrHeap != null) NativeMemory.Free(pAddrHeap);
        }
    }

    public static void CConnectionMgr_reconnectToServer(int type, int timeoutMs)
    {
        var entry = (delegate* unmanaged[Cdecl]<int, int, void>)Bind(Entry.CConnectionMgr_reconnectToServer);
        entry(type, timeoutMs);
    }

    public static void CConnectionMgr_updateNetMsg(double dt)
    {
        var entry = (delegate* unmanaged[Cdecl]<double, void>)Bind(Entry.CConnectionMgr_updateNetMsg);
        entry(dt);
    }

    public static void CConnectionMgr_closeConnection()
    {
        var entry = (delegate* unmanaged[Cdecl]<void>)Bind(Entry.CConnectionMgr_closeConnection);
        entry();
    }

    public static void CConnectionMgr_initCrypto(string? seed)
    {
        var entry = (delegate* unmanaged[Cdecl]<byte*, void>)Bind(Entry.CConnectionMgr_initCrypto);
        byte* seedStack = stackalloc byte[StackTextBytes];
        var seedUtf8 = ToUtf8(seed, seedStack, out var seedHeap);
        try
        {
            entry(seedUtf8);
        }
        finally
        {
            // the key material does not linger in our buffers
            var seedSpan = seedHeap != null ? new Span<byte>(seedHeap, TextBytes(seed)) : new Span<byte>(seedStack, StackTextBytes);
            CryptographicOperations.ZeroMemory(seedSpan);
            if (seedHeap != null) NativeMemory.Free(seedHeap);
        }
    }

    public static int SetNetworkCallback(NetworkCallback? call)
    {
        var entry = (delegate* unmanaged[Cdecl]<IntPtr, int>)Bind(Entry.SetNetworkCallback);
        // The library keeps only the function pointer: whatever is registered stays referenced here until it is
        // replaced, and a handler from elsewhere (a script) is guarded so that its failure cannot unwind into
        // native code.
        var registered = call is null || ReferenceEquals(call, callback) ? call : Guard(call);
        var result = entry(registered is null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(registered));
        _registered = registered;
        return result;
    }

    private static NetworkCallback Guard(NetworkCallback call) => (param, code, isReconnect) =>
    {
        try
        {
            call(param, code, isReconnect);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    };
}

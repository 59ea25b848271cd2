using System.Runtime.InteropServices;

namespace Brigade.Shell;

/// <summary>
/// The connection library's event handler: the message text, the library's code and whether the event belongs
/// to a reconnect. Marshalled as a C function pointer taking (NUL-terminated UTF-8 text, int32, 32-bit boolean).
/// </summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate void NetworkCallback(
    [MarshalAs(UnmanagedType.LPUTF8Str)] string? param,
    int code,
    [MarshalAs(UnmanagedType.Bool)] bool isReconnect);

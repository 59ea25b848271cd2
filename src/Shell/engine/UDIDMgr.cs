using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>The device's unique identifier, for the start-up log, the maintenance exemption and crash reports.</summary>
[LuaCallable]
public static class UDIDMgr
{
    public static string GetUDID() => DeviceInfo.uniqueIdentifier;
}

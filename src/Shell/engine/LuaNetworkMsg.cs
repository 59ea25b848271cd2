namespace Brigade.Shell;

/// <summary>The Lua "OnNetworkMsg": a connection event from the game server bridge.</summary>
public delegate void LuaNetworkMsg(string? msg, int code, bool isReconnect);

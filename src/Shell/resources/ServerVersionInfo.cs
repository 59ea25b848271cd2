namespace Brigade.Shell;

/// <summary>The version part of the gateway record ("GooglePlay", "AppleStore").</summary>
[LuaCallable]
public class ServerVersionInfo
{
    /// <summary>The current resource version on the content server.</summary>
    public int resourceVersion;
    /// <summary>The smallest application version number that may run.</summary>
    public int minEngineVersion;
    /// <summary>Carried in the record; the client does not read it.</summary>
    public int gateCloseAppflyer;
    /// <summary>Greater than 0: the game server is closed.</summary>
    public int isCloseServer;
    /// <summary>The text to show while the server is closed.</summary>
    public string? closeServerTip;
}

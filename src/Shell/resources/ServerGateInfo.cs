using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brigade.Shell;

/// <summary>
/// The gateway record "entrance.json" of the content server. Fields are matched by their exact names; fields
/// absent from the document keep their defaults (0, null). The client reads only the "GooglePlay" part.
/// </summary>
[LuaCallable]
public class ServerGateInfo
{
    public const string FileName = "entrance.json";

    /// <summary>Greater than 0: the game is under maintenance; the value is handed to Lua.</summary>
    public int maintenanceTimeStamp;
    /// <summary>The game server as host ":" port; empty or null: no address.</summary>
    public string? gameServerAddress;
    /// <summary>Device identifiers exempt from maintenance.</summary>
    public List<string>? maintenanceExcludeUDIDS;
    public ServerVersionInfo? GooglePlay;
    /// <summary>A second version part of the same form; not read by the client.</summary>
    public ServerVersionInfo? AppleStore;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Reads a gateway record; null with the reason when the text is not a JSON object of this form (wrong
    /// types included), so the caller can treat it as "not a valid record".
    /// </summary>
    public static ServerGateInfo? Parse(string? json, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(json))
        {
            error = "the record is empty";
            return null;
        }
        try
        {
            var info = JsonSerializer.Deserialize<ServerGateInfo>(json, Options);
            if (info == null) error = "the record is not a JSON object";
            return info;
        }
        catch (JsonException ex)
        {
            error = "the record is not valid: " + ex.Message;
            return null;
        }
    }

    public bool isCloseGameServer() => GooglePlay != null && GooglePlay.isCloseServer > 0;

    /// <summary>The closing tip, "" when there is no version part or it carries no tip.</summary>
    public string getCloseServerTip() => GooglePlay?.closeServerTip ?? "";

    public int GetMinEngineVersion() => GooglePlay?.minEngineVersion ?? -1;

    public int GetResourceVersion() => GooglePlay?.resourceVersion ?? -1;

    public string? getServerAddress() => gameServerAddress;

    public ServerVersionInfo? getVersionInfo() => GooglePlay;
}

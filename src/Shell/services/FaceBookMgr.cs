using System.Collections;
using System.Text.Json;
using Brigade.Platform;
using Brigade.Platform.Services;

namespace Brigade.Shell;

/// <summary>
/// Bridges Lua to the social login service: login and logout, the access token, friends who play, app
/// requests, and friends' pictures — kept in memory by user id and on disk under "fbprofile/" of the data
/// folder for 5 hours. The access token is handed to Lua on login and never logged. A user id is used in a
/// Graph path and as a file name only when it is a plain token of letters and digits.
/// </summary>
[LuaCallable]
public class FaceBookMgr : Component, IThirdPartLogin
{
    /// <summary>How long a stored picture stays fresh after its last write.</summary>
    public const double PictureLifetimeSeconds = 18000;

    public const string PictureFolder = "fbprofile";

    /// <summary>Longest user id accepted as a file name.</summary>
    public const int MaxIdLength = 64;

    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    /// <summary>Pictures by user id; an entry without a picture marks a fetch in progress.</summary>
    public Dictionary<string, Sprite?> m_idResMap = new(StringComparer.Ordinal);

    public bool effective = true;

    private static ISocialLogin Sdk => PlatformServices.social;

    protected override void Awake()
    {
        if (!effective) return;
        if (Sdk.isInitialized)
        {
            Sdk.ActivateApp();
            return;
        }
        Sdk.Init(OnInitComplete, OnHideUnity);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus || !effective) return;
        if (Sdk.isInitialized) Sdk.ActivateApp();
        else Sdk.Init(() => Sdk.ActivateApp(), OnHideUnity);
    }

    private static void OnInitComplete()
    {
        if (Sdk.isInitialized)
        {
            Log.Info("================== FB INIT SUCC");
            Sdk.ActivateApp();
        }
        else
        {
            Log.Info("================== FB INIT FAILED");
            Log.Info("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnHideUnity(bool isGameShown) => _ = isGameShown;

    public bool IsInited() => !effective || Sdk.isInitialized;

    public string GetCurrentToken() => effective && Sdk.isInitialized ? Sdk.currentAccessToken?.tokenString ?? "" : "";

    public string GetUserId() => effective && Sdk.isInitialized ? Sdk.currentAccessToken?.userId ?? "" : "";

    public bool IsLoggedIn() => effective && Sdk.isInitialized && Sdk.isLoggedIn;

    public void LoginOut()
    {
        if (effective && Sdk.isInitialized) Sdk.LogOut();
    }

    public void LoginIn(LuaTableRef hander)
    {
        if (!effective) return;
        Sdk.LogInWithReadPermissions(ReadPermissions, result =>
        {
            if (Sdk.isLoggedIn && Sdk.currentAccessToken is { } token)
            {
                CallHandler(hander, "OnLoginSuccess", token.userId, token.tokenString);
            }
            else
            {
                Log.Info("User cancelled login");
                CallHandler(hander, "OnLoginFailed", result.error);
            }
        });
    }

    private static void CallHandler(LuaTableRef hander, string name, params object?[] args)
    {
        if (!hander.isAlive) return;
        if (hander.Get<LuaFunctionRef>(name) is not { } fn) return;
        using (fn)
        {
            fn.Call(args);
        }
    }

    public void GetFriendsPlayingThisGame(LuaFunctionRef onSuccessCallback, LuaTableRef rst)
    {
        Sdk.GraphGet("/me/friends", result =>
        {
            // The scripts that asked may have been restarted meanwhile: their table and function are gone.
            if (!rst.isAlive || !onSuccessCallback.isAlive) return;
            var raw = result.rawResult ?? "";
            List<(string Id, string Name)> friends;
            try
            {
                friends = ReadFriends(raw);
            }
            catch (FormatException ex)
            {
                Log.Error("/me/friends: " + ex.Message + (result.error.Length > 0 ? " (" + result.error + ")" : ""));
                return;
            }
            Log.Info("/me/friends " + raw);
            foreach (var (id, name) in friends) rst.Set(id, name);
            onSuccessCallback.Call(0);
        });
    }

    /// <summary>The friends of a Graph answer's first page, in order; a missing "data" list is a format error.</summary>
    internal static List<(string Id, string Name)> ReadFriends(string raw)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(raw);
        }
        catch (JsonException ex)
        {
            throw new FormatException("the answer is not JSON: " + ex.Message);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("the answer has no \"data\" list");
            }
            var friends = new List<(string, string)>();
            foreach (var element in data.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) continue;
                var id = element.TryGetProperty("id", out var i) ? TextOf(i) : "";
                var name = element.TryGetProperty("name", out var n) ? TextOf(n) : "";
                friends.Add((id, name));
            }
            return friends;
        }
    }

    private static string TextOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => e.GetRawText(),
    };

    /// <summary>Whether <paramref name="id"/> is safe in a Graph path and as a file name: ASCII letters and digits only.</summary>
    public static bool IsPlainId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
        {
            if (!ServiceSettings.IsLetterOrDigit(c)) return false;
        }
        return true;
    }

    public static string PicturePath(string id) => "/" + id + "/picture?type=square&height=128&width=128";

    private static string StoreFolder => Singleton<HotUpdateConfig>.Instance.externalStorePath + "/" + PictureFolder;

    public Sprite? GetFriendPicture(string id)
    {
        id ??= "";
        if (m_idResMap.TryGetValue(id, out var known)) return known;
        m_idResMap[id] = null;
        if (!IsPlainId(id))
        {
            // The entry stays empty for good: this id is neither fetched nor stored.
            Log.Warning("friend picture: the user id is not a plain token of letters and digits; no picture is fetched");
            return null;
        }

        var file = StoreFolder + "/" + id;
        if (File.Exists(file))
        {
            if (File.GetLastWriteTimeUtc(file).AddSeconds(PictureLifetimeSeconds) >= DateTime.UtcNow)
            {
                StartRoutine(LoadStored(id));
                return null;
            }
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("friend picture: cannot delete the stale file " + file + ": " + ex.Message);
            }
        }

        var path = PicturePath(id);
        Sdk.GraphGet(path, result => OnPicture(id, path, result));
        return null;
    }

    private void OnPicture(string id, string path, GraphResult result)
    {
        if (result.error.Length == 0 && result.texture is { } texture)
        {
            m_idResMap[id] = MakePicture(texture);
            var folder = StoreFolder;
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(folder + "/" + id, texture.EncodeToJPG());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("friend picture: cannot store " + folder + "/" + id + ": " + ex.Message);
            }
            return;
        }
        var error = result.error.Length > 0 ? result.rawResult : "the answer is not a picture";
        Log.Info("==== failed:" + id + " " + error + "  " + path);
        m_idResMap.Remove(id);
    }

    private IEnumerator LoadStored(string id)
    {
        var url = Singleton<HotUpdateConfig>.Instance.externalStorePathUrl + "/" + PictureFolder + "/" + id;
        var request = WebRequest.Get(url);
        try
        {
            yield return request.SendWebRequest();
            var texture = request.error.Length == 0 ? request.texture : null;
            if (texture is not null)
            {
                m_idResMap[id] = MakePicture(texture);
            }
            else
            {
                Log.Info("=== loadFailed:" + url + " " + (request.error.Length > 0 ? request.error : "the file is not a picture"));
                m_idResMap.Remove(id);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The 128 × 128 picture (smaller when the texture is), pivot at the bottom-left corner.</summary>
    private static Sprite MakePicture(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, Math.Min(128, texture.width), Math.Min(128, texture.height)), Vector2.zero);

    public void GameRequest(string strContent, string strTitle, LuaFunctionRef onScuess)
    {
        Sdk.AppRequest(strContent ?? "", strTitle ?? "", result =>
        {
            if (!onScuess.isAlive) return;
            var error = result.error ?? "";
            onScuess.Call(error.Length == 0 ? 0 : 1, error);
        });
    }
}

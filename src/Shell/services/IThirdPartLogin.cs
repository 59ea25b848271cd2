using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>A social login service with friends and their pictures.</summary>
[LuaCallable]
public interface IThirdPartLogin
{
    string GetCurrentToken();

    string GetUserId();

    bool IsLoggedIn();

    void LoginOut();

    void LoginIn(LuaTableRef hander);

    void GetFriendsPlayingThisGame(LuaFunctionRef onSuccessCallback, LuaTableRef rst);

    /// <summary>The friend's picture when it is here; none while it is being fetched.</summary>
    Sprite? GetFriendPicture(string id);

    void GameRequest(string strContent, string strTitle, LuaFunctionRef onScuess);

    bool IsInited();
}

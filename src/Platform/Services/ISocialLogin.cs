using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// A social login service with a Graph API: initialisation, app activation, login with read permissions, the
/// access token, Graph GET requests and app requests. Completions arrive on the main thread between frames.
/// </summary>
public interface ISocialLogin
{
    bool isInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> follows, whether or not it succeeded.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done);

    /// <summary>The token of the logged-in user; null when nobody is logged in.</summary>
    SocialAccessToken? currentAccessToken { get; }

    bool isLoggedIn { get; }

    void LogOut();

    /// <summary>A GET of a Graph API path (with its query), answered with the body as text, as picture and an error text.</summary>
    void GraphGet(string path, Action<GraphResult> done);

    void AppRequest(string message, string title, Action<AppRequestResult> done);
}

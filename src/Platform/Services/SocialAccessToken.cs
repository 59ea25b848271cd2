using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>A logged-in user's access token. The token text is a secret: it is never logged.</summary>
public sealed record SocialAccessToken(string userId, string tokenString)
{
    // Records print their members; this one must not print the token.
    public override string ToString() => "SocialAccessToken { userId = " + userId + " }";
}

using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// A Graph API answer: the body as text, the body decoded as a picture when it is one, and the error text
/// (empty on success).
/// </summary>
public sealed record GraphResult(string rawResult, Texture2D? texture, string error);

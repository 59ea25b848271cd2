namespace Brigade.Platform.Services;

/// <summary>
/// A Graph API answer: the body as text, the body decoded as a picture when it is one, and the error text
/// (empty on success).
/// </summary>
public sealed record GraphResult(string rawResult, Texture2D? texture, string error);

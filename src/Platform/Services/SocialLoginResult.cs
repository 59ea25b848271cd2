namespace Brigade.Platform.Services;

/// <summary>How a login ended: <see cref="error"/> is empty on success.</summary>
public sealed record SocialLoginResult(bool cancelled, string error);

namespace Brigade.Platform.Services;

/// <summary>How a login ended: <see cref="Error"/> is empty on success.</summary>
public sealed record SocialLoginResult(bool Cancelled, string Error);

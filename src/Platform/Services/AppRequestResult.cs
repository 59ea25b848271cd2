namespace Brigade.Platform.Services;

/// <summary>How an app request ended: <see cref="error"/> is empty on success.</summary>
public sealed record AppRequestResult(string error, string rawResult);

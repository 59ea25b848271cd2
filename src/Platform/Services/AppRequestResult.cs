namespace Brigade.Platform.Services;

/// <summary>How an app request ended: <see cref="Error"/> is empty on success.</summary>
public sealed record AppRequestResult(string Error, string RawResult);

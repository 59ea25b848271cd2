namespace Brigade.Platform.Core;

public enum SendMessageOptions
{
    /// <summary>Logs an error when no component has the method.</summary>
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

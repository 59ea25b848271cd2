namespace Brigade.Platform.Device;

/// <summary>The application's settings file cannot be used; the message names the file and what is wrong.</summary>
public sealed class AppSettingsException : Exception
{
    public AppSettingsException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

namespace Brigade.Platform.Device;

/// <summary>
/// The platform the application runs as. The desktop build emulates the Windows desktop player by default
/// and Android on request; the other values exist so platform tables can name every row.
/// </summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
    LinuxEditor,
    Android,
    IPhonePlayer,
}

using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Adapter for the partner SDK's Java callback interface: logs the text and passes it on.</summary>
public sealed class KSCallback(Action<string>? callback)
{
    public void onCallback(string text)
    {
        Log.Info("onCallback" + text);
        callback?.Invoke(text);
    }
}

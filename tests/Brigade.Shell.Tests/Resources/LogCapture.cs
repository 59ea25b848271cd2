using Brigade.Platform;

namespace Brigade.Shell.Tests.Resources;

/// <summary>Captures the engine log for one test class and restores it afterwards.</summary>
public abstract class LogCapture : IDisposable
{
    protected readonly CaptureLogSink Logged = new();

    protected LogCapture() => Log.ReplaceSinks(Logged);

    public virtual void Dispose() => Log.Reset();
}

namespace Brigade.Shell.Tests.HotUpdate;

/// <summary>
/// Tests that each get their own <see cref="HotUpdateRun"/>: its content server started and the client's settings
/// written before the test, everything stopped and removed after it.
/// </summary>
public abstract class HotUpdateRunTests : IAsyncLifetime
{
    private protected readonly HotUpdateRun _run = new();

    public virtual async Task InitializeAsync()
    {
        await _run.StartServerAsync();
        _run.WriteSettings();
    }

    public Task DisposeAsync()
    {
        _run.Dispose();
        return Task.CompletedTask;
    }
}

using Brigade.Platform;

namespace Brigade.Platform.Tests;

public sealed class LogTests : IDisposable
{
    private readonly CaptureLogSink _capture = new();

    public LogTests() => Log.ReplaceSinks(_capture);

    public void Dispose() => Log.Reset();

    [Theory]
    [InlineData(LogLevel.Info, new[] { "i", "w", "e" })]
    [InlineData(LogLevel.Warning, new[] { "w", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void Threshold_drops_lower_levels(LogLevel threshold, string[] expected)
    {
        Log.Threshold = threshold;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal(expected, _capture.Messages);
    }
}

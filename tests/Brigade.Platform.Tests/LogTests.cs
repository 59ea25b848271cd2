/*
 * Checks how the shared log filters lines by level and passes them to its sinks. The constructor
 * swaps in a capturing sink and Dispose resets the log around each test, because the threshold and
 * the sinks are static and would otherwise carry over into the next test.
 */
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
        Log.threshold = threshold;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal(expected, _capture.messages);
    }

    private sealed class BrokenSink : ILogSink
    {
        public int Calls;

        public void Write(in LogEntry entry)
        {
            Calls++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_failing_sink_neither_throws_into_the_caller_nor_keeps_the_line_from_the_others()
    {
        var broken = new BrokenSink();
        // The broken sink is listed first, so with sinks written in order the capture sees a line
        // only if delivery goes on past the exception.
        Log.ReplaceSinks(broken, _capture);

        Log.Error("first");
        Log.Exception(new InvalidOperationException("second"));

        // Two calls show that a sink which failed once is still tried for the next line.
        Assert.Equal(2, broken.Calls);
        Assert.Equal(2, _capture.entries.Count);
        Assert.Equal("first", _capture.messages.First());
    }
}

using System.Collections.Concurrent;

namespace Brigade.Platform.Core;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One written log line, as sinks receive it.</summary>
public readonly record struct LogEntry(LogLevel level, string message, DateTime time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Messages below <see cref="threshold"/> are dropped before they reach any sink.
/// Sinks may be written from any thread (web transfers log from worker threads).
/// </summary>
public static class Log
{
    static Log() => ResetRegistry.Register(Reset);

    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [ConsoleLogSink.instance];

    public static LogLevel threshold { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.ToString());

    public static bool IsEnabled(LogLevel level) => level >= threshold;

    public static void Write(LogLevel level, string message)
    {
        if (level < threshold) return;
        var entry = new LogEntry(level, message, DateTime.Now);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception ex)
            {
                // A failing sink (a full disk under the log file) must not turn every log call into a crash,
                // nor keep the other sinks from the line.
                ReportSinkFailure(sink, ex);
            }
        }
    }

    private static readonly HashSet<ILogSink> FailedSinks = new(ReferenceEqualityComparer.Instance);

    private static void ReportSinkFailure(ILogSink sink, Exception ex)
    {
        lock (Gate)
        {
            if (!FailedSinks.Add(sink)) return;
        }
        try
        {
            Console.Error.WriteLine($"[Error] log sink {sink.GetType().Name} failed; lines may be missing from it: {ex.Message}");
        }
        catch (Exception)
        {
            // Nowhere left to say it.
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Back to the start-up state: console sink only, threshold at information.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _sinks = [ConsoleLogSink.instance];
            FailedSinks.Clear();
        }
        threshold = LogLevel.Info;
    }

    internal static void ReplaceSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink instance = new();

    public void Write(in LogEntry entry)
    {
        var writer = entry.level >= LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{entry.level}] {entry.message}");
    }
}

/// <summary>Appends every line to a file, one line per entry.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer.WriteLine($"{entry.time:yyyy-MM-dd HH:mm:ss.fff} [{entry.level}] {entry.message}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> entries => _entries.ToArray();
    public IEnumerable<string> messages => _entries.Select(e => e.message);

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);

    public void Clear() => _entries.Clear();

    public bool Contains(string fragment) => _entries.Any(e => e.message.Contains(fragment, StringComparison.Ordinal));
}

using System.Collections.Concurrent;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The platform log: plain lines at information, warning and error level, written to the console.
/// Any thread may write. Listeners (the debug window, tests) see every line in order of writing.
/// </summary>
public static class PlatformLog
{
    private static readonly object Gate = new object();
    private static Action<LogLevel, string> listeners;

    /// <summary>When false, lines reach listeners only (tests keep the console quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warning(string line) => Write(LogLevel.Warning, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        line ??= string.Empty;
        Action<LogLevel, string> snapshot;
        lock (Gate)
        {
            snapshot = listeners;
            if (WriteToConsole)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                // Two writes under the gate rather than a joined string: a line costs no copy of itself.
                writer.Write(level switch
                {
                    LogLevel.Error => "[E] ",
                    LogLevel.Warning => "[W] ",
                    _ => "[I] ",
                });
                writer.WriteLine(line);
            }
        }
        snapshot?.Invoke(level, line);
    }

    public static void AddListener(Action<LogLevel, string> listener)
    {
        lock (Gate)
            listeners += listener;
    }

    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (Gate)
            listeners -= listener;
    }

    /// <summary>Collects every line written while the capture is open (from any thread).</summary>
    public static LogCapture Capture() => new LogCapture(null);

    /// <summary>Lines written on the calling thread only while the capture is open (other threads' hosts write to the same log).</summary>
    public static LogCapture CaptureThisThread() => new LogCapture(Environment.CurrentManagedThreadId);
}

/// <summary>Lines written to the platform log while this capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Line)> lines = new();

    private readonly int? thread;

    internal LogCapture(int? thread)
    {
        this.thread = thread;
        PlatformLog.AddListener(OnLine);
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => lines.ToArray();

    public bool Contains(string fragment) => lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal));

    public bool Contains(LogLevel level, string fragment) =>
        lines.Any(l => l.Level == level && l.Line.Contains(fragment, StringComparison.Ordinal));

    private void OnLine(LogLevel level, string line)
    {
        if (thread == null || thread == Environment.CurrentManagedThreadId)
            lines.Enqueue((level, line));
    }

    public void Dispose() => PlatformLog.RemoveListener(OnLine);
}

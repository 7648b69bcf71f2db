using System.Collections.Concurrent;

namespace Shardfall.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
/// <param name="Level">How serious it is.</param>
/// <param name="Text">The message.</param>
/// <param name="RealTimeSeconds">Real seconds since the host started when it was written.</param>
public readonly record struct LogLine(LogLevel Level, string Text, double RealTimeSeconds)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>
/// The engine's log. Game code writes through the static methods, which reach the log of the calling thread's
/// <see cref="EngineHost"/>; lines written with no host go to the process-wide sinks only.
/// </summary>
public sealed class Log
{
    /// <summary>How many lines a log keeps in memory for readers; older lines are dropped.</summary>
    public const int KeptLines = 4096;

    private static readonly ConcurrentBag<Action<LogLine>> _processSinks = [];
    private readonly Queue<LogLine> _lines = new();
    private readonly Func<double> _realTime;

    /// <summary>Creates a log that stamps lines with <paramref name="realTime"/>.</summary>
    public Log(Func<double> realTime)
    {
        _realTime = realTime;
    }

    /// <summary>Raised for every line written to this log.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>The lowest level that is kept and passed on; lower ones are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>The most recent lines, oldest first (at most <see cref="KeptLines"/>).</summary>
    public IReadOnlyCollection<LogLine> Lines => _lines;

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string text) => Write(LogLevel.Debug, text);

    /// <summary>Writes an information line.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes to the current host's log, or to the process sinks when no host runs on this thread.</summary>
    public static void Write(LogLevel level, string text)
    {
        EngineHost? host = EngineHost.CurrentOrNull;
        if (host is not null)
        {
            host.Log.Add(level, text);
        }
        else
        {
            Publish(new LogLine(level, text, 0));
        }
    }

    /// <summary>Adds a sink that sees every line of every log in the process (console, file).</summary>
    public static void AddProcessSink(Action<LogLine> sink) => _processSinks.Add(sink);

    /// <summary>Writes a line to this log.</summary>
    public void Add(LogLevel level, string text)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        var line = new LogLine(level, text, _realTime());
        _lines.Enqueue(line);
        while (_lines.Count > KeptLines)
        {
            _lines.Dequeue();
        }
        LineWritten?.Invoke(line);
        Publish(line);
    }

    /// <summary>Whether a kept line of <paramref name="level"/> contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        _lines.Any(l => (level is null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Forgets the kept lines.</summary>
    public void Clear() => _lines.Clear();

    private static void Publish(LogLine line)
    {
        foreach (Action<LogLine> sink in _processSinks)
        {
            sink(line);
        }
    }
}

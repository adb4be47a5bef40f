namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: plain messages at three levels. Sinks receive every line; tests attach a
/// capturing sink so exact messages can be asserted.
/// </summary>
public static class Log
{
    public interface ISink { void Write(LogLevel level, string message); }

    static ISink[] _sinks = [new ConsoleSink()];
    static readonly object Gate = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var s in sinks) s.Write(level, message);
    }

    public static void AddSink(ISink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ISink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Turns the console sink on or off (tests keep the console quiet).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    sealed class ConsoleSink : ISink
    {
        public void Write(LogLevel level, string message)
        {
            if (!ConsoleEnabled) return;
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine($"{LevelName(level)} {message}");
        }
    }
}

/// <summary>Writes every line to a file as "level message", flushed as written.</summary>
public sealed class FileLogSink : Log.ISink, IDisposable
{
    readonly StreamWriter _writer;
    readonly object _gate = new();

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        // One line per message: a message with line breaks stays on its line.
        var text = message.Replace("\r", "\\r").Replace("\n", "\\n");
        lock (_gate) _writer.WriteLine($"{Log.LevelName(level)} {text}");
    }

    public void Dispose() { lock (_gate) _writer.Dispose(); }
}

/// <summary>Keeps every line in memory; for tests.</summary>
public sealed class CapturingLogSink : Log.ISink
{
    readonly List<(LogLevel Level, string Message)> _lines = new();
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToList(); } }
    public IReadOnlyList<string> Messages(LogLevel? level = null) { lock (_lines) return _lines.Where(l => level == null || l.Level == level).Select(l => l.Message).ToList(); }
    public void Clear() { lock (_lines) _lines.Clear(); }
}

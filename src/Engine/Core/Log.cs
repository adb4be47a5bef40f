using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: plain messages at three levels. Sinks receive every line; tests attach a
/// capturing sink so exact messages can be asserted. Writing a line never throws: a sink that fails
/// (a closed or full output, a broken disk) loses lines, never the game.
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
        foreach (var s in sinks)
        {
            try { s.Write(level, message ?? ""); }
            catch (Exception e) { SinkFailed(s, e); }
        }
    }

    static readonly HashSet<ISink> Reported = new(ReferenceEqualityComparer.Instance);

    // Said once per sink, on whichever stream still works; the lines themselves are lost.
    static void SinkFailed(ISink sink, Exception e)
    {
        lock (Gate) if (!Reported.Add(sink)) return;
        if (sink is ConsoleSink) return;
        TryConsole(Console.Error, $"error Log lines are being lost: {sink} failed ({OneLine(e.Message)})");
    }

    public static void AddSink(ISink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ISink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
            Reported.Remove(sink);
        }
    }

    /// <summary>Turns the console sink on or off (tests keep the console quiet).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>
    /// The message as one printable line: line breaks become \n and \r, other control characters
    /// (terminal escapes among them) become \u001B and the like, so text from a server or a file can
    /// neither drive the terminal nor forge a line of its own.
    /// </summary>
    public static string OneLine(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                _ => $"\\u{(int)c:X4}",
            });
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029');

    /// <summary>Writes a line to a console stream; a closed or full stream loses it quietly.</summary>
    public static bool TryConsole(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
            writer.Flush();
            return true;
        }
        catch (Exception) { return false; }
    }

    sealed class ConsoleSink : ISink
    {
        public void Write(LogLevel level, string message)
        {
            if (!ConsoleEnabled) return;
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            TryConsole(w, $"{LevelName(level)} {OneLine(message)}");
        }

        public override string ToString() => "the console";
    }
}

/// <summary>Writes every line to a file as "level message", flushed as written.</summary>
public sealed class FileLogSink : Log.ISink, IDisposable
{
    readonly StreamWriter _writer;
    readonly object _gate = new();
    readonly string _path;

    public FileLogSink(string path)
    {
        _path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        // One line per message: a message with line breaks stays on its line.
        lock (_gate) _writer.WriteLine($"{Log.LevelName(level)} {Log.OneLine(message)}");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // A full disk fails the last flush too; the lines are lost either way.
            try { _writer.Dispose(); } catch (IOException) { }
        }
    }

    public override string ToString() => "the log file " + _path;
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

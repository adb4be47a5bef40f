/*
 * Lets tests observe the global log, work in a scratch folder and find fixture files. LogCapture
 * and TempDir take effect in their constructors and undo it in Dispose, so hold them in a using
 * declaration.
 */
namespace Engine.Tests.Services;

/// <summary>Captures log lines for the life of a test and keeps the console quiet.</summary>
sealed class LogCapture : IDisposable
{
    readonly bool _console;
    public CapturingLogSink Sink { get; } = new();

    public LogCapture()
    {
        // Remembered before it is switched off, so Dispose restores the caller's setting, whatever
        // it was.
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.AddSink(Sink);
    }

    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Sink.Messages(LogLevel.Warning);

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Log.ConsoleEnabled = _console;
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A locked or protected file must not fail a test that has already passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static class Fixtures
{
    /// <summary>
    /// Fixtures are read from beside the test binaries, so the build must copy them there.
    /// </summary>
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Services", "Fixtures", name);
    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));
}

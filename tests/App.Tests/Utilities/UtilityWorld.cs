using Engine;

namespace App.Tests.Utilities;

/// <summary>A headless host with a camera at the origin and the log captured.</summary>
sealed class UtilityWorld : IDisposable
{
    public GameHost Host { get; }
    public CapturingLogSink Logs { get; } = new();

    public UtilityWorld()
    {
        AppState.Begin();
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Host = new GameHost(new HeadlessPlatform(1280, 720));
    }

    public List<string> Errors() => Logs.Messages(LogLevel.Error).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
    }
}

using Engine;

namespace App.Tests.Visual;

/// <summary>A headless host with a camera at the origin (5 world units half height) and the log captured.</summary>
sealed class VisualWorld : IDisposable
{
    public GameHost Host { get; }
    public CapturingLogSink Logs { get; } = new();

    public VisualWorld()
    {
        AppState.Begin();
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Host = new GameHost(new HeadlessPlatform(1280, 720));
        new SceneObject("Main Camera").AddComponent<Camera>().OrthographicSize = 5;
    }

    /// <summary>Builds objects as a template does, so fields set in the build are in place before creation.</summary>
    public static SceneObject Build(string name, Action<SceneObject> build) => new Template(name, build).Instantiate();

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
    }
}

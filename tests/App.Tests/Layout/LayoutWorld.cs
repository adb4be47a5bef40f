using System.Numerics;
using Engine;

namespace App.Tests.Layout;

/// <summary>
/// A headless screen of a chosen size with the log captured and, optionally, an emulated safe area.
/// Clears the safe-area override again when disposed (it is static).
/// </summary>
sealed class LayoutWorld : IDisposable
{
    public HeadlessPlatform Platform { get; }
    public GameHost Host { get; }
    public CapturingLogSink Logs { get; } = new();

    public LayoutWorld(int width, int height, RectangleF? safeArea = null)
    {
        AppState.Begin();
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Screen.SafeAreaOverride = safeArea;
        Platform = new HeadlessPlatform(width, height);
        Host = new GameHost(Platform);
    }

    /// <summary>A camera at the origin, tagged as the main one.</summary>
    public Camera AddCamera(float orthographicSize)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = orthographicSize;
        return cam;
    }

    /// <summary>
    /// A screen-space canvas (with a scaler when asked) holding one full-screen "Panel", built as a template
    /// is, so that <paramref name="build"/> sets fields before any creation step runs.
    /// </summary>
    public static SceneObject Canvas(Action<SceneObject> build, Vector2? referenceResolution = null, float match = 0)
    {
        SceneObject panel = null!;
        new Template("Canvas", root =>
        {
            root.AddComponent<Canvas>();
            if (referenceResolution is { } r)
            {
                var scaler = root.AddComponent<CanvasScaler>();
                scaler.ReferenceResolution = r;
                scaler.Match = match;
            }
            panel = SceneObject.CreateUI("Panel", root.Transform);
            panel.RectTransform!.Stretch();
            build(panel);
        }, ui: true).Instantiate();
        return panel;
    }

    /// <summary>World objects built as a template is, so that fields are set before creation.</summary>
    public static SceneObject Build(string name, Action<SceneObject> build) => new Template(name, build).Instantiate();

    public List<string> Infos() => Logs.Messages(LogLevel.Info).ToList();
    public List<string> Errors() => Logs.Messages(LogLevel.Error).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
    }
}

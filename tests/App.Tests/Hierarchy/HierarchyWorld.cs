/*
 * Sets up a fresh app state and a game host without a window, so hierarchy tests can build objects
 * and compare them by name.
 */
using Engine;

namespace App.Tests.Hierarchy;

sealed class Marker : Component { }
sealed class Other : Component { }

/// <summary>A headless host for building small hierarchies by name.</summary>
sealed class HierarchyWorld : IDisposable
{
    public GameHost Host { get; }

    public HierarchyWorld()
    {
        // Comes before the host is made, so that the host starts in the new state.
        AppState.Begin();
        Log.ConsoleEnabled = false;
        Host = new GameHost(new HeadlessPlatform(1280, 720));
    }

    public static SceneObject Obj(string name, SceneObject? parent = null) => new(name, parent?.Transform);

    public static T Add<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();

    /// <summary>
    /// A null entry becomes "-", which keeps the positions of the others comparable.
    /// </summary>
    public static string[] Names(IEnumerable<Transform?> ts) => ts.Select(t => t?.SceneObject.Name ?? "-").ToArray();

    public static string[] Names<T>(IEnumerable<T?> cs) where T : Component => cs.Select(c => c?.SceneObject.Name ?? "-").ToArray();

    public void Dispose() => Host.Dispose();
}

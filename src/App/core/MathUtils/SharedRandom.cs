namespace Plimsa.GameUtils;

/// <summary>
/// The app-wide shared pseudo-random generator: one state for the whole app, main thread only. Every
/// helper that draws from "the shared generator" draws here, so all their draws form one sequence.
/// </summary>
public static class SharedRandom
{
    /// <summary>The generator behind every draw; tests put a scripted one in its place.</summary>
    public static Random Generator { get => global::App.AppState.Current.Random; internal set => global::App.AppState.Current.Random = value; }

    /// <summary>A uniform integer with min ≤ k &lt; max (min when the range is empty).</summary>
    public static int Range(int min, int max) => Generator.Next(min, max);

    // 2^24 steps: every float in the unit interval that a float can tell apart, both ends included.
    const int FloatSteps = 1 << 24;

    /// <summary>A uniform float between min and max, both ends included.</summary>
    public static float Range(float min, float max) =>
        min + (max - min) * (Generator.Next(0, FloatSteps + 1) / (float)FloatSteps);
}

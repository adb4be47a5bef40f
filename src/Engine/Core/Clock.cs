namespace Engine;

/// <summary>
/// The one clock of a runtime. The window host feeds real frame times; the headless host a fixed
/// step, so tests get exactly the frames they expect.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest step a single frame may take, so a stall does not jump the game.</summary>
    public const double MaxStep = 0.1;

    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    internal void Advance(double realSeconds)
    {
        double step = Math.Clamp(realSeconds, 0, MaxStep);
        UnscaledDeltaTime = (float)step;
        DeltaTime = (float)(step * TimeScale);
        UnscaledTime += step;
        Time += step * TimeScale;
        FrameCount++;
    }
}

/// <summary>Game time of the running runtime, for code that reads it like a global.</summary>
public static class GameTime
{
    static Clock C => Runtime.Current?.Clock ?? throw new InvalidOperationException("No runtime is running.");
    /// <summary>Scaled seconds since the app started (the start of the current frame).</summary>
    public static float Time => (float)C.Time;
    public static double TimeAsDouble => C.Time;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static long FrameCount => C.FrameCount;
}

namespace Engine;

public enum ThreadPriority { Low, BelowNormal, Normal, High }

/// <summary>
/// App-wide settings the game makes once at start. Those the desktop has (the frame rate) are
/// applied to the window; the others are kept so code can read them back.
/// </summary>
public static class Application
{
    static int _targetFrameRate = -1;

    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; Runtime.Current?.Platform.Window.SetTargetFrameRate(value); }
    }

    public static ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Back to the values of a fresh start (tests).</summary>
    public static void Reset()
    {
        _targetFrameRate = -1;
        BackgroundLoadingPriority = ThreadPriority.BelowNormal;
        MultiTouchEnabled = true;
        SleepTimeout = SystemSetting;
    }
}

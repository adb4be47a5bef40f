using Engine;

namespace App;

/// <summary>
/// The platform services the app's components reach: set by Program (or by a test) before the first
/// scene loads. Stored settings are reached through <see cref="Engine.Settings"/>.
/// </summary>
public static class AppServices
{
    public static IDeviceInfo Device { get; set; } = new FakeDeviceInfo();
    public static IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public static IAnalyticsSdk Analytics { get; set; } = new RecordingAnalyticsSdk();
    /// <summary>The app's persistent data folder.</summary>
    public static string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "wobbo-matching-games");
    /// <summary>Folder holding the shipped content (pictures, sounds, fonts).</summary>
    public static string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>Checks links like the real opener and logs them instead of opening (scripted play, demos).</summary>
public sealed class LoggingUrlOpener : PolicyUrlOpener
{
    protected override bool Launch(string url)
    {
        Log.Info("Link not opened (scripted play): " + url);
        return true;
    }
}

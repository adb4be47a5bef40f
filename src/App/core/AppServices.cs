using Engine;

namespace App;

/// <summary>
/// The platform services the app's components reach, in the current <see cref="AppState"/>: set by
/// Program (or by a test) before the first scene loads. Stored settings are reached through <see cref="Engine.Settings"/>.
/// </summary>
public static class AppServices
{
    public static IDeviceInfo Device { get => AppState.Current.Device; set => AppState.Current.Device = value; }
    public static IUrlOpener Urls { get => AppState.Current.Urls; set => AppState.Current.Urls = value; }
    public static IAnalyticsSdk Analytics { get => AppState.Current.Analytics; set => AppState.Current.Analytics = value; }
    /// <summary>The app's persistent data folder.</summary>
    public static string DataDir { get => AppState.Current.DataDir; set => AppState.Current.DataDir = value; }
    /// <summary>Folder holding the shipped content (pictures, sounds, fonts).</summary>
    public static string ContentDir { get => AppState.Current.ContentDir; set => AppState.Current.ContentDir = value; }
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

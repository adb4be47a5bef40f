using System.Text.Json;
using Engine;

namespace App;

/// <summary>
/// The maker's settings shipped beside the app (content/config/app.json): addresses and switches
/// that must not live in code. A missing or unreadable file keeps the defaults and says so.
/// </summary>
public sealed class AppConfig
{
    /// <summary>Where a low rating's feedback mail goes; empty (as shipped) hides the mail path.</summary>
    public string SupportEmail { get; set; } = "";
    public string PackageId { get; set; } = "com.wobbo.matchinggames";
    /// <summary>
    /// Where usage events are sent, when a parent switches sending on in the parents' corner. Empty
    /// (as shipped): nothing is ever sent.
    /// </summary>
    public string? AnalyticsUploadUrl { get; set; }
    /// <summary>
    /// Base address (scheme, host, optional path) of the other-apps server. Empty without a settings
    /// file: every request then fails and the shipped list is shown.
    /// </summary>
    public string PromoBase { get; set; } = "";

    // Ad units of the house-ad network. The test units always fill; the app's own units fill while
    // there are creatives. Empty (no file) means every request fails and is retried, nothing breaks.
    public string AdsBannerUnitId { get; set; } = "";
    public string AdsInterstitialUnitId { get; set; } = "";
    public string AdsBannerTestUnitId { get; set; } = "";
    public string AdsInterstitialTestUnitId { get; set; } = "";
    /// <summary>Request the test units instead of the app's own ones.</summary>
    public bool AdsUseTestUnits { get; set; } = true;

    public static AppConfig Current { get => AppState.Current.Config; set => AppState.Current.Config = value; }

    public static AppConfig Load(string path)
    {
        if (!File.Exists(path)) return new AppConfig();
        try
        {
            var cfg = JsonSerializer.Deserialize(File.ReadAllText(path), AppConfigJson.Default.AppConfig);
            return cfg ?? new AppConfig();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"App settings at {path} could not be read ({ex.Message}); using defaults");
            return new AppConfig();
        }
    }
}

/// <summary>Compile-time JSON reading of the app settings (fast to start, works in a natively compiled build).</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(AppConfig))]
internal sealed partial class AppConfigJson : System.Text.Json.Serialization.JsonSerializerContext { }

using System.Text.Json;
using Engine;

namespace App;

/// <summary>
/// The maker's settings shipped beside the app (content/config/app.json): addresses and switches
/// that must not live in code. A missing or unreadable file keeps the defaults and says so.
/// </summary>
public sealed class AppConfig
{
    public string SupportEmail { get; set; } = "feedback@wobbo-games.example";
    public string PackageId { get; set; } = "com.wobbo.matchinggames";
    /// <summary>Off by default: events stay in the local log.</summary>
    public bool UploadAnalytics { get; set; }
    public string? AnalyticsUploadUrl { get; set; }

    public static AppConfig Current { get; set; } = new();

    public static AppConfig Load(string path)
    {
        if (!File.Exists(path)) return new AppConfig();
        try
        {
            var cfg = JsonSerializer.Deserialize<AppConfig>(File.ReadAllText(path), new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            return cfg ?? new AppConfig();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"App settings at {path} could not be read ({ex.Message}); using defaults");
            return new AppConfig();
        }
    }
}

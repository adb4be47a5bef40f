using System.Diagnostics.CodeAnalysis;

namespace Kestrow;

public static partial class AppConstants
{
    public const string VersionInfoPath = "versionInfo/Wobbo-matchinggames_Android.txt";
    public const string JsonPath = "Json/Wobbo-matchinggames_Android.json";

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public string? PromoBase;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    /// <summary>
    /// Base address of the other-apps server: the one given on the command line, else the app
    /// settings' <see cref="global::App.AppConfig.PromoBase"/>.
    /// </summary>
    [AllowNull]
    public static string PromoBase
    {
        get => S.PromoBase ?? global::App.AppConfig.Current.PromoBase ?? "";
        set => S.PromoBase = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The catalogue's version text.</summary>
    public static string VersionLink => JoinUrl(PromoBase, VersionInfoPath);

    /// <summary>The catalogue itself.</summary>
    public static string JsonLink => JoinUrl(PromoBase, JsonPath);

    /// <summary>The base and the path with exactly one "/" between them, however either is written.</summary>
    public static string JoinUrl(string baseAddress, string path) => baseAddress.TrimEnd('/') + "/" + path.TrimStart('/');
}

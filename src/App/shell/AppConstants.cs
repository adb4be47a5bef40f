namespace Kestrow;

public static partial class AppConstants
{
    /// <summary>Prefix of the app's own store link; the package id follows.</summary>
    public const string PlayStoreLinkPrefix = "market://details?id=";
}

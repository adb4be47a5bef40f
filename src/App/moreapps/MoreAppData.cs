using System.Text.Json;

/// <summary>
/// The other-apps catalogue as the server sends it: { "moreApps": [ { "imageLink", "storeLink",
/// "campaignParameter", "appleAppId" }, ... ] }. Keys match by exact name, others are ignored, a
/// missing (or null) key leaves its field empty or 0.
/// </summary>
public sealed class MoreAppData
{
    public List<MoreApp>? moreApps;

    public sealed class MoreApp
    {
        public string imageLink = "";
        public string storeLink = "";
        public string campaignParameter = "";
        public int appleAppId;
    }


    /// <summary>Reads a catalogue; throws <see cref="JsonException"/> or <see cref="ArgumentNullException"/> for text that is not one.</summary>
    public static MoreAppData? FromJson(string json)
    {
        var data = JsonSerializer.Deserialize(json, MoreAppJson.Default.MoreAppData);
        if (data?.moreApps == null) return data;
        for (int i = 0; i < data.moreApps.Count; i++)
        {
            var app = data.moreApps[i] ?? new MoreApp();
            app.imageLink ??= "";
            app.storeLink ??= "";
            app.campaignParameter ??= "";
            data.moreApps[i] = app;
        }
        return data;
    }

    /// <summary>Whether an entry may be shown; one that is not a store page is left out with a warning.</summary>
    public static bool KeepInList(MoreApp app)
    {
        if (IsStoreLink(app.storeLink)) return true;
        Engine.Log.Warning($"Other app left out of the list: its store link '{Shown(app.storeLink)}' is not an https address of a named host or a market link");
        return false;
    }

    /// <summary>
    /// A link from the server may only lead to a store page: https to a host name (no address
    /// literal, no localhost), or a market link, which opens the store's web page.
    /// </summary>
    public static bool IsStoreLink(string link)
    {
        if (string.IsNullOrEmpty(link)) return false;
        if (link.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
            return Engine.LinkPolicy.Resolve(link, out _) != null;
        if (!link.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        if (Engine.LinkPolicy.Resolve(link, out _) == null) return false;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.HostNameType != UriHostNameType.Dns) return false;
        var host = uri.IdnHost.TrimEnd('.').ToLowerInvariant();
        if (host.Length == 0 || !host.Contains('.')) return false; // a bare name reaches the local network
        if (host == "localhost" || host.EndsWith(".localhost", StringComparison.Ordinal)) return false;
        // "user@host" or a port hide where a link really goes; a store page has neither.
        return uri.UserInfo.Length == 0 && uri.IsDefaultPort;
    }

    static string Shown(string link) => new(link.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}

/// <summary>One entry of the list the views show: the cached picture's file name and the store link.</summary>
public sealed class MoreApp
{
    public string spriteName = "";
    public string storeLink = "";
    public int appleAppId;
    public string campaignParameter = "";

    public MoreApp() { }

    public MoreApp(string spriteName, string storeLink)
    {
        this.spriteName = spriteName;
        this.storeLink = storeLink;
    }

    public MoreApp(string spriteName, string storeLink, int appleAppId, string campaignParameter)
    {
        this.spriteName = spriteName;
        this.storeLink = storeLink;
        this.appleAppId = appleAppId;
        this.campaignParameter = campaignParameter;
    }

    public override string ToString() => $"{spriteName} -> {storeLink}";
}

/// <summary>Compile-time JSON reading of the catalogue (works in a natively compiled build too).</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(MoreAppData))]
internal sealed partial class MoreAppJson : System.Text.Json.Serialization.JsonSerializerContext { }

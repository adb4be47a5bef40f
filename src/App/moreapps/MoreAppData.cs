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

namespace App;

/// <summary>
/// Every text a grown-up reads (the gate, the parents' corner, the rating thanks), by key. Children
/// read nothing. One table per language; English is the one that is always complete, and a key
/// missing from another language falls back to it.
/// </summary>
public static class GrownUpTexts
{
    public const string English = "en";

    static readonly Dictionary<string, string> En = new()
    {
        ["gate.title"] = "For grown-ups",
        ["gate.hint"] = "Type your year of birth",
        ["gate.retry"] = "That did not fit. Try again.",

        ["rating.thanks"] = "Thank you!",

        ["corner.title"] = "Parents' corner",
        ["corner.music"] = "Music at start",
        ["corner.sfx"] = "Sound effects at start",
        ["corner.gate"] = "Ask a grown-up before leaving the app",
        ["corner.progress"] = "Progress",
        ["corner.board"] = "board",
        ["corner.boards"] = "boards",
        ["corner.today"] = "Today",
        ["corner.week"] = "This week",
        ["corner.total"] = "In total",
        ["corner.nogames"] = "No boards finished yet.",
        ["corner.recorded"] = "What the app has recorded",
        ["corner.noevents"] = "Nothing recorded yet.",
        ["corner.sending"] = "Send anonymous usage figures to the maker",
        ["corner.sending.on"] = "Sending to the maker is on.",
        ["corner.sending.off"] = "Nothing is sent; the figures stay on this computer.",
        ["corner.sending.noaddress"] = "The maker has set no address, so nothing is sent.",
        ["corner.delete"] = "Delete all data",
        ["corner.delete.confirm"] = "Delete settings, progress, recorded events and downloaded pictures?",
        ["corner.delete.yes"] = "Delete",
        ["corner.delete.no"] = "Keep",
        ["corner.about"] = "About",
        ["corner.privacy"] = "This app collects no personal data and never asks a child to type or read.",
        ["corner.ads"] = "Ads show only our own apps.",
        ["corner.credit.pictures"] = "Pictures: Twemoji graphics by Twitter, Inc. and other contributors, CC-BY 4.0.",
        ["corner.credit.font"] = "Font: Quicksand, SIL Open Font License 1.1.",
        ["corner.credit.sounds"] = "Sounds and music were made for this app.",
        ["corner.version"] = "Version {0}",
        ["corner.support"] = "Support: {0}",
        ["corner.on"] = "On",
        ["corner.off"] = "Off",
        ["corner.back"] = "Back",
    };

    static readonly Dictionary<string, Dictionary<string, string>> Languages = new() { [English] = En };

    /// <summary>The language texts are shown in (the parents' corner can switch it).</summary>
    public static string Language { get; set; } = English;

    /// <summary>Adds or replaces one language's texts (keys as in English).</summary>
    public static void AddLanguage(string code, IReadOnlyDictionary<string, string> texts) =>
        Languages[code] = new Dictionary<string, string>(texts);

    public static IReadOnlyCollection<string> Keys => En.Keys;

    /// <summary>The text for <paramref name="key"/>; the key itself (never a crash) when no language has it.</summary>
    public static string Get(string key)
    {
        if (Languages.TryGetValue(Language, out var table) && table.TryGetValue(key, out var s)) return s;
        return En.TryGetValue(key, out var e) ? e : key;
    }

    public static string Format(string key, object arg) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key), arg);
}

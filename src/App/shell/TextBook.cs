using System.Text.Json;
using Engine;

namespace App;

/// <summary>
/// The grown-ups' texts of every language, read from the content's <c>texts/&lt;code&gt;.json</c> files (one
/// object of key to text each), so a new language is one more file. A file that cannot be read is left
/// out with one log line and its language shows English; a text that is not a string is left out the
/// same way and the rest of its file is kept.
/// </summary>
public sealed class TextBook
{
    public const string Folder = "texts";
    public const string English = "en";
    /// <summary>Each file's own name for its language, so a parent finds theirs.</summary>
    public const string NameKey = "language.name";

    readonly Dictionary<string, Dictionary<string, string>> _languages = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    readonly object _gate = new();
    static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    public IReadOnlyCollection<string> Languages => _languages.Keys;
    public IReadOnlyDictionary<string, string> EnglishTexts => _languages.TryGetValue(English, out var t) ? t : None;

    public static TextBook Load(string contentRoot)
    {
        var book = new TextBook();
        var dir = Path.Combine(contentRoot, Folder);
        string[] files;
        try { files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { files = []; Log.Error($"The texts in {dir} could not be listed ({e.Message})"); }
        foreach (var path in files.Order(StringComparer.Ordinal))
        {
            var language = Path.GetFileNameWithoutExtension(path);
            // What was told while reading is not told again when the text is asked for.
            if (book.Read(path, language) is { } texts) book._languages[language] = texts;
            else book._warned.Add(language);
        }
        if (!book._languages.ContainsKey(English))
            Log.Error($"No English texts in {Path.Combine(dir, English + ".json")}: grown-ups see the texts' keys where a language lacks a text");
        return book;
    }

    Dictionary<string, string>? Read(string path, string language)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"The texts in {path} are not an object of key to text; English is shown instead");
                return null;
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) texts[p.Name] = p.Value.GetString()!;
                else
                {
                    Log.Warning($"The text '{p.Name}' in {path} is not a string; English is shown for it");
                    _warned.Add(language + "\n" + p.Name);
                }
            }
            return texts;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The texts in {path} could not be read ({Log.OneLine(e.Message)}); English is shown instead");
            return null;
        }
    }

    /// <summary>The text for a key in one language, without falling back (for checks).</summary>
    public string? In(string language, string key) =>
        _languages.TryGetValue(language, out var t) && t.TryGetValue(key, out var s) ? s : null;

    /// <summary>The text in <paramref name="language"/>, else the English one, else the key itself; a gap is logged once.</summary>
    public string Get(string language, string key)
    {
        if (In(language, key) is { } s) return s;
        var english = In(English, key);
        if (english != null && language == English) return english;
        if (!_languages.ContainsKey(language))
            WarnOnce(language, $"No texts for the language '{language}' in {Folder}/; English is shown");
        else if (english != null) WarnOnce(language + "\n" + key, $"The {language} texts have no '{key}'; the English text is shown");
        if (english == null) WarnOnce(English + "\n" + key, $"No text for '{key}' in {language} nor in English; the key is shown");
        return english ?? key;
    }

    /// <summary>Logs a warning the first time <paramref name="what"/> comes up, so a gap asked for every frame is told once.</summary>
    public void WarnOnce(string what, string message)
    {
        lock (_gate) if (!_warned.Add(what)) return;
        Log.Warning(message);
    }

    /// <summary>Each language's name in that language; its code when its file names none.</summary>
    public IReadOnlyDictionary<string, string> NativeNames() =>
        _languages.ToDictionary(l => l.Key, l => l.Value.TryGetValue(NameKey, out var n) ? n : l.Key);
}

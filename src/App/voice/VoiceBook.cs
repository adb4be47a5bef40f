using System.Text.Json;

namespace App.Voice;

/// <summary>One spoken word: what it says and its clip file, relative to its language's folder.</summary>
public sealed record SpokenWord(string Text, string Clip);

/// <summary>
/// A language's words.json: picture names as the mini-games write them ("pictures/honeybee."), praise
/// phrase keys and mini-game names (their titles, and apart from those their instructions), each
/// mapped to the word that says it.
/// </summary>
public sealed class VoiceBook
{
    public string Language { get; }
    /// <summary>The language's folder under the content, such as "voice/en".</summary>
    public string Folder => "voice/" + Language;
    public IReadOnlyDictionary<string, SpokenWord> Pictures { get; }
    public IReadOnlyDictionary<string, SpokenWord> Phrases { get; }
    public IReadOnlyDictionary<string, SpokenWord> Games { get; }
    /// <summary>By mini-game name: what the mini-game asks the child to do.</summary>
    public IReadOnlyDictionary<string, SpokenWord> Instructions { get; }

    VoiceBook(string language, Dictionary<string, SpokenWord> pictures, Dictionary<string, SpokenWord> phrases,
        Dictionary<string, SpokenWord> games, Dictionary<string, SpokenWord> instructions)
    {
        Language = language; Pictures = pictures; Phrases = phrases; Games = games; Instructions = instructions;
    }

    /// <summary>Every word of the book, pictures first.</summary>
    public IEnumerable<SpokenWord> AllWords =>
        Pictures.Values.Concat(Phrases.Values).Concat(Games.Values).Concat(Instructions.Values);

    /// <summary>
    /// The word for a picture name; names carry their folder and the dot before the extension, and
    /// a box may hold the name without the dot, so both forms are found.
    /// </summary>
    public SpokenWord? ForPicture(string name)
    {
        if (Pictures.TryGetValue(name, out var w)) return w;
        return !name.EndsWith('.') && Pictures.TryGetValue(name + ".", out w) ? w : null;
    }

    public static VoiceBook Load(string contentRoot, string language)
    {
        var path = Path.Combine(contentRoot, "voice", language, "words.json");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the spoken words could not be read ({ex.Message})", ex);
        }
        return Parse(text, language, path);
    }

    public static VoiceBook Parse(string json, string language, string source = "words.json")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: expected an object");
            return new VoiceBook(language, Section(root, "pictures", source), Section(root, "phrases", source),
                Section(root, "games", source), Section(root, "instructions", source));
        }
        catch (JsonException ex) { throw new InvalidDataException($"{source}: not valid JSON ({ex.Message})", ex); }
    }

    static Dictionary<string, SpokenWord> Section(JsonElement root, string field, string source)
    {
        var map = new Dictionary<string, SpokenWord>(StringComparer.Ordinal);
        if (!root.TryGetProperty(field, out var section)) return map;
        if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: \"{field}\" must be an object");
        foreach (var p in section.EnumerateObject())
        {
            var at = $"{source}: {field} \"{p.Name}\"";
            if (p.Value.ValueKind != JsonValueKind.Object ||
                !p.Value.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String ||
                !p.Value.TryGetProperty("clip", out var c) || c.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{at} must be {{\"text\": ..., \"clip\": ...}}");
            var clip = c.GetString()!;
            // A clip lies in its language's folder: no way out of it.
            if (clip.Length == 0 || clip.Contains('/') || clip.Contains('\\') || clip.StartsWith('.'))
                throw new InvalidDataException($"{at}: the clip \"{clip}\" must be a file name in the language's folder");
            map[p.Name] = new SpokenWord(t.GetString()!, clip);
        }
        return map;
    }

    /// <summary>The languages the content ships: every folder under voice/ that has a words.json.</summary>
    public static IReadOnlyList<string> ShippedLanguages(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "voice");
        if (!Directory.Exists(dir)) return [];
        return Directory.GetDirectories(dir)
            .Where(d => File.Exists(Path.Combine(d, "words.json")))
            .Select(Path.GetFileName).OfType<string>()
            .Order(StringComparer.Ordinal).ToList();
    }
}

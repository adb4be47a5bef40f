using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Voice;

/// <summary>
/// The app's spoken words: which language speaks, which clips are loaded, and the one voice channel
/// they play on. A new word cuts the one still playing. A word whose clip is not loaded yet is
/// skipped, never waited for, and nothing speaks while sound effects are switched off.
/// Picture clips are held by the boards that show the pictures (<see cref="BoardVoice"/>); praise,
/// mini-game titles and instructions and the home animals are held for the whole run.
/// </summary>
public static class Speech
{
    /// <summary>Stored setting: the language the parents' corner chose.</summary>
    public static string LanguageKey => AppSettings.Language.Key;
    /// <summary>Stored setting of the parents' corner: spoken words on (1, the default) or off. The child's sound button leaves them alone.</summary>
    public static string SpokenWordsKey => AppSettings.SpokenWords.Key;
    public static bool SpokenWordsOn => AppSettings.SpokenWords.On;
    public const string DefaultLanguage = "en";
    const string Label = "Voice";

    /// <summary>Spoken everywhere, so kept loaded: the animals on the home screen.</summary>
    public static readonly string[] HomeAnimals =
        ["pictures/monkey_face.", "pictures/rabbit_face.", "pictures/frog.", "pictures/front_facing_baby_chick."];

    static string _contentRoot = "";
    static VoiceBook? _book;
    static Dictionary<string, SpokenWord> _bySlug = new(StringComparer.Ordinal);
    static readonly Dictionary<string, LoadedClip> _loaded = new(StringComparer.Ordinal);
    static readonly HashSet<string> _registered = new(StringComparer.Ordinal);
    static readonly List<VoiceHold> _kept = new();
    static AssetSystem? _assets;
    static SpeechChannel? _channel;

    sealed class LoadedClip(AudioClip clip) { public readonly AudioClip Clip = clip; public int Holds; }

    public static IReadOnlyList<string> Languages { get; private set; } = [];
    public static string Language => _book?.Language ?? DefaultLanguage;
    public static VoiceBook? Book => _book;
    /// <summary>The last word asked for that really started, for logs and checks.</summary>
    public static string? LastSpoken { get; private set; }
    /// <summary>Clips loaded now (by every holder together).</summary>
    public static int LoadedClips => _loaded.Count;

    /// <summary>
    /// The first language: the stored choice, else the system's locale, else English; null (silence)
    /// when none of them ships, rather than a language nobody asked for.
    /// </summary>
    public static string? ChooseLanguage(IReadOnlyList<string> shipped, string? stored, string? locale) =>
        ChooseLanguage(shipped, stored, locale == null ? [] : [locale]);

    /// <summary>The first language: the stored choice, else the first of the user's languages that ships, else English, else null.</summary>
    public static string? ChooseLanguage(IReadOnlyList<string> shipped, string? stored, IReadOnlyList<string> locales)
    {
        if (!string.IsNullOrEmpty(stored) && shipped.Contains(stored)) return stored;
        foreach (var locale in locales)
        {
            // Locales look like "de_AT.UTF-8", "fr_FR", "fr-FR", "es" or "C".
            var code = locale.Split('.', '@')[0].Split('_', '-')[0].ToLowerInvariant();
            if (shipped.Contains(code)) return code;
        }
        return shipped.Contains(DefaultLanguage) ? DefaultLanguage : null;
    }

    /// <summary>Reads what the content ships and starts in the first language. Missing or broken words leave the app silent.</summary>
    public static void Start(string contentRoot, AssetSystem assets)
    {
        Stop();
        _contentRoot = contentRoot;
        _assets = assets;
        Languages = VoiceBook.ShippedLanguages(contentRoot);
        if (Languages.Count == 0) { Log.Warning($"No spoken words under {Path.Combine(contentRoot, "voice")}; the app stays silent"); return; }
        UseFirstLanguage();
    }

    /// <summary>Speaks in the first language again (after the stored choice was deleted, say); nothing when nothing is shipped.</summary>
    public static void UseFirstLanguage()
    {
        if (Languages.Count == 0) return;
        var stored = AppSettings.Language.IsStored ? AppSettings.Language.Text : null;
        var locales = SystemPlaces.PreferredLanguages();
        var language = ChooseLanguage(Languages, stored, locales);
        if (language == null)
        {
            Log.Warning($"No spoken words in English ({Path.Combine(_contentRoot, "voice", DefaultLanguage)} is missing) nor for the system's language ({string.Join(", ", locales)}); " +
                $"the app stays silent until a grown-up picks one of {string.Join(", ", Languages)} in the parents' corner");
            return;
        }
        if (language != Language || _book == null) Use(language);
    }

    /// <summary>The parents' corner's choice: speaks in it from now on and remembers it.</summary>
    public static void SwitchTo(string language)
    {
        if (!Languages.Contains(language)) { Log.Warning($"No spoken words for the language '{language}'"); return; }
        AppSettings.Language.Set(language);
        Settings.Save();
        if (language != Language) Use(language);
    }

    /// <summary>Forgets everything (the end of a run, or a test).</summary>
    public static void Stop()
    {
        foreach (var h in _kept) h.Release();
        _kept.Clear();
        _loaded.Clear();
        _registered.Clear();
        _book = null;
        _bySlug = new(StringComparer.Ordinal);
        _assets = null;
        _channel = null;
        LastSpoken = null;
        Languages = [];
        GrownUpTexts.Language = GrownUpTexts.English;
    }

    static void Use(string language)
    {
        VoiceBook book;
        try { book = VoiceBook.Load(_contentRoot, language); }
        catch (InvalidDataException ex)
        {
            Log.Error($"The spoken words for '{language}' could not be read; the app stays silent ({ex.Message})");
            return;
        }
        foreach (var h in _kept) h.Release();
        _kept.Clear();
        _book = book;
        // The few texts a grown-up reads follow the spoken language.
        GrownUpTexts.Language = GrownUpTexts.NativeNames.ContainsKey(language) ? language : GrownUpTexts.English;
        _bySlug = new(StringComparer.Ordinal);
        foreach (var (name, word) in book.Pictures) _bySlug.TryAdd(Slug(name), word);
        Register(book);
        foreach (var w in book.Phrases.Values.Concat(book.Games.Values).Concat(book.Instructions.Values)) Keep(w);
        foreach (var a in HomeAnimals) if (book.ForPicture(a) is { } w) Keep(w);
        Log.Info($"Speaking {language}");
    }

    static void Keep(SpokenWord w) { if (Hold(w) is { } h) _kept.Add(h); }

    /// <summary>"pictures/dog_face." and the sprite's own name "dog_face" are the same picture.</summary>
    static string Slug(string name)
    {
        var s = name.EndsWith('.') ? name[..^1] : name;
        var slash = s.LastIndexOf('/');
        return slash >= 0 ? s[(slash + 1)..] : s;
    }

    static string PathOf(SpokenWord w) => $"voice/{Language}/{w.Clip}";

    // The clips become assets of their own, so loading and releasing go through the asset system.
    static void Register(VoiceBook book)
    {
        if (_assets == null) return;
        foreach (var w in book.AllWords)
        {
            var path = $"{book.Folder}/{w.Clip}";
            if (_registered.Add(path)) _assets.Add(new ResourceLocation(path, path, typeof(AudioClip), [Label], path));
        }
    }

    /// <summary>The word a picture says, by its name as the mini-games write it or by its sprite's name.</summary>
    public static SpokenWord? WordFor(string pictureName) =>
        _book?.ForPicture(pictureName) ?? (_bySlug.TryGetValue(Slug(pictureName), out var w) ? w : null);

    /// <summary>Starts loading a picture's clip for a holder; null when there is nothing to load.</summary>
    public static VoiceHold? HoldPicture(string pictureName) => WordFor(pictureName) is { } w ? Hold(w) : null;

    static VoiceHold? Hold(SpokenWord w)
    {
        // A run that did not start speech (or a later one with its own assets) loads nothing.
        if (_assets == null || _assets != AssetSystem.Current || Runtime.Current == null) return null;
        var path = PathOf(w);
        var h = _assets.LoadAssetAsync<AudioClip>(path);
        return new VoiceHold(path, h);
    }

    internal static void Loaded(string path, AudioClip clip)
    {
        if (!_loaded.TryGetValue(path, out var l)) _loaded[path] = l = new LoadedClip(clip);
        l.Holds++;
    }

    internal static void Unloaded(string path)
    {
        if (_loaded.TryGetValue(path, out var l) && --l.Holds <= 0) _loaded.Remove(path);
    }

    public static bool SayPicture(string pictureName) => Say(WordFor(pictureName));
    public static bool SayPhrase(string key) => Say(_book != null && _book.Phrases.TryGetValue(key, out var w) ? w : null);
    public static bool SayGame(string gameName) => Say(_book != null && _book.Games.TryGetValue(gameName, out var w) ? w : null);
    /// <summary>What a mini-game asks the child to do ("Give each animal its food").</summary>
    public static bool SayInstruction(string gameName) => Say(_book != null && _book.Instructions.TryGetValue(gameName, out var w) ? w : null);

    /// <summary>A correct pair says the partner's name; the pair that fills the board says a praise phrase.</summary>
    public static bool SayMatch(string partnerPicture, bool boardFull) => boardFull ? SayPraise() : SayPicture(partnerPicture);

    /// <summary>One of the praise phrases, a different one each time.</summary>
    public static bool SayPraise()
    {
        if (_book == null || _book.Phrases.Count == 0) return false;
        var keys = _book.Phrases.Keys.Where(k => k != "lets_play").Order(StringComparer.Ordinal).ToArray();
        return keys.Length > 0 && SayPhrase(keys[Random.Shared.Next(keys.Length)]);
    }

    static bool Say(SpokenWord? w)
    {
        if (w == null || !SpokenWordsOn || _assets != AssetSystem.Current) return false;
        if (!_loaded.TryGetValue(PathOf(w), out var clip)) return false;
        var channel = Channel();
        if (channel == null) return false;
        channel.Source.Clip = clip.Clip;
        channel.Source.Play();
        LastSpoken = w.Text;
        return true;
    }

    static SpeechChannel? Channel()
    {
        if (_channel != null && _channel.IsAlive() && _channel.Runtime == Runtime.Current) return _channel;
        if (Runtime.Current == null) return null;
        var o = new SceneObject("Speech");
        o.KeepAcrossSceneLoads();
        return _channel = o.AddComponent<SpeechChannel>();
    }

    /// <summary>The one voice: its main clip is replaced by each new word.</summary>
    sealed class SpeechChannel : Component
    {
        public AudioSource Source = null!;
        protected override void OnCreate() => Source = SceneObject.AddComponent<AudioSource>();
    }
}

/// <summary>One holder's load of one clip; releasing it lets the asset system free the clip.</summary>
public sealed class VoiceHold
{
    readonly string _path;
    readonly AsyncOperationHandle<AudioClip> _handle;
    bool _counted, _released;

    internal VoiceHold(string path, AsyncOperationHandle<AudioClip> handle)
    {
        _path = path;
        _handle = handle;
        handle.Completed += h =>
        {
            if (_released || h.Result == null) return;
            _counted = true;
            Speech.Loaded(_path, h.Result);
        };
    }

    public bool IsLoaded => _counted && !_released;

    public void Release()
    {
        if (_released) return;
        _released = true;
        _handle.Release();
        if (_counted) Speech.Unloaded(_path);
    }
}

/// <summary>
/// Holds the spoken clips of the pictures a board loads, beside the board's own picture loads, and
/// gives them back when the board goes.
/// </summary>
public sealed class BoardVoice : Component
{
    readonly List<VoiceHold> _holds = new();

    /// <summary>Loads the clip of a picture the component's board is loading.</summary>
    public static void Hold(Component board, string pictureName)
    {
        var hold = Speech.HoldPicture(pictureName);
        if (hold == null) return;
        var voice = board.GetComponent<BoardVoice>() ?? board.SceneObject.AddComponent<BoardVoice>();
        voice._holds.Add(hold);
    }

    internal int Held => _holds.Count;

    protected override void OnDestroy()
    {
        foreach (var h in _holds) h.Release();
        _holds.Clear();
    }
}

using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Voice;

/// <summary>
/// The app's spoken words: which language speaks, which clips are loaded, and the one voice channel
/// they play on. A new word cuts the one still playing. A word whose clip is not loaded yet is
/// skipped; one whose clip is loaded but still being decoded on a worker waits for it, at most half
/// a second. Nothing speaks while sound effects are switched off.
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

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public string ContentRoot = "";
        public VoiceBook? Book;
        public Dictionary<string, SpokenWord> BySlug = new(StringComparer.Ordinal);
        public readonly Dictionary<string, LoadedClip> Loaded = new(StringComparer.Ordinal);
        public readonly HashSet<string> Registered = new(StringComparer.Ordinal);
        public readonly List<VoiceHold> Kept = new();
        public AssetSystem? Assets;
        public SpeechChannel? Channel;
        public IReadOnlyList<string> Languages = [];
        public string? LastSpoken;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    sealed class LoadedClip(AudioClip clip) { public readonly AudioClip Clip = clip; public int Holds; }

    public static IReadOnlyList<string> Languages { get => S.Languages; private set => S.Languages = value; }
    public static string Language => S.Book?.Language ?? DefaultLanguage;
    public static VoiceBook? Book => S.Book;
    /// <summary>The last word asked for that really started, for logs and checks.</summary>
    public static string? LastSpoken { get => S.LastSpoken; private set => S.LastSpoken = value; }
    /// <summary>Clips loaded now (by every holder together).</summary>
    public static int LoadedClips => S.Loaded.Count;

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
        S.ContentRoot = contentRoot;
        S.Assets = assets;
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
            Log.Warning($"No spoken words in English ({Path.Combine(S.ContentRoot, "voice", DefaultLanguage)} is missing) nor for the system's language ({string.Join(", ", locales)}); " +
                $"the app stays silent until a grown-up picks one of {string.Join(", ", Languages)} in the parents' corner");
            return;
        }
        if (language != Language || S.Book == null) Use(language);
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
        foreach (var h in S.Kept) h.Release();
        S.Kept.Clear();
        S.Loaded.Clear();
        S.Registered.Clear();
        S.Book = null;
        S.BySlug = new(StringComparer.Ordinal);
        S.Assets = null;
        S.Channel = null;
        LastSpoken = null;
        Languages = [];
        GrownUpTexts.Language = GrownUpTexts.English;
    }

    static void Use(string language)
    {
        VoiceBook book;
        try { book = VoiceBook.Load(S.ContentRoot, language); }
        catch (InvalidDataException ex)
        {
            Log.Error($"The spoken words for '{language}' could not be read; the app stays silent ({ex.Message})");
            return;
        }
        foreach (var h in S.Kept) h.Release();
        S.Kept.Clear();
        S.Book = book;
        // The few texts a grown-up reads follow the spoken language.
        GrownUpTexts.Language = GrownUpTexts.NativeNames.ContainsKey(language) ? language : GrownUpTexts.English;
        S.BySlug = new(StringComparer.Ordinal);
        foreach (var (name, word) in book.Pictures) S.BySlug.TryAdd(Slug(name), word);
        Register(book);
        foreach (var w in book.Phrases.Values.Concat(book.Games.Values).Concat(book.Instructions.Values)) Keep(w);
        foreach (var a in HomeAnimals) if (book.ForPicture(a) is { } w) Keep(w);
        Log.Info($"Speaking {language}");
    }

    static void Keep(SpokenWord w) { if (Hold(w) is { } h) S.Kept.Add(h); }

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
        if (S.Assets == null) return;
        foreach (var w in book.AllWords)
        {
            var path = $"{book.Folder}/{w.Clip}";
            if (S.Registered.Add(path)) S.Assets.Add(new ResourceLocation(path, path, typeof(AudioClip), [Label], path));
        }
    }

    /// <summary>The word a picture says, by its name as the mini-games write it or by its sprite's name.</summary>
    public static SpokenWord? WordFor(string pictureName) =>
        S.Book?.ForPicture(pictureName) ?? (S.BySlug.TryGetValue(Slug(pictureName), out var w) ? w : null);

    /// <summary>Starts loading a picture's clip for a holder; null when there is nothing to load.</summary>
    public static VoiceHold? HoldPicture(string pictureName) => WordFor(pictureName) is { } w ? Hold(w) : null;

    static VoiceHold? Hold(SpokenWord w)
    {
        // A run that did not start speech (or a later one with its own assets) loads nothing.
        if (S.Assets == null || S.Assets != AssetSystem.Current || Runtime.Current == null) return null;
        var path = PathOf(w);
        var h = S.Assets.LoadAssetAsync<AudioClip>(path);
        return new VoiceHold(path, h);
    }

    internal static void Loaded(string path, AudioClip clip)
    {
        if (!S.Loaded.TryGetValue(path, out var l)) S.Loaded[path] = l = new LoadedClip(clip);
        l.Holds++;
    }

    internal static void Unloaded(string path)
    {
        if (S.Loaded.TryGetValue(path, out var l) && --l.Holds <= 0) S.Loaded.Remove(path);
    }

    public static bool SayPicture(string pictureName) => Say(WordFor(pictureName));
    public static bool SayPhrase(string key) => Say(S.Book != null && S.Book.Phrases.TryGetValue(key, out var w) ? w : null);
    public static bool SayGame(string gameName) => Say(S.Book != null && S.Book.Games.TryGetValue(gameName, out var w) ? w : null);
    /// <summary>What a mini-game asks the child to do ("Give each animal its food").</summary>
    public static bool SayInstruction(string gameName) => Say(S.Book != null && S.Book.Instructions.TryGetValue(gameName, out var w) ? w : null);

    /// <summary>A correct pair says the partner's name; the pair that fills the board says a praise phrase.</summary>
    public static bool SayMatch(string partnerPicture, bool boardFull) => boardFull ? SayPraise() : SayPicture(partnerPicture);

    /// <summary>One of the praise phrases, a different one each time.</summary>
    public static bool SayPraise()
    {
        if (S.Book == null || S.Book.Phrases.Count == 0) return false;
        var keys = S.Book.Phrases.Keys.Where(k => k != "lets_play").Order(StringComparer.Ordinal).ToArray();
        return keys.Length > 0 && SayPhrase(keys[Random.Shared.Next(keys.Length)]);
    }

    static bool Say(SpokenWord? w)
    {
        if (w == null || !SpokenWordsOn || S.Assets != AssetSystem.Current) return false;
        if (!S.Loaded.TryGetValue(PathOf(w), out var clip)) return false;
        var channel = Channel();
        if (channel == null) return false;
        channel.Source.Clip = clip.Clip;
        channel.Source.Play();
        LastSpoken = w.Text;
        return true;
    }

    static SpeechChannel? Channel()
    {
        if (S.Channel != null && S.Channel.IsAlive() && S.Channel.Runtime == Runtime.Current) return S.Channel;
        if (Runtime.Current == null) return null;
        var o = new SceneObject("Speech");
        o.KeepAcrossSceneLoads();
        return S.Channel = o.AddComponent<SpeechChannel>();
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

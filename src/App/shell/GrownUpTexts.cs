namespace App;

/// <summary>
/// Every text a grown-up reads (the gate, the parents' corner, the rating thanks, the ads), by key.
/// Children read nothing. The texts come from one content file per language (<see cref="TextBook"/>);
/// English is the one that is always complete, and a key missing from another language falls back to it.
/// </summary>
public static class GrownUpTexts
{
    public const string English = TextBook.English;

    static readonly object Gate = new();

    // The texts read belong to the run that read them.
    sealed class RunState
    {
        public TextBook? Book;
        public string? Root;
    }
    static RunState S => AppState.Current.Get<RunState>();

    /// <summary>The texts of the content folder the app runs from, read on first use and again when that folder changes.</summary>
    public static TextBook Book
    {
        get
        {
            var root = AppServices.ContentDir;
            var s = S;
            lock (Gate)
            {
                if (s.Book == null || s.Root != root) (s.Book, s.Root) = (TextBook.Load(root), root);
                return s.Book;
            }
        }
    }

    /// <summary>Reads the texts now (at start), so a damaged file is told before anyone opens a screen.</summary>
    public static void Load() => _ = Book;

    /// <summary>Each language's name in that language, for every language that has texts.</summary>
    public static IReadOnlyDictionary<string, string> NativeNames => Book.NativeNames();

    /// <summary>The text for a key in one language, without falling back (for checks).</summary>
    public static string? In(string code, string key) => Book.In(code, key);

    /// <summary>The language texts are shown in (the parents' corner can switch it).</summary>
    public static string Language { get => AppState.Current.Language; set => AppState.Current.Language = value; }

    public static IReadOnlyCollection<string> Keys => Book.EnglishTexts.Keys.ToList();

    /// <summary>The text for <paramref name="key"/>, else the English one, else the key itself (never a crash).</summary>
    public static string Get(string key) => Book.Get(Language, key);

    /// <summary>The text with its place filled; a text whose places are damaged shows the English one instead.</summary>
    public static string Format(string key, object arg)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var text = Get(key);
        try { return string.Format(culture, text, arg); }
        catch (FormatException)
        {
            Book.WarnOnce("places\n" + Language + "\n" + key, $"The {Language} text '{key}' has damaged places ({text}); the English text is shown");
            var english = In(English, key) ?? key;
            try { return string.Format(culture, english, arg); }
            catch (FormatException) { return english; }
        }
    }
}

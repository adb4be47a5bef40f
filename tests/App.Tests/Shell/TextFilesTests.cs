/*
 * Checks which wording the grown-ups' texts give when a language file is damaged, partial or has
 * no voice beside it. The first two tests put small files in a TextsFolder and ask GrownUpTexts
 * directly. The other two build a temporary content tree with ContentWithVoices, point
 * AppServices.ContentDir at it and let Speech choose among its voices. Content folder, speech,
 * text language and the LANG variable are shared by the whole process, so each test puts back or
 * stops what it changed, and stops speech before it deletes the tree.
 */
using App.Scenes;
using App.Voice;
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The grown-ups' texts as content files: a gap or a damaged file shows English, says so once, and breaks nothing.</summary>
public sealed class TextFilesTests
{
    // A file for the language "xx", a text asked for in it with the number 2 in its place, what is shown, and what the log says.
    [Theory]
    [InlineData("""{ "gate.title": "Per gli adulti" """, "gate.title", "For grown-ups", "could not be read")]
    [InlineData("""["gate.title", "Per gli adulti"]""", "gate.title", "For grown-ups", "not an object")]
    [InlineData("""{ "gate.title": 5, "gate.hint": "Scrivi" }""", "gate.title", "For grown-ups", "'gate.title'")]
    [InlineData("""{ "gate.title": 5, "gate.hint": "Scrivi" }""", "gate.hint", "Scrivi", "'gate.title'")]
    [InlineData("""{ "gate.title": "Per gli adulti" }""", "gate.hint", "Type your year of birth", "'gate.hint'")]
    [InlineData("""{ "corner.pairs": "{0 coppie" }""", "corner.pairs", "2 pairs", "damaged places")]
    [InlineData("""{ "corner.pairs": "{0} coppie" }""", "corner.pairs", "2 coppie", null)]
    public void A_gap_or_damage_in_a_language_file_shows_english_with_one_log_line(string file, string key, string shown, string? logged)
    {
        using var content = new TextsFolder(("xx", file));
        GrownUpTexts.Language = "xx";
        // The second round must show the same text without logging again, since the check below
        // allows a single line for both rounds.
        for (int i = 0; i < 2; i++)
            Assert.Equal(shown, key == "corner.pairs" ? GrownUpTexts.Format(key, 2) : GrownUpTexts.Get(key));
        // A bad entry is reported even when another key was asked for: the fourth case reads only
        // gate.hint, yet the one line names gate.title.
        var told = content.Logs.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        if (logged == null) Assert.Empty(told);
        else Assert.Contains(logged, Assert.Single(told));
    }

    [Fact]
    public void Without_readable_english_texts_the_keys_show_and_nothing_crashes()
    {
        // With false the real English file is not copied in, so the broken one is the only English
        // there is.
        using var content = new TextsFolder(false, ("en", "{ broken"), ("de", """{ "gate.title": "Für Erwachsene" }"""));
        Assert.Equal("gate.hint", GrownUpTexts.Get("gate.hint"));
        // With no pattern to fill, the bare key comes back and the number 2 is dropped.
        Assert.Equal("corner.pairs", GrownUpTexts.Format("corner.pairs", 2));
        // A readable language file still serves its own texts when English is lost.
        GrownUpTexts.Language = "de";
        Assert.Equal("Für Erwachsene", GrownUpTexts.Get("gate.title"));
        var errors = content.Logs.Messages(LogLevel.Error);
        Assert.Contains(errors, m => m.Contains("en.json") && m.Contains("could not be read"));
        Assert.Contains(errors, m => m.Contains("No English texts"));
    }

    static readonly string RealVoices = Path.Combine(ShellWorld.ContentDir, "voice");

    /// <summary>The real content, with voices only for the given languages (each speaking with the German clips when it has none of its own).</summary>
    static string ContentWithVoices(string[] languages)
    {
        // Everything but the voice folder is linked, not copied, so deleting the tree later
        // removes the links and leaves the real content alone.
        var root = Directory.CreateTempSubdirectory("voices-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(ShellWorld.ContentDir).Where(e => Path.GetFileName(e) != "voice"))
        {
            var link = Path.Combine(root, Path.GetFileName(entry));
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry); else File.CreateSymbolicLink(link, entry);
        }
        var voice = Directory.CreateDirectory(Path.Combine(root, "voice")).FullName;
        // For "xx", which has no real clips, voice/xx links to the real de folder, so the language
        // counts as voiced.
        foreach (var l in languages)
            Directory.CreateSymbolicLink(Path.Combine(voice, l), Path.Combine(RealVoices, Directory.Exists(Path.Combine(RealVoices, l)) ? l : "de"));
        return root;
    }

    // The voices shipped, and the names of the corner's language buttons in order.
    [Theory]
    [InlineData("en it pt", "English Italiano Português")]
    [InlineData("de en xx", "Deutsch English xx")]
    public void The_language_row_names_each_voice_in_its_own_language_from_its_text_file(string voices, string names)
    {
        var content = ContentWithVoices(voices.Split(' '));
        try
        {
            using var w = new ShellWorld();
            AppServices.ContentDir = content;
            try
            {
                var corner = ParentsCornerTests.Open(w);
                // The buttons are taken in child order, which is the order the expected names are
                // listed in.
                var buttons = corner.Content!.Transform.Find("Settings/Languages")!.Children.Select(c => c.SceneObject).ToList();
                // A language with no name of its own shows its code, as "xx" does in the second
                // case.
                Assert.Equal(names.Split(' '), buttons.Select(b => b.GetComponentInChildren<Label>()!.Text));

                // The last voice speaks; its texts are its file's, or English when it has none.
                var last = voices.Split(' ')[^1];
                w.Tap(buttons[^1]);
                // Choosing a language replaces the corner, so wait for an instance other than the
                // old one before reading any text.
                w.Host.StepUntil(() => Component.FindFirst<ParentsCorner>() is { } c && c != corner, 60);
                Assert.Equal(last, Speech.Language);
                var title = w.Only<ParentsCorner>().Content!.Transform.Parent!.Parent!.Find("Header/Title")!.SceneObject.GetComponent<Label>()!.Text;
                // In gives null for a language without that text, so "xx" is expected to show the
                // English title.
                Assert.Equal(GrownUpTexts.In(last, "corner.title") ?? GrownUpTexts.In("en", "corner.title"), title);
            }
            finally { Speech.Stop(); }
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void A_text_file_for_a_language_without_a_voice_is_never_chosen()
    {
        var old = Environment.GetEnvironmentVariable("LANG");
        Environment.SetEnvironmentVariable("LANG", "it_IT.UTF-8");
        var content = ContentWithVoices(["de", "en"]);
        try
        {
            using var w = new ShellWorld();
            AppServices.ContentDir = content;
            Speech.Start(content, new AssetSystem(content));
            // Guards the premise: Italian texts do exist here, so only the missing voice can keep
            // Italian from being chosen.
            Assert.Contains("it", GrownUpTexts.NativeNames.Keys);
            Speech.SwitchTo("it");
            Assert.Equal(("en", "en"), (Speech.Language, GrownUpTexts.Language));
            // The refused switch must not be stored as the user's choice either.
            Assert.False(AppSettings.Language.IsStored);
            Assert.Equal("For grown-ups", GrownUpTexts.Get("gate.title"));
        }
        finally
        {
            // A null old value removes the variable again, which is right if it was not set
            // before.
            Environment.SetEnvironmentVariable("LANG", old);
            Speech.Stop();
            Directory.Delete(content, true);
        }
    }
}

/*
 * Checks how the app's language is chosen, switched and remembered, and that the grown-up texts
 * are complete. The content tests read the text files directly and gather the problems of one
 * language into one message. The others run a ShellWorld, go home or into the parents' corner, and
 * compare labels and clips with the expected language. Three things have to agree after a switch:
 * the stored setting, Speech.Language and the labels on screen. Speech and the LANG variable
 * outlive a single world, so finally blocks stop the one and restore the other.
 */
using App.Scenes;
using App.Tests.Content;
using App.Tests.Shell;
using App.Voice;
using Engine;
using Xunit;

namespace App.Tests.Voice;

/// <summary>The app's language: where it starts, how the parents' corner changes it, and the grown-up texts in each.</summary>
public sealed class LanguageTests
{
    // What the font is loaded with: Latin-1 and a few marks.
    static bool Drawable(char c) => c is >= ' ' and <= '~' or >= '\u00A0' and <= '\u00FF' || "–—’“”•©".Contains(c);

    /// <summary>
    /// The cases come from the content folder, so a newly shipped voice is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in VoiceBook.ShippedLanguages(ContentFiles.ContentDir)) data.Add(l);
        return data;
    }

    /// <summary>Every language that has a text file, spoken yet or not.</summary>
    static List<string> TextFileLanguages() =>
        Directory.GetFiles(Path.Combine(ContentFiles.ContentDir, TextBook.Folder), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToList();

    /// <summary>
    /// A wider set than Languages can be, since a text file counts here even when no voice folder
    /// goes with it.
    /// </summary>
    public static TheoryData<string> TextLanguages() => new(TextFileLanguages());

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_spoken_language_has_every_grown_up_text_and_the_font_draws_it(string language) => AssertEveryText(language);

    [Theory]
    [MemberData(nameof(TextLanguages))]
    public void Every_language_file_has_every_text_english_has_and_the_font_draws_it(string language)
    {
        // The first argument is the subset that must be present. Without this check a lost text
        // file would merely take its own case away, and the remaining cases would still pass.
        Assert.Superset(new HashSet<string> { "en", "it", "pt" }, TextFileLanguages().ToHashSet());
        AssertEveryText(language);
    }

    /// <summary>
    /// Walks the English keys, so English defines what must exist and a key found only in another
    /// language goes unreported. Problems are collected rather than asserted one by one, so that a
    /// single run names them all.
    /// </summary>
    static void AssertEveryText(string language)
    {
        // The shipped files, whichever content folder an earlier test left the app on.
        var texts = TextBook.Load(ContentFiles.ContentDir);
        Assert.True(texts.NativeNames().ContainsKey(language), $"{language} has no name of its own");
        var problems = new List<string>();
        foreach (var key in texts.EnglishTexts.Keys)
        {
            var text = texts.In(language, key);
            var english = texts.In(TextBook.English, key)!;
            if (string.IsNullOrWhiteSpace(text)) { problems.Add($"{key} is missing"); continue; }
            // Gathers the numbered places of a text in sorted order, so a translation may move
            // them but not drop, add or repeat one. "{1} of {0}" and "{0} of {1}" both give "{0}
            // {1}", while a text with {0} alone differs.
            static string Holes(string s) => string.Join(" ", System.Text.RegularExpressions.Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order());
            if (Holes(text) != Holes(english)) problems.Add($"{key} has the places {Holes(text)} where English has {Holes(english)}");
            foreach (var c in text.Where(c => !Drawable(c))) problems.Add($"{key} has '{c}' (U+{(int)c:X4}), which the font lacks");
        }
        foreach (var c in texts.NativeNames()[language].Where(c => !Drawable(c))) problems.Add($"the name has '{c}'");
        Assert.True(problems.Count == 0, $"{language}: " + string.Join("; ", problems));
    }

    /// <summary>
    /// A child without a Label yields an empty string, so the list keeps one entry per child and
    /// spacers do no harm.
    /// </summary>
    static IEnumerable<string> AboutLines(ParentsCorner corner) =>
        corner.Content!.Transform.Find("About")!.Children.Select(c => c.SceneObject.GetComponent<Label>()?.Text ?? "");

    [Fact]
    public void The_parents_corner_switches_the_language_of_words_and_texts_and_a_new_run_keeps_it()
    {
        // Declared outside the first world because it is the one thing handed to the second, which
        // stands for the next run of the app.
        ISettingsStore store;
        using (var w = new ShellWorld())
        {
            try
            {
                var corner = ParentsCornerTests.Open(w);
                Assert.Equal("en", Speech.Language);
                Assert.Contains(GrownUpTexts.In("en", "corner.credit.voice"), AboutLines(corner));
                var buttons = corner.Content!.Transform.Find("Settings/Languages")!.Children.Select(c => c.SceneObject).ToList();
                Assert.Equal(["Deutsch", "English", "Español", "Français", "Italiano", "Português"], buttons.Select(b => b.GetComponentInChildren<Label>()!.Text));

                w.Tap(buttons.Single(b => b.Name == "Language_de"));
                // Switching the language replaces the corner with a new instance. The wait is for
                // one that differs from the old reference, and the variable is then renewed,
                // because labels read through the old one would belong to the replaced screen.
                w.Host.StepUntil(() => Component.FindFirst<ParentsCorner>() is { } c && c != corner, 60);
                corner = w.Only<ParentsCorner>();

                Assert.Equal("de", Settings.GetString(Speech.LanguageKey));
                Assert.Equal("de", Speech.Language);
                Assert.Equal("Elternecke", corner.Content!.Transform.Parent!.Parent!.Find("Header/Title")!.SceneObject.GetComponent<Label>()!.Text);
                Assert.Contains(GrownUpTexts.In("de", "corner.credit.voice"), AboutLines(corner));
                // The chosen button is told from the others by its image colour. Comparing the
                // whole filtered list proves both that German is lit and that English no longer
                // is.
                var lit = corner.Content.Transform.Find("Settings/Languages")!.Children
                    .Where(c => c.SceneObject.GetComponent<Image>()!.Color == Color.FromHex(0x6CCB5F)).Select(c => c.SceneObject.Name);
                Assert.Equal(["Language_de"], lit);

                w.Host.RunFor(0.2);   // the new language's praise is loaded off the main thread
                w.Platform.Audio.ClearHistory();
                Assert.True(Speech.SayPhrase("well_done"));
                // Assert.Single also rules out a second clip, such as the English praise played
                // beside the German one.
                Assert.Equal("voice/de/gut_gemacht.ogg", Assert.Single(w.Platform.Audio.History).Clip);
                store = Settings.Store;
            }
            finally { Speech.Stop(); }
        }

        using (var again = new ShellWorld(store: store))
        {
            try
            {
                // The locale the tests run under names no language, so German here can come only
                // from the store carried over.
                again.GoHome();
                Assert.Equal("de", Speech.Language);
                Assert.Equal("Für Erwachsene", GrownUpTexts.Get("gate.title"));
            }
            finally { Speech.Stop(); }
        }
    }

    [Fact]
    public void The_gate_asks_in_the_language_chosen_after_it_was_first_shown()
    {
        using var w = new ShellWorld();
        try
        {
            // The gate is built in English on the way into the corner; the corner then switches to German.
            var corner = ParentsCornerTests.Open(w);
            w.Tap(corner.Content!.Transform.Find("Settings/Languages/Language_de")!.SceneObject);
            w.Host.StepUntil(() => Component.FindFirst<ParentsCorner>() is { } c && c != corner, 60);
            // The curtain gets its full fade time plus a small margin before the next tap, here
            // and again after the return home.
            w.Host.RunFor(LoadingCurtain.FadeSeconds + 0.05);
            w.Tap("CornerCanvas/SafeArea/Page/Header/BackButton");
            w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 200);
            w.Host.RunFor(LoadingCurtain.FadeSeconds + 0.05);

            // This opens the gate a second time. Its labels must now be German although they were
            // first filled in English.
            w.Tap("HomeCanvas/SafeArea/SettingsButton");
            string Text(string part) => w.Find("GrownUpGate/SafeArea/Rig/Card/" + part).GetComponent<Label>()!.Text;
            Assert.Equal(GrownUpTexts.In("de", "gate.title"), Text("TitleRow/Title"));
            Assert.Equal(GrownUpTexts.In("de", "gate.hint"), Text("Hint"));
        }
        finally { Speech.Stop(); }
    }

    /// <summary>Starts the app at home with the system's locale set to lang and nothing stored.</summary>
    static void AtHomeWithLocale(string lang, Action check)
    {
        var old = Environment.GetEnvironmentVariable("LANG");
        // Has to happen before the world is built, since the language is picked while the app
        // starts. LANG is decisive because TestLocale has cleared LC_ALL and LC_MESSAGES for the
        // whole test assembly.
        Environment.SetEnvironmentVariable("LANG", lang);
        try
        {
            using var w = new ShellWorld();
            w.GoHome();
            check();
        }
        finally
        {
            // The environment belongs to the process, so a value left behind would change the
            // starting language of later tests.
            Environment.SetEnvironmentVariable("LANG", old);
            Speech.Stop();
        }
    }

    /// <summary>
    /// Both Portuguese locales lead to the one "pt" voice: the region after the underscore does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("it_IT.UTF-8", "it")]
    [InlineData("pt_BR.UTF-8", "pt")]
    [InlineData("pt_PT.UTF-8", "pt")]
    public void A_locale_of_the_newer_voices_speaks_that_language_from_the_start(string lang, string expected) =>
        AtHomeWithLocale(lang, () =>
        {
            Assert.Equal(expected, Speech.Language);
            Assert.Equal(expected, Speech.Book!.Language);
            // Its own clips: a picture says a clip of that language's folder, not English's.
            var car = Speech.WordFor("pictures/automobile_side.")!;
            Assert.True(File.Exists(Path.Combine(ContentFiles.ContentDir, Speech.Book.Folder, car.Clip)), car.Clip);
            // The clip's existence alone would not show which language was loaded, so the word
            // must also differ from the English one for the same picture.
            Assert.NotEqual(VoiceBook.Load(ContentFiles.ContentDir, "en").ForPicture("pictures/automobile_side.")!.Text, car.Text);
        });

    /// <summary>
    /// Japanese has no shipped voice, so that row shows the fall back to English, for the texts as
    /// well as for the speech.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "fr", "Coin des parents")]
    [InlineData("es_ES.UTF-8", "es", "Rincón de los padres")]
    [InlineData("ja_JP.UTF-8", "en", "Parents' corner")]
    public void With_nothing_stored_the_systems_locale_picks_the_first_language(string lang, string expected, string title) =>
        AtHomeWithLocale(lang, () =>
        {
            Assert.Equal(expected, Speech.Language);
            Assert.Equal(title, GrownUpTexts.Get("corner.title"));
            Assert.False(Settings.HasKey(Speech.LanguageKey));   // only a parent's choice is stored
        });
}

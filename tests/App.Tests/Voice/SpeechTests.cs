/*
 * Checks the voice channel itself: the choice of language, the loading and freeing of clips, and
 * what is played or refused. The language choice is tested as a plain function, while the rest
 * drives Speech inside a SessionWorld and reads its audio history and logs. Tests that need odd
 * content build a temporary folder, start the world without its services, set AssetSystem.Current
 * and only then call Speech.Start. The Say methods return whether a word was spoken, and the tests
 * use that as the sign that a clip is loaded. Since Speech is static, each world test stops it
 * before its temporary folder is deleted.
 */
using App.Scenes;
using App.Tests.Session;
using App.Voice;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;
using static App.Tests.Voice.VoiceWorld;

namespace App.Tests.Voice;

/// <summary>The voice channel: which language speaks, what is loaded with a board, and what is heard.</summary>
public class SpeechTests
{
    /// <summary>
    /// A fixed list, independent of the content folder. Portuguese is left out, which is why pt_BR
    /// ends in English in the cases below.
    /// </summary>
    static readonly string[] Shipped = ["de", "en", "es", "fr"];

    /// <summary>
    /// Only the language part of a locale counts, whether a region follows after an underscore or a
    /// hyphen: "fr_CA" gives "fr" and "de-AT" gives "de". "C", an empty value and null name no
    /// language and lead to English.
    /// </summary>
    [Theory]
    [InlineData(null, "de_DE.UTF-8", "de")]
    [InlineData(null, "fr_CA", "fr")]
    [InlineData(null, "es", "es")]
    [InlineData(null, "de-AT", "de")]
    [InlineData(null, "pt_BR.UTF-8", "en")]
    [InlineData(null, "C", "en")]
    [InlineData(null, "", "en")]
    [InlineData(null, null, "en")]
    [InlineData("es", "de_DE.UTF-8", "es")]   // the parents' choice wins over the system
    [InlineData("xx", "fr_FR.UTF-8", "fr")]   // a stored language that no longer ships is ignored
    public void The_first_language_is_the_stored_choice_then_the_locale_then_English(string? stored, string? lang, string expected)
    {
        Assert.Equal(expected, Speech.ChooseLanguage(Shipped, stored, lang));
    }

    /// <summary>
    /// Here English is missing from the list, so the last resort is null instead of the first
    /// language at hand. The stored "en" is passed over because it is not shipped, and "C" then
    /// offers nothing else. A stored choice or locale that is in the list still wins.
    /// </summary>
    [Theory]
    [InlineData(null, "C", null)]
    [InlineData(null, "pt_BR.UTF-8", null)]
    [InlineData("en", "C", null)]             // English was chosen, then its folder went
    [InlineData(null, "de_DE.UTF-8", "de")]
    [InlineData("fr", "C", "fr")]
    public void Without_English_a_language_nobody_asked_for_is_not_picked(string? stored, string? lang, string? expected)
    {
        Assert.Equal(expected, Speech.ChooseLanguage(["de", "es", "fr"], stored, lang));
    }

    [Fact]
    public void Content_without_English_stays_silent_with_one_warning_until_a_language_is_chosen()
    {
        // The shipped voices, English left out.
        var root = Directory.CreateTempSubdirectory("voice-no-en-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "voice"));
        // Links make the shipped voices appear under the temporary root without copying them. The
        // recursive delete at the end removes the links, not the folders they point to.
        foreach (var language in new[] { "de", "fr" })
            Directory.CreateSymbolicLink(Path.Combine(root, "voice", language), Path.Combine(SessionWorld.ContentDir, "voice", language));
        // The services stay off so that the test can put its own content folder in place before
        // speech starts.
        using var w = new SessionWorld(startServices: false);
        try
        {
            AssetSystem.Current = new AssetSystem(root);
            Speech.Start(root, AssetSystem.Current);
            // Several steps pass and a request is refused before the log is read, so a warning
            // repeated per frame or per request would fail the count of one.
            w.Host.Step(5);

            Assert.Null(Speech.Book);
            Assert.False(Speech.SayPhrase("yes"));
            // The languages remain listed although no book is loaded, which is what lets the
            // parents' corner offer them.
            Assert.Equal(["de", "fr"], Speech.Languages);
            Assert.Single(w.Logs.Messages(LogLevel.Warning), m => m.Contains(Path.Combine(root, "voice", "en")) && m.Contains("silent"));

            // A grown-up's choice still works.
            Speech.SwitchTo("fr");
            Assert.Equal("fr", Speech.Language);
            Assert.NotNull(Speech.Book);
        }
        finally
        {
            Speech.Stop();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_board_holds_the_clips_of_its_pictures_and_gives_them_back_when_it_goes()
    {
        using var w = Board();
        try
        {
            var board = w.WaitForBoard();
            var first = board.LeftColumnBoxes.Concat(board.RightColumnBoxes).Select(Picture).ToList();
            // The board's hold count is compared with the number of boxes in both columns
            // together.
            Assert.Equal(board.LeftColumnBoxes.Length + board.RightColumnBoxes.Length, board.GetComponent<BoardVoice>()!.Held);
            foreach (var p in first) Assert.True(Speech.SayPicture(p), $"{p} is not ready when its board is");

            w.WinBoard();
            // The old board can still be the current instance for a while, so the wait asks for a
            // different one whose data has loaded.
            w.Host.StepUntil(() => MatchingMiniGame.Instance is { AllDataLoaded: true } b && b != board, 3000);
            var next = MatchingMiniGame.Instance!;
            var now = next.LeftColumnBoxes.Concat(next.RightColumnBoxes).Select(Picture).ToHashSet();
            // The home animals' clips stay loaded whatever board is shown, so they cannot be
            // expected to disappear.
            var kept = Speech.HomeAnimals.Select(a => Speech.WordFor(a)!.Clip).ToHashSet();
            // A picture counts as gone only if nothing else keeps its clip: it is not on the new
            // board, its clip is no home animal's, and no picture on the new board uses the same
            // clip. The last case is real, as a picture and its silhouette can share one, like
            // dog_whole and dog_whole_shadow.
            var gone = first.Where(p => !now.Contains(p) && !kept.Contains(Speech.WordFor(p)!.Clip)
                                        && !now.Any(n => Speech.WordFor(n)!.Clip == Speech.WordFor(p)!.Clip)).ToList();
            // Guards the checks below: with an empty list they would pass without testing
            // anything.
            Assert.NotEmpty(gone);
            foreach (var p in gone) Assert.False(Speech.SayPicture(p), $"{p} is still loaded after its board went");
            // Freed in the audio output too, not only forgotten.
            Assert.Empty(gone.Select(p => ClipOf(p)).Intersect(w.Platform.Audio.LiveClipNames));
            foreach (var p in now) Assert.True(Speech.SayPicture(p), $"{p} is not ready when its board is");
        }
        finally { Speech.Stop(); }
    }

    [Fact]
    public void A_new_word_cuts_the_one_still_playing_and_spoken_words_off_says_nothing()
    {
        using var w = Board();
        try
        {
            var board = w.WaitForBoard();
            var a = Picture(board.LeftColumnBoxes[0]);
            var b = Picture(board.RightColumnBoxes[0]);
            w.Platform.Audio.ClearHistory();

            Assert.True(Speech.SayPicture(a));
            Assert.True(Speech.SayPicture(b));
            var words = Words(w);
            Assert.Equal(["voice/en/" + Speech.WordFor(a)!.Clip, "voice/en/" + Speech.WordFor(b)!.Clip], words.Select(p => p.Clip));
            // Both words are in the history, so only the state of their voices shows that the
            // second cut off the first.
            Assert.False(w.Platform.Audio.IsPlaying(words[0].Voice));
            Assert.True(w.Platform.Audio.IsPlaying(words[1].Voice));

            // The child's sound button leaves the voice alone; the parents' switch does not.
            SceneHandler.SFXEnabled = false;
            Assert.True(Speech.SayPicture(a));
            Settings.SetInt(Speech.SpokenWordsKey, 0);
            Assert.False(Speech.SayPicture(a));
            Assert.False(Speech.SayPraise());
            // Two words from the start and one with the sound button off make three; the two
            // refused calls must add nothing.
            Assert.Equal(3, Words(w).Count);
        }
        finally { Speech.Stop(); }
    }

    [Fact]
    public void The_chosen_language_speaks_from_then_on_and_is_remembered()
    {
        using var w = Board();
        try
        {
            w.WaitForBoard();
            Assert.Equal("en", Speech.Language);
            Speech.SwitchTo("de");
            Assert.Equal("de", Settings.GetString(Speech.LanguageKey));
            // The new language's clips are loaded after the switch, so a few steps go by before a
            // phrase is asked for.
            w.Host.Step(3);
            w.Platform.Audio.ClearHistory();
            Assert.True(Speech.SayPhrase("yes"));
            Assert.Equal("voice/de/ja.ogg", Assert.Single(Words(w)).Clip);
            Assert.True(Speech.SayGame("AnimalFood"));
            Assert.Equal("Tierfutter", Speech.LastSpoken);

            // The next start keeps the choice, whatever the system's locale says.
            Speech.Start(SessionWorld.ContentDir, AssetSystem.Current!);
            // A second start in the same world reads the stored choice again, while the locale
            // still names no language.
            Assert.Equal("de", Speech.Language);
        }
        finally { Speech.Stop(); }
    }

    [Fact]
    public void A_missing_or_broken_clip_is_logged_by_name_and_the_game_goes_on_silently()
    {
        var root = Path.Combine(Path.GetTempPath(), "voice-bad-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "voice", "en");
        Directory.CreateDirectory(dir);
        // The word list promises three clips, each in a different state: dog.ogg starts like an
        // OGG file but cannot be decoded, cat.ogg is never written, and yes.ogg is a real copy
        // that must go on working beside the other two.
        File.WriteAllText(Path.Combine(dir, "words.json"), """
            {"pictures": {"pictures/dog_face.": {"text": "dog", "clip": "dog.ogg"},
                          "pictures/cat_face.": {"text": "cat", "clip": "cat.ogg"}},
             "phrases": {"yes": {"text": "Yes!", "clip": "yes.ogg"}}}
            """);
        File.WriteAllBytes(Path.Combine(dir, "dog.ogg"), "OggS and then nothing that decodes"u8.ToArray());
        File.Copy(Path.Combine(SessionWorld.ContentDir, "voice", "en", "yes.ogg"), Path.Combine(dir, "yes.ogg"));
        using var w = new SessionWorld(startServices: false);
        try
        {
            AssetSystem.Current = new AssetSystem(root);
            Speech.Start(root, AssetSystem.Current);
            // Holding a picture is what asks for its clip. A hold is expected even for a broken or
            // missing clip, and both are released at the end.
            var dog = Speech.HoldPicture("pictures/dog_face.");
            var cat = Speech.HoldPicture("pictures/cat_face.");
            w.Host.Step(5);

            Assert.False(Speech.SayPicture("dog_face"));
            Assert.False(Speech.SayPicture("cat_face"));
            Assert.True(Speech.SayPhrase("yes"));
            var errors = w.Logs.Messages(LogLevel.Error);
            Assert.Contains(errors, m => m.Contains("voice/en/dog.ogg") && m.Contains("OGG"));
            Assert.Contains(errors, m => m.Contains("voice/en/cat.ogg"));
            dog!.Release();
            cat!.Release();
        }
        finally
        {
            Speech.Stop();
            Directory.Delete(root, recursive: true);
        }
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_sound_device_no_clip_is_decoded_and_with_one_a_clip_is_decoded_before_its_first_word(bool silent)
    {
        // A real clip whose headers read but whose codebooks are zeroed: decoding it fails, so a
        // failure in the log is the sign that it was decoded.
        var yes = File.ReadAllBytes(Path.Combine(SessionWorld.ContentDir, "voice", "en", "yes.ogg"));
        // Finds the second and third Ogg pages by their marker; each search starts 4 bytes on to
        // skip the marker already found. If the second page starts at 58, the first search returns
        // 54 and 54 + 4 = 58. If the third starts at 4000, the next search begins at 62, returns
        // 3938, and 3938 + 58 + 4 = 4000. The range cleared is then 98 up to 3992, which leaves
        // both ends of that stretch intact.
        int second = yes.AsSpan(4).IndexOf("OggS"u8) + 4, third = yes.AsSpan(second + 4).IndexOf("OggS"u8) + second + 4;
        yes.AsSpan((second + 40)..(third - 8)).Clear();
        var root = Path.Combine(Path.GetTempPath(), "voice-lazy-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "voice", "en");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "words.json"), """{"phrases": {"yes": {"text": "Yes!", "clip": "yes.ogg"}}}""");
        File.WriteAllBytes(Path.Combine(dir, "yes.ogg"), yes);
        using var w = new SessionWorld(startServices: false);
        // Set before Speech.Start, because the clip is loaded, and with a device decoded, soon
        // after it.
        w.Platform.Audio.KnownSilent = silent;
        List<string> Problems() => w.Logs.Messages(LogLevel.Warning).Concat(w.Logs.Messages(LogLevel.Error)).ToList();
        try
        {
            AssetSystem.Current = new AssetSystem(root);
            Speech.Start(root, AssetSystem.Current);
            w.Host.Step(5);
            // Holds in both cases: a clip counts as loaded whether or not it has been decoded.
            Assert.Equal(1, Speech.LoadedClips);
            // With a device the clip is decoded as soon as it is loaded, before anything says it.
            if (silent) Assert.Empty(Problems());
            else w.Host.StepUntil(() => Problems().Any(m => m.Contains("yes.ogg") && m.Contains("could not be decoded")), 600);
            // The baseline is zero without a device; with one it already includes the decoding
            // failure. Speaking must not raise it in either case.
            int problemsBefore = Problems().Count;

            Assert.True(Speech.SayPhrase("yes"));
            w.Host.Step(1);

            // Saying it decodes nothing more (nor fails again).
            Assert.Equal(problemsBefore, Problems().Count);
            // The request is recorded under the clip's name even when nothing could be decoded, so
            // the rest of the game sees no difference.
            Assert.Equal(["voice/en/yes.ogg"], VoiceWorld.Words(w).Select(p => p.Clip));
        }
        finally
        {
            Speech.Stop();
            Directory.Delete(root, recursive: true);
        }
    }
}

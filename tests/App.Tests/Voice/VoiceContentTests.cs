/*
 * Checks the shipped voice files without running the app. The theories run once per language found
 * in the content folder, load that language's VoiceBook and compare it with what the games name
 * and, for phrases, with the English book. CheckClip then decodes the clips to judge their length
 * and loudness. Faults are gathered in a list and asserted at the end, so one run reports many of
 * them.
 */
using App.Tests.Content;
using App.Voice;
using Engine;
using Xunit;

namespace App.Tests.Voice;

/// <summary>The shipped spoken words: every picture the mini-games name says something real in every language.</summary>
[Collection(Beside.FilesOnly)]
public class VoiceContentTests
{
    /// <summary>
    /// The order matters, since the list is compared element by element with the languages found.
    /// It also guards the theories, which would otherwise just lose the cases of a missing voice.
    /// </summary>
    static readonly string[] Expected = ["de", "en", "es", "fr", "it", "pt"];

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in VoiceBook.ShippedLanguages(ContentFiles.ContentDir)) data.Add(l);
        return data;
    }

    /// <summary>
    /// Includes each game's icon, which needs a word too. Names shared by several games are checked
    /// once.
    /// </summary>
    static IEnumerable<string> NamesTheGamesUse() =>
        ContentFiles.Games.SelectMany(g => g.AllNames().Append(g.Icon)).Distinct(StringComparer.Ordinal);

    [Fact]
    public void English_and_five_more_languages_ship()
    {
        Assert.Equal(Expected, VoiceBook.ShippedLanguages(ContentFiles.ContentDir));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_picture_phrase_and_title_has_a_clip_that_really_speaks(string language)
    {
        var book = VoiceBook.Load(ContentFiles.ContentDir, language);
        var english = VoiceBook.Load(ContentFiles.ContentDir, "en");
        var problems = new List<string>();

        // These loops look for gaps against three different sources: picture names from the games,
        // phrase keys from the English book and titles from the list of games.
        foreach (var name in NamesTheGamesUse())
            if (book.ForPicture(name) == null) problems.Add($"no word for {name}");
        foreach (var key in english.Phrases.Keys)
            if (!book.Phrases.ContainsKey(key)) problems.Add($"no phrase {key}");
        foreach (var g in ContentFiles.Games)
            if (!book.Games.ContainsKey(g.Name)) problems.Add($"no spoken title for {g.Name}");
        foreach (var (key, w) in book.Pictures.Concat(book.Phrases).Concat(book.Games))
            if (string.IsNullOrWhiteSpace(w.Text)) problems.Add($"{key} has an empty text");

        // Several entries may share a clip, so duplicates are dropped to avoid decoding a file,
        // and reporting its faults, more than once.
        var clips = book.Pictures.Values.Concat(book.Phrases.Values).Concat(book.Games.Values).Select(w => w.Clip).Distinct();
        foreach (var clip in clips) CheckClip(book, clip, 0.1, 2.0, problems);
        // The count covers every problem; only the message stops at 20.
        Assert.True(problems.Count == 0, $"{language}: " + string.Join("; ", problems.Take(20)));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_mini_game_has_a_spoken_instruction_that_really_speaks(string language)
    {
        var book = VoiceBook.Load(ContentFiles.ContentDir, language);
        var problems = new List<string>();
        foreach (var g in ContentFiles.Games)
        {
            // Without an entry there is no text or clip to look at, so the remaining checks are
            // skipped for this game.
            if (!book.Instructions.TryGetValue(g.Name, out var w)) { problems.Add($"no instruction for {g.Name}"); continue; }
            // A sentence of its own, not the title said again.
            if (w.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length < 3) problems.Add($"{g.Name}: \"{w.Text}\" is no sentence");
            if (book.Games.TryGetValue(g.Name, out var title) && title.Text == w.Text) problems.Add($"{g.Name}: the instruction is its title");
            // Instructions are whole sentences, so they get 0.5 to 4 s where words and titles get
            // 0.1 to 2 s.
            CheckClip(book, w.Clip, 0.5, 4.0, problems);
        }
        Assert.True(problems.Count == 0, $"{language}: " + string.Join("; ", problems.Take(20)));
    }

    /// <summary>A clip is there, decodes, lasts between the given seconds and is loud enough to hear.</summary>
    static void CheckClip(VoiceBook book, string clip, double minSeconds, double maxSeconds, List<string> problems)
    {
        var path = Path.Combine(ContentFiles.ContentDir, book.Folder, clip);
        if (!File.Exists(path)) { problems.Add($"{clip} is missing"); return; }
        var sound = Ogg.Decode(File.ReadAllBytes(path));
        if (sound.Seconds > maxSeconds || sound.Seconds < minSeconds) problems.Add($"{clip} lasts {sound.Seconds:0.00} s");
        // Root mean square as a share of the largest 16-bit sample. The limit of 0.01 is a level
        // of about 328 out of 32767, so a clip with a correct length but hardly any sound is still
        // reported.
        var rms = Math.Sqrt(sound.Samples.Average(s => (double)s * s)) / short.MaxValue;
        if (rms < 0.01) problems.Add($"{clip} is nearly silent (rms {rms:0.0000})");
    }

    [Fact]
    public void All_clips_together_stay_under_25_MB()
    {
        var bytes = Directory.EnumerateFiles(Path.Combine(ContentFiles.ContentDir, "voice"), "*.ogg", SearchOption.AllDirectories)
            .Sum(f => new FileInfo(f).Length);
        // The lower bound makes an empty voice folder fail instead of passing as very small.
        Assert.InRange(bytes, 1, 25_000_000);
    }

    [Fact]
    public void Silhouettes_say_the_word_of_their_picture()
    {
        var book = VoiceBook.Load(ContentFiles.ContentDir, "en");
        Assert.Equal("fire truck", book.ForPicture("shadows/fire_engine_shadow.")!.Text);
        // Compares clips, not texts: a silhouette must reuse the picture's own recording.
        Assert.Equal(book.ForPicture("pictures/dog_whole.")!.Clip, book.ForPicture("shadows/dog_whole_shadow.")!.Clip);
        // This name has no trailing dot, unlike the ones above, and must still find its word.
        Assert.Equal("bee", book.ForPicture("pictures/honeybee")!.Text);
    }
}

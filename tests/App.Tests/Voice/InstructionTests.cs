/*
 * Checks, on running mini-game boards, when the spoken instruction is heard. Each test opens a
 * board in a given language, steps the host and counts how often that game's instruction clip
 * appears in the recorded audio. One test follows a won board into the next, the other sits
 * through idle time. Speech is reached through static members, so both tests stop it in a finally
 * block.
 */
using App.Tests.Session;
using App.Voice;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;
using static App.Tests.Voice.VoiceWorld;

namespace App.Tests.Voice;

/// <summary>Each mini-game says what to do: when its first board starts, and again with the quiet-time hint.</summary>
public sealed class InstructionTests
{
    static string InstructionClip(string game, string language) => $"voice/{language}/{Speech.Book!.Instructions[game].Clip}";

    static int Said(SessionWorld w, string clip) => Words(w).Count(p => p.Clip == clip);

    /// <summary>
    /// A missing panel, or one without a CanvasGroup, counts as open; otherwise its alpha must come
    /// down to 0 within 240 steps.
    /// </summary>
    static void WaitForCurtainOpen(SessionWorld w) =>
        w.Host.StepUntil(() => w.Handler.LoadingPanel?.GetComponent<CanvasGroup>() is not { } g || g.Alpha <= 0, 240);

    [Theory]
    [InlineData("AnimalFood", "en", "Give each animal its food.")]
    [InlineData("SameFruit", "es", "Busca la misma fruta.")]
    [InlineData("TurnHouses", "fr", "Trouve la même maison, tournée.")]
    [InlineData("ShadowSea", "de", "Finde den passenden Schatten.")]
    public void The_first_board_of_a_mini_game_says_what_to_do_and_the_next_board_does_not(string game, string language, string text)
    {
        using var w = Board(game, language);
        try
        {
            w.WaitForBoard();
            var clip = InstructionClip(game, language);
            Assert.Equal(1, Said(w, clip));
            Assert.Equal(text, Speech.Book!.Instructions[game].Text);

            w.WinBoard();
            w.Platform.Audio.ClearHistory();
            // Seeing the load begin first keeps the next wait from settling for the board just
            // won.
            w.Host.StepUntil(() => SceneHandler.isLoading, 60);
            w.WaitForBoard();
            WaitForCurtainOpen(w);
            Assert.Equal(0, Said(w, clip));
        }
        finally { Speech.Stop(); }
    }

    [Theory]
    [InlineData("AnimalFood", "en")]
    [InlineData("WhoUsesIt", "de")]
    public void The_quiet_time_hint_says_it_again_each_time_it_shows(string game, string language)
    {
        using var w = Board(game, language);
        try
        {
            var board = w.WaitForBoard();
            WaitForCurtainOpen(w);
            w.Platform.Audio.ClearHistory();
            var clip = InstructionClip(game, language);

            // The hint is due about 10 s after the curtain opens: nothing by 9.5 s, one
            // instruction by 10.5 s, a second by 20.5 s.
            w.Host.RunFor(9.5);
            Assert.Equal(0, Said(w, clip));
            w.Host.RunFor(1);
            Assert.Equal(1, Said(w, clip));
            Assert.True(board.Hand!.IsShowing, "the instruction came without the hint");
            w.Host.RunFor(10);
            Assert.Equal(2, Said(w, clip));
        }
        finally { Speech.Stop(); }
    }
}

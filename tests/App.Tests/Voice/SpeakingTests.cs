/*
 * Checks what is said when a child touches things: an animal at home, a card in the selection
 * grid, and the pictures of a matching board. Each test starts a world with speech, waits until
 * the scene is ready, clears the audio history and then acts, so the words counted are those of
 * the action. Two independent switches run through the tests: the sound button (SFXEnabled) and
 * the spoken-words setting, of which the setting alone decides whether words are heard. Speech is
 * stopped at the end of each test.
 */
using App.Scenes;
using App.Tests.Session;
using App.Voice;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;
using static App.Tests.Voice.VoiceWorld;

namespace App.Tests.Voice;

/// <summary>Where the app speaks, tapped as a child taps: a quick press and release.</summary>
public sealed class SpeakingTests
{
    /// <summary>
    /// A null in the said column means that silence is expected. The last two rows change one
    /// switch each, which shows that turning the sound button off keeps the word and turning spoken
    /// words off removes it.
    /// </summary>
    [Theory]
    [InlineData("monkey_face", "en", true, "monkey")]
    [InlineData("front_facing_baby_chick", "en", true, "chick")]
    [InlineData("rabbit_face", "fr", true, "lapin")]
    [InlineData("frog", "de", true, "Frosch")]
    [InlineData("monkey_face", "en", false, "monkey")] // the child's sound button leaves the words alone
    [InlineData("monkey_face", "en", true, null, false)] // the parents' corner switch silences them
    public void A_tapped_home_animal_says_what_it_is(string animal, string language, bool sounds, string? said, bool words = true)
    {
        using var w = Speaking(language);
        try
        {
            w.Host.Runtime.Scenes.Register(HomeScene.Name, HomeScene.Build);
            w.Open(HomeScene.Name);
            // Here the panel must exist and have faded out; a missing panel does not count as
            // ready, unlike in the board test below.
            w.Host.StepUntil(() => w.Handler.LoadingPanel?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0, 600);
            SceneHandler.SFXEnabled = sounds;
            Settings.SetInt(Speech.SpokenWordsKey, words ? 1 : 0);
            w.Platform.Audio.ClearHistory();

            var friend = w.Host.Runtime.FindAll<HomeFriend>().Single(f => f.PictureName == animal);
            // The click lands on the Picture child, not on the friend object that carries the
            // name.
            new TestPointer(w.Host).Click(friend.Transform.Children.Single(c => c.SceneObject.Name == "Picture").SceneObject);

            if (said == null) { Assert.Empty(Words(w)); return; }
            Assert.Equal(ClipOf(animal, language), Assert.Single(Words(w)).Clip);
            Assert.Equal(said, Speech.LastSpoken);
        }
        finally { Speech.Stop(); }
    }

    [Fact]
    public void A_grid_card_says_its_mini_games_short_title()
    {
        var data = GridData.Make(6, 3, 1, 4, 8);
        using var w = Speaking();
        try
        {
            w.UseGrid(data);
            w.UseGameScene();
            w.Open(SelectionScene.Name);
            w.WaitForGrid();
            w.Platform.Audio.ClearHistory();

            // The card is found by its label, which shows the template name, and is pressed
            // directly through its Button instead of through a pointer.
            var card = SceneHandler.buttons.First(b => b!.GetComponentInChildren<Label>(true)!.Text == data.Templates[1])!;
            card.GetComponent<Button>()!.Press();

            var game = data.Templates[1];
            Assert.Equal($"voice/en/{Speech.Book!.Games[game].Clip}", Assert.Single(Words(w)).Clip);
            Assert.Equal(Speech.Book.Games[game].Text, Speech.LastSpoken);
        }
        finally { Speech.Stop(); }
    }

    [Theory]
    [InlineData("AnimalFood", "en")]
    [InlineData("SameFruit", "es")]
    [InlineData("ShadowSea", "de")]
    public void A_picked_up_picture_says_its_name_a_pair_its_partner_and_a_full_board_praise(string game, string language)
    {
        using var w = Board(game, language);
        try
        {
            var board = w.WaitForBoard();
            w.Host.StepUntil(() => w.Handler.LoadingPanel?.GetComponent<CanvasGroup>() is not { } g || g.Alpha <= 0, 240);
            var pointer = new TestPointer(w.Host);
            // The closing praise is not tied to one phrase: the clip of any phrase in the book is
            // accepted.
            var praise = Speech.Book!.Phrases.Values.Select(p => $"voice/{language}/{p.Clip}").ToHashSet();
            var lefts = board.LeftColumnBoxes.ToArray();
            // Each round clears the history, so it must leave exactly two words: the left
            // picture's name, then the answer to the match. With three pairs, rounds 0 and 1 end
            // with the partner's name and round 2, which fills the board, ends with praise in its
            // place.
            for (int k = 0; k < lefts.Length; k++)
            {
                var left = lefts[k];
                var partner = board.RightColumnBoxes.First(b => b.id == left.id);
                w.Platform.Audio.ClearHistory();

                pointer.MoveTo(left.SceneObject).Press();
                // Checked while the pointer is still down, which pins the name to the pick-up and
                // not to the drop.
                Assert.Equal([ClipOf(Picture(left), language)], Words(w).Select(p => p.Clip));
                pointer.MoveTo(partner.SceneObject, 6).Release();
                w.Host.Step(2);

                var said = Words(w).Select(p => p.Clip).ToList();
                Assert.Equal(2, said.Count);
                if (k < lefts.Length - 1) Assert.Equal(ClipOf(Picture(partner), language), said[1]);
                else Assert.Contains(said[1], praise);
            }
            Assert.Equal(board.TotalNumberOfPairs, board.NumberOfPairsMatched);
        }
        finally { Speech.Stop(); }
    }

    /// <summary>
    /// The rows set the two switches against each other. If speech followed the sound button, both
    /// rows would come out the wrong way round.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]  // sound effects off: the words still come
    [InlineData(true, false, false)] // spoken words off: none, whatever the sound button says
    public void A_whole_board_speaks_as_the_spoken_words_switch_says_not_as_the_sound_button_does(bool sounds, bool words, bool spoken)
    {
        using var w = Board();
        try
        {
            w.WaitForBoard();
            SceneHandler.SFXEnabled = sounds;
            Settings.SetInt(Speech.SpokenWordsKey, words ? 1 : 0);
            w.Platform.Audio.ClearHistory();
            w.WinBoard();
            Assert.Equal(spoken, Words(w).Count > 0);
        }
        finally { Speech.Stop(); }
    }
}

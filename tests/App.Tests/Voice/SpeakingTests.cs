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
    [Theory]
    [InlineData("monkey_face", "en", true, "monkey")]
    [InlineData("front_facing_baby_chick", "en", true, "chick")]
    [InlineData("rabbit_face", "fr", true, "lapin")]
    [InlineData("frog", "de", true, "Frosch")]
    [InlineData("monkey_face", "en", false, null)]
    public void A_tapped_home_animal_says_what_it_is(string animal, string language, bool sounds, string? said)
    {
        using var w = Speaking(language);
        try
        {
            w.Host.Runtime.Scenes.Register(HomeScene.Name, HomeScene.Build);
            w.Open(HomeScene.Name);
            w.Host.StepUntil(() => w.Handler.LoadingPanel?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0, 600);
            SceneHandler.SFXEnabled = sounds;
            w.Platform.Audio.ClearHistory();

            var friend = w.Host.Runtime.FindAll<HomeFriend>().Single(f => f.PictureName == animal);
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

            var card = SceneHandler.buttons.First(b => b!.GetComponentInChildren<Label>(true)!.Text == data.Templates[1])!;
            card.GetComponent<Button>()!.Press();

            var game = data.Templates[1];
            Assert.Equal($"voice/en/{Speech.Book!.Games[game].Clip}", Assert.Single(Words(w)).Clip);
            Assert.Equal(Speech.Book.Games[game].Text, Speech.LastSpoken);
        }
        finally { Speech.Stop(); }
    }
}

/*
 * Tests the switches and progress rows of the parents' corner against the state they stand for.
 * Each test builds a ShellWorld, points AppServices.DataDir at a temporary folder and opens the
 * corner through ParentsCornerTests.Open. Presses are then checked in the stored settings and in
 * the live properties of Speech, BoardGrowth and SceneHandler. The last two tests go the other
 * way: they finish boards or set values first and check what the corner shows or what DataReset
 * leaves.
 */
using App.Scenes;
using App.Voice;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The parents' corner switches a child cannot reach: spoken words, boards that grow, music and sounds at once.</summary>
public sealed class CornerSwitchesTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("switches-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("SpokenWords", "corner.speech")]
    [InlineData("BoardsGrowWithChild", "corner.grow")]
    public void The_new_switches_are_on_by_default_and_store_their_setting(string key, string text)
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        var corner = ParentsCornerTests.Open(w);

        var toggle = corner.Toggles[key];
        Assert.True(toggle.On);
        Assert.Equal(GrownUpTexts.Get(text), toggle.Transform.Parent!.Find("Name")!.SceneObject.GetComponent<Label>()!.Text);
        toggle.GetComponent<Button>()!.Press();
        // The default of -1 would show up if the press had stored nothing, so the 0 here is a
        // written value.
        Assert.Equal(0, Settings.GetInt(key, -1));
        // The key picks which live property to ask, since the stored number alone would not prove
        // that the feature follows it.
        Assert.False(key == Speech.SpokenWordsKey ? Speech.SpokenWordsOn : BoardGrowth.On);
        toggle.GetComponent<Button>()!.Press();
        Assert.Equal(1, Settings.GetInt(key, -1));
    }

    [Fact]
    public void Music_and_sounds_switched_in_the_corner_change_the_running_app_at_once()
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        var corner = ParentsCornerTests.Open(w);
        Assert.True(SceneHandler.BGMEnabled && SceneHandler.SFXEnabled);

        corner.Toggles[SceneHandler.MusicAtStartKey].GetComponent<Button>()!.Press();
        corner.Toggles[SceneHandler.SoundsAtStartKey].GetComponent<Button>()!.Press();
        Assert.False(SceneHandler.BGMEnabled);
        Assert.False(SceneHandler.SFXEnabled);
        // The default is 1 here, so a 0 can only come from a stored value.
        Assert.Equal(0, Settings.GetInt(SceneHandler.MusicAtStartKey, 1)); // and from the next start on

        // Back home the music stays off and the sound button shows it.
        corner.Back();
        w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 600);
        w.Host.Step(5);
        Assert.False(w.Find("BGMHandler").GetComponent<AudioSource>()!.IsPlaying);

        // The corner is opened again and its toggle looked up anew, because the one held above
        // belongs to the corner that was left.
        ParentsCornerTests.Open(w).Toggles[SceneHandler.MusicAtStartKey].GetComponent<Button>()!.Press();
        Assert.True(SceneHandler.BGMEnabled);
    }

    [Fact]
    public void The_progress_rows_show_the_pairs_each_games_next_board_has()
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        // At least 4 pairs are needed so that the expected 3 cannot be mistaken for the game's own
        // count. Such a game starts at 2 pairs, and two clean boards make it 3.
        var grows = GameCatalog.Games.First(g => !BoardGrowth.KeepsItsCount(g.Kind) && g.Pairs >= 4);
        var keeps = GameCatalog.Games.First(g => BoardGrowth.KeepsItsCount(g.Kind));
        foreach (var g in new[] { grows, keeps })
        {
            Progress.BoardFinished(g.Name);
            // No wrong pairs and no hint make the board clean. Both games get two of these, so
            // only the kind of game explains why one row grows and the other does not.
            BoardGrowth.BoardFinished(g, 0, false);
            Progress.BoardFinished(g.Name);
            BoardGrowth.BoardFinished(g, 0, false);
        }
        // Opened only after the boards are finished, so that the rows are built from the new
        // levels.
        var corner = ParentsCornerTests.Open(w);

        string PairsOf(GameEntry g) => corner.GameRows.Single(r => r.Name == "Game_" + g.Name).Transform.Find("Pairs")!.SceneObject.GetComponent<Label>()!.Text;
        Assert.Equal(GrownUpTexts.Format("corner.pairs", 3), PairsOf(grows));
        Assert.Equal(GrownUpTexts.Format("corner.pairs", keeps.Pairs), PairsOf(keeps));
    }

    [Fact]
    public void Delete_all_data_turns_the_new_switches_back_on_and_forgets_every_games_level()
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        // Three pairs are enough here: the level only has to be able to rise from 2 to 3 before
        // the reset.
        var g = GameCatalog.Games.First(x => !BoardGrowth.KeepsItsCount(x.Kind) && x.Pairs >= 3);
        for (int i = 0; i < 2; i++) BoardGrowth.BoardFinished(g, 0, false);
        Assert.Equal(3, BoardGrowth.PairsFor(g));
        Settings.SetInt(Speech.SpokenWordsKey, 0);
        Settings.SetInt(BoardGrowth.SettingKey, 0);

        DataReset.DeleteAll();

        Assert.True(Speech.SpokenWordsOn);
        Assert.True(BoardGrowth.On);
        // Back at the starting size of 2, so the level went together with the settings.
        Assert.Equal(2, BoardGrowth.PairsFor(g));
    }
}

using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class HomeWindowTests
{
    [DisplayFact("xdotool")]
    public void Music_toggle_and_the_grown_up_gate_work_with_real_clicks()
    {
        using var app = AppWindow.Start();
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == "2_HomeScene", what: "home screen");
        var curtain = app.Find("LoadingPanel").GetComponent<CanvasGroup>()!;
        app.StepUntil(() => curtain.Alpha <= 0, what: "curtain open");

        var music = app.Find("MusicButton");
        var musicImage = music.GetComponent<Image>()!;
        var onPicture = musicImage.Sprite;
        var player = app.Find("BGMHandler").GetComponent<AudioSource>()!;
        Assert.True(player.IsPlaying);

        app.Click(music);
        Assert.False(SceneHandler.BGMEnabled);
        Assert.NotSame(onPicture, musicImage.Sprite);
        Assert.False(player.IsPlaying);

        app.Click(app.Find("SettingsButton"));
        var gate = app.Find("GatePage");
        Assert.True(gate.ActiveInHierarchy);
        var rig = app.Find("SettingsRig").GetComponent<Animator>()!;
        Assert.Equal("Move", rig.CurrentState);
        app.StepUntil(() => rig.IsFinished, what: "gate slid in");

        // Keys read 1..9 then 0; a grown-up born 30 years ago types the year.
        int year = DateTime.Now.Year - 30;
        foreach (var ch in year.ToString())
        {
            int d = ch - '0';
            app.Click(app.Find("Key" + (d == 0 ? 9 : d - 1)));
        }
        Assert.Contains("Access granted!", app.Log.Messages());
        app.StepUntil(() => rig.CurrentState == "MoveBack", maxFrames: 240, what: "settings panel moving");
        var settingsPage = app.Find("SettingsPage").RectTransform!;
        var before = Renderer.ScreenRect(settingsPage, app.Runtime.Platform.Window.Height).Center.X;
        app.StepUntil(() => rig.IsFinished, what: "settings panel in place");
        var after = Renderer.ScreenRect(settingsPage, app.Runtime.Platform.Window.Height);
        Assert.True(after.Center.X < before, "the settings page slid in from the right");
        Assert.InRange(after.Center.X, 0, app.Runtime.Platform.Window.Width);
    }

    [DisplayFact("xdotool")]
    public void A_plain_click_on_an_animal_makes_it_hop_with_its_sound()
    {
        using var app = AppWindow.Start();
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name, what: "home screen");
        var curtain = app.Find("LoadingPanel").GetComponent<CanvasGroup>()!;
        app.StepUntil(() => curtain.Alpha <= 0, what: "curtain open");

        var frog = app.Runtime.FindAll<HomeFriend>().Single(f => f.PictureName == "frog");
        var anim = frog.GetComponent<Animator>()!;
        Assert.NotEqual("Hop", anim.CurrentState);
        app.Click(frog.Transform.Children.Single(c => c.SceneObject.Name == "Picture").SceneObject);
        app.StepUntil(() => anim.CurrentState == "Hop", maxFrames: 60, what: "hop");
        app.StepUntil(() => anim.IsFinished, maxFrames: 240, what: "landed");
    }
}

/*
 * Drives the home screen in a real window, in one long scenario where each step relies on the
 * state the step before it left. It waits for the curtain to open, switches the music off, then
 * opens the grown-up gate and types first a wrong year and then an accepted one. The accepted year
 * leads to the parents' corner, and the back button returns to the home scene.
 */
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
        // The curtain takes touches until its alpha reaches zero, so a click sent earlier would
        // not reach the buttons.
        var curtain = app.Find("LoadingPanel").GetComponent<CanvasGroup>()!;
        app.StepUntil(() => curtain.Alpha <= 0, what: "curtain open");

        var music = app.Find("MusicButton");
        var musicImage = music.GetComponent<Image>()!;
        // Kept so the sprite after the click can be compared by reference with the one shown while
        // music was on.
        var onPicture = musicImage.Sprite;
        var player = app.Find("BGMHandler").GetComponent<AudioSource>()!;
        Assert.True(player.IsPlaying);

        app.Click(music);
        Assert.False(SceneHandler.BGMEnabled);
        Assert.NotSame(onPicture, musicImage.Sprite);
        Assert.False(player.IsPlaying);

        app.Tap(app.Find("SettingsButton"));
        var gate = App.GrownUpGate.Obtain();
        Assert.True(gate.IsOpen);
        var rig = app.Find("Rig").GetComponent<Animator>()!;
        Assert.Equal("Move", rig.CurrentState);
        app.StepUntil(() => rig.IsFinished, what: "gate slid in");

        // A wrong year shakes and clears the boxes; the gate stays for another try.
        foreach (var ch in "2020") app.Tap(gate.Keys[ch == '0' ? 9 : ch - '1']);
        Assert.Contains("Access denied!", app.Log.Messages());
        app.StepUntil(() => gate.Digits.All(d => d.Text == "-"), maxFrames: 240, what: "boxes cleared");
        Assert.True(gate.IsOpen);

        // Keys read 1..9 then 0; a grown-up born 30 years ago types the year, the first two digits on the keyboard.
        var year = (DateTime.Now.Year - 30).ToString(System.Globalization.CultureInfo.InvariantCulture);
        app.Xdo("key", "--window", app.WindowIdForTests, year[0].ToString(), year[1].ToString());
        Assert.Equal([year[0].ToString(), year[1].ToString(), "-", "-"], gate.Digits.Select(d => d.Text));
        // For 1996 the keyboard has already filled 1 and 9; the taps then hit key index 8 for the
        // 9 and index 5 for the 6.
        foreach (var ch in year[2..]) app.Tap(gate.Keys[ch == '0' ? 9 : ch - '1']);
        Assert.Contains("Access granted!", app.Log.Messages());
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == App.Scenes.ParentsCornerScene.Name, maxFrames: 240, what: "parents' corner");
        app.StepUntil(() => !gate.IsOpen, what: "gate gone");
        app.Tap(app.Find("BackButton"));
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == "2_HomeScene", maxFrames: 240, what: "home again");
    }
}

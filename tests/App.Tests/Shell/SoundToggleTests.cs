/*
 * Taps the home screen's two switches in a fully booted app and checks what each one changes: the
 * shared flag, the button's picture, the audio player and the analytics events. Each test creates
 * a ShellWorld, which resets the flags, then sets any starting flags and calls GoHome, which
 * returns with the curtain open and analytics ready. Recorded events are cleared after that where
 * a test compares the exact list, so start-up events do not mix with those of the taps.
 */
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The home screen's music and sound switches, tapped as a child's parent would.</summary>
public class SoundToggleTests
{
    const string MusicButton = "HomeCanvas/SafeArea/MusicButton";
    const string SoundButton = "HomeCanvas/SafeArea/SoundButton";

    /// <summary>
    /// Identifies the button's state by its sprite's name. A missing image or sprite throws here
    /// and so fails the test.
    /// </summary>
    static string Picture(ShellWorld w, string path) => w.Find(path).GetComponent<Image>()!.Sprite!.Name;

    [Fact]
    public void Music_off_then_on_stops_and_restarts_the_music_and_reports_four_events_in_order()
    {
        using var w = new ShellWorld();
        w.GoHome();
        // The same player object is kept for the whole test, so later checks show that this source
        // stops and restarts, not that another one takes over.
        var music = w.Find("BGMHandler").GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        var started = Assert.Single(w.Platform.Audio.History, p => p.Clip == "music_home");
        Assert.True(started.Loop);
        w.Sdk.Clear();

        w.Tap(MusicButton);
        Assert.False(SceneHandler.BGMEnabled);
        Assert.False(music.IsPlaying);
        Assert.Equal("music_off", Picture(w, MusicButton));
        // The history records starts only, so switching off leaves the count at 1.
        Assert.Equal(1, w.PlayedCount("music_home"));

        w.Tap(MusicButton);
        Assert.True(SceneHandler.BGMEnabled);
        Assert.True(music.IsPlaying);
        Assert.Equal("music_on", Picture(w, MusicButton));
        // One entry from the home screen's opening and one from the second tap; the restart must
        // loop just as the first play did.
        var again = w.Platform.Audio.History.Where(p => p.Clip == "music_home").ToList();
        Assert.Equal(2, again.Count);
        Assert.True(again[1].Loop);

        // Each tap reports two events, the click first and then the new state, so the order
        // matters as well as the content.
        Assert.Equal(
        [
            "setting_button_clicked(user_type=Free User, user_action=music_on_off_clicked)",
            "music_turn_on_off(user_type=Free User, status=off)",
            "setting_button_clicked(user_type=Free User, user_action=music_on_off_clicked)",
            "music_turn_on_off(user_type=Free User, status=on)",
        ], w.EventLines());
        // Both taps make the tap sound: the music switch does not silence sound effects.
        Assert.Equal(2, w.PlayedCount("tap"));
        Assert.Equal("sound_on", Picture(w, SoundButton));
    }

    [Fact]
    public void Sound_effects_off_silences_its_own_tap_and_leaves_the_music_playing()
    {
        using var w = new ShellWorld();
        w.LeaveWithoutAsking(); // the rate-us tap below would otherwise wait behind the gate
        w.GoHome();
        var music = w.Find("BGMHandler").GetComponent<AudioSource>()!;
        w.Sdk.Clear();
        // Drops the play made when home opened, so that a count of 0 for music_home at the end
        // means it was not started again.
        w.Platform.Audio.ClearHistory();

        w.Tap(SoundButton);
        Assert.False(SceneHandler.SFXEnabled);
        Assert.Equal("sound_off", Picture(w, SoundButton));
        // The action runs before the tap sound, so the tap that switched effects off is silent.
        Assert.Equal(0, w.PlayedCount("tap"));
        Assert.True(music.IsPlaying);

        // A different button is silent too, so the flag mutes tap sounds generally and not only
        // the switch's own.
        w.Tap("HomeCanvas/SafeArea/RateUsButton");
        Assert.Equal(0, w.PlayedCount("tap"));

        w.Tap(SoundButton);
        Assert.True(SceneHandler.SFXEnabled);
        Assert.Equal("sound_on", Picture(w, SoundButton));
        // The flag is already on again when this tap's sound is due, so switching on is heard
        // although switching off was not.
        Assert.Equal(1, w.PlayedCount("tap"));
        Assert.True(music.IsPlaying);
        Assert.Equal(0, w.PlayedCount("music_home")); // never restarted

        Assert.Equal(
        [
            "setting_button_clicked(user_type=Free User, user_action=sfx_on_off_clicked)",
            "sfx_turn_on_off(user_type=Free User, status=off)",
            "setting_button_clicked(user_type=Free User, user_action=rate_us_clicked)",
            "rate_us_button(user_type=Free User, user_action=rate_us_button_tap)",
            "setting_button_clicked(user_type=Free User, user_action=sfx_on_off_clicked)",
            "sfx_turn_on_off(user_type=Free User, status=on)",
        ], w.EventLines());
        Assert.Equal("music_on", Picture(w, MusicButton));
    }

    [Theory]
    [InlineData(true, true, "music_on", "sound_on")]
    [InlineData(false, true, "music_off", "sound_on")]
    [InlineData(true, false, "music_on", "sound_off")]
    [InlineData(false, false, "music_off", "sound_off")]
    public void The_home_screen_shows_the_switches_as_the_flags_stand_when_it_opens(bool music, bool effects, string musicPicture, string soundPicture)
    {
        using var w = new ShellWorld();
        // Set after the world is made, because its constructor resets the shared flags, and before
        // GoHome, because the screen reads them as it opens.
        SceneHandler.BGMEnabled = music;
        SceneHandler.SFXEnabled = effects;
        w.GoHome();

        Assert.Equal(musicPicture, Picture(w, MusicButton));
        Assert.Equal(soundPicture, Picture(w, SoundButton));
        var source = w.Find("BGMHandler").GetComponent<AudioSource>()!;
        // The clip and loop flag are in place even with music off; only playing depends on the
        // flag. That leaves the player ready for a later switch-on.
        Assert.Equal("music_home", source.Clip?.Name);
        Assert.True(source.Loop);
        Assert.Equal(music, source.IsPlaying);
        Assert.Equal(music ? 1 : 0, w.PlayedCount("music_home"));
    }

    [Fact]
    public void Music_switched_on_from_a_silent_start_begins_playing()
    {
        using var w = new ShellWorld();
        SceneHandler.BGMEnabled = false;
        w.GoHome();
        w.Tap(MusicButton);
        Assert.True(w.Find("BGMHandler").GetComponent<AudioSource>()!.IsPlaying);
        // The silent start added nothing to the history, so the single play comes from the tap.
        Assert.Equal(1, w.PlayedCount("music_home"));
        Assert.Equal("music_on", Picture(w, MusicButton));
    }
}

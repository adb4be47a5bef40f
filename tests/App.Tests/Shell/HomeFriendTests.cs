/*
 * Taps one animal on the real home screen and follows its picture up and back down. OpenHome
 * builds the screen and waits for the loading panel to fade, and the test then steps the host and
 * samples the picture's local position. The same run checks that the other animals stay put and
 * that the hop sound follows the sound setting.
 */
using App.Scenes;
using App.Tests.Session;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The animals of the real home screen, tapped as a child taps them: a quick press and release.</summary>
public sealed class HomeFriendTests
{
    static SessionWorld OpenHome()
    {
        var w = new SessionWorld();
        w.Host.Runtime.Scenes.Register(HomeScene.Name, HomeScene.Build);
        w.Open(HomeScene.Name);
        // While there is no panel or no CanvasGroup the pattern does not match, so the wait goes
        // on until one exists and is fully transparent.
        w.Host.StepUntil(() => w.Handler.LoadingPanel?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0, 600);
        return w;
    }

    /// <summary>
    /// Single also fails the test if an animal has no picture or more than one.
    /// </summary>
    static Transform PictureOf(HomeFriend f) => f.Transform.Children.Single(c => c.SceneObject.Name == "Picture");

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_tapped_animal_hops_and_lands_again_with_a_sound_when_sounds_are_on(bool sounds, int hopSounds)
    {
        using var w = OpenHome();
        SceneHandler.SFXEnabled = sounds;
        var friends = w.Host.Runtime.FindAll<HomeFriend>().ToList();
        Assert.Equal(4, friends.Count);
        Assert.Contains(friends, f => f.PictureName == "monkey_face");
        Assert.All(friends, f => Assert.False(string.IsNullOrEmpty(f.PictureName)));

        var friend = friends.First(f => f.PictureName == "rabbit_face");
        var others = friends.Where(f => f != friend).Select(PictureOf).ToList();
        var picture = PictureOf(friend);
        var rest = picture.LocalPosition;
        // Drops what was played while the screen opened, so the count at the end covers only the
        // tap.
        w.Platform.Audio.ClearHistory();
        HomeFriend? tapped = null;
        friend.OnTapped = f => tapped = f;

        new TestPointer(w.Host).Click(picture.SceneObject);
        Assert.Same(friend, tapped);
        // The largest rise over 30 steps is kept, so the test does not depend on which frame the
        // hop peaks in.
        float highest = 0;
        for (int i = 0; i < 30; i++)
        {
            w.Host.Step();
            highest = Math.Max(highest, picture.LocalPosition.Y - rest.Y);
        }
        Assert.True(highest > 40, $"the picture rose only {highest} canvas units");
        Assert.All(others, o => Assert.Equal(0, o.LocalPosition.Y, 3));

        // It lands where it was and stays there.
        w.Host.Step(120);
        // Compared without a tolerance: the hop must end on the exact starting position, or small
        // errors could add up over many taps.
        Assert.Equal(rest, picture.LocalPosition);
        Assert.Equal(hopSounds, w.Platform.Audio.History.Count(p => p.Clip.Contains("hop")));
    }
}

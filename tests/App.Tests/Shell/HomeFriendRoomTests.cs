/*
 * Steps the real home screen through a full bob and compares screen rectangles on every frame. The
 * four animals must stay inside the window and clear of the active buttons, the other-apps strip
 * and each other. Buttons are collected once before the loop, while the rectangles are measured
 * anew after each step because the animals move.
 */
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The home animals, bobbing, never lie over a button or the other-apps strip, so a tap on one never presses another.</summary>
public sealed class HomeFriendRoomTests
{
    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void No_friend_touches_a_button_or_the_strip_at_any_point_of_its_bob(int width, int height)
    {
        using var w = new ShellWorld(width, height);
        w.GoHome();
        var friends = w.Host.Runtime.FindAll<HomeFriend>().Select(f => f.SceneObject).ToList();
        Assert.Equal(4, friends.Count);
        var home = w.Find("HomeCanvas");
        // The strip counts as one whole: its entries scroll under its mask.
        var strip = w.Find("HomeCanvas/SafeArea/MoreAppsStrip");
        // Leaves out buttons inside the strip, which is added as a whole below, and those
        // belonging to an animal, which would overlap itself.
        var others = home.GetComponentsInChildren<Button>().Select(b => b.SceneObject)
            .Where(b => b.ActiveInHierarchy && !IsUnder(b, strip) && !friends.Any(f => IsUnder(b, f))).ToList();
        // These two names prove the search found real buttons; with an empty list the overlap
        // checks would prove little.
        Assert.Contains(others, o => o.Name == "SoundButton");
        Assert.Contains(others, o => o.Name == "PlayButton");
        others.Add(strip);

        // Every frame of the slowest friend's whole bob.
        for (int frame = 0; frame < 3.2 / GameHost.FixedStep; frame++)
        {
            w.Host.Step();
            foreach (var f in friends)
            {
                Assert.True(ScreenBounds.TryGet(f, out var fr));
                Assert.True(fr.X >= 0 && fr.Y >= 0 && fr.XMax <= width && fr.YMax <= height, $"{Name(f)} {fr} leaves the {width}x{height} window");
                foreach (var o in others)
                {
                    Assert.True(ScreenBounds.TryGet(o, out var or));
                    Assert.False(Overlap(fr, or), $"at {width}x{height}, frame {frame}: {Name(f)} {fr} overlaps {o.Name} {or}");
                }
                // Each pair is compared in both orders, and an animal without screen bounds is
                // skipped here because the outer loop already fails on it.
                foreach (var g in friends)
                    if (g != f && ScreenBounds.TryGet(g, out var gr))
                        Assert.False(Overlap(fr, gr), $"at {width}x{height}: {Name(f)} overlaps {Name(g)}");
            }
        }
    }

    static string Name(SceneObject friend) => friend.GetComponent<HomeFriend>()!.PictureName;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting at 100 are fine.
    /// </summary>
    static bool Overlap(RectangleF a, RectangleF b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so an object counts as being under itself.
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }
}

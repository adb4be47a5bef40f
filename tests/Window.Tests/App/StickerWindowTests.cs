using App;
using App.Scenes;
using App.Voice;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>The sticker book in a real window, with real X input: reached by keys from home, a tapped sticker says its name.</summary>
[Collection(WindowCollection.Name)]
public sealed class StickerWindowTests
{
    static bool CurtainOpen() =>
        Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0;

    [DisplayTheory("xdotool")]
    [InlineData(1280, 720, "")]
    [InlineData(800, 1280, "-portrait")]
    public void Keys_reach_the_book_from_home_and_a_tapped_sticker_hops_and_says_its_name(int width, int height, string tag)
    {
        var dir = Directory.CreateTempSubdirectory("wt-stickers").FullName;
        try
        {
            using (AudioTests.AlsaWith(dir, AudioTests.CaptureConfig, Path.Combine(dir, "out.raw")))
            using (var app = AppWindow.Start("--size", $"{width}x{height}"))
            {
                app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
                SceneHandler.BGMEnabled = false;
                // A child who has finished a few boards.
                var shipped = Stickers.Shipped();
                foreach (var s in new[] { "banana", "carrot", "dog_bone", "cheese_wedge", "fish_blue" }) Stickers.EarnFor([s], shipped);
                Stickers.MarkSeen();

                // Keyboard only: Tab round the home screen to the book's button, Enter opens the book.
                var button = app.Find(HomeScene.StickerBookButton);
                var seen = new List<SceneObject>();
                for (int i = 0; i < 24 && app.Runtime.Input.Focused != button; i++)
                {
                    app.Keys("Tab");
                    if (app.Runtime.Input.Focused is { } f) seen.Add(f);
                }
                Assert.True(app.Runtime.Input.Focused == button, "Tab never reached the book: " + string.Join(", ", seen.Select(s => s.Name)));
                app.Keys("Return");
                app.StepUntil(() => app.Runtime.Scenes.Active.Name == StickerBookScene.Name, what: "the sticker book");
                app.RunFor(0.6);
                var book = Component.FindFirst<StickerBook>()!;
                Assert.Equal(["banana", "carrot", "dog_bone", "cheese_wedge", "fish_blue"], book.Stickers.Select(s => s.PictureName));
                Assert.Equal(StickerBookScene.PerPage - 5, book.Outlines.Count);
                // The voice clips come with the page.
                app.RunFor(1.0);
                app.Shot("sticker-book" + tag);

                // A real tap on a sticker: it hops and says its name.
                var sticker = book.Stickers[2];
                var word = Speech.WordFor(sticker.PictureName)!.Text;
                app.Tap(sticker.SceneObject);
                Assert.Equal(HomeFriend.HopState, sticker.Animator!.CurrentState);
                Assert.Equal(word, Speech.LastSpoken);
                Assert.Contains("Sticker tapped: dog_bone", app.Log.Messages());
                app.RunFor(0.2);
                app.Shot("sticker-book-hop" + tag);

                // Escape goes back home, as on the other screens.
                app.Keys("Escape");
                app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name, what: "home again");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact("xdotool")]
    public void A_finished_board_brings_a_home_friend_that_cheers_and_leaves()
    {
        using var app = AppWindow.Start("--template", "AnimalFood", "--autoplay");
        VictoryFriend? friend = null;
        app.StepUntil(() => (friend = Component.FindFirst<VictoryFriend>()) is { IsRunning: true }, maxFrames: 6000, what: "a cheering friend");
        // In the middle of its cheer, at the top of a hop.
        app.StepUntil(() => app.Runtime.Clock.Time - friend!.StartedAt >= VictoryFriend.RunIn + VictoryFriend.Cheer / 4, what: "the cheer");
        app.Shot("victory-friend");
        Assert.True(Math.Abs(friend!.Picture!.Transform.Position.X) < 0.01f);
        app.StepUntil(() => !friend.IsRunning, what: "the friend leaving");
        Assert.True(app.Runtime.Clock.Time - friend.StartedAt < VictoryFriend.Duration + 0.2);
    }
}

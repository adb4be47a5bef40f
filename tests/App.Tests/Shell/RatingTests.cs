/*
 * Drives the rate-us button, the rating prompt and the thanks panel in a headless app run, and
 * judges them by the links opened, the analytics events sent and the stored Rated setting. A test
 * builds a ShellWorld, then sets the gate and the support address if it needs them, starts the
 * app, and either taps objects by path or calls SceneHandler.GiveRating directly. Where events are
 * compared, the recorder is cleared just before the action, so that start-up events do not count.
 * The last two tests compare screen rectangles and canvas order instead.
 */
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The rate-us button and the rating prompt's answers: the store page for a good rating, a feedback mail otherwise.</summary>
public class RatingTests
{
    const string StorePage = "https://play.google.com/store/apps/details?id=com.wobbo.matchinggames";
    /// <summary>
    /// Stops at the empty body parameter, so a test can append the start of the text it expects, in
    /// its percent-encoded form.
    /// </summary>
    const string MailStart = "mailto:feedback@wobbo-games.example?subject=FeedBack%20-%20Wobbo%20Matching%20Games&body=";

    /// <summary>The plain flow: the parents' gate off and a maker's address to write to.</summary>
    static void PlainFlow(ShellWorld w)
    {
        // Both settings are shared statics. Call this after the ShellWorld is built, since its
        // constructor begins with AppState.Begin, and before the app starts.
        w.LeaveWithoutAsking();
        AppConfig.Current = new AppConfig { SupportEmail = "feedback@wobbo-games.example" };
    }

    /// <summary>Refuses every link, as a desktop without an opener would.</summary>
    sealed class FailingOpener : IUrlOpener
    {
        /// <summary>
        /// Tells a link that was tried and refused from one that was not tried at all.
        /// </summary>
        public int Asked;
        public bool Open(string url) { Asked++; return false; }
    }

    [Fact]
    public void The_rate_us_button_opens_the_store_page_and_remembers_it()
    {
        using var w = new ShellWorld();
        PlainFlow(w);
        w.GoHome();
        w.Sdk.Clear();
        Assert.False(Settings.HasKey("Rated"));

        w.Tap("HomeCanvas/SafeArea/RateUsButton");

        // The market link is mapped by the link policy to the store's web page on a desktop.
        Assert.Equal([StorePage], w.Urls.Opened);
        Assert.Equal(1, Settings.GetInt("Rated", 0));
        // The whole list is compared in order, so an extra, missing or swapped event fails the
        // test.
        Assert.Equal(
        [
            "setting_button_clicked(user_type=Free User, user_action=rate_us_clicked)",
            "rate_us_button(user_type=Free User, user_action=rate_us_button_tap)",
        ], w.EventLines());
        Assert.Equal(1, w.PlayedCount("tap"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(100)]
    public void A_high_rating_opens_the_store_page_and_sends_its_events_before_the_prompt_event(int rating)
    {
        using var w = new ShellWorld();
        PlainFlow(w);
        w.GoHome();
        w.Sdk.Clear();

        // Called directly instead of through a face, which lets the test pass 100, a value that
        // none of the five faces stands for. 4 is the lowest rating here that leads to the store;
        // 3, in the next theory, leads to the mail.
        w.Only<SceneHandler>().GiveRating(rating);

        Assert.Equal([StorePage], w.Urls.Opened);
        Assert.Equal(1, Settings.GetInt("Rated", 0));
        // The two events of the rate-us button come first and the prompt's own event last, with
        // the rating as it was passed in: 100 gives Rated_100.
        Assert.Equal(
        [
            "setting_button_clicked(user_type=Free User, user_action=rate_us_clicked)",
            "rate_us_button(user_type=Free User, user_action=rate_us_button_tap)",
            $"custom_rateus_popup(user_type=Free User, user_action=Rated_{rating})",
        ], w.EventLines());
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    [InlineData(2, true)]
    public void A_low_rating_opens_a_feedback_mail_and_leaves_Rated_as_it_was(int rating, bool ratedBefore)
    {
        using var w = new ShellWorld();
        PlainFlow(w);
        // Stored before the app starts, as if an earlier visit had rated it. A low rating must not
        // clear it.
        if (ratedBefore) Settings.SetInt("Rated", 1);
        w.GoHome();
        w.Sdk.Clear();

        w.Only<SceneHandler>().GiveRating(rating);

        var link = Assert.Single(w.Urls.Opened);
        // The body opens with a fixed sentence and two encoded line breaks (%0d%0a twice). What
        // follows is left unchecked, so text added after that point does not break the test.
        Assert.StartsWith(MailStart + "Please%20let%20us%20know%20about%20your%20opinions%20on%20our%20app!%20%0d%0a%0d%0a", link);
        // HasKey is checked as well as the value, because GetInt falls back to 0 and could not
        // tell a missing key from a stored 0.
        Assert.Equal(ratedBefore, Settings.HasKey("Rated"));
        Assert.Equal(ratedBefore ? 1 : 0, Settings.GetInt("Rated", 0));
        Assert.Equal([$"custom_rateus_popup(user_type=Free User, user_action=Rated_{rating})"], w.EventLines());
    }

    [Fact]
    public void With_the_gate_on_the_store_page_opens_only_past_it_and_Rated_is_stored_only_then()
    {
        // PlainFlow is left out on purpose here, so the link has to pass the gate.
        using var w = new ShellWorld();
        w.GoHome();
        w.Tap("HomeCanvas/SafeArea/RateUsButton");
        Assert.True(w.Gate.IsOpen);
        Assert.Empty(w.Urls.Opened);
        Assert.False(Settings.HasKey("Rated"));

        // Closed: nothing opens, nothing is stored, and the prompt may come back.
        w.Host.RunFor(0.4);
        // The gate's card needs the 0.4 s before this to slide in; the 0.5 s after it gives the
        // gate time to close.
        w.Tap(w.Gate.CloseButton);
        w.Host.RunFor(0.5);
        Assert.False(w.Gate.IsOpen);
        Assert.Empty(w.Urls.Opened);
        Assert.False(Settings.HasKey("Rated"));

        w.Tap("HomeCanvas/SafeArea/RateUsButton");
        w.PassGate();
        // Exactly one link: the first attempt, closed at the gate, was dropped and not held back
        // to open along with this one.
        Assert.Equal([StorePage], w.Urls.Opened);
        Assert.Equal(1, Settings.GetInt("Rated", 0));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public void A_tap_on_a_face_is_recorded_only_once_the_gate_is_passed_and_the_page_or_mail_opens(int rating)
    {
        using var w = new ShellWorld();
        // Gives the mail an address but leaves the gate on, so that rating 2 (mail) and rating 5
        // (store page) both have to pass it.
        AppConfig.Current = new AppConfig { SupportEmail = "feedback@wobbo-games.example" };
        w.GoHome();
        // The prompt is reached through the selection scene's SceneHandler, so that scene is
        // loaded and run for a frame before the dialog is switched on.
        w.Host.Runtime.Scenes.LoadNow(App.Scenes.SelectionScene.Name);
        w.Host.Step();
        w.Only<SceneHandler>().RateUsDialog!.SetActive(true);
        w.Host.Step();
        w.Sdk.Clear();
        var face = $"RatingCanvas/SafeArea/RateUsDialog/Panel/Faces/Rate{rating}";

        // A child taps a face, then the gate is closed: nothing opened, so no rating is recorded.
        w.Tap(face);
        Assert.True(w.Gate.IsOpen);
        w.Host.RunFor(0.4);
        w.Tap(w.Gate.CloseButton);
        w.Host.RunFor(0.5);
        Assert.False(w.Gate.IsOpen);
        Assert.Empty(w.Urls.Opened);
        Assert.DoesNotContain(w.Sdk.Events, e => e.Name == "custom_rateus_popup");

        // The prompt comes again; a grown-up passes the gate: the page (or the mail) opens, and the rating is recorded once.
        w.Only<SceneHandler>().RateUsDialog!.SetActive(true);
        w.Host.Step();
        w.Tap(face);
        w.PassGate();
        Assert.Single(w.Urls.Opened);
        // Filtered to the prompt's event, since a 5 also sends the two rate-us button events and a
        // 2 does not.
        Assert.Equal([$"custom_rateus_popup(user_type=Free User, user_action=Rated_{rating})"],
            w.EventLines().Where(l => l.StartsWith("custom_rateus_popup", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_store_page_that_cannot_be_opened_leaves_Rated_unset()
    {
        using var w = new ShellWorld();
        PlainFlow(w);
        var failing = new FailingOpener();
        // Replaces the recorder that the ShellWorld constructor installed, so it has to come after
        // the constructor and before the rating is given.
        AppServices.Urls = failing;
        w.GoHome();
        w.Sdk.Clear();
        w.Only<SceneHandler>().GiveRating(5);
        // One call shows that the link did reach the opener and was not tried again after the
        // refusal. Without this check the test would also pass if nothing had been tried.
        Assert.Equal(1, failing.Asked);
        Assert.False(Settings.HasKey("Rated"));
        Assert.DoesNotContain(w.Sdk.Events, e => e.Name == "custom_rateus_popup");
    }

    [Fact]
    public void Without_a_maker_address_a_low_rating_only_thanks_the_parent()
    {
        using var w = new ShellWorld();
        // Turns the gate off but sets no AppConfig, so the low rating has no support address to
        // write to.
        w.LeaveWithoutAsking();
        w.StartApp();
        w.WaitForAnalytics();
        w.Host.StepUntil(() => w.ActiveScene == App.Scenes.HomeScene.Name, 1000);
        w.Host.Runtime.Scenes.LoadNow(App.Scenes.SelectionScene.Name);
        w.Host.Step();
        var handler = w.Only<SceneHandler>();
        var thanks = handler.RatingThanks!;
        // Checked before the rating too, so that the later check proves that GiveRating switched
        // the panel on.
        Assert.False(thanks.ActiveSelf);

        handler.GiveRating(2);
        Assert.Empty(w.Urls.Opened);
        Assert.False(w.Gate.IsOpen);
        Assert.True(thanks.ActiveSelf);
        // The extra 0.1 s carries the clock past the moment when the panel hides itself.
        w.Host.RunFor(SceneHandler.ThanksSeconds + 0.1);
        Assert.False(thanks.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    [InlineData(640, 480)]
    [InlineData(1920, 1080)]
    public void Every_face_and_the_close_button_of_the_prompt_lie_inside_the_window(int width, int height)
    {
        using var w = new ShellWorld(width, height);
        w.GoHome();
        w.Host.Runtime.Scenes.LoadNow(App.Scenes.SelectionScene.Name);
        w.Host.Step();
        w.Only<SceneHandler>().RateUsDialog!.SetActive(true);
        w.Host.Step();

        const string Panel = "RatingCanvas/SafeArea/RateUsDialog/Panel";
        // Seven rectangles per window size: the five faces, the close button and the panel itself.
        foreach (var path in Enumerable.Range(1, 5).Select(i => $"{Panel}/Faces/Rate{i}").Append($"{Panel}/Top/CloseRating").Append(Panel))
        {
            var r = w.ScreenRect(w.Find(path));
            // Touching the window's edge is allowed, but there is no tolerance beyond it, unlike
            // the half pixel in ShellWorld.Overlap.
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"{path} is off the {width}x{height} window: {r}");
        }
    }

    [Fact]
    public void The_prompt_shows_its_stars_clear_of_the_faces_and_covers_the_banner()
    {
        using var w = new ShellWorld();
        w.GoHome();
        w.Host.Runtime.Scenes.LoadNow(App.Scenes.SelectionScene.Name);
        w.Host.Step();
        var handler = w.Only<SceneHandler>();
        handler.RateUsDialog!.SetActive(true);
        w.Host.Step();

        var stars = w.ScreenRect(w.Find("RatingCanvas/SafeArea/RateUsDialog/Panel/Top/Stars"));
        Assert.True(stars.Width > 50 && stars.Height > 50, "the stars are too small to see");
        foreach (var i in Enumerable.Range(1, 5))
        {
            var face = w.ScreenRect(w.Find($"RatingCanvas/SafeArea/RateUsDialog/Panel/Faces/Rate{i}"));
            Assert.False(ShellWorld.Overlap(stars, face), $"the stars overlap face {i}");
        }
        // The prompt's canvas is drawn above the ad banners' canvas.
        var prompt = w.Find("RatingCanvas").GetComponent<Canvas>()!;
        Assert.True(prompt.SortingOrder > Kestrow.Scripts.HouseAdsOverlay.CanvasSortingOrder);
    }
}

using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The rate-us button and the rating prompt's answers: the store page for a good rating, a feedback mail otherwise.</summary>
public class RatingTests
{
    const string StorePage = "https://play.google.com/store/apps/details?id=com.wobbo.matchinggames";
    const string MailStart = "mailto:feedback@wobbo-games.example?subject=FeedBack%20-%20Wobbo%20Matching%20Games&body=";

    [Fact]
    public void The_rate_us_button_opens_the_store_page_and_remembers_it()
    {
        using var w = new ShellWorld();
        w.GoHome();
        w.Sdk.Clear();
        Assert.False(Settings.HasKey("Rated"));

        w.Tap("HomeCanvas/SafeArea/RateUsButton");

        // The market link is mapped by the link policy to the store's web page on a desktop.
        Assert.Equal([StorePage], w.Urls.Opened);
        Assert.Equal(1, Settings.GetInt("Rated", 0));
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
        w.GoHome();
        w.Sdk.Clear();

        w.Only<SceneHandler>().GiveRating(rating);

        Assert.Equal([StorePage], w.Urls.Opened);
        Assert.Equal(1, Settings.GetInt("Rated", 0));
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
        if (ratedBefore) Settings.SetInt("Rated", 1);
        w.GoHome();
        w.Sdk.Clear();

        w.Only<SceneHandler>().GiveRating(rating);

        var link = Assert.Single(w.Urls.Opened);
        Assert.StartsWith(MailStart + "Please%20let%20us%20know%20about%20your%20opinions%20on%20our%20app!%20%0d%0a%0d%0a", link);
        Assert.Equal(ratedBefore, Settings.HasKey("Rated"));
        Assert.Equal(ratedBefore ? 1 : 0, Settings.GetInt("Rated", 0));
        Assert.Equal([$"custom_rateus_popup(user_type=Free User, user_action=Rated_{rating})"], w.EventLines());
    }
}

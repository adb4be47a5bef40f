/*
 * Drives the analytics gateway and the usage statistics component inside a ShellWorld and reads
 * what reached the fake SDK, the logs and the settings. Some tests make the gateway ready first,
 * so events go straight through; others hold the dependency check open to see events wait, get
 * written or get dropped. Figures that must survive a restart live in a settings store, which a
 * test can fill beforehand or hand to two worlds in turn.
 */
using Engine;
using Kestrow.Modules.Firebase;
using Kestrow.Modules.Firebase.Analytics;
using Xunit;

namespace App.Tests.Shell;

/// <summary>Analytics start-up, the event gateway and the app-usage statistics.</summary>
public class AnalyticsTests
{
    /// <summary>A scene holding the statistics component, with the gateway ready before it starts.</summary>
    static AppUsageDataHandler StartUsage(ShellWorld w)
    {
        // Readiness comes before the component exists, so its opening event is written at once
        // instead of waiting. The single frame below lets the component start.
        w.ReadyAnalytics();
        var usage = new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
        w.Host.Step();
        return usage;
    }

    static void RunUntil(ShellWorld w, double gameSeconds) => w.Host.StepUntil(() => w.Host.Time >= gameSeconds, 100_000);

    [Fact]
    public void The_first_start_counts_one_and_sends_first_app_open_the_second_counts_two_and_sends_app_open()
    {
        // The store outlives both worlds and plays the part of the device's saved settings. The
        // first world is disposed before the second opens, like an app closed and started again.
        var store = new MemorySettingsStore();
        using (var w = new ShellWorld(store: store))
        {
            StartUsage(w);
            Assert.Equal(1, Settings.GetInt("AppOpenCounter", 0));
            Assert.Equal(
                ["first_app_open(user_type=Free User, app_installer_name=manual, app_installer_name=manual, install_mode=DeveloperBuild)"],
                w.EventLines());
        }
        using (var w = new ShellWorld(store: store))
        {
            // The version must change before the component starts, because app_open reports it.
            w.Device.Version = "1.1.0";
            StartUsage(w);
            Assert.Equal(2, Settings.GetInt("AppOpenCounter", 0));
            var open = Assert.Single(w.Sdk.Events);
            Assert.Equal("app_open(user_type=Free User, app_name=Wobbo Matching Games, app_version=1.1.0, app_open_counter=2)", ShellWorld.Show(open));
            // The text form above would look the same for an int and a long, so the type is
            // checked separately.
            Assert.IsType<long>(open["app_open_counter"]);
        }
    }

    [Fact]
    public void The_open_counter_stops_at_its_largest_value_instead_of_turning_negative()
    {
        var store = new MemorySettingsStore();
        // One more start would wrap a plain int addition round to a negative number; the counter
        // must stay where it is.
        store.SetInt("AppOpenCounter", int.MaxValue);
        using var w = new ShellWorld(store: store);
        StartUsage(w);
        Assert.Equal(int.MaxValue, AppUsageDataHandler.AppOpenCounter);
        // The cast matters: the event holds a boxed long, which does not equal a boxed int of the
        // same value.
        Assert.Equal((long)int.MaxValue, Assert.Single(w.Sdk.Events)["app_open_counter"]);
    }

    /// <summary>
    /// The rows pair the last second of a bucket with the first of the next: 59 is still in the
    /// first group, 60 already in the second. The largest int shows that the last group has no
    /// upper end.
    /// </summary>
    [Theory]
    [InlineData(0, "0-60 seconds")]
    [InlineData(59, "0-60 seconds")]
    [InlineData(60, "1-5 minutes")]
    [InlineData(299, "1-5 minutes")]
    [InlineData(300, "5-15 minutes")]
    [InlineData(899, "5-15 minutes")]
    [InlineData(900, "15-25 minutes")]
    [InlineData(1500, "25-35 minutes")]
    [InlineData(2100, "35-45 minutes")]
    [InlineData(2699, "35-45 minutes")]
    [InlineData(2700, "45-60 minutes")]
    [InlineData(3599, "45-60 minutes")]
    [InlineData(3600, "60+ minutes")]
    [InlineData(int.MaxValue, "60+ minutes")]
    public void Session_lengths_fall_in_buckets_with_strict_upper_bounds(int seconds, string group)
    {
        Assert.Equal(group, AppUsageDataHandler.GroupOf(seconds));
    }

    [Fact]
    public void Pause_resume_and_quit_update_the_figures_and_send_their_events_in_order()
    {
        var store = new MemorySettingsStore();
        // With one start already stored, this run is the second and opens with app_open instead of
        // first_app_open. The stored average of 50 is the base for the sums below.
        store.SetInt("AppOpenCounter", 1);
        store.SetFloat("AveragePlayTimeInSeconds", 50);
        using var w = new ShellWorld(store: store);
        StartUsage(w);
        Assert.Equal(2, AppUsageDataHandler.AppOpenCounter);
        RunUntil(w, 30);
        Assert.Equal(30, AppUsageDataHandler.SessionDuration);
        // Drops the opening event, so that the list compared below begins with the pause.
        w.Sdk.Clear();

        w.Host.Runtime.SetPaused(true);
        Assert.Equal(40f, AppUsageDataHandler.AveragePlayTimeInSeconds); // (50 + 30) / 2
        Assert.Equal(30f, AppUsageDataHandler.HighestPlayTimeInSeconds);
        w.Host.Step(5); // no game time passes in the background
        w.Host.Runtime.SetPaused(false);
        Assert.Equal(35f, AppUsageDataHandler.AveragePlayTimeInSeconds); // (40 + 30) / 2
        w.Host.Quit();
        // Quitting folds in the same 30 seconds once more: (35 + 30) / 2.
        Assert.Equal(32.5f, AppUsageDataHandler.AveragePlayTimeInSeconds);
        Assert.Equal(30f, AppUsageDataHandler.HighestPlayTimeInSeconds);

        // The part shared by the three usage events. A session of 30 seconds lies in the first
        // time group for all of them.
        const string App = "user_type=Free User, app_name=Wobbo Matching Games, app_version=1.0.0, app_open_counter=2, session_time_group=0-60 seconds";
        // Pause, resume and quit each send their own event first and a game_length right after it,
        // with the figures as already updated.
        Assert.Equal(
        [
            $"app_paused({App}, average_play_duration=40, highest_play_duration=30)",
            "game_length(user_type=Free User, length=0-60 seconds)",
            $"app_resumed({App}, average_play_duration=35, highest_play_duration=30)",
            "game_length(user_type=Free User, length=0-60 seconds)",
            $"app_quit({App}, average_play_duration=32.5, highest_play_duration=30)",
            "game_length(user_type=Free User, length=0-60 seconds)",
        ], w.EventLines());
        // Whole numbers travel as long and durations as double, which the printed lines above do
        // not show.
        var paused = w.Sdk.Events[0];
        Assert.IsType<long>(paused["app_open_counter"]);
        Assert.IsType<double>(paused["average_play_duration"]);
        Assert.IsType<double>(paused["highest_play_duration"]);
    }

    [Fact]
    public void The_highest_session_only_grows()
    {
        var store = new MemorySettingsStore();
        store.SetInt("AppOpenCounter", 3);
        store.SetFloat("HighestPlayTimeInSeconds", 120);
        using var w = new ShellWorld(store: store);
        StartUsage(w);
        w.Host.Runtime.Clock.TimeScale = 10; // reach minutes of game time in few frames

        // 100 seconds is below the stored 120, so the pause must leave the record alone.
        RunUntil(w, 100);
        w.Host.Runtime.SetPaused(true);
        Assert.Equal(120f, AppUsageDataHandler.HighestPlayTimeInSeconds);
        w.Host.Runtime.SetPaused(false);

        // The session goes on through a pause and resume: the length reached here is 130, not the
        // 30 seconds since resuming, and it beats the stored 120.
        RunUntil(w, 130);
        w.Host.Runtime.SetPaused(true);
        Assert.Equal(130f, AppUsageDataHandler.HighestPlayTimeInSeconds);
        // Two pauses were sent; the last one reports 130 seconds, which lies between 60 and 300.
        Assert.Equal("1-5 minutes", w.Sdk.Events.Last(e => e.Name == "app_paused")["session_time_group"]);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailablePermission)]
    public void A_failed_dependency_check_is_logged_once_and_no_event_of_the_run_is_sent(DependencyStatus status)
    {
        using var w = new ShellWorld();
        // The status has to be set before the initializer is added, because its start runs the
        // check.
        w.Sdk.Status = status;
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
        w.Host.Step();
        string expected = "Could not resolve all Firebase dependencies: " + status;
        // The result does not arrive with the frame, so the test waits for the log line by wall
        // clock.
        Assert.True(SpinWait.SpinUntil(() => w.Logs.Count(expected) > 0, TimeSpan.FromSeconds(20)), "no failure logged");

        w.Host.Step(5);
        // From here on a direct event, a pause, a resume and a quit all try to send something
        // after the failure.
        AnalyticsHandler.LogEvent("probe", []);
        w.Host.Runtime.SetPaused(true);
        w.Host.Runtime.SetPaused(false);
        w.Host.Quit();

        // Comparing the whole error list also proves that the later attempts log nothing further.
        Assert.Equal([expected], w.Logs.Messages(LogLevel.Error));
        Assert.False(FirebaseInitializer.IsInitialized);
        Assert.False(w.Sdk.DefaultAppCreated);
        Assert.Empty(w.Sdk.Events);
        Assert.Equal(0, w.Sdk.DroppedCount); // dropped by the gateway, never handed to the SDK
        Assert.Equal(1, Settings.GetInt("AppOpenCounter", 0)); // the counter is kept in any case
    }

    [Fact]
    public void A_check_that_fails_with_an_error_counts_as_unavailable()
    {
        using var w = new ShellWorld();
        // Holding the check leaves its outcome to the test, which completes it through
        // PendingCheck.
        w.Sdk.HoldCheck = true;
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        w.Host.Step();
        // An exception in the check carries no status of its own; it must surface as
        // UnavailableOther, in the same message as an ordinary failure.
        w.Sdk.PendingCheck!.SetException(new InvalidOperationException("no services"));
        Assert.True(SpinWait.SpinUntil(() => w.Logs.Messages(LogLevel.Error).Count > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableOther"], w.Logs.Messages(LogLevel.Error));
        Assert.False(FirebaseInitializer.IsInitialized);
    }

    [Fact]
    public void Events_while_the_check_runs_wait_and_are_written_in_order_once_it_is_ready()
    {
        using var w = new ShellWorld();
        w.Sdk.HoldCheck = true;
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
        w.Host.Step();
        Assert.Equal(1, w.Sdk.CheckCount);
        Assert.False(FirebaseInitializer.IsInitialized);
        // Queued behind first_app_open, which the statistics component sent during the frame
        // above.
        AnalyticsHandler.LogEvent("early", EventParameter.Text("n", "1"));
        w.Host.Step(3);
        Assert.Empty(w.Sdk.Events);

        w.Sdk.PendingCheck!.SetResult(DependencyStatus.Available);
        w.WaitForAnalytics();
        // No frame runs between readiness and this call, so the call itself has to write the two
        // waiting events before its own.
        AnalyticsHandler.LogEvent("late", EventParameter.Text("n", "2"));

        Assert.Equal(
        [
            "first_app_open(user_type=Free User, app_installer_name=manual, app_installer_name=manual, install_mode=DeveloperBuild)",
            "early(user_type=Free User, n=1)",
            "late(user_type=Free User, n=2)",
        ], w.EventLines());
        Assert.True(w.Sdk.DefaultAppCreated);
        Assert.True(w.Sdk.CollectionEnabled);
        // Waiting, further frames and later events must not start a second check.
        Assert.Equal(1, w.Sdk.CheckCount);
    }

    [Fact]
    public void Waiting_events_are_written_by_the_next_frame_even_if_no_other_event_comes()
    {
        using var w = new ShellWorld();
        w.Sdk.HoldCheck = true;
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
        w.Host.Step();
        w.Sdk.PendingCheck!.SetResult(DependencyStatus.Available);
        w.WaitForAnalytics();
        // Readiness alone writes nothing; the queue is emptied by the next frame or, as the test
        // before shows, by the next event.
        Assert.Empty(w.Sdk.Events);
        w.Host.Step();
        Assert.Equal("first_app_open", Assert.Single(w.Sdk.Events).Name);
    }

    [Fact]
    public void Waiting_events_are_dropped_with_one_warning_when_the_check_fails()
    {
        using var w = new ShellWorld();
        w.Sdk.HoldCheck = true;
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
        w.Host.Step();
        // Second in the queue after first_app_open, which makes the 2 in the expected warning.
        AnalyticsHandler.LogEvent("early", []);
        w.Sdk.PendingCheck!.SetResult(DependencyStatus.UnavailableMissing);
        Assert.True(SpinWait.SpinUntil(() => FirebaseInitializer.HasFailed, TimeSpan.FromSeconds(20)));
        // Gives the frame loop time to notice the failure and discard the queue before the next
        // event comes.
        w.Host.Step(3);
        AnalyticsHandler.LogEvent("late", []);
        Assert.Empty(w.Sdk.Events);
        // The late event is dropped silently: it neither raises the count nor adds another
        // warning.
        Assert.Equal(["Analytics is not available; 2 events from the start were dropped"], w.Logs.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(null, "Free User")]
    [InlineData("Premium", "Premium")]
    public void Every_event_leads_with_the_user_type(string? stored, string expected)
    {
        using var w = new ShellWorld();
        // In the null case the key stays unset, so the expected Free User is the default and not a
        // stored value.
        if (stored != null) Settings.SetString("UserType", stored);
        w.ReadyAnalytics();

        AnalyticsHandler.LogEvent("games_clicked", EventParameter.Text("game", "Animals"), EventParameter.Integer("level", 3));
        // An empty list is valid, and the event still carries the user type as its one parameter.
        AnalyticsHandler.LogEvent("empty", []);

        Assert.Equal([$"games_clicked(user_type={expected}, game=Animals, level=3)", $"empty(user_type={expected})"], w.EventLines());
        Assert.Equal(expected, AnalyticsHandler.UserType);
    }

    [Fact]
    public void An_event_needs_a_parameter_list()
    {
        // The cast picks the overload that takes a list. Null is refused, unlike the empty list
        // used elsewhere, and no world is needed for that.
        Assert.Throws<ArgumentNullException>(() => AnalyticsHandler.LogEvent("x", (IReadOnlyList<EventParameter>)null!));
    }

    /// <summary>
    /// Repeated suffixes all go: Matching/Fruits(Clone)(Clone) loses both clones and its slash and
    /// becomes MatchingFruits. A name with none of these parts comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Games/Animals.prefab(Clone)", "GamesAnimals")]
    [InlineData("Matching/Fruits(Clone)(Clone)", "MatchingFruits")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void Template_names_lose_prefab_clone_and_slashes(string name, string cleaned)
    {
        Assert.Equal(cleaned, AnalyticsHandler.RemoveTemplateAndCloneText(name));
    }
}

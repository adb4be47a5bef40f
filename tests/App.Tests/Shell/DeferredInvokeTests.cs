/*
 * Tests three ways to run an action later on a component: Invoke, WaitUntilAndInvoke and
 * InvokeContinuous. Each test makes a ShellWorld first, then a probe to own the pending action,
 * and moves game time on by stepping the host, so no test waits in real time. Counters captured by
 * the lambdas show how often and when an action ran. InvokeContinuous also logs the runs still to
 * come as "Times: n", which the Times helper reads back in order.
 */
using Engine;
using Library.Extensions;
using Xunit;

namespace App.Tests.Shell;

/// <summary>
/// Has no behaviour of its own, so whatever a test counts comes from the deferred call alone.
/// </summary>
sealed class PlainProbe : Component { }

/// <summary>Running an action later on a component: after a delay, once a condition holds, or repeatedly.</summary>
public class DeferredInvokeTests
{
    /// <summary>
    /// Seconds in one step at 120 steps a second. An action can only run on a step, so it may come
    /// up to this much after its due time.
    /// </summary>
    const double Frame = 1.0 / 120;

    static PlainProbe NewProbe() => new SceneObject("Probe").AddComponent<PlainProbe>();

    static List<string> Times(ShellWorld w) => w.Logs.Messages().Where(m => m.StartsWith("Times: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Zero and negative delays act alike: the action waits for the next step and does not run
    /// before Invoke returns.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Invoke_never_runs_inside_the_call_even_without_a_delay(float delay)
    {
        using var w = new ShellWorld();
        var probe = NewProbe();
        int runs = 0;
        probe.Invoke(() => runs++, delay);
        Assert.Equal(0, runs);
        w.Host.Step();
        Assert.Equal(1, runs);
        w.Host.RunFor(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Invoke_waits_game_time_and_skips_an_empty_action_quietly()
    {
        using var w = new ShellWorld();
        var probe = NewProbe();
        // -1 marks "has not run", as game time does not go below zero.
        double start = w.Host.Time, ranAt = -1;
        probe.Invoke(() => ranAt = w.Host.Time, 1);
        probe.Invoke(null, 1);
        // The first stretch ends just short of the one-second delay and the second passes it, so a
        // run that comes too early is caught in between.
        w.Host.RunFor(0.99);
        Assert.Equal(-1, ranAt);
        w.Host.RunFor(0.5);
        Assert.InRange(ranAt - start, 1 - 1e-6, 1 + Frame + 1e-6);
        // The null action must neither throw nor leave a line in the log when its delay is over.
        Assert.Empty(w.Logs.Lines);
    }

    [Fact]
    public void WaitUntilAndInvoke_runs_once_right_after_the_test_that_found_the_condition_true()
    {
        using var w = new ShellWorld();
        var probe = NewProbe();
        int tests = 0, runs = 0;
        long trueAt = -1, ranAt = -1;
        // The condition answers false, false, true. Exactly three tests in ten steps prove it is
        // not asked again once true, and equal frame counts prove the action ran in the same frame
        // as the third test.
        probe.WaitUntilAndInvoke(() =>
        {
            tests++;
            if (tests < 3) return false;
            trueAt = GameTime.FrameCount;
            return true;
        }, () => { runs++; ranAt = GameTime.FrameCount; });
        Assert.Equal(0, runs);

        w.Host.Step(10);
        Assert.Equal(3, tests);
        Assert.Equal(1, runs);
        Assert.Equal(trueAt, ranAt);
    }

    [Fact]
    public void WaitUntilAndInvoke_stopped_through_its_handle_never_runs()
    {
        using var w = new ShellWorld();
        var probe = NewProbe();
        bool open = false;
        int tests = 0, runs = 0;
        var handle = probe.WaitUntilAndInvoke(() => { tests++; return open; }, () => runs++);
        w.Host.Step(3);
        probe.StopRoutine(handle);
        // Taken after the stop, so the final comparison shows that the condition itself is no
        // longer evaluated, besides the action not running.
        int testedBeforeStop = tests;
        open = true;
        w.Host.Step(5);
        Assert.Equal(0, runs);
        Assert.Equal(testedBeforeStop, tests);
    }

    [Fact]
    public void A_destroyed_or_deactivated_component_runs_none_of_its_pending_actions()
    {
        using var w = new ShellWorld();
        var doomed = NewProbe();
        var sleeper = NewProbe();
        int runs = 0;
        foreach (var p in new[] { doomed, sleeper })
        {
            p.Invoke(() => runs++, 1);
            p.WaitUntilAndInvoke(() => w.Host.Time > 0.5, () => runs++);
            p.InvokeContinuous(() => runs++, 1, -1);
        }
        // One step lets the pending actions get under way before their owners are destroyed or
        // switched off.
        w.Host.Step();
        SceneObject.Destroy(doomed.SceneObject);
        sleeper.SceneObject.SetActive(false);
        w.Host.Step();
        // Waking the component again must not revive what was pending. The three seconds that
        // follow pass the one-second delays and the 0.5-second condition, so any survivor would be
        // counted.
        sleeper.SceneObject.SetActive(true);
        w.Host.RunFor(3);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void InvokeContinuous_with_two_runs_three_times_a_delay_apart_logging_two_one_zero()
    {
        using var w = new ShellWorld();
        var probe = NewProbe();
        double start = w.Host.Time;
        var ranAt = new List<double>();
        var timesWhenRun = new List<int>();
        probe.InvokeContinuous(() => { ranAt.Add(w.Host.Time - start); timesWhenRun.Add(Times(w).Count); }, 1, 2);
        // The first line is logged during the call itself, before any run.
        Assert.Equal(["Times: 2"], Times(w));
        Assert.Empty(ranAt);

        w.Host.RunFor(5);
        Assert.Equal(3, ranAt.Count);
        // Each wait can overshoot by a frame and the overshoots add up, so the window widens with
        // k. For k = 2 the run is due between 3 and 3 + 3/120 = 3.025 seconds, give or take the
        // rounding margin.
        for (int k = 0; k < 3; k++) Assert.InRange(ranAt[k], k + 1 - 1e-6, k + 1 + (k + 1) * Frame + 1e-6);
        Assert.Equal(["Times: 2", "Times: 1", "Times: 0"], Times(w));
        // Each further line is logged right after a run, before the next one.
        Assert.Equal([1, 2, 3], timesWhenRun);
    }

    [Fact]
    public void InvokeContinuous_with_zero_runs_once()
    {
        // The count is the number of repeats after the first run: 0 gives one run, as 2 gives
        // three in the test above.
        using var w = new ShellWorld();
        var probe = NewProbe();
        int runs = 0;
        probe.InvokeContinuous(() => runs++, 1, 0);
        w.Host.RunFor(4);
        Assert.Equal(1, runs);
        Assert.Equal(["Times: 0"], Times(w));
    }

    [Fact]
    public void InvokeContinuous_with_a_negative_count_repeats_until_the_component_is_destroyed()
    {
        using var w = new ShellWorld();
        var probe = NewProbe();
        int runs = 0;
        probe.InvokeContinuous(() => runs++, 1, -1);
        w.Host.RunFor(3.5);
        Assert.Equal(3, runs);
        // Runs fall at about 1, 2 and 3 seconds. One line at the call and one after each run make
        // four, and the negative count is not decremented.
        Assert.Equal(Enumerable.Repeat("Times: -1", 4), Times(w));

        SceneObject.Destroy(probe.SceneObject);
        w.Host.RunFor(3);
        Assert.Equal(3, runs);
        Assert.Equal(4, Times(w).Count);
    }

    [Fact]
    public void InvokeContinuous_stops_after_an_action_that_throws()
    {
        using var w = new ShellWorld();
        var probe = NewProbe();
        int runs = 0;
        probe.InvokeContinuous(() => { if (++runs == 2) throw new InvalidOperationException("broken"); }, 0.5f, 5);
        w.Host.RunFor(5);
        Assert.Equal(2, runs);
        // The second run throws before its line is logged, so "Times: 3" is missing. The exception
        // ends the repetition and appears as a single error in the log instead of reaching the
        // test.
        Assert.Equal(["Times: 5", "Times: 4"], Times(w));
        Assert.Contains("broken", Assert.Single(w.Logs.Messages(LogLevel.Error)));
    }
}

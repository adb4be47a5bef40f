/*
 * Checks when routines run, wait and end, measured in frame numbers. Tests start enumerators
 * through a component, step the host and compare the frames the bodies recorded. A routine's first
 * stretch runs inside StartRoutine; later ones run in a routine pass that follows the per-frame
 * updates. A new harness starts at frame 0, and its clock advances 120 frames a second, which is
 * where the expected frame counts come from.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Never ends by itself, so the last frame in the list shows when something stopped it. The
    /// frame is recorded before the yield, which makes the frame of the start call the first entry.
    /// </summary>
    static IEnumerator Ticker(List<long> ticks)
    {
        while (true)
        {
            ticks.Add(GameTime.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_each_null_waits_one_frame()
    {
        using var h = new Harness();
        var owner = new SceneObject("O").AddComponent<Bare>();
        // Moves the clock to frame 1, so the first tick shows the frame of the start call and not
        // just a zero default.
        h.Host.Step();
        var ticks = new List<long>();

        var r = owner.StartRoutine(Ticker(ticks));

        Assert.Equal([1L], ticks);
        Assert.False(r.IsDone);
        h.Host.Step(3);
        Assert.Equal([1L, 2, 3, 4], ticks);
        Assert.Equal(1, h.Runtime.Routines.Count);
    }

    // Started from a per-frame step, then yielded again from the routine pass: both waits take the same frames.
    [Theory]
    [InlineData(0f, 1f, false, 1)]
    [InlineData(0.004f, 1f, false, 1)]
    [InlineData(1f / 120, 1f, false, 1)]
    [InlineData(0.02f, 1f, false, 3)]
    [InlineData(0.5f, 1f, false, 60)]
    [InlineData(0.5f, 0.5f, false, 120)]
    [InlineData(0.5f, 0.5f, true, 60)]
    [InlineData(0.5f, 0f, true, 60)]
    public void Timed_waits_resume_on_the_first_frame_after_they_elapse(float seconds, float timeScale, bool real, int frames)
    {
        using var h = new Harness();
        // Set before any wait begins, so both waits run wholly at this scale.
        h.Runtime.Clock.TimeScale = timeScale;
        var marks = new List<long>();
        IEnumerator Body()
        {
            // The first wait is yielded during an update and the second during the routine pass.
            // Two rounds show that the place of the yield does not shift the count by a frame.
            for (int i = 0; i < 2; i++)
            {
                marks.Add(GameTime.FrameCount);
                yield return real ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
            }
            marks.Add(GameTime.FrameCount);
        }
        var starter = new SceneObject("S").AddComponent<Probe>();
        // The handler clears itself first; otherwise each update would start another body and add
        // extra marks.
        starter.WhenUpdated = p => { p.WhenUpdated = null; p.StartRoutine(Body()); };

        h.Host.StepUntil(() => marks.Count == 3, 1000);

        // 0.02 seconds is 2.4 frames and resumes on the third, while 0 still costs one frame. Half
        // a second takes 60 frames, or 120 at half speed; the real-time wait stays at 60 even with
        // the scale at 0.
        Assert.Equal(frames, marks[1] - marks[0]);
        Assert.Equal(frames, marks[2] - marks[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Condition_waits_are_tested_once_per_frame_until_they_let_go(bool until)
    {
        using var h = new Harness();
        var owner = new SceneObject("O").AddComponent<Bare>();
        int tests = 0;
        bool open = false;
        long resumed = -1;
        bool Open() { tests++; return open; }
        IEnumerator Body()
        {
            // WaitWhile gets the opposite condition, so both kinds let go when open becomes true
            // and count their tests through the same function.
            yield return until ? new WaitUntil(Open) : new WaitWhile(() => !Open());
            resumed = GameTime.FrameCount;
        }
        owner.StartRoutine(Body());
        Assert.Equal(0, tests); // not tested in the frame it was yielded

        h.Host.Step(5);
        Assert.Equal(5, tests);
        Assert.Equal(-1, resumed);
        open = true;
        h.Host.Step();
        // The wait began in frame 0 and was tested in frames 1 to 5. The sixth test succeeds, and
        // the body goes on in that same frame.
        Assert.Equal(6, resumed);
        h.Host.Step(3);
        // Still six: a finished wait is not tested again.
        Assert.Equal(6, tests);
    }

    /// <summary>
    /// A wait that counts how often it is asked. Reading KeepWaiting changes the count, so the
    /// tests look at Polled instead.
    /// </summary>
    sealed class Countdown(int polls) : IWait
    {
        public int Polled;
        /// <summary>
        /// With polls at 4 the first three reads give 1, 2 and 3 and keep waiting; the fourth gives
        /// 4 and lets go.
        /// </summary>
        public bool KeepWaiting => ++Polled < polls;
    }

    [Fact]
    public void A_custom_wait_is_polled_once_per_frame_from_the_next_frame()
    {
        using var h = new Harness();
        var owner = new SceneObject("O").AddComponent<Bare>();
        var wait = new Countdown(4);
        long resumed = -1;
        IEnumerator Body() { yield return wait; resumed = GameTime.FrameCount; }

        owner.StartRoutine(Body());
        Assert.Equal(0, wait.Polled);
        h.Host.Step(10);

        Assert.Equal(4, wait.Polled);
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void Nested_enumerators_run_in_place_and_a_routine_can_wait_for_another()
    {
        using var h = new Harness();
        var owner = new SceneObject("O").AddComponent<Bare>();
        var log = new List<string>();
        // Puts the frame number in front, so one list shows both the order and the timing.
        void Say(string s) => log.Add($"{GameTime.FrameCount} {s}");
        IEnumerator Inner() { Say("inner 1"); yield return null; Say("inner 2"); }
        IEnumerator Other() { Say("other 1"); yield return new WaitSeconds(0.05f); Say("other 2"); }
        Routine? other = null;
        IEnumerator Outer()
        {
            Say("outer 1");
            // Yielding an enumerator runs it as part of this routine: its first step comes in the
            // same frame, and the outer body goes on in the frame the inner one ends.
            yield return Inner();
            Say("outer 2");
            other = owner.StartRoutine(Other());
            yield return other;
            Say("outer 3");
        }
        h.Host.Step();

        var outer = owner.StartRoutine(Outer());
        h.Host.StepUntil(() => outer.IsDone, 100);

        // Inner's null moves it from frame 1 to 2, where outer goes on and starts other at once.
        // The wait of 0.05 seconds is 6 frames, so other resumes in frame 8.
        Assert.Equal(["1 outer 1", "1 inner 1", "2 inner 2", "2 outer 2", "2 other 1", "8 other 2"], log.Take(6));
        Assert.True(other!.IsDone);
        // The waiting routine goes on once the other has ended: in that frame or the next, never before.
        var last = log[6].Split(' ');
        Assert.Equal("outer 3", last[1] + " " + last[2]);
        Assert.InRange(long.Parse(last[0]), 8, 9);
        Assert.Equal(7, log.Count);
    }

    [Fact]
    public void Stopping_by_handle_ends_one_routine_and_StopAllRoutines_only_the_components_own()
    {
        using var h = new Harness();
        var o = new SceneObject("O");
        var a = o.AddComponent<Bare>();
        // A second component on the same object, to show that StopAllRoutines goes by component
        // and not by object.
        var b = o.AddComponent<Bare>();
        List<long> a1 = [], a2 = [], b1 = [];
        var ra1 = a.StartRoutine(Ticker(a1));
        a.StartRoutine(Ticker(a2));
        b.StartRoutine(Ticker(b1));
        h.Host.Step(2);

        a.StopRoutine(ra1);
        Assert.True(ra1.IsDone);
        h.Host.Step(2);
        a.StopAllRoutines();
        h.Host.Step(2);

        // The first routine is stopped after frame 2 and the second after frame 4, while the other
        // component's runs on to frame 6.
        Assert.Equal([0L, 1, 2], a1);
        Assert.Equal([0L, 1, 2, 3, 4], a2);
        Assert.Equal([0L, 1, 2, 3, 4, 5, 6], b1);
    }

    [Theory]
    [InlineData("destroy the component")]
    [InlineData("destroy the object")]
    [InlineData("destroy the parent")]
    [InlineData("deactivate the object")]
    [InlineData("deactivate the parent")]
    public void A_routine_ends_without_running_on_when_its_owner_goes(string how)
    {
        using var h = new Harness();
        var parent = new SceneObject("Parent");
        var o = new SceneObject("O", parent.Transform);
        var owner = o.AddComponent<Bare>();
        var trigger = new SceneObject("Trigger").AddComponent<Probe>();
        var ticks = new List<long>();
        var r = owner.StartRoutine(Ticker(ticks));
        h.Host.Step(2);

        // Mid-frame, before the routine pass.
        trigger.WhenUpdated = p =>
        {
            p.WhenUpdated = null;
            switch (how)
            {
                case "destroy the component": Component.Destroy(owner); break;
                case "destroy the object": SceneObject.Destroy(o); break;
                case "destroy the parent": SceneObject.Destroy(parent); break;
                case "deactivate the object": o.SetActive(false); break;
                case "deactivate the parent": parent.SetActive(false); break;
            }
        };
        h.Host.Step(2);
        // Switching the objects back on must not revive the routine. A destroyed object is left
        // alone.
        if (o.IsAlive()) { o.SetActive(true); parent.SetActive(true); }
        h.Host.Step(2);

        Assert.Equal([0L, 1, 2], ticks);
        Assert.True(r.IsDone);
        // The ended routine must also leave the scheduler, not just report that it is done.
        Assert.Equal(0, h.Runtime.Routines.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exception_in_a_routine_logs_one_error_and_ends_only_that_routine(bool inCondition)
    {
        using var h = new Harness();
        var o = new SceneObject("O");
        var a = o.AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Bare>();
        IEnumerator Faulty()
        {
            // Puts the fault into the routine pass of a later frame, outside the StartRoutine
            // call.
            yield return null;
            // The condition is first tested one frame after the yield, so it throws in frame 2,
            // whereas the plain step throws in frame 1.
            if (inCondition) yield return new WaitUntil(() => throw new InvalidOperationException("condition broke"));
            else throw new InvalidOperationException("step broke");
            Journal.Add("after the fault");
        }
        List<long> sameOwner = [], otherOwner = [];
        var faulty = a.StartRoutine(Faulty());
        a.StartRoutine(Ticker(sameOwner));
        b.StartRoutine(Ticker(otherOwner));
        h.Host.Step(4);

        // Exactly one error over four frames shows that the faulty routine or condition is not
        // tried again.
        var error = Assert.Single(h.Errors);
        Assert.Contains(inCondition ? "condition broke" : "step broke", error);
        Assert.Contains("InvalidOperationException", error);
        Assert.True(faulty.IsDone);
        Assert.DoesNotContain("after the fault", Journal.Lines);
        Assert.Equal([0L, 1, 2, 3, 4], sameOwner);
        Assert.Equal([0L, 1, 2, 3, 4], otherOwner);
        // The component that owned the faulty routine keeps its update in all four frames.
        Assert.Equal(4, Journal.Lines.Count(l => l == "O.Update"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var h = new Harness();
        var o = new SceneObject("O");
        var owner = o.AddComponent<Bare>();
        o.SetActive(false);
        var ticks = new List<long>();

        // The call returns a routine that is already done, not null, and its body has not run even
        // its first step.
        var r = owner.StartRoutine(Ticker(ticks));

        Assert.True(r.IsDone);
        Assert.Empty(ticks);
        Assert.Single(h.Warnings);
        o.SetActive(true);
        // Activating the object later does not start the refused routine.
        h.Host.Step(2);
        Assert.Empty(ticks);
    }
}

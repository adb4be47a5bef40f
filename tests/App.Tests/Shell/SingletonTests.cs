/*
 * Pins down how the two singleton bases fill and empty their static slots, and how Invoke delays a
 * call. The plain base registers an instance as soon as it is added and forgets it when that
 * instance is destroyed; the persistent base creates one on demand and keeps it across scene
 * loads. Every test opens its own ShellWorld and moves time with Step or RunFor, so delays are
 * measured in game time. The probe types are empty because only the inherited behaviour matters.
 */
using Engine;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Shell;

// Each probe type has its own static slot. A slot outlives its test's runtime, so no test relies on a
// slot being empty at its start unless its probe type is used by that test alone.
sealed class PairProbe : SingletonBehaviour<PairProbe> { }
/// <summary>
/// Never added to an object by these tests, so reading its Instance shows what an empty slot does.
/// </summary>
sealed class AbsentProbe : SingletonBehaviour<AbsentProbe> { }
sealed class InvokeProbe : SingletonBehaviour<InvokeProbe> { }
sealed class MadeOnReadProbe : PersistentSingletonBehaviour<MadeOnReadProbe> { }
sealed class PlacedProbe : PersistentSingletonBehaviour<PlacedProbe> { }

/// <summary>The one-instance component bases and the singleton's own delayed call.</summary>
public class SingletonTests
{
    [Fact]
    public void The_instance_made_last_is_registered_and_only_its_own_destruction_empties_the_slot()
    {
        using var w = new ShellWorld();
        var first = new SceneObject("First").AddComponent<PairProbe>();
        Assert.Same(first, PairProbe.Instance);
        var second = new SceneObject("Second").AddComponent<PairProbe>();
        Assert.Same(second, PairProbe.Instance);
        Assert.Same(second.SceneObject.Transform, second.Transform);

        // The older instance goes while the slot holds the newer one, so clearing the slot without
        // comparing instances would lose the live one.
        SceneObject.Destroy(first.SceneObject);
        w.Host.Step();
        Assert.True(second.IsAlive());
        Assert.Same(second, PairProbe.Instance);

        SceneObject.Destroy(second.SceneObject);
        w.Host.Step();
        Assert.Null(PairProbe.Instance);
    }

    [Fact]
    public void The_slot_empties_when_the_scene_goes_and_never_searches_or_creates()
    {
        using var w = new ShellWorld();
        // No frame is run after the load, so the slot must be filled while the scene is being
        // built.
        w.Load(() => new SceneObject("Board").AddComponent<PairProbe>());
        Assert.NotNull(PairProbe.Instance);
        w.Load(() => { });
        Assert.Null(PairProbe.Instance);

        // Counted before the read, so an object created by merely asking for Instance would show
        // up as a difference.
        int objects = w.Host.Runtime.LiveObjectCount;
        Assert.Null(AbsentProbe.Instance);
        Assert.Equal(objects, w.Host.Runtime.LiveObjectCount);
    }

    [Fact]
    public void A_persistent_singleton_read_with_none_around_is_made_once_and_survives_scene_switches()
    {
        using var w = new ShellWorld();
        const string FullName = "App.Tests.Shell.MadeOnReadProbe";
        w.Load(() => { });

        var made = MadeOnReadProbe.Instance;
        Assert.Same(made, MadeOnReadProbe.Instance);
        // The object made on demand is named after the type, namespace included, which is also the
        // text the log line ends with.
        Assert.Equal(FullName, made.SceneObject.Name);
        Assert.Equal(1, w.Logs.Count("Creating singleton instance of " + FullName));

        w.Load(() => { });
        w.Host.Step();
        w.Load(() => { });
        w.Host.Step();
        Assert.True(made.IsAlive());
        Assert.Same(made, MadeOnReadProbe.Instance);
        Assert.Single(w.Host.Runtime.Scenes.Survivors.RootObjects, o => o.Name == FullName);
        // Matches the message for any type, so a second creation after the scene switches would
        // raise the count above 1.
        Assert.Equal(1, w.Logs.Lines.Count(l => l.Message.StartsWith("Creating singleton instance of", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_loaded_again_destroys_its_own_copy_of_a_persistent_singleton()
    {
        using var w = new ShellWorld();
        // The builder runs on every load, so the second load really does make another Keeper
        // beside the surviving one.
        w.Host.Runtime.Scenes.Register("WithKeeper", () => new SceneObject("Keeper").AddComponent<PlacedProbe>());
        w.Host.Runtime.Scenes.LoadNow("WithKeeper");
        w.Host.Step();
        var first = PlacedProbe.Instance;
        Assert.Equal("Keeper", first.SceneObject.Name);

        w.Host.Runtime.Scenes.LoadNow("WithKeeper");
        // Right after the load the duplicate is still listed among the scene's roots but is no
        // longer alive. The step below removes it from the list, hence the two separate checks.
        var copy = w.Host.Runtime.Scenes.Active.RootObjects.Single(o => o.Name == "Keeper");
        Assert.False(copy.IsAlive());
        w.Host.Step();

        Assert.Same(first, PlacedProbe.Instance);
        Assert.True(first.IsAlive());
        Assert.DoesNotContain(w.Host.Runtime.Scenes.Active.RootObjects, o => o.Name == "Keeper");
        Assert.Single(w.Host.Runtime.Scenes.Survivors.RootObjects, o => o.Name == "Keeper");
        Assert.DoesNotContain(w.Logs.Messages(), m => m.StartsWith("Creating singleton instance of", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoke_runs_on_a_later_frame_even_with_no_delay_and_ends_with_its_component()
    {
        using var w = new ShellWorld();
        var probe = new SceneObject("Probe").AddComponent<InvokeProbe>();

        int now = 0;
        // A delay of 0 still does not run inside the call: the count stays 0 until the next step,
        // then stays at 1 for the following second.
        probe.Invoke(() => now++, 0);
        Assert.Equal(0, now);
        w.Host.Step();
        Assert.Equal(1, now);
        w.Host.RunFor(1);
        Assert.Equal(1, now);

        double start = w.Host.Time, ranAt = -1;
        probe.Invoke(() => ranAt = w.Host.Time, 1.5f);
        w.Host.RunFor(2);
        Assert.InRange(ranAt - start, 1.5 - 1e-6, 1.5 + 1.0 / 120 + 1e-6);

        int late = 0;
        probe.Invoke(() => late++, 5);
        w.Host.RunFor(2);
        // Due at 5 seconds but destroyed at 2. The run goes on to 6, past the due time, so a call
        // that outlived its component would be counted.
        SceneObject.Destroy(probe.SceneObject);
        w.Host.RunFor(4);
        Assert.Equal(0, late);
    }

    [Fact]
    public void Invoke_without_an_action_reports_one_error_when_it_falls_due_and_nothing_else_breaks()
    {
        using var w = new ShellWorld();
        var probe = new SceneObject("Probe").AddComponent<InvokeProbe>();
        // The null is accepted here and fails only when due, at 1 second. The second call is due
        // at 1.2, so at 0.9 neither has happened and at 1.4 both have, which shows that the
        // failure did not stop the later call.
        probe.Invoke(null!, 1);
        int ran = 0;
        probe.Invoke(() => ran++, 1.2f);

        w.Host.RunFor(0.9);
        Assert.Empty(w.Logs.Messages(LogLevel.Error));
        w.Host.RunFor(0.5);
        var error = Assert.Single(w.Logs.Messages(LogLevel.Error));
        Assert.StartsWith("NullReferenceException", error);
        Assert.Equal(1, ran);
        Assert.True(probe.IsAlive());
    }
}

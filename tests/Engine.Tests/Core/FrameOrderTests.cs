/*
 * Checks the order of the steps inside one frame, and that posted work and failing steps keep to
 * it. Probes, scene events, routines, tweens and the wrapped audio and window all write to the
 * shared Journal, so one list shows the order across the whole engine. The order test prepares one
 * piece of each kind of work, clears the journal, runs a single frame and compares every line.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>The headless platform, with its audio step and its present step written to the journal.</summary>
    sealed class ObservedPlatform : IPlatform
    {
        /// <summary>
        /// The wrappers pass calls on to this platform's own window and audio. Harness.Window and
        /// Harness.Audio cannot be used with this class, because they cast the host's platform to
        /// HeadlessPlatform.
        /// </summary>
        readonly HeadlessPlatform _inner = new();
        public ObservedPlatform() { Window = new ObservedWindow(_inner.Window); Audio = new ObservedAudio(_inner.Audio); }
        public IWindow Window { get; }
        public IGraphicsDevice Graphics => _inner.Graphics;
        public IAudioOutput Audio { get; }
        public bool IsInteractive => false;
    }

    sealed class ObservedAudio(IAudioOutput inner) : IAudioOutput
    {
        public bool Ready => inner.Ready;
        public int CreateClip(string name, short[] samples, int channels, int sampleRate) => inner.CreateClip(name, samples, channels, sampleRate);
        public void DestroyClip(int clipId) => inner.DestroyClip(clipId);
        public int Play(int clipId, bool loop, float volume) => inner.Play(clipId, loop, volume);
        public void Stop(int voiceId) => inner.Stop(voiceId);
        public bool IsPlaying(int voiceId) => inner.IsPlaying(voiceId);
        /// <summary>
        /// The line is written before the call is passed on, so it marks the start of the audio
        /// step.
        /// </summary>
        public void Update() { Journal.Add("audio"); inner.Update(); }
    }

    sealed class ObservedWindow(HeadlessWindow inner) : ForwardingWindow(inner)
    {
        public override bool Present(DrawList list, bool force) { Journal.Add("present"); return base.Present(list, force); }
    }

    sealed class DownLogger : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => Journal.Add("pointer down");
    }

    sealed class Pinger : Component
    {
        /// <summary>
        /// The animation event finds this method by its name, which the test passes with nameof.
        /// </summary>
        public void Ping() => Journal.Add("animator event");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        using var h = new Harness(platform: new ObservedPlatform());
        var rt = h.Runtime;
        // Kept objects outlive the load of "Next". Old is not kept, so its disable and destroy
        // lines show where the old scene is taken down.
        SceneObject Keep(SceneObject o) { o.KeepAcrossSceneLoads(); return o; }

        Keep(h.AddCamera().SceneObject);
        Keep(new SceneObject("Target")).AddComponent<BoxCollider2D>().SceneObject.AddComponent<DownLogger>();
        var updater = Keep(new SceneObject("Updater")).AddComponent<Probe>();
        var victim = new SceneObject("Victim");
        victim.AddComponent<Probe>();
        new SceneObject("Old").AddComponent<Probe>();
        rt.Scenes.Register("Next", () => new SceneObject("New").AddComponent<Probe>());
        rt.Scenes.SceneUnloaded += _ => Journal.Add("scene unloaded");
        rt.Scenes.SceneLoaded += _ => Journal.Add("scene loaded");
        // (640, 360) is the centre of the 1280 by 720 window, where the camera shows the origin
        // and the Target's collider lies.
        var pointer = new PointerState { Present = true, Position = new Vector2(640, 360) };
        h.Host.PointerSource = () => pointer;
        // These frames get the start steps of the first probes out of the way, so that in the
        // measured frame only Starter has one.
        h.Host.Step(2);

        // Set up one of each kind of work for the next frame.
        long frame = h.Frame + 1;
        // The yield holds the line back until the frame's routine step.
        IEnumerator Body() { yield return null; Journal.Add("routine"); }
        updater.StartRoutine(Body());
        // 0.001 s is shorter than a frame (about 0.0083 s), so the tween and the animation event
        // below both fall due in the measured frame.
        updater.Transform.TweenScale(2f, 0.001f).OnComplete(() => Journal.Add("tween done"));
        var dancer = Keep(new SceneObject("Dancer"));
        dancer.AddComponent<Pinger>();
        var animator = dancer.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Wave", 1f).Event(0.001f, nameof(Pinger.Ping)));
        animator.Play("Wave");
        Keep(new SceneObject("Starter")).AddComponent<Probe>();
        // Time multiplied by 120 reads as a frame number, which shows that posted work already
        // sees the new frame's clock.
        rt.Post(() => Journal.Add($"posted, frame {GameTime.FrameCount} at {GameTime.TimeAsDouble * 120:0.###}/120"));
        // Destroy and Load are asked for in the middle of the update step, but both take effect
        // only after the late updates. Victim gets no update or late line, as it is already marked
        // for destruction when its turn would come.
        updater.WhenUpdated = u =>
        {
            u.WhenUpdated = null;
            SceneObject.Destroy(victim);
            rt.Scenes.Load("Next");
        };
        pointer.Down = true;
        Journal.Lines.Clear();

        h.Host.Step();

        Assert.Equal([
            $"posted, frame {frame} at {frame}/120",
            "pointer down",
            "Starter.Start",
            "Updater.Update", "Old.Update", "Starter.Update",
            "routine",
            "tween done", "animator event",
            "Updater.Late", "Old.Late", "Starter.Late",
            "Victim.Disable", "Victim.Destroy",
            "Old.Disable", "Old.Destroy", "scene unloaded", "New.Create", "New.Enable", "scene loaded",
            "audio",
            "present",
        ], Journal.Take());
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_the_next_frame_and_in_order()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        // A plain list will do: Post only queues the work, and the adds then run one after another
        // on the main thread.
        var seen = new List<(int Item, bool Main, long Frame)>();
        Parallel.For(0, 100, i => rt.Post(() => seen.Add((i, rt.IsMainThread, GameTime.FrameCount))));
        rt.Post(() => rt.Post(() => seen.Add((-1, rt.IsMainThread, GameTime.FrameCount))));
        Assert.Empty(seen);

        h.Host.Step();
        Assert.Equal(100, seen.Count);
        // Sorted first, because Parallel.For posts from several threads in no fixed order. The
        // comparison shows that each item ran exactly once.
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Item).Order());
        Assert.All(seen, s => Assert.True(s.Main && s.Frame == 1));

        // Work posted by posted work waits for the next frame.
        h.Host.Step();
        Assert.Equal((-1, true, 2L), seen[^1]);
    }

    [Fact]
    public void An_exception_in_one_step_logs_one_error_and_the_frame_goes_on()
    {
        using var h = new Harness();
        var bad = new SceneObject("Bad").AddComponent<Probe>();
        new SceneObject("Good").AddComponent<Probe>();
        // The probe writes its "Update" line before this runs, so "Bad.Update" is in the journal
        // although the step fails, and its late step still follows.
        bad.WhenUpdated = _ => throw new InvalidOperationException("update broke");
        h.Runtime.Post(() => throw new InvalidOperationException("posted broke"));
        Journal.Lines.Clear();

        h.Host.Step();

        Assert.Equal(["Bad.Start", "Good.Start", "Bad.Update", "Good.Update", "Bad.Late", "Good.Late"], Journal.Take());
        Assert.Equal(2, h.Errors.Count);
        Assert.Contains(h.Errors, e => e.Contains("posted broke"));
        // An error from a component's step also names its object, so the log tells which one
        // broke.
        Assert.Contains(h.Errors, e => e.Contains("update broke") && e.Contains("Bad"));
    }
}

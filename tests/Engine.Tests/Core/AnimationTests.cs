/*
 * Checks animator states, their timed events and tweens by stepping a headless host and comparing
 * the scene with values worked out by hand. A step is 1/120 second, so a clip or tween of 0.5
 * seconds takes 60 frames. Tests that touch the scene make a Harness first, as the scene objects
 * that follow need its runtime. Rig and Pop build the animated objects and their clip, AssertPose
 * checks the whole pose from one number, and Receiver writes down the events it gets.
 */
using System.Numerics;
using Xunit;
using static Engine.AnimationClip;

namespace Engine.Tests.Core;

public class AnimationTests
{
    /// <summary>
    /// Each entry starts with the frame count, so one list comparison checks which events came, in
    /// what order and when. The two Ping overloads show that an event's argument picks the matching
    /// method.
    /// </summary>
    sealed class Receiver : Component
    {
        public readonly List<string> Heard = new();
        public void Hello() => Heard.Add($"{GameTime.FrameCount} Hello");
        public void Ping() => Heard.Add($"{GameTime.FrameCount} Ping");
        public void Ping(int n) => Heard.Add($"{GameTime.FrameCount} Ping {n}");
        public void Switch() { Heard.Add($"{GameTime.FrameCount} Switch"); GetComponent<Animator>()!.Play("Other"); }
    }

    /// <summary>"Hero" with a sprite and an animator, and a child "Hat" with its own sprite at (0.5, 0).</summary>
    static (Animator Animator, SpriteRenderer Hero, SpriteRenderer Hat) Rig()
    {
        var hero = new SceneObject("Hero");
        var heroSprite = hero.AddComponent<SpriteRenderer>();
        var hat = new SceneObject("Hat", hero.Transform);
        // A resting place other than zero shows that offset keys are added to it and do not
        // replace it.
        hat.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var hatSprite = hat.AddComponent<SpriteRenderer>();
        return (hero.AddComponent<Animator>(), heroSprite, hatSprite);
    }

    /// <summary>
    /// An empty path means the animator's own object, and "Hat" its child. The tracks are all
    /// linear over the same 0.5 seconds, so one fraction describes the whole pose.
    /// </summary>
    static AnimationClip Pop(bool loop) => new AnimationClip("Pop", 0.5f, loop)
        .Scale("", Ease.Linear, K(0f, 1f), K(0.5f, 2f))
        .Rotation("", Ease.Linear, K(0f, 0f), K(0.5f, 90f))
        .Tint("", Ease.Linear, K(0f, Color.White), K(0.5f, new Color(0, 0, 1)))
        .Offset("Hat", Ease.Linear, K(0f, Vector2.Zero), K(0.5f, new Vector2(1, 2)))
        .Alpha("Hat", Ease.Linear, K(0f, 1f), K(0.5f, 0f));

    /// <summary>
    /// For u = 0.5 this expects scale 1.5, rotation 45, red 0.5 and the hat at (1, 1) with alpha
    /// 0.5. Blue stays 1 because the tint goes from white to pure blue.
    /// </summary>
    static void AssertPose(float u, Animator a, SpriteRenderer hero, SpriteRenderer hat)
    {
        Near.Equal(new Vector3(1 + u, 1 + u, 1), a.Transform.LocalScale);
        Near.Equal(90 * u, a.Transform.LocalRotation, 0.01f);
        Near.Equal(1 - u, hero.Color.R);
        Near.Equal(1, hero.Color.B);
        Near.Equal(new Vector3(0.5f + u, 2 * u, 0), hat.Transform.LocalPosition);
        Near.Equal(1 - u, hat.Color.A);
        Near.Equal(1, hat.Color.R); // alpha keys leave the colour alone
    }

    // u is how far along the keys the pose should be.
    [Theory]
    [InlineData(false, 0, 0f, false)]
    [InlineData(false, 30, 0.5f, false)]
    [InlineData(false, 60, 1f, true)]
    [InlineData(false, 96, 1f, true)]
    [InlineData(true, 30, 0.5f, false)]
    [InlineData(true, 96, 0.6f, false)]
    public void An_animator_state_samples_its_keys_and_loops_or_holds_its_last_frame(bool loop, int frames, float u, bool finished)
    {
        using var h = new Harness();
        var (a, hero, hat) = Rig();
        a.AddState(Pop(loop));
        a.Play("Pop");

        // One pass is 60 frames. After 96, a looping clip is 1.6 passes in and shows 0.6, while
        // the other holds 1. With 0 frames nothing is stepped, so Play itself must set the first
        // pose.
        h.Host.Step(frames);

        AssertPose(u, a, hero, hat);
        Assert.Equal(finished, a.IsFinished);
        // NormalizedTime counts whole passes too: 96 looping frames give 1.6, not 0.6.
        if (loop || frames <= 60) Near.Equal(frames / 60f, a.NormalizedTime);
    }

    [Fact]
    public void Play_restarts_a_state_from_its_first_key_without_stacking_offsets()
    {
        using var h = new Harness();
        var (a, hero, hat) = Rig();
        a.AddState(Pop(loop: false));
        a.AddState(new AnimationClip("Rest", 1f).Scale("", Ease.Linear, K(0f, 1f)));
        a.Play("Pop");
        h.Host.Step(30);

        // The hat is at (1, 1) by now. Were its offset added to that place and not to the resting
        // one, the restart would leave it there and not at (0.5, 0).
        a.Play("Pop");
        AssertPose(0, a, hero, hat);
        h.Host.Step(30);
        AssertPose(0.5f, a, hero, hat);
        Assert.Equal(Animator.StringToHash("Pop"), a.CurrentStateHash);

        // Leaving the state puts offset objects back where they were.
        a.Play("Rest");
        Near.Equal(new Vector3(0.5f, 0, 0), hat.Transform.LocalPosition);
        Assert.Equal("Rest", a.CurrentState);
        Assert.Equal(Animator.StringToHash("Rest"), a.CurrentStateHash);
        Assert.NotEqual(Animator.StringToHash("Pop"), a.CurrentStateHash);

        a.Play("Missing");
        Assert.Equal("Rest", a.CurrentState);
        Assert.Contains("'Missing'", Assert.Single(h.Warnings));
    }

    [Fact]
    public void State_hashes_are_stable_and_tell_names_apart()
    {
        string[] names = ["Idle", "idle", "Pop", "Wave", "Celebrate", ""];
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
        // Builds a second string object with equal text, so the hash must come from the characters
        // and not from the object.
        Assert.Equal(Animator.StringToHash("Idle"), Animator.StringToHash(new string("Idle".ToCharArray())));
        // The constant is above int.MaxValue, so unchecked is needed to let it wrap to
        // -2128831035.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
    }

    [Fact]
    public void Events_call_the_named_public_method_on_every_component_in_the_frame_their_time_is_reached()
    {
        using var h = new Harness();
        var (a, _, _) = Rig();
        var first = a.SceneObject.AddComponent<Receiver>();
        var second = a.SceneObject.AddComponent<Receiver>();
        a.AddState(new AnimationClip("Wave", 1f)
            .Event(0f, nameof(Receiver.Hello))
            .Event(0.21f, nameof(Receiver.Ping))
            .Event(0.505f, nameof(Receiver.Ping), 7)
            .Event(0.6f, "NobodyHasThis"));
        // One frame passes before Play, so an event at time 0 that is heard in frame 1 was raised
        // inside Play: that frame's steps were already over.
        h.Host.Step();

        a.Play("Wave");
        h.Host.Step(120);

        // The state's clock starts in frame 2, so frame k has reached (k - 1) / 120 seconds.
        string[] expected = ["1 Hello", "27 Ping", "62 Ping 7"];
        // 0.21 seconds are 25.2 frames, first reached after 26, which is frame 27; 0.505 seconds
        // are 60.6 frames, so 61 and frame 62.
        Assert.Equal(expected, first.Heard);
        Assert.Equal(expected, second.Heard);
        // Neither receiver has the method, yet the event gives one warning, not one for each
        // component.
        Assert.Contains("NobodyHasThis", Assert.Single(h.Warnings));
    }

    [Fact]
    public void A_looping_state_fires_its_events_on_every_pass_including_those_at_its_start()
    {
        using var h = new Harness();
        var (a, _, _) = Rig();
        var r = a.SceneObject.AddComponent<Receiver>();
        a.AddState(new AnimationClip("Bounce", 0.26f, loop: true)
            .Event(0f, nameof(Receiver.Hello))
            .Event(0.11f, nameof(Receiver.Ping)));
        a.Play("Bounce");

        // Frame k has reached k / 120 seconds: passes start at 0, 0.26, 0.52 and 0.78 (frames 0, 32, 63, 94).
        h.Host.Step(110);

        // Time past the end of a pass carries over into the next. Were each pass to restart from
        // zero in the frame that ended the last, the third would start in frame 64, not 63.
        Assert.Equal(["0 Hello", "14 Ping", "32 Hello", "45 Ping", "63 Hello", "76 Ping", "94 Hello", "107 Ping"], r.Heard);
    }

    [Fact]
    public void An_event_that_switches_state_stops_the_old_states_later_events()
    {
        using var h = new Harness();
        var (a, _, _) = Rig();
        var r = a.SceneObject.AddComponent<Receiver>();
        // At 12.48 and 12.72 frames, both events fall due in frame 13, so Ping stays unheard only
        // if the switch cuts short the events of that same frame.
        a.AddState(new AnimationClip("Main", 1f).Event(0.104f, nameof(Receiver.Switch)).Event(0.106f, nameof(Receiver.Ping)));
        a.AddState(new AnimationClip("Other", 1f, loop: true));
        a.Play("Main");

        h.Host.Step(60);

        Assert.Equal(["13 Switch"], r.Heard);
        Assert.Equal("Other", a.CurrentState);
    }

    // ---- tweens ----

    [Theory]
    [InlineData(Ease.Linear, 30, 2f)]
    [InlineData(Ease.Linear, 60, 3f)]
    [InlineData(Ease.Linear, 90, 3f)]
    [InlineData(Ease.OutQuad, 30, 2.5f)]
    [InlineData(Ease.InQuad, 30, 1.5f)]
    public void TweenScale_reaches_its_target_in_the_given_time(Ease ease, int frames, float expected)
    {
        using var h = new Harness();
        var t = new SceneObject("A").Transform;
        int completed = 0;
        t.TweenScale(3f, 0.5f).SetEase(ease).OnComplete(() => completed++);

        // The scale runs from 1 to 3 in 60 frames. At half time OutQuad has covered 1 - 0.5 * 0.5
        // = 0.75 of the way, which gives 1 + 2 * 0.75 = 2.5, and InQuad 0.25, which gives 1.5. At
        // 90 frames the value must hold and the completion must not run twice.
        h.Host.Step(frames);

        Near.Equal(new Vector3(expected, expected, expected), t.LocalScale);
        Assert.Equal(frames >= 60 ? 1 : 0, completed);
        Assert.Equal(frames >= 60 ? 0 : 1, h.Runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData("sprite colour")]
    [InlineData("sprite fade")]
    [InlineData("image colour")]
    [InlineData("image fade")]
    [InlineData("group fade")]
    [InlineData("local position")]
    [InlineData("rotation")]
    public void Each_kind_of_tween_is_halfway_at_half_time_and_exact_at_the_end(string kind)
    {
        using var h = new Harness();
        var o = SceneObject.CreateUI("A", Harness.AddCanvas().Transform);
        var sprite = new SceneObject("S").AddComponent<SpriteRenderer>();
        var image = o.AddComponent<Image>();
        var group = o.AddComponent<CanvasGroup>();
        Tween tween = kind switch
        {
            "sprite colour" => sprite.TweenColor(new Color(0, 1, 1), 0.5f),
            "sprite fade" => sprite.TweenFade(0, 0.5f),
            "image colour" => image.TweenColor(new Color(0, 1, 1), 0.5f),
            "image fade" => image.TweenFade(0, 0.5f),
            "group fade" => group.TweenFade(0, 0.5f),
            "local position" => o.Transform.TweenLocalPosition(new Vector3(4, -2, 0), 0.5f),
            _ => o.Transform.TweenRotation(90, 0.5f),
        };
        // Half time is half way only with linear easing. The rotation, for one, is then 45, which
        // Value turns into 1 - 45 / 90 = 0.5.
        tween.SetEase(Ease.Linear);
        // Each kind as one number that goes from 1 to 0 along the tween.
        float Value() => kind switch
        {
            "sprite colour" => sprite.Color.R,
            "sprite fade" => sprite.Color.A,
            "image colour" => image.Color.R,
            "image fade" => image.Color.A,
            "group fade" => group.Alpha,
            "local position" => 1 - o.Transform.LocalPosition.X / 4,
            _ => 1 - o.Transform.LocalRotation / 90,
        };

        h.Host.Step(30);
        Near.Equal(0.5f, Value());
        h.Host.Step(30);
        Assert.Equal(0f, Value());
        Assert.True(tween.IsDone);
    }

    [Fact]
    public void A_zero_length_tween_applies_at_once_and_still_completes()
    {
        using var h = new Harness();
        var t = new SceneObject("A").Transform;
        int completed = 0;

        // OnComplete is attached after TweenScale has returned, so a completion raised inside
        // TweenScale would be missed; it has to come later, and once.
        t.TweenScale(2f, 0).OnComplete(() => completed++);

        Near.Equal(new Vector3(2, 2, 2), t.LocalScale);
        h.Host.Step(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, h.Runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_rotation_swings_and_returns_exactly_to_the_start(float elasticity)
    {
        using var h = new Harness();
        var t = new SceneObject("A").Transform;
        // Starting at 10 tells a return to the start from a reset to 0, and puts the peak of a 30
        // degree punch at no more than 40.
        t.LocalRotation = 10;
        t.TweenPunchRotation(30, 0.5f, vibrato: 4, elasticity: elasticity);
        var seen = new List<float>();

        for (int i = 0; i < 70; i++) { h.Host.Step(); seen.Add(t.LocalRotation); }

        Assert.Equal(10f, t.LocalRotation);
        Assert.InRange(seen.Max(), 30f, 40f);
        if (elasticity > 0) Assert.True(seen.Min() < 0, "swings past the start");
        else Assert.True(seen.Min() >= 10f, "never swings past the start");
    }

    [Fact]
    public void Killed_tweens_stop_where_they_are_and_complete_only_when_asked()
    {
        using var h = new Harness();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        int aDone = 0, bDone = 0;
        var handle = a.TweenScale(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        b.TweenScale(3f, 0.5f).OnComplete(() => bDone++);
        b.TweenRotation(90, 0.5f);
        h.Host.Step(30);

        handle.Kill();
        // Both tweens of b are counted. With complete set they jump to their end values and the
        // completion runs, while the plain Kill above leaves a at 2, half way from 1 to 3, and
        // runs nothing.
        Assert.Equal(2, b.KillTweens(complete: true));
        var aScale = a.LocalScale;
        h.Host.Step(60);

        Assert.Equal(aScale, a.LocalScale);
        Near.Equal(2f, a.LocalScale.X);
        Assert.Equal(new Vector3(3, 3, 3), b.LocalScale);
        Assert.Equal(90f, b.LocalRotation);
        Assert.Equal((0, 1), (aDone, bDone));
        Assert.Equal(0, a.KillTweens());
    }

    [Fact]
    public void A_delayed_tween_starts_from_the_value_it_finds_when_the_delay_ends()
    {
        using var h = new Harness();
        var t = new SceneObject("A").Transform;
        t.TweenScale(3f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f);
        h.Host.Step(15);
        // Changes the scale while the delay still runs, at frame 15 of 30. Half way through the
        // tween the scale is then 2 + 0.5 = 2.5; a start value taken when the tween was made would
        // give 2.
        t.LocalScale = new Vector3(2, 2, 2);
        h.Host.Step(15);
        Near.Equal(2f, t.LocalScale.X, 0.05f);
        h.Host.Step(15);
        Near.Equal(2.5f, t.LocalScale.X, 0.05f);
        h.Host.Step(20);
        Assert.Equal(3f, t.LocalScale.X);
    }

    [Fact]
    public void Tweens_and_animators_on_destroyed_objects_stop_quietly()
    {
        using var h = new Harness();
        var (a, _, _) = Rig();
        a.AddState(Pop(loop: true));
        a.Play("Pop");
        a.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        var image = SceneObject.CreateUI("I", Harness.AddCanvas().Transform).AddComponent<Image>();
        image.TweenFade(0, 1f);
        h.Host.Step(10);

        // The clip loops and both tweens last 120 frames, so they are all still running here, 10
        // frames in.
        SceneObject.Destroy(a.SceneObject);
        SceneObject.Destroy(image.SceneObject);
        h.Host.Step(10);

        Assert.Empty(h.Logs.Lines);
        Assert.Equal(0, h.Runtime.Tweens.ActiveCount);
        Assert.Equal(0, h.Runtime.Animators.Count);
    }
}

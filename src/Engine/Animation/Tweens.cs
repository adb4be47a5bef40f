/*
 * Changes properties of transforms, graphics, sprites and canvas groups smoothly over time. The
 * TweenExtensions methods build a Tween from two callbacks, one that records the start value and
 * one that writes a blended value, and hand it to the running Tweens instance. Tweens.Tick then
 * advances each tween once a frame and drops finished ones afterwards. Easing supplies the curves,
 * which the animation tracks use too. Finishing, killing and failing all just set IsDone, and the
 * entry stays listed until the end of the next Tick.
 */
using System.Numerics;

namespace Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InBack, OutElastic, OutBounce, InOutSine }

public static class Easing
{
    /// <summary>
    /// Maps progress to eased progress. The input is clamped, but the output of OutBack, InBack and
    /// OutElastic leaves 0..1 along the way.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            // The halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            // Overshoots before settling: t = 0.5 already gives about 1.088. InBack mirrors it,
            // dipping to about -0.088 there.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; float u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutElastic:
                // Returns the ends exactly; the formula alone would finish at about 1.0005.
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
            {
                // Four parabolas of the same steepness. The first reaches 1 at t = 1/2.75, about
                // 0.364; the later ones dip to 0.75, 0.9375 and 0.984375, and the last ends on 1.
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>
/// One running tween: a function of its own elapsed time, so any moment can be applied directly.
/// Starts after its delay, captures its start value then, and applies 0..1 eased progress.
/// </summary>
public sealed class Tween
{
    internal readonly object Target;
    /// <summary>
    /// Component whose death ends the tween. Transform tweens pass null, and Advance checks the
    /// Transform's own object instead.
    /// </summary>
    internal readonly Component? Owner;
    readonly Action<Tween>? _begin;
    readonly Action<Tween, float> _apply;
    // Summed in double: a float sum of 1/120 steps falls short of the duration and ends a frame late.
    internal double Elapsed;
    /// <summary>
    /// _completed is set only on reaching the end, so OnComplete can tell a finished tween from a
    /// killed one.
    /// </summary>
    bool _begun, _completed;
    public float Duration { get; }
    public float Delay { get; private set; }
    /// <summary>
    /// Read when the tween is built; changing the default later does not affect existing tweens.
    /// </summary>
    public Ease Ease { get; private set; } = Tweens.DefaultEase;
    public bool IsDone { get; internal set; }
    internal Action? Completed;
    /// <summary>Start values captured when the tween begins.</summary>
    internal Vector4 From;

    internal Tween(object target, Component? owner, float duration, Action<Tween>? begin, Action<Tween, float> apply)
    {
        Target = target; Owner = owner; Duration = duration; _begin = begin; _apply = apply;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    /// <summary>Runs when the tween reaches its end; at once when it already has (a zero-length tween).</summary>
    public Tween OnComplete(Action a)
    {
        if (_completed) a();
        else Completed += a;
        return this;
    }
    /// <summary>
    /// Stops without applying the end value or running Completed.
    /// </summary>
    public void Kill() => IsDone = true;

    /// <summary>Advances by dt; returns true when finished.</summary>
    internal bool Advance(float dt)
    {
        if (IsDone) return true;
        // Ends quietly, with no callback, once the object being written to is gone.
        if ((Owner != null && !Owner.IsAlive()) || (Target is Transform tr && !tr.SceneObject.IsAlive())) { IsDone = true; return true; }
        // Elapsed includes the delay. With delay 0.5 and duration 1, an Elapsed of 0.75 gives t =
        // 0.25.
        Elapsed += dt;
        if (Elapsed < Delay) return false;
        // The start value is taken after the delay, so changes made to the target while it waits
        // are respected.
        if (!_begun) { _begun = true; _begin?.Invoke(this); }
        float t = Duration <= 0 ? 1f : (float)Math.Min(1.0, (Elapsed - Delay) / Duration);
        _apply(this, t);
        if (t >= 1f)
        {
            // Both flags are set before the callback, so within it a Kill on the target skips this
            // tween and a newly added OnComplete runs at once.
            IsDone = true;
            _completed = true;
            Completed?.Invoke();
            return true;
        }
        return false;
    }

    internal float Eased(float t) => Easing.Evaluate(Ease, t);
}

/// <summary>The tween layer: scale, rotation, punch rotation, position, colour and fade.</summary>
public sealed class Tweens : IFrameSystem
{
    public static Ease DefaultEase = Ease.OutQuad;
    readonly List<Tween> _active = new();
    readonly Runtime _rt;
    internal Tweens(Runtime rt) { _rt = rt; }

    /// <summary>
    /// Finished tweens stay in the list until the next Tick, so they have to be skipped here.
    /// </summary>
    public int ActiveCount { get { int n = 0; foreach (var t in _active) if (!t.IsDone) n++; return n; } }

    internal Tween Add(Tween t)
    {
        _active.Add(t);
        // A zero-length tween applies at once, as a direct set would.
        if (t.Duration <= 0 && t.Delay <= 0) t.Advance(0);
        return t;
    }

    public void Tick(float dt)
    {
        // The count is fixed first, so tweens added by callbacks wait for the next frame.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            // A tween that throws is ended, so it does not report the same failure each frame.
            try { t.Advance(dt); }
            catch (Exception ex) { t.IsDone = true; Runtime.ReportException(ex, t.Owner); }
        }
        _active.RemoveAll(static t => t.IsDone);
    }

    /// <summary>Stops every tween on the target; with complete, jumps each to its end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _active)
        {
            // Matches the exact object the tween was built on: killing by Transform leaves a
            // colour tween on the same object's Graphic running.
            if (t.IsDone || !ReferenceEquals(t.Target, target)) continue;
            // A step this large passes the delay, and t is capped at 1, so the end value is
            // applied and the completion callback runs.
            if (complete) t.Advance(float.MaxValue / 4);
            t.IsDone = true;
            n++;
        }
        return n;
    }
}

public static class TweenExtensions
{
    /// <summary>
    /// Tweens belong to the current runtime, so starting or killing one needs a runtime in place.
    /// </summary>
    static Tweens T => Runtime.Current?.Tweens ?? throw new InvalidOperationException("No runtime is running.");

    public static Tween TweenScale(this Transform tr, Vector3 to, float duration) =>
        T.Add(new Tween(tr, null, duration,
            static tw => { var s = ((Transform)tw.Target).LocalScale; tw.From = new Vector4(s, 0); },
            (tw, t) => { var f = new Vector3(tw.From.X, tw.From.Y, tw.From.Z); ((Transform)tw.Target).LocalScale = Vector3.Lerp(f, to, tw.Eased(t)); }));

    /// <summary>
    /// Z is scaled too, unlike the animator's scale tracks, which keep it at 1.
    /// </summary>
    public static Tween TweenScale(this Transform tr, float to, float duration) => tr.TweenScale(new Vector3(to, to, to), duration);

    public static Tween TweenLocalPosition(this Transform tr, Vector3 to, float duration) =>
        T.Add(new Tween(tr, null, duration,
            static tw => tw.From = new Vector4(((Transform)tw.Target).LocalPosition, 0),
            (tw, t) => ((Transform)tw.Target).LocalPosition = Vector3.Lerp(new Vector3(tw.From.X, tw.From.Y, tw.From.Z), to, tw.Eased(t))));

    /// <summary>
    /// Blends the plain numbers and does not look for the shorter way round: 350 to 10 turns back
    /// through 180.
    /// </summary>
    public static Tween TweenRotation(this Transform tr, float toDegrees, float duration) =>
        T.Add(new Tween(tr, null, duration,
            static tw => tw.From = new Vector4(((Transform)tw.Target).LocalRotation, 0, 0, 0),
            (tw, t) => ((Transform)tw.Target).LocalRotation = tw.From.X + (toDegrees - tw.From.X) * tw.Eased(t)));

    /// <summary>
    /// Swings the rotation by <paramref name="degrees"/> and back, <paramref name="vibrato"/> times,
    /// dying out over the duration; <paramref name="elasticity"/> (0..1) is how far it swings past the start.
    /// </summary>
    public static Tween TweenPunchRotation(this Transform tr, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        T.Add(new Tween(tr, null, duration,
            static tw => tw.From = new Vector4(((Transform)tw.Target).LocalRotation, 0, 0, 0),
            (tw, t) =>
            {
                var target = (Transform)tw.Target;
                // Puts back the exact starting angle, so no rounding error from the sine remains.
                if (t >= 1f) { target.LocalRotation = tw.From.X; return; }
                // Each half wave is one swing, alternating in sign; a vibrato below 1 counts as
                // one. With 20 degrees, vibrato 2 and elasticity 0.5, t = 0.25 gives 20 * 0.75 * 1
                // = +15, and t = 0.75 gives 20 * 0.25 * -0.5 = -2.5. Progress is used raw, so the
                // ease does not shape the swing.
                float wave = MathF.Sin(MathF.PI * Math.Max(1, vibrato) * t);
                if (wave < 0) wave *= Math.Clamp(elasticity, 0f, 1f);
                target.LocalRotation = tw.From.X + degrees * (1f - t) * wave;
            }).SetEase(Ease.Linear));

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        T.Add(new Tween(g, g, duration,
            static tw => { var c = ((Graphic)tw.Target).Color; tw.From = new Vector4(c.R, c.G, c.B, c.A); },
            (tw, t) => ((Graphic)tw.Target).Color = Color.Lerp(new Color(tw.From.X, tw.From.Y, tw.From.Z, tw.From.W), to, tw.Eased(t))));

    /// <summary>
    /// Reads the live colour at each step and replaces only alpha, so RGB changes made meanwhile
    /// survive.
    /// </summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        T.Add(new Tween(g, g, duration,
            static tw => tw.From = new Vector4(((Graphic)tw.Target).Color.A, 0, 0, 0),
            (tw, t) => { var gr = (Graphic)tw.Target; gr.Color = gr.Color.WithAlpha(tw.From.X + (alpha - tw.From.X) * tw.Eased(t)); }));

    public static Tween TweenColor(this SpriteRenderer r, Color to, float duration) =>
        T.Add(new Tween(r, r, duration,
            static tw => { var c = ((SpriteRenderer)tw.Target).Color; tw.From = new Vector4(c.R, c.G, c.B, c.A); },
            (tw, t) => ((SpriteRenderer)tw.Target).Color = Color.Lerp(new Color(tw.From.X, tw.From.Y, tw.From.Z, tw.From.W), to, tw.Eased(t))));

    public static Tween TweenFade(this SpriteRenderer r, float alpha, float duration) =>
        T.Add(new Tween(r, r, duration,
            static tw => tw.From = new Vector4(((SpriteRenderer)tw.Target).Color.A, 0, 0, 0),
            (tw, t) => { var sr = (SpriteRenderer)tw.Target; sr.Color = sr.Color.WithAlpha(tw.From.X + (alpha - tw.From.X) * tw.Eased(t)); }));

    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration) =>
        T.Add(new Tween(g, g, duration,
            static tw => tw.From = new Vector4(((CanvasGroup)tw.Target).Alpha, 0, 0, 0),
            (tw, t) => ((CanvasGroup)tw.Target).Alpha = tw.From.X + (alpha - tw.From.X) * tw.Eased(t)));

    /// <summary>
    /// Call it on the object the tween was started on, such as the Transform for movement or the
    /// Graphic for colour. Returns how many were stopped.
    /// </summary>
    public static int KillTweens(this object target, bool complete = false) => T.Kill(target, complete);
}

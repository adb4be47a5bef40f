using System.Numerics;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// The looks a box brings itself, for states a template may not have: lifted by a tap, put down, the
/// quiet-time hint. Every one ends and holds still, so a resting board costs no drawing.
/// </summary>
static class BoxLooks
{
    internal const string Lift = "MatchingGameBoxLift";
    internal const string PutDown = "MatchingGameBoxPutDown";
    internal const string Hint = "MatchingGameBoxHint";
    internal const string HintEnd = "MatchingGameBoxHintEnd";

    /// <summary>How big a lifted box stands: as big as one a line is being dragged from.</summary>
    internal const float LiftedScale = 1.12f;

    static Keyframe<float> K(float t, float v) => new(t, v);

    static readonly Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal)
    {
        // Starts a little up, so it reads the same after a press (already growing) as after a key.
        [Lift] = new AnimationClip(Lift, 0.2f).Scale("", Ease.OutQuad, K(0f, 1.05f), K(0.12f, LiftedScale + 0.03f), K(0.2f, LiftedScale)),
        [PutDown] = new AnimationClip(PutDown, 0.15f).Scale("", Ease.OutQuad, K(0f, LiftedScale), K(0.15f, 1f)),
        // Two soft pulses, then rest.
        [Hint] = new AnimationClip(Hint, 1.6f)
            .Scale("", Ease.InOutSine, K(0f, 1f), K(0.4f, 1.15f), K(0.8f, 1f), K(1.2f, 1.15f), K(1.6f, 1f))
            .Rotation("", Ease.InOutSine, K(0f, 0f), K(0.2f, 5f), K(0.4f, -5f), K(0.6f, 0f), K(1.0f, 0f), K(1.2f, 5f), K(1.4f, -5f), K(1.6f, 0f)),
        [HintEnd] = new AnimationClip(HintEnd, 0.15f)
            .Scale("", Ease.OutQuad, K(0f, 1.06f), K(0.15f, 1f))
            .Rotation("", Ease.OutQuad, K(0f, 0f), K(0.15f, 0f)),
    };

    /// <summary>Adds the named look to an animator that lacks it; false when there is no such look.</summary>
    internal static bool AddIfMissing(Animator animator, string state)
    {
        if (animator.HasState(state)) return true;
        if (!Clips.TryGetValue(state, out var clip)) return false;
        animator.AddState(clip);
        return true;
    }

    // ---- the glow behind a lifted box ----

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public Runtime? GlowOwner;
        public Sprite? Glow;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    /// <summary>A soft rounded square whose edge fades out; made once per run (textures belong to one runtime).</summary>
    internal static Sprite Glow()
    {
        if (S.Glow != null && S.GlowOwner == Runtime.Current && S.Glow.Texture.IsAlive) return S.Glow;
        const int size = 64;
        const float fade = 12f, radius = 10f;
        var px = new byte[size * size * 4];
        float lo = fade + radius, hi = size - fade - radius;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var inner = new Vector2(Math.Clamp(p.X, lo, hi), Math.Clamp(p.Y, lo, hi));
                float d = Math.Max(0, Vector2.Distance(p, inner) - radius);
                float a = MathF.Pow(Math.Clamp(1 - d / fade, 0, 1), 1.4f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * a);
            }
        S.GlowOwner = Runtime.Current;
        S.Glow = new Sprite(Texture.FromRgba("box_glow", size, size, px), name: "box_glow");
        return S.Glow;
    }

    /// <summary>The glow's size against the box side: the fading ring shows around the box.</summary>
    internal const float GlowScale = 1.36f;

    // ---- the "no" of a wrong pair ----

    internal const float NoSeconds = 0.6f;
    /// <summary>Side-to-side swing of the shake, as a share of the box side.</summary>
    internal const float NoAmplitude = 0.12f;
    const float NoShakesPerSecond = 5f;
    internal static readonly Color NoTint = new(1f, 0.5f, 0.45f, 1f);

    /// <summary>Shake offset (box sides) and tint strength (0..1) at a time into the "no".</summary>
    internal static (float Offset, float Tint) NoAt(float t)
    {
        float k = Math.Clamp(t / NoSeconds, 0, 1);
        float offset = NoAmplitude * MathF.Sin(2 * MathF.PI * NoShakesPerSecond * t) * (1 - k);
        // Tints at once, holds, then fades back over the last third.
        float tint = k < 0.66f ? 1f : (1 - k) / 0.34f;
        return (offset, tint);
    }
}

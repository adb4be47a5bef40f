/*
 * Computes eased values between a start and an end, and the slopes of those curves, as static
 * functions without mutable state. A caller names a curve directly or passes an Ease value to one
 * of two lookup methods, which index the parallel tables Functions and Derivatives and return a
 * delegate. The enum and both tables must therefore keep the same order. The bounce kinds share
 * BounceCurve and BounceOffset, and the in-out kinds other than sine join two pieces at v = 0.5.
 */
namespace Plimsa.GameUtils
{
    /// <summary>
    /// The easing curves (start s, end e, progress v; c = e − s) and their slopes. Only Linear and Spring
    /// clamp the progress; the others extrapolate outside 0..1.
    ///
    /// Slopes are with respect to v, except for the in-out kinds that run on u = 2v (Quad, Cubic, Quart,
    /// Quint, Expo, Circ, Back, Bounce), whose slopes are with respect to u: half the slope in v.
    /// LinearD is e − s for any v.
    /// </summary>
    public class EasingFunction
    {
        /// <summary>
        /// The numeric values are positions in Functions and Derivatives. A kind inserted in the
        /// middle shifts those after it, so both tables must change at the same place, and numbers
        /// stored elsewhere would select another curve.
        /// </summary>
        public enum Ease
        {
            EaseInQuad = 0, EaseOutQuad, EaseInOutQuad, EaseInCubic, EaseOutCubic, EaseInOutCubic,
            EaseInQuart, EaseOutQuart, EaseInOutQuart, EaseInQuint, EaseOutQuint, EaseInOutQuint,
            EaseInSine, EaseOutSine, EaseInOutSine, EaseInExpo, EaseOutExpo, EaseInOutExpo,
            EaseInCirc, EaseOutCirc, EaseInOutCirc, Linear, Spring, EaseInBounce, EaseOutBounce,
            EaseInOutBounce, EaseInBack, EaseOutBack, EaseInOutBack, EaseInElastic, EaseOutElastic,
            EaseInOutElastic,
        }

        public delegate float Function(float s, float e, float v);

        public const float NATURAL_LOG_OF_2 = 0.693147f;

        const float Pi = MathF.PI;
        /// <summary>
        /// Back1 is Back + 1 and BackInOut1 is BackInOut + 1, which makes v²·(Back1·v − Back) equal
        /// 1 at v = 1. Changing one of a pair alone would make the curve miss its end.
        /// </summary>
        const float Back = 1.70158f, Back1 = 2.70158f, BackInOut = 2.5949094f, BackInOut1 = 3.5949094f;
        /// <summary>
        /// Bounce is BounceD squared (2.75² = 7.5625), so the first parabola, Bounce·v², reaches 1
        /// just at v = 1/BounceD, where the next segment begins.
        /// </summary>
        const float Bounce = 7.5625f, BounceD = 2.75f;
        /// <summary>
        /// The phase is a quarter of the period, so the sine is −1 at zero offset: (0 −
        /// 0.075)·2π/0.3 = −π/2. The elastic curves rely on that to meet their start, end or
        /// midpoint.
        /// </summary>
        const float ElasticPeriod = 0.3f, ElasticPhase = 0.075f;
        const float ElasticW = 2 * Pi / ElasticPeriod;
        /// <summary>
        /// These come from differentiating 2^(10x), whose slope is 10·ln 2·2^(10x). The smaller one
        /// fits the half-height pieces of the in-out curve; EaseOutExpoD doubles it back through
        /// its exponent.
        /// </summary>
        const float Ln2x10 = 10 * NATURAL_LOG_OF_2, Ln2x5 = 5 * NATURAL_LOG_OF_2;

        // ---- curves ----

        public static float Linear(float s, float e, float v) { v = Clamp01(v); return s + (e - s) * v; }

        public static float Spring(float s, float e, float v)
        {
            // The clamp also protects Pow: above 1 the base 1 − v would be negative, and with
            // exponent 2.2 the result would be NaN.
            v = Clamp01(v);
            float c = e - s;
            // A sine wobble fades out with (1 − v)^2.2 while the front factor falls from 2.2 to 1.
            // At v = 0 the second factor is 0 and at v = 1 both are 1, so the ends are s and e.
            return s + c * (1 + 1.2f * (1 - v)) * (v + MathF.Pow(1 - v, 2.2f) * MathF.Sin(Pi * v * (0.2f + 2.5f * v * v * v)));
        }

        public static float EaseInQuad(float s, float e, float v) => s + (e - s) * v * v;
        public static float EaseOutQuad(float s, float e, float v) => s - (e - s) * v * (v - 2);
        public static float EaseInOutQuad(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            // The halves meet at u = 1 with s + c/2. For v = 0.75, u is 1.5 and the bracket is
            // 0.5·(−1.5) − 1 = −1.75, giving s + 0.875c.
            return u < 1 ? s + c / 2 * u * u : s - c / 2 * ((u - 1) * (u - 3) - 1);
        }

        public static float EaseInCubic(float s, float e, float v) => s + (e - s) * v * v * v;
        /// <summary>
        /// Here w runs from −1 to 0, so w³ + 1 climbs from 0 to 1. The quart version subtracts
        /// instead, because an even power loses the sign of w.
        /// </summary>
        public static float EaseOutCubic(float s, float e, float v) { float w = v - 1; return s + (e - s) * (w * w * w + 1); }
        public static float EaseInOutCubic(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return s + c / 2 * u * u * u;
            // Over the second half w goes from −1 to 0, so w³ + 2 climbs from 1 to 2 and continues
            // from the midpoint. For v = 0.75, w is −0.5 and the value s + 0.9375c.
            float w = u - 2;
            return s + c / 2 * (w * w * w + 2);
        }

        public static float EaseInQuart(float s, float e, float v) => s + (e - s) * v * v * v * v;
        public static float EaseOutQuart(float s, float e, float v) { float w = v - 1; return s - (e - s) * (w * w * w * w - 1); }
        public static float EaseInOutQuart(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return s + c / 2 * u * u * u * u;
            float w = u - 2;
            return s - c / 2 * (w * w * w * w - 2);
        }

        public static float EaseInQuint(float s, float e, float v) => s + (e - s) * v * v * v * v * v;
        public static float EaseOutQuint(float s, float e, float v) { float w = v - 1; return s + (e - s) * (w * w * w * w * w + 1); }
        public static float EaseInOutQuint(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return s + c / 2 * u * u * u * u * u;
            float w = u - 2;
            return s + c / 2 * (w * w * w * w * w + 2);
        }

        public static float EaseInSine(float s, float e, float v) { float c = e - s; return s + c - c * MathF.Cos(v * (Pi / 2)); }
        public static float EaseOutSine(float s, float e, float v) => s + (e - s) * MathF.Sin(v * (Pi / 2));
        public static float EaseInOutSine(float s, float e, float v) => s - (e - s) / 2 * (MathF.Cos(Pi * v) - 1);

        // The exponential curves only approach their ends (2^-10 short); the ends themselves are exact.
        public static float EaseInExpo(float s, float e, float v) => v == 0 ? s : s + (e - s) * MathF.Pow(2, 10 * (v - 1));
        public static float EaseOutExpo(float s, float e, float v) => v == 1 ? e : s + (e - s) * (1 - MathF.Pow(2, -10 * v));
        public static float EaseInOutExpo(float s, float e, float v)
        {
            // Both ends need a test, since the formula alone would miss each by c/2·2^-10, about
            // 0.0005c.
            if (v == 0) return s;
            if (v == 1) return e;
            float c = e - s, u = 2 * v;
            return u < 1 ? s + c / 2 * MathF.Pow(2, 10 * (u - 1)) : s + c / 2 * (2 - MathF.Pow(2, -10 * (u - 1)));
        }

        /// <summary>
        /// Needs v in −1..1: beyond that the root's argument is negative and the result NaN.
        /// EaseOutCirc, shifted by one, accepts 0..2, and the in-out form −0.5..1.5.
        /// </summary>
        public static float EaseInCirc(float s, float e, float v) => s - (e - s) * (MathF.Sqrt(1 - v * v) - 1);
        public static float EaseOutCirc(float s, float e, float v) { float w = v - 1; return s + (e - s) * MathF.Sqrt(1 - w * w); }
        public static float EaseInOutCirc(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return s - c / 2 * (MathF.Sqrt(1 - u * u) - 1);
            float w = u - 2;
            return s + c / 2 * (MathF.Sqrt(1 - w * w) + 1);
        }

        public static float EaseOutBounce(float s, float e, float v) => s + (e - s) * BounceCurve(v);
        /// <summary>
        /// The ease-out bounce run backwards and upside down. With start 0 and end c the inner call
        /// returns just the distance covered, which is taken off the full change.
        /// </summary>
        public static float EaseInBounce(float s, float e, float v) { float c = e - s; return s + c - EaseOutBounce(0, c, 1 - v); }
        public static float EaseInOutBounce(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            // Each half plays a whole bounce at half height. The inner calls start at 0 because
            // the division by 2 would otherwise halve s as well.
            return u < 1 ? s + EaseInBounce(0, c, u) / 2 : s + EaseOutBounce(0, c, u - 1) / 2 + c / 2;
        }

        /// <summary>
        /// The bracket is negative until v = Back/Back1, about 0.63, so the curve first moves away
        /// from e, by at most about 0.1c near v = 0.42.
        /// </summary>
        public static float EaseInBack(float s, float e, float v) => s + (e - s) * v * v * (Back1 * v - Back);
        public static float EaseOutBack(float s, float e, float v) { float w = v - 1; return s + (e - s) * (w * w * (Back1 * w + Back) + 1); }
        public static float EaseInOutBack(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return s + c / 2 * u * u * (BackInOut1 * u - BackInOut);
            float w = u - 2;
            return s + c / 2 * (w * w * (BackInOut1 * w + BackInOut) + 2);
        }

        public static float EaseInElastic(float s, float e, float v)
        {
            // Without this test the formula would give about s − 0.0005c, since sin x is 0.5 here
            // and the power is 2^-10.
            if (v == 0) return s;
            if (v == 1) return e;
            float w = v - 1;
            return s - (e - s) * MathF.Pow(2, 10 * w) * MathF.Sin((w - ElasticPhase) * ElasticW);
        }

        public static float EaseOutElastic(float s, float e, float v)
        {
            if (v == 0) return s;
            if (v == 1) return e;
            float c = e - s;
            return s + c + c * MathF.Pow(2, -10 * v) * MathF.Sin((v - ElasticPhase) * ElasticW);
        }

        public static float EaseInOutElastic(float s, float e, float v)
        {
            if (v == 0) return s;
            float c = e - s, u = 2 * v;
            if (u == 2) return e;
            // At the midpoint w is 0 and sin x is −1, so both branches give s + c/2: the first as
            // s − c/2·(−1), the second as s + c − c/2.
            float w = u - 1;
            float x = (w - ElasticPhase) * ElasticW;
            return u < 1
                ? s - c / 2 * MathF.Pow(2, 10 * w) * MathF.Sin(x)
                : s + c + c / 2 * MathF.Pow(2, -10 * w) * MathF.Sin(x);
        }

        // ---- slopes ----

        public static float LinearD(float s, float e, float v) => e - s;

        /// <summary>The slope of the spring curve at v clamped to 0..1.</summary>
        public static float SpringD(float s, float e, float v)
        {
            v = Clamp01(v);
            float c = e - s;
            float v3 = v * v * v;
            float y = Pi * v * (0.2f + 2.5f * v3);
            float dy = Pi * (0.2f + 10f * v3);
            float a = 1 + 1.2f * (1 - v);
            float b = v + MathF.Pow(1 - v, 2.2f) * MathF.Sin(y);
            float db = 1 - 2.2f * MathF.Pow(1 - v, 1.2f) * MathF.Sin(y) + MathF.Pow(1 - v, 2.2f) * MathF.Cos(y) * dy;
            // Product rule on a·b, where −1.2 is the slope of a. The result is about 3.58c at v =
            // 0 and −0.2c at v = 1, so the curve has overshot e and is coming back when it ends.
            return c * (-1.2f * b + a * db);
        }

        public static float EaseInQuadD(float s, float e, float v) => 2 * (e - s) * v;
        public static float EaseOutQuadD(float s, float e, float v) => -(e - s) * (2 * v - 2);
        public static float EaseInOutQuadD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            // Both branches give c at u = 1. For a slope in v, double the result: at v = 0.25 this
            // returns 0.5c, while the curve rises at c per unit of v.
            return u < 1 ? c * u : c * (2 - u);
        }

        public static float EaseInCubicD(float s, float e, float v) => 3 * (e - s) * v * v;
        public static float EaseOutCubicD(float s, float e, float v) { float w = v - 1; return 3 * (e - s) * w * w; }
        public static float EaseInOutCubicD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return 1.5f * c * u * u;
            float w = u - 2;
            return 1.5f * c * w * w;
        }

        public static float EaseInQuartD(float s, float e, float v) => 4 * (e - s) * v * v * v;
        public static float EaseOutQuartD(float s, float e, float v) { float w = v - 1; return -4 * (e - s) * w * w * w; }
        public static float EaseInOutQuartD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return 2 * c * u * u * u;
            float w = u - 2;
            return -2 * c * w * w * w;
        }

        public static float EaseInQuintD(float s, float e, float v) => 5 * (e - s) * v * v * v * v;
        public static float EaseOutQuintD(float s, float e, float v) { float w = v - 1; return 5 * (e - s) * w * w * w * w; }
        public static float EaseInOutQuintD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return 2.5f * c * u * u * u * u;
            float w = u - 2;
            return 2.5f * c * w * w * w * w;
        }

        public static float EaseInSineD(float s, float e, float v) => (e - s) * (Pi / 2) * MathF.Sin(v * (Pi / 2));
        public static float EaseOutSineD(float s, float e, float v) => (e - s) * (Pi / 2) * MathF.Cos(v * (Pi / 2));
        /// <summary>The true slope in v: (c/2)·π·sin(πv).</summary>
        public static float EaseInOutSineD(float s, float e, float v) => (e - s) * 0.5f * Pi * MathF.Sin(Pi * v);

        public static float EaseInExpoD(float s, float e, float v) => Ln2x10 * (e - s) * MathF.Pow(2, 10 * (v - 1));
        public static float EaseOutExpoD(float s, float e, float v) => Ln2x5 * (e - s) * MathF.Pow(2, 1 - 10 * v);
        public static float EaseInOutExpoD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            float t = MathF.Pow(2, 10 * (u - 1));
            // Dividing by t equals multiplying by 2^(−10(u − 1)), so one power serves both halves;
            // they agree at u = 1, where t is 1.
            return u < 1 ? Ln2x5 * c * t : Ln2x5 * c / t;
        }

        /// <summary>
        /// Steepens without bound towards v = 1, where the divisor is 0 and a nonzero change gives
        /// infinity. EaseOutCircD does so at v = 0 and the in-out form at v = 0.5.
        /// </summary>
        public static float EaseInCircD(float s, float e, float v) => (e - s) * v / MathF.Sqrt(1 - v * v);
        public static float EaseOutCircD(float s, float e, float v) { float w = v - 1; return -(e - s) * w / MathF.Sqrt(1 - w * w); }
        public static float EaseInOutCircD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return c / 2 * u / MathF.Sqrt(1 - u * u);
            float w = u - 2;
            return -c / 2 * w / MathF.Sqrt(1 - w * w);
        }

        /// <summary>
        /// The lift is constant within a segment, so it drops out of the slope. The slope jumps at
        /// segment borders: at v = 1/2.75 it goes from about 5.5c to −2.75c.
        /// </summary>
        public static float EaseOutBounceD(float s, float e, float v) => 2 * Bounce * (e - s) * (v - BounceOffset(v));
        /// <summary>
        /// The reversed progress and the subtraction in EaseInBounce each bring a minus sign; the
        /// two cancel.
        /// </summary>
        public static float EaseInBounceD(float s, float e, float v) => EaseOutBounceD(0, e - s, 1 - v);
        public static float EaseInOutBounceD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            return v < 0.5f ? EaseOutBounceD(0, c, 1 - u) / 2 : EaseOutBounceD(0, c, u - 1) / 2;
        }

        public static float EaseInBackD(float s, float e, float v) { float c = e - s; return 3 * Back1 * c * v * v - 2 * Back * c * v; }
        public static float EaseOutBackD(float s, float e, float v) { float c = e - s, w = v - 1; return c * (3 * Back1 * w * w + 2 * Back * w); }
        public static float EaseInOutBackD(float s, float e, float v)
        {
            float c = e - s, u = 2 * v;
            if (u < 1) return c / 2 * (3 * BackInOut1 * u * u - 2 * BackInOut * u);
            float w = u - 2;
            return c / 2 * (3 * BackInOut1 * w * w + 2 * BackInOut * w);
        }

        /// <summary>The true slope in v: −c·2^(10w)·(10·ln 2·sin x + (2π/0.3)·cos x), w = v − 1, x = (w − 0.075)·2π/0.3.</summary>
        public static float EaseInElasticD(float s, float e, float v)
        {
            float c = e - s, w = v - 1;
            float x = (w - ElasticPhase) * ElasticW;
            return -c * MathF.Pow(2, 10 * w) * (Ln2x10 * MathF.Sin(x) + ElasticW * MathF.Cos(x));
        }

        public static float EaseOutElasticD(float s, float e, float v)
        {
            float c = e - s;
            float x = (v - ElasticPhase) * ElasticW;
            return c * MathF.Pow(2, -10 * v) * (ElasticW * MathF.Cos(x) - Ln2x10 * MathF.Sin(x));
        }

        /// <summary>
        /// The true slope in v of the doubled-progress curve, with w = 2v − 1 and x = (w − 0.075)·2π/0.3:
        /// −c·2^(10w)·(10·ln 2·sin x + (2π/0.3)·cos x) below v = 0.5, c·2^(−10w)·((2π/0.3)·cos x − 10·ln 2·sin x) above.
        /// </summary>
        public static float EaseInOutElasticD(float s, float e, float v)
        {
            float c = e - s, w = 2 * v - 1;
            float x = (w - ElasticPhase) * ElasticW;
            // At w = 0 both branches give 10·ln 2·c, about 6.93c, so the slope is continuous
            // there. No factor 1/2 appears because the half height and the doubled progress
            // cancel.
            return w < 0
                ? -c * MathF.Pow(2, 10 * w) * (Ln2x10 * MathF.Sin(x) + ElasticW * MathF.Cos(x))
                : c * MathF.Pow(2, -10 * w) * (ElasticW * MathF.Cos(x) - Ln2x10 * MathF.Sin(x));
        }

        // ---- lookup ----

        static readonly Function[] Functions =
        [
            EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseInCubic, EaseOutCubic, EaseInOutCubic,
            EaseInQuart, EaseOutQuart, EaseInOutQuart, EaseInQuint, EaseOutQuint, EaseInOutQuint,
            EaseInSine, EaseOutSine, EaseInOutSine, EaseInExpo, EaseOutExpo, EaseInOutExpo,
            EaseInCirc, EaseOutCirc, EaseInOutCirc, Linear, Spring, EaseInBounce, EaseOutBounce,
            EaseInOutBounce, EaseInBack, EaseOutBack, EaseInOutBack, EaseInElastic, EaseOutElastic,
            EaseInOutElastic,
        ];

        /// <summary>
        /// Entry i must be the slope of entry i in Functions; a swapped pair would still compile,
        /// as all entries share one delegate type.
        /// </summary>
        static readonly Function[] Derivatives =
        [
            EaseInQuadD, EaseOutQuadD, EaseInOutQuadD, EaseInCubicD, EaseOutCubicD, EaseInOutCubicD,
            EaseInQuartD, EaseOutQuartD, EaseInOutQuartD, EaseInQuintD, EaseOutQuintD, EaseInOutQuintD,
            EaseInSineD, EaseOutSineD, EaseInOutSineD, EaseInExpoD, EaseOutExpoD, EaseInOutExpoD,
            EaseInCircD, EaseOutCircD, EaseInOutCircD, LinearD, SpringD, EaseInBounceD, EaseOutBounceD,
            EaseInOutBounceD, EaseInBackD, EaseOutBackD, EaseInOutBackD, EaseInElasticD, EaseOutElasticD,
            EaseInOutElasticD,
        ];

        /// <summary>The curve of that kind; null for a value outside 0..31.</summary>
        public static Function? GetEasingFunction(Ease easingFunction) =>
            (uint)easingFunction < (uint)Functions.Length ? Functions[(int)easingFunction] : null;

        /// <summary>The slope of that kind; null for a value outside 0..31.</summary>
        public static Function? GetEasingFunctionDerivative(Ease easingFunction) =>
            (uint)easingFunction < (uint)Derivatives.Length ? Derivatives[(int)easingFunction] : null;

        // ---- helpers ----

        static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

        static float BounceCurve(float v)
        {
            float o = BounceOffset(v), w = v - o;
            // The borders must match those in BounceOffset. Each lift is the lowest value of its
            // segment and makes neighbours join: at v = 1/2.75 the second segment has w =
            // −0.5/2.75, so 0.25 + 0.75 = 1, the height the first one reached.
            float lift = v < 1 / BounceD ? 0 : v < 2 / BounceD ? 0.75f : v < 2.5f / BounceD ? 0.9375f : 0.984375f;
            return Bounce * w * w + lift;
        }

        /// <summary>The centre of the bounce segment v falls in (0 for the first).</summary>
        static float BounceOffset(float v) =>
            v < 1 / BounceD ? 0 : v < 2 / BounceD ? 1.5f / BounceD : v < 2.5f / BounceD ? 2.25f / BounceD : 2.625f / BounceD;
    }
}

namespace Library
{
    /// <summary>The app's copy of the easing class: the same curves, kinds and function type, through inheritance.</summary>
    public class EasingFunction : Plimsa.GameUtils.EasingFunction
    {
    }
}

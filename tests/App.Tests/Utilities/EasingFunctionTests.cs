/*
 * Checks easing curves, called as curve(start, end, value), against fixed numbers, against the
 * lookup from Ease to delegate, and against their own slopes. AllKinds feeds each Ease member to
 * two theories: one for the end values, one comparing the slope function with a numerical
 * derivative. That second theory takes its exceptions from Kinks, SlopeScale, Tolerance and Range,
 * so a curve whose pieces or slope formula change may need new entries there too.
 */
using Plimsa.GameUtils;
using Xunit;
using Ease = Plimsa.GameUtils.EasingFunction.Ease;

namespace App.Tests.Utilities;

/// <summary>The 32 easing curves, their lookup and their slopes.</summary>
public class EasingFunctionTests
{
    [Fact]
    public void Worked_values()
    {
        // At 0.25 the curve is in its first half: u = 2 * 0.25 = 0.5, and 10 / 2 * 0.5 * 0.5 =
        // 1.25.
        Assert.Equal(1.25f, EasingFunction.EaseInOutQuad(0, 10, 0.25f), 6);
        Assert.Equal(1f, EasingFunction.EaseOutBounce(0, 1, 1), 6);
        // No clamp here: 10 * 1.5 * 1.5 = 22.5, well past the end value of 10.
        Assert.Equal(22.5f, EasingFunction.EaseInQuad(0, 10, 1.5f), 5);
        Assert.Equal(10f, EasingFunction.GetEasingFunction(Ease.Linear)!(0, 10, 1.5f));
        // A straight line has the slope end - start everywhere, so even a value of 5 gives 10.
        Assert.Equal(10f, EasingFunction.LinearD(0, 10, 5));
        // The clamp holds for the slope as well: 1.5 is treated as 1, just as Spring below treats
        // -3 as 0.
        Assert.Equal(EasingFunction.SpringD(0, 1, 1), EasingFunction.SpringD(0, 1, 1.5f));
        Assert.Equal(EasingFunction.Spring(2, 5, 0), EasingFunction.Spring(2, 5, -3));
        // Only Linear and Spring clamp; the rest run on past the end.
        Assert.Equal(-4.5f, EasingFunction.EaseInCubic(0, -1, 1.65f), 1);
    }

    [Theory]
    [InlineData(2f, 7f)]
    [InlineData(-1f, -6f)]
    public void Elastic_kinds_end_exactly_on_their_ends(float s, float e)
    {
        // Equal without a precision compares the floats exactly, so a rounding remainder of the
        // sine and power terms at 0 or 1 would fail here.
        Assert.Equal(s, EasingFunction.EaseInElastic(s, e, 0));
        Assert.Equal(e, EasingFunction.EaseInElastic(s, e, 1));
        Assert.Equal(s, EasingFunction.EaseOutElastic(s, e, 0));
        Assert.Equal(e, EasingFunction.EaseOutElastic(s, e, 1));
        Assert.Equal(s, EasingFunction.EaseInOutElastic(s, e, 0));
        Assert.Equal(e, EasingFunction.EaseInOutElastic(s, e, 1));
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(2f, -7f)]
    public void Expo_kinds_end_exactly_on_their_ends(float s, float e)
    {
        // The bare formula 2^(10(v - 1)) gives 2^-10 at v = 0, which over a range of 100 is an
        // offset of about 0.098. The ends must therefore come out exactly, not merely close.
        Assert.Equal(s, EasingFunction.EaseInExpo(s, e, 0));
        Assert.Equal(e, EasingFunction.EaseInExpo(s, e, 1));
        Assert.Equal(s, EasingFunction.EaseOutExpo(s, e, 0));
        Assert.Equal(e, EasingFunction.EaseOutExpo(s, e, 1));
        Assert.Equal(s, EasingFunction.EaseInOutExpo(s, e, 0));
        Assert.Equal(e, EasingFunction.EaseInOutExpo(s, e, 1));
        // Inside, the curves are the usual ones.
        Assert.Equal(s + (e - s) * MathF.Pow(2, -5), EasingFunction.EaseInExpo(s, e, 0.5f), 4);
    }

    [Fact]
    public void Lookup_binds_every_kind_to_its_namesakes_and_nothing_outside()
    {
        Assert.Equal(32, Enum.GetValues<Ease>().Length);
        foreach (var kind in Enum.GetValues<Ease>())
        {
            // Comparing method names works only while the lookup hands out the curve methods
            // themselves; a lambda wrapped around a curve would carry another name and fail.
            Assert.Equal(kind.ToString(), EasingFunction.GetEasingFunction(kind)!.Method.Name);
            Assert.Equal(kind + "D", EasingFunction.GetEasingFunctionDerivative(kind)!.Method.Name);
        }
        // The numeric values are pinned, not just the names, so inserting or reordering enum
        // members breaks this test.
        Assert.Equal(21, (int)Ease.Linear);
        Assert.Equal(31, (int)Ease.EaseInOutElastic);
        // 32 is the first number past the last kind and -1 the last before the first; both must
        // give null instead of throwing.
        Assert.Null(EasingFunction.GetEasingFunction((Ease)32));
        Assert.Null(EasingFunction.GetEasingFunction((Ease)(-1)));
        Assert.Null(EasingFunction.GetEasingFunctionDerivative((Ease)32));
        // The app's copy is the same class of curves.
        Assert.Same(EasingFunction.GetEasingFunction(Ease.Spring), Library.EasingFunction.GetEasingFunction(Library.EasingFunction.Ease.Spring));
        // The cast goes by number, so both enums must keep the same order, and Same demands the
        // identical delegate instance, not an equal one.
        foreach (var kind in Enum.GetValues<Ease>())
            Assert.Same(EasingFunction.GetEasingFunction(kind), Library.EasingFunction.GetEasingFunction((Library.EasingFunction.Ease)kind));
    }

    public static TheoryData<Ease> AllKinds()
    {
        var d = new TheoryData<Ease>();
        foreach (var k in Enum.GetValues<Ease>()) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_curve_runs_from_start_to_end(Ease kind)
    {
        var f = EasingFunction.GetEasingFunction(kind)!;
        // The falling range from 3 to -2 also catches a curve that mishandles a negative change.
        // Two decimals are enough here; the exact ends are tested above for the elastic and expo
        // kinds.
        Assert.Equal(3f, f(3, -2, 0), 2);
        Assert.Equal(-2f, f(3, -2, 1), 2);
    }

    // ---- slopes against central differences ----

    static readonly float[] BounceEdges = [1 / 2.75f, 2 / 2.75f, 2.5f / 2.75f];

    /// <summary>Progress values where the curve (or its slope formula) switches piece.</summary>
    static float[] Kinks(Ease kind)
    {
        string n = kind.ToString();
        var k = new List<float>();
        // The in-out kinds join their two halves at 0.5.
        if (n.StartsWith("EaseInOut")) k.Add(0.5f);
        if (kind == Ease.EaseOutBounce) k.AddRange(BounceEdges);
        // The in-bounce is the out-bounce mirrored in time, so an edge at b moves to 1 - b: 0.364
        // becomes 0.636.
        if (kind == Ease.EaseInBounce) k.AddRange(BounceEdges.Select(b => 1 - b));
        // Each half holds a bounce squeezed to half its width, mirrored in the first half. The
        // edge at 0.364 therefore appears at about 0.318 and 0.682.
        if (kind == Ease.EaseInOutBounce) k.AddRange(BounceEdges.SelectMany(b => new[] { (1 - b) / 2, (1 + b) / 2 }));
        return k.ToArray();
    }

    /// <summary>The in-out kinds that run on u = 2v give their slope in u: half the slope in v.</summary>
    static float SlopeScale(Ease kind) => kind switch
    {
        Ease.EaseInOutQuad or Ease.EaseInOutCubic or Ease.EaseInOutQuart or Ease.EaseInOutQuint or Ease.EaseInOutExpo
            or Ease.EaseInOutCirc or Ease.EaseInOutBack or Ease.EaseInOutBounce => 0.5f,
        _ => 1f,
    };

    /// <summary>Relative tolerance by how fast the curve bends: fast-turning curves lose more to the step.</summary>
    static float Tolerance(Ease kind) => kind.ToString() switch
    {
        var n when n.Contains("Elastic") => 2e-3f,
        var n when n.Contains("Expo") || n.Contains("Circ") || n == "Spring" => 1e-3f,
        _ => 5e-4f,
    };

    /// <summary>Near the ends the circle curves turn vertical; keep clear of the poles.</summary>
    static (float Lo, float Hi) Range(Ease kind) => kind switch
    {
        Ease.EaseInCirc => (0.01f, 0.95f),
        Ease.EaseOutCirc => (0.05f, 0.99f),
        Ease.EaseInOutCirc => (0.01f, 0.99f),
        _ => (0.01f, 0.99f),
    };

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_slope_matches_a_numerical_derivative_of_its_curve(Ease kind)
    {
        var f = EasingFunction.GetEasingFunction(kind)!;
        var d = EasingFunction.GetEasingFunctionDerivative(kind)!;
        // The step is a compromise: a smaller one drowns the difference in float rounding, a
        // larger one blurs the bends.
        const float h = 1e-3f;
        var kinks = Kinks(kind);
        float scale = SlopeScale(kind), tol = Tolerance(kind);
        var (lo, hi) = Range(kind);
        // Circle curves in-out also turn vertical at the middle.
        float keepOff = kind == Ease.EaseInOutCirc ? 0.03f : 0.005f;
        int checkedPoints = 0;
        foreach (var (s, e) in new[] { (0f, 1f), (2f, -3f) })
        {
            // The small addition to hi keeps the last point when repeated float additions land
            // just above it. From 0.01 to 0.99 this makes about 197 points per range.
            for (float v = lo; v <= hi + 1e-6f; v += 0.005f)
            {
                // keepOff is larger than h, so v - h and v + h lie on the same side of a kink and
                // the difference never mixes two pieces.
                if (kinks.Any(k => MathF.Abs(v - k) < keepOff)) continue;
                float numeric = (f(s, e, v + h) - f(s, e, v - h)) / (2 * h);
                float slope = d(s, e, v);
                float expected = scale * numeric;
                // The allowance grows with both the range and the slope, plus a fixed share of the
                // range for flat spots. With tol 5e-4, range 1 and slope 1 it is 0.0012.
                float allowed = tol * (MathF.Abs(e - s) + MathF.Abs(expected)) + 2e-4f * MathF.Abs(e - s);
                Assert.True(MathF.Abs(slope - expected) <= allowed,
                    $"{kind}D({s}, {e}, {v}) = {slope}, numerical {expected} (allowed ±{allowed})");
                checkedPoints++;
            }
        }
        // Guards against a pass with nothing tested, should Range or the kink rule come to skip
        // nearly all points.
        Assert.True(checkedPoints > 300, $"only {checkedPoints} points checked");
    }
}

/*
 * Tests the conversion between DateTime and Unix seconds, and the rotating, easing, setting,
 * random and multiplying helpers for vectors. Two libraries carry helpers of the same names, so
 * many tests call both through the GameUtils and Lib aliases and expect one answer, while others
 * use extension syntax. Tests that watch the log open a UtilityWorld, and the random test swaps
 * the shared generator through ScriptedRandom. Both must be disposed, since they change state that
 * outlives the test.
 */
using System.Numerics;
using Library.Extensions;
using Plimsa.GameUtils;
using Xunit;
using GameUtils = Plimsa.GameUtils;
using Lib = Library.Extensions;

namespace App.Tests.Utilities;

/// <summary>Unix seconds and the vector helpers of both libraries.</summary>
public class TimeAndVectorTests
{
    static readonly DateTime Epoch = new(1970, 1, 1);

    /// <summary>
    /// Ticks express fractions of a second exactly: 19 tenths give 1, and -15 tenths give -1, where
    /// rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(946684800L * TimeSpan.TicksPerSecond, 946684800L)]
    [InlineData(-TimeSpan.TicksPerSecond / 2, 0L)]                // cut toward zero
    [InlineData(19 * TimeSpan.TicksPerSecond / 10, 1L)]
    [InlineData(-15 * TimeSpan.TicksPerSecond / 10, -1L)]
    public void ToUnixTime_counts_whole_seconds_from_the_epoch(long ticksFromEpoch, long expected)
    {
        var t = Epoch.AddTicks(ticksFromEpoch);
        // Called as plain static methods, so that it is certain which library's copy is being
        // tested.
        Assert.Equal(expected, GameUtils.DateTimeExtension.ToUnixTime(t));
        Assert.Equal(expected, Lib.DateTimeExtension.ToUnixTime(t));
    }

    /// <summary>
    /// Both marks must give the same number: the clock reading is taken as it stands, without
    /// conversion to UTC. DateTime equality ignores the kind too, so the last check compares only
    /// the reading.
    /// </summary>
    [Fact]
    public void ToUnixTime_ignores_the_time_zone_mark()
    {
        var local = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);
        var utc = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(946684800L, GameUtils.DateTimeExtension.ToUnixTime(local));
        Assert.Equal(946684800L, GameUtils.DateTimeExtension.ToUnixTime(utc));
        Assert.Equal(new DateTime(2000, 1, 1), GameUtils.DateTimeExtension.FromUnixTime(946684800L));
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted; fractions, hex and empty text are not and lead
    /// to the fallback.
    /// </summary>
    [Theory]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("1.5", null)]
    [InlineData("0x10", null)]
    [InlineData(" 60", "1970-01-01T00:01:00")]
    [InlineData("+60 ", "1970-01-01T00:01:00")]
    [InlineData("-60", "1969-12-31T23:59:00")]
    [InlineData("946684800", "2000-01-01T00:00:00")]
    public void FromUnixTime_reads_a_decimal_integer_or_gives_the_default(string text, string? expected)
    {
        using var w = new UtilityWorld();
        var fallback = new DateTime(2024, 5, 6, 7, 8, 9);
        var want = expected == null ? fallback : DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(want, GameUtils.DateTimeExtension.FromUnixTime(text, fallback));
        Assert.Equal(want, Lib.DateTimeExtension.FromUnixTime(text, fallback));
        // Unreadable text is an expected case and must not log, unlike a number that lies outside
        // the calendar.
        Assert.Empty(w.Errors());
    }

    /// <summary>
    /// These texts parse as a long but lie beyond what DateTime can hold. The text overloads log
    /// one error per failure and return the fallback, while the overload taking a number throws.
    /// </summary>
    [Fact]
    public void FromUnixTime_beyond_the_calendar_logs_and_gives_the_default()
    {
        using var w = new UtilityWorld();
        var fallback = new DateTime(2024, 5, 6);
        Assert.Equal(fallback, GameUtils.DateTimeExtension.FromUnixTime(long.MaxValue.ToString(), fallback));
        Assert.Single(w.Errors());
        Assert.Equal(fallback, Lib.DateTimeExtension.FromUnixTime("-99999999999999", fallback));
        // The log keeps growing within one world, so this counts the error of the first call as
        // well.
        Assert.Equal(2, w.Errors().Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtils.DateTimeExtension.FromUnixTime(long.MaxValue));
    }

    /// <summary>
    /// Sine and cosine in floats leave small remainders, for instance at 90 degrees, so rotated
    /// points are compared by distance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Third row: (2, 1) lies at (1, 0) from the origin (1, 1); a turn of -90 degrees makes that
    /// (0, -1), which gives (1, 0).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 5f, 0f, 0f, 90f, 0f, 1f)]
    [InlineData(2f, 1f, -3f, 1f, 1f, 180f, 0f, 1f)]
    [InlineData(2f, 1f, 0f, 1f, 1f, -90f, 1f, 0f)]
    [InlineData(3f, 4f, 1f, 0f, 0f, 360f, 3f, 4f)]
    public void Rotate_turns_counter_clockwise_about_the_origin_and_drops_z(float x, float y, float z, float ox, float oy, float deg, float ex, float ey)
    {
        var o = new Vector2(ox, oy);
        var r3 = GameUtils.Vector3Extension.Rotate2D(new Vector3(x, y, z), o, deg);
        Near(new Vector3(ex, ey, 0), r3);
        // Checked exactly, because Near would let a small leftover of z through.
        Assert.Equal(0f, r3.Z);
        Near(new Vector3(ex, ey, 0), Lib.Vector3Extension.Rotate2D(new Vector3(x, y, z), o, deg));
        var r2 = GameUtils.Vector2Extension.Rotate(new Vector2(x, y), o, deg);
        Near(new Vector3(ex, ey, 0), new Vector3(r2, 0));
    }

    [Fact]
    public void Lerp_clamps_alpha_and_eases_x_then_y_then_z()
    {
        var calls = new List<(float S, float E, float V)>();
        // A linear easing that notes its arguments, so the test sees both the clamped alpha and
        // the order of the coordinates.
        float Record(float s, float e, float v) { calls.Add((s, e, v)); return s + (e - s) * v; }

        // Alpha 1.5 reaches the easing as 1. The clamp must sit in Lerp itself, since most curves
        // do not clamp.
        var r = GameUtils.Vector3Extension.Lerp(new Vector3(1, 2, 3), new Vector3(5, 6, 7), 1.5f, Record);
        Assert.Equal(new Vector3(5, 6, 7), r);
        Assert.Equal([(1f, 5f, 1f), (2f, 6f, 1f), (3f, 7f, 1f)], calls);

        calls.Clear();
        var r2 = Lib.Vector2Extension.Lerp(new Vector2(0, 10), new Vector2(4, 0), -2, Record);
        Assert.Equal(new Vector2(0, 10), r2);
        Assert.Equal([(0f, 4f, 0f), (10f, 0f, 0f)], calls);

        // EaseInQuad at 0.5 gives a quarter of the way: 2.5 of 10, 5 of 20 and 7.5 of 30.
        var eased = new Vector3(0, 0, 0).Lerp(new Vector3(10, 20, 30), 0.5f, GameUtils.EasingFunction.EaseInQuad);
        Assert.Equal(new Vector3(2.5f, 5, 7.5f), eased);
        Assert.Throws<ArgumentNullException>(() => GameUtils.Vector3Extension.Lerp(Vector3.Zero, Vector3.One, 0.5f, null!));
    }

    [Fact]
    public void Coordinate_setters_replace_one_value_and_keep_the_rest()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), v.SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), v.SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), v.SetZ(9));
        Assert.Equal(new Vector3(7, 8, 9), v.SetXYZ(7, 8, 9));
        Assert.Equal(v, v.Clone());
        // The setters return a changed copy, so the vector they were called on must still be the
        // first one.
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(new Vector2(5, 2), new Vector2(1, 2).SetX(5));
        Assert.Equal(new Vector2(1, 5), new Vector2(1, 2).SetY(5));
        Assert.Equal(new Vector2(4, 5), new Vector2(1, 2).SetXY(4, 5));
    }

    [Fact]
    public void Random_vector_draws_x_y_z_from_the_shared_generator_with_both_ends_included()
    {
        var min = new Vector3(-1, 0, 10);
        var max = new Vector3(1, 0.5f, 20);
        // AlwaysHighest answers max - 1, the top value a bounded draw can give. Reaching the
        // vector's max exactly thus shows that the upper end is included.
        using (var top = ScriptedRandom.AlwaysHighest())
        {
            Assert.Equal(max, Vector3.Zero.Random(min, max));
            // One draw per coordinate; a helper that drew more or fewer would also upset the
            // alternating rule below.
            Assert.Equal(3, top.Draws.Count);
        }
        using (ScriptedRandom.AlwaysLowest()) Assert.Equal(min, Vector3.Zero.Random(min, max));

        // Highest, lowest, highest: the draws go to x, then y, then z.
        int calls = 0;
        using (new ScriptedRandom((lo, hi) => calls++ % 2 == 0 ? hi - 1 : lo))
            Assert.Equal(new Vector3(max.X, min.Y, max.Z), Vector3.Zero.Random(min, max));

        // The scripted generators are disposed by now, so these draws come from the generator that
        // was in place before.
        for (int i = 0; i < 2000; i++)
        {
            var r = Vector3.Zero.Random(min, max);
            Assert.InRange(r.X, -1f, 1f);
            Assert.InRange(r.Y, 0f, 0.5f);
            Assert.InRange(r.Z, 10f, 20f);
        }
    }

    /// <summary>
    /// Vector3 is a struct, so the change shows in a only because the helper works on the variable
    /// itself, not on a copy: 1 * 4, -2 * 5, 3 * -6.
    /// </summary>
    [Fact]
    public void MultiplyMagnitude_multiplies_in_place()
    {
        var a = new Vector3(1, -2, 3);
        a.MultiplyMagnitude(new Vector3(4, 5, -6));
        Assert.Equal(new Vector3(4, -10, -18), a);
    }

    [Fact]
    public void Both_copies_resolve_in_a_file_that_imports_both()
    {
        // Both namespaces are imported above: these calls compile only because the two copies never tie.
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(4, 2, 3), v.SetX(4));
        // The quarter turn can leave a tiny x instead of 0; SetX(0) replaces it, which makes the
        // exact comparison possible.
        Assert.Equal(new Vector2(0, 1), new Vector2(1, 0).Rotate(Vector2.Zero, 90).SetX(0));
        Assert.Equal(0L, Epoch.ToUnixTime());
    }
}

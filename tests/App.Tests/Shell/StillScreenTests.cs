using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>
/// A screen nobody touches makes no garbage: nothing it runs per frame allocates. What it does now and
/// then by the clock (saving the time played) may, so the check is on bytes per frame over many frames.
/// </summary>
public sealed class StillScreenTests
{
    [Theory]
    [InlineData("home")]
    [InlineData("parents' corner")]
    public void A_still_screen_allocates_nothing_per_frame(string screen)
    {
        using var w = new ShellWorld();
        if (screen == "home") w.GoHome();
        else ParentsCornerTests.Open(w);
        // Past the curtain and the intro, and past the decorations settling.
        w.Host.RunFor(12);
        // The runtime itself may allocate once in a while on this thread (a method moving to its
        // optimised code, a type loaded late), so the least of three windows counts: garbage made
        // every frame shows in all of them.
        const int frames = 600;
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Host.Step(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least / frames);
    }
}

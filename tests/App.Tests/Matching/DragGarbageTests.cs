using Xunit;

namespace App.Tests.Matching;

/// <summary>Dragging a line across the board makes no garbage frame after frame.</summary>
public sealed class DragGarbageTests
{
    [Fact]
    public void Dragging_a_line_allocates_nothing_per_frame()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        w.Host.RunFor(2);
        var from = w.Left[0];
        w.Pointer.MoveTo(from.SceneObject).Press();
        // Out into the middle, where the line has been drawn and the hover looks have had their first frames.
        w.Pointer.MoveTo(MatchingWorld.ScreenOf(0.5f, 0.5f), 20);
        const int frames = 600;
        var path = new System.Numerics.Vector2[frames / 10];
        for (int i = 0; i < path.Length; i++) path[i] = MatchingWorld.ScreenOf(0.5f + 0.5f * MathF.Sin(i * 0.3f), 0.5f + 0.5f * MathF.Cos(i * 0.3f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in path) w.Pointer.MoveTo(p, 10);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        w.Pointer.Release();
        Assert.Equal(0, bytes / frames);
    }
}

/*
 * Checks that a sprite renderer group passes colour, enabled state, sorting and tweens on to its
 * members and reads them back from the first one. Each test opens a VisualWorld for a headless
 * host, then calls Build for a small tree whose renderers all have different colours, so a write
 * that spread one member's colour to the others would show. Build returns the renderers in
 * creation order, which is also the order the group must collect them in, so index i can be paired
 * with a colour saved earlier. Tween tests move time on by stepping the host.
 */
using Engine;
using OrbekBase.GameUtils.Scripts;
using Xunit;

namespace App.Tests.Visual;

/// <summary>A set of sprite renderers treated as one.</summary>
public class SpriteRendererGroupTests
{
    /// <summary>Tweens end on a lerp, so the last bits may differ from the target.</summary>
    static void Near(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-5f && MathF.Abs(expected.G - actual.G) < 1e-5f
                    && MathF.Abs(expected.B - actual.B) < 1e-5f && MathF.Abs(expected.A - actual.A) < 1e-5f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// With Color.White on B, no two members share their red, green and blue, so keeping one's own
    /// colour can be told from receiving a neighbour's.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1), Teal = new(0, 0.5f, 0.5f, 0.8f), Grey = new(0.3f, 0.3f, 0.3f, 0.2f);

    /// <summary>Root with a renderer, children A (grandchild A1) and B, each with its own colour; optionally a sorting group on the root.</summary>
    static (SpriteRendererGroup Group, SpriteRenderer[] Renderers, SortingGroup? Sorting) Build(bool populate = true, bool sortingGroup = false)
    {
        // The build callback fills these locals in, and Instantiate has run it by the time Build
        // returns the tuple.
        SpriteRendererGroup group = null!;
        SortingGroup? sorting = null;
        var list = new List<SpriteRenderer>();
        VisualWorld.Build("Group", root =>
        {
            SpriteRenderer R(SceneObject o, Color c) { var r = o.AddComponent<SpriteRenderer>(); r.Color = c; list.Add(r); return r; }
            // The order root, A, A1, B is depth first and gives the indices 0 to 3. A
            // breadth-first walk would put B before A1 and fail the populating test.
            R(root, Red);
            var a = new SceneObject("A", root.Transform);
            R(a, Teal);
            R(new SceneObject("A1", a.Transform), Grey);
            R(new SceneObject("B", root.Transform), Color.White);
            if (sortingGroup)
            {
                // No test writes 7 to the members, so a later read of 7 shows that the sorting
                // group was left alone.
                sorting = root.AddComponent<SortingGroup>();
                sorting.SortingLayerName = "Default";
                sorting.SortingOrder = 7;
            }
            // The group's fields are set inside the callback so that they are in place before the
            // component is created; set after Build returns, they would come too late to steer
            // populating.
            group = root.AddComponent<SpriteRendererGroup>();
            group.populateOnStart = populate;
            // Two of the four renderers, in an order no tree walk gives (B, then A), so a kept
            // list can't be mistaken for a collected one.
            if (!populate) group.spriteRenderers = [list[3], list[1]];
        });
        return (group, list.ToArray(), sorting);
    }

    [Fact]
    public void Populating_collects_own_renderer_first_then_depth_first_and_replaces_the_editor_list()
    {
        using var w = new VisualWorld();
        var (group, renderers, _) = Build();
        // No frame is stepped first: the list is already filled when Build returns.
        Assert.Equal(renderers, group.spriteRenderers);

        var (kept, all, _) = Build(populate: false);
        Assert.Equal([all[3], all[1]], kept.spriteRenderers);
        // The call replaces the two entries with all four; appending would give six.
        kept.PopulateSpriteRenderersWithChildren();
        Assert.Equal(all, kept.spriteRenderers);
    }

    [Fact]
    public void Alpha_write_keeps_each_members_red_green_and_blue()
    {
        using var w = new VisualWorld();
        var (group, r, _) = Build();
        // ToArray takes the colours now. A lazy query would run after the write and compare the
        // new colours with themselves.
        var before = r.Select(x => x.Color).ToArray();
        group.Alpha = 0.5f;
        for (int i = 0; i < r.Length; i++)
            Assert.Equal(before[i].WithAlpha(0.5f), r[i].Color);
        Assert.Equal(0.5f, group.Alpha);
    }

    [Fact]
    public void Reads_come_from_the_first_member_and_writes_reach_every_member()
    {
        using var w = new VisualWorld();
        var (group, r, _) = Build();
        // Only member 0 gets order 3, so the group's 3 must come from it.
        r[0].SortingOrder = 3;
        r[0].SortingLayerName = "Default";
        Assert.Equal(Red, group.Color);
        Assert.Equal(3, group.SortingOrder);
        Assert.True(group.Enabled);

        group.Color = Grey;
        group.Enabled = false;
        Assert.All(r, x => Assert.Equal(Grey, x.Color));
        Assert.All(r, x => Assert.False(x.Enabled));
        Assert.False(group.Enabled);
        // The group's own Enabled hides the one of Component, so the cast is what reaches the
        // component's switch instead of the members'.
        Assert.True(((Component)group).Enabled); // the group component itself stays on

        // One member of four is on, yet the group reads as on, because it is the first.
        r[0].Enabled = true;
        Assert.True(group.Enabled);
    }

    [Fact]
    public void Sorting_layer_moves_the_sorting_group_too_but_sorting_order_leaves_it()
    {
        using var w = new VisualWorld();
        SortingLayers.Define("Boxes", "Effects");
        var (group, r, sorting) = Build(sortingGroup: true);

        group.SetSortingLayer("Effects");
        Assert.All(r, x => Assert.Equal("Effects", x.SortingLayerName));
        Assert.Equal("Effects", sorting!.SortingLayerName);

        group.SortingLayer = "Boxes";
        Assert.Equal("Boxes", sorting.SortingLayerName);
        Assert.Equal("Boxes", group.SortingLayer);

        group.SetSortingOrder(12);
        Assert.All(r, x => Assert.Equal(12, x.SortingOrder));
        group.SortingOrder = -4;
        Assert.All(r, x => Assert.Equal(-4, x.SortingOrder));
        // Orders 12 and -4 reached the members only.
        Assert.Equal(7, sorting.SortingOrder);
    }

    [Fact]
    public void Sorting_layer_without_a_sorting_group_sets_only_the_members()
    {
        using var w = new VisualWorld();
        var (group, r, _) = Build();
        group.SetSortingLayer("Effects");
        Assert.All(r, x => Assert.Equal("Effects", x.SortingLayerName));
    }

    [Fact]
    public void FadeIn_from_0_to_1_clears_every_member_at_once_and_reaches_full_opacity_in_one_second()
    {
        using var w = new VisualWorld();
        var (group, r, _) = Build();
        // The expected end: each member's own red, green and blue at alpha 1, saved before the
        // fade touches them.
        var rgb = r.Select(x => x.Color.WithAlpha(1)).ToArray();

        group.FadeIn(1, 0, 1);
        // The start alpha is applied inside the call, before any frame runs.
        Assert.All(r, x => Assert.Equal(0f, x.Color.A));

        // The headless clock steps 1/120 s per frame.
        w.Host.Step(60);
        // Halfway in time, 60 of 120 frames; the wide range does not tie the test to one easing
        // curve.
        Assert.All(r, x => Assert.InRange(x.Color.A, 0.05f, 0.95f));

        // 60 + 59 = 119 frames is one short of a second. Two more make 121, one spare frame for
        // rounding in the summed time.
        w.Host.Step(59);
        Assert.All(r, x => Assert.True(x.Color.A < 1f, "full opacity before one second"));
        w.Host.Step(2);
        for (int i = 0; i < r.Length; i++) Near(rgb[i], r[i].Color);
    }

    [Fact]
    public void FadeIn_FadeOut_and_DoColor_run_from_each_members_own_colour_without_waiting()
    {
        using var w = new VisualWorld();
        var (group, r, _) = Build();
        var rgb = r.Select(x => x.Color).ToArray();

        group.FadeOut(0.25f);
        Assert.Equal(rgb, r.Select(x => x.Color)); // nothing changes inside the call
        // 0.3 s is 36 frames where the fade needs 30, so it has surely ended.
        w.Host.RunFor(0.3);
        for (int i = 0; i < r.Length; i++) Near(rgb[i].WithAlpha(0), r[i].Color);

        group.FadeIn(0.25f);
        w.Host.RunFor(0.3);
        // The fade in goes to alpha 1, not back to the starting alpha: A began at 0.8 and ends at
        // 1.
        for (int i = 0; i < r.Length; i++) Near(rgb[i].WithAlpha(1), r[i].Color);

        var target = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        group.DoColor(target, 0.5f);
        // Half of the 0.5 s tween, so no member may be at the target yet; the next run brings the
        // total to 0.55 s.
        w.Host.RunFor(0.25);
        Assert.All(r, x => Assert.NotEqual(target, x.Color));
        w.Host.RunFor(0.3);
        Assert.All(r, x => Near(target, x.Color));
    }
}

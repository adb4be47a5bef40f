/*
 * Tests a component that holds a list of click events and raises one by its index, called directly
 * or from an event in an animation clip. Build makes a three-entry list with a gap and a counter
 * per entry, which the tests compare after the call. Each test opens a VisualWorld first, whose
 * log must stay empty: a bad index is ignored, not reported.
 */
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Visual;

/// <summary>Numbered events an animation raises by index.</summary>
public class AnimationEventListTests
{
    /// <summary>Entries 0 and 2 count their raises; entry 1 is left empty.</summary>
    static (AnimationEventList List, int[] Raised) Build()
    {
        var raised = new int[3];
        var list = new SceneObject("Box").AddComponent<AnimationEventList>();
        for (int i = 0; i < 3; i++)
        {
            if (i == 1) { list.EventList.Add(null); continue; }
            // The listener needs its own copy: a for loop shares one i, which would be 3 by the
            // time an event is raised.
            int k = i;
            var e = new ClickEvent();
            e.AddListener(() => raised[k]++);
            list.EventList.Add(e);
        }
        return (list, raised);
    }

    [Fact]
    public void Starts_with_an_empty_list_that_ignores_every_index()
    {
        using var w = new VisualWorld();
        var list = new SceneObject("Box").AddComponent<AnimationEventList>();
        Assert.Empty(list.EventList);
        list.Invoke(0);
        Assert.Empty(w.Logs.Lines);
    }

    [Theory]
    [InlineData(0, new[] { 1, 0, 0 })]
    [InlineData(2, new[] { 0, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]   // empty entry
    [InlineData(-1, new[] { 0, 0, 0 })]
    [InlineData(3, new[] { 0, 0, 0 })]   // equal to the length
    [InlineData(int.MaxValue, new[] { 0, 0, 0 })]
    public void Invoke_raises_only_a_set_entry_inside_the_list(int index, int[] expected)
    {
        using var w = new VisualWorld();
        var (list, raised) = Build();
        list.Invoke(index);
        Assert.Equal(expected, raised);
        Assert.Empty(w.Logs.Lines);
    }

    [Fact]
    public void An_animation_event_raises_its_entry_by_number()
    {
        using var w = new VisualWorld();
        var (list, raised) = Build();
        var anim = list.SceneObject.AddComponent<Animator>();
        // The clip finds the method by name, which nameof keeps in step with a rename, and passes
        // 2 as its argument.
        anim.AddState(new AnimationClip("Correct", 0.5f).Event(0.2f, nameof(AnimationEventList.Invoke), 2));
        anim.Play("Correct");
        // Runs past the event at 0.2 s and the clip's end at 0.5 s, so the count of 1 also shows
        // that it fires just once.
        w.Host.RunFor(0.6);
        Assert.Equal([0, 0, 1], raised);
        Assert.Empty(w.Logs.Lines);
    }
}

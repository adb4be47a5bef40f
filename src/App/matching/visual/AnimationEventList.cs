using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>A numbered list of events that an animation raises by number through <see cref="Invoke"/>.</summary>
public sealed class AnimationEventList : Component
{
    public List<ClickEvent?> EventList = new();

    /// <summary>Raises entry <paramref name="index"/>; an index out of range or an empty entry is ignored.</summary>
    public void Invoke(int index)
    {
        if (index < 0 || index >= EventList.Count) return;
        EventList[index]?.Invoke();
    }
}

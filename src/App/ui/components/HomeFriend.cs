using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Scenes;

/// <summary>
/// An animal friend of the home screen: a tap makes its picture hop, with a cheerful sound when sound
/// effects are on. Knows which animal it is, by its picture's name.
/// </summary>
public sealed class HomeFriend : Component, IPointerClickHandler
{
    internal const string PicturePath = "Picture";
    internal const string HopState = "Hop";

    /// <summary>The picture's name without its folder, e.g. "monkey_face".</summary>
    public string PictureName { get; internal set; } = "";
    internal AudioClip? HopClip;
    internal Animator? Animator;

    /// <summary>Called after every tap, once the hop has started.</summary>
    public Action<HomeFriend>? OnTapped;

    public void OnPointerClick(PointerEventData e) => Hop();

    /// <summary>Hops (again from the start if it is in the air) and plays the hop sound.</summary>
    public void Hop()
    {
        Animator?.Play(HopState);
        FindFirst<SceneHandler>()?.PlaySoundOnce(HopClip);
        App.Voice.Speech.SayPicture(PictureName);
        OnTapped?.Invoke(this);
    }
}

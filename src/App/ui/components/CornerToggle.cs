using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Scenes;

/// <summary>An on/off switch of the parents' corner, bound to one stored setting (1 on, 0 off).</summary>
public sealed class CornerToggle : Component
{
    public Setting Setting = AppSettings.MusicAtStart;
    public string Key => Setting.Key;
    /// <summary>Run after every flip: the screen showing the switch updates what depends on it.</summary>
    public Action? Flipped;

    public bool On => Setting.On;

    public void Flip()
    {
        Setting.Set(!On);
        if (Key == EventSender.SendKey && On) EventSender.SwitchedOnNow();
        // Music and sounds change for this run too, not only from the next start.
        if (Key == SceneHandler.MusicAtStartKey) SceneHandler.BGMEnabled = On;
        if (Key == SceneHandler.SoundsAtStartKey) SceneHandler.SFXEnabled = On;
        Show();
        Flipped?.Invoke();
    }

    public void Show()
    {
        if (GetComponent<Image>() is { } img) img.Color = On ? Theme.On : Theme.Off;
        var label = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Label>() : null;
        if (label != null) label.Text = GrownUpTexts.Get(On ? "corner.on" : "corner.off");
    }
}

using Engine;

namespace App.Scenes;

/// <summary>
/// Lets a screen's decorations (floating friends, a pulsing button) move while someone is there and
/// settle when nobody has touched the screen for a while, so a still screen costs next to nothing.
/// Any pointer movement or press wakes them again.
/// </summary>
public sealed class AmbientMotion : Component
{
    public const string RestState = "Rest";
    internal readonly List<(Animator Animator, string State)> Members = new();
    internal readonly List<Component> Floating = new();
    /// <summary>Seconds without input before the decorations settle.</summary>
    public float SettleAfter = 10f;
    double _lastInput;
    bool _resting;

    public bool IsResting => _resting;

    /// <summary>Adds a decoration: its loop state, and a rest state (its plain pose) made for it.</summary>
    public void Add(Animator animator, string loopState, AnimationClip rest)
    {
        animator.AddState(rest);
        Members.Add((animator, loopState));
    }

    /// <summary>Adds a component that moves every frame (a floating effect): it pauses while the screen rests.</summary>
    public void AddFloating(Component c) => Floating.Add(c);

    protected override void OnStart() => _lastInput = Runtime.Clock.UnscaledTime;

    protected override void OnUpdate()
    {
        // Input since the last look (a click inside one frame leaves the pointer state as it was).
        bool active = Runtime.Input.LastInputTime > _lastInput;
        double now = Runtime.Clock.UnscaledTime;
        if (active)
        {
            _lastInput = now;
            if (_resting) Wake();
        }
        else if (!_resting && now - _lastInput >= SettleAfter) Settle();
    }

    void Settle()
    {
        _resting = true;
        foreach (var (a, _) in Members) if (a.IsAlive()) a.Play(RestState);
        foreach (var c in Floating) if (c.IsAlive()) c.Enabled = false;
    }

    void Wake()
    {
        _resting = false;
        foreach (var (a, state) in Members) if (a.IsAlive()) a.Play(state);
        foreach (var c in Floating) if (c.IsAlive()) c.Enabled = true;
    }
}

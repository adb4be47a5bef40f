/*
 * Plays keyframed clips on a scene object and the objects below it. A clip is built by chained
 * calls that pack key values into Vector4 tracks and add timed events, and an Animator stores
 * clips by name and plays one at a time. Play resets the clock, records base positions, applies
 * the first frame and fires the events at 0. From then on AnimatorSystem.Tick drives each
 * Animator, which moves its clock, fires the events it passed, then samples the tracks in Apply.
 * An event receiver may itself call Play, so the stepping code compares _current with its own clip
 * after calls.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

public readonly record struct Keyframe<T>(float Time, T Value);

public enum AnimProperty { Scale, Rotation, PositionOffset, Color, Alpha }

/// <summary>One animated property of one object (a path below the animator, "" for its own object).</summary>
public sealed class AnimationTrack
{
    public string Path { get; }
    public AnimProperty Property { get; }
    /// <summary>
    /// Parallel to Values: key i is Times[i] with Values[i]. Sample scans forwards, so times must
    /// ascend.
    /// </summary>
    internal readonly float[] Times;
    internal readonly Vector4[] Values;
    public Ease Ease { get; }

    internal AnimationTrack(string path, AnimProperty property, float[] times, Vector4[] values, Ease ease)
    {
        Path = path; Property = property; Times = times; Values = values; Ease = ease;
    }

    /// <summary>
    /// Clamps outside the keys and eases within each segment, not across the whole track. With
    /// linear keys 1 at 0 s and 3 at 0.5 s, t = 0.25 gives u = 0.5 and the value 2. Two keys at the
    /// same time make a hard step: with keys at 0, 1, 1 and 2, t = 1 returns the second key, and
    /// just after 1 the blend starts from the third.
    /// </summary>
    internal Vector4 Sample(float t)
    {
        if (t <= Times[0]) return Values[0];
        for (int i = 1; i < Times.Length; i++)
        {
            if (t > Times[i]) continue;
            float span = Times[i] - Times[i - 1];
            float u = span <= 0 ? 1 : (t - Times[i - 1]) / span;
            // Lerp does not clamp, so eases that leave 0..1, such as OutBack, carry the value past
            // its key.
            return Vector4.Lerp(Values[i - 1], Values[i], Easing.Evaluate(Ease, u));
        }
        return Values[^1];
    }
}

/// <summary>A named state: keyframed tracks and events, looping or holding its last frame.</summary>
public sealed class AnimationClip
{
    internal readonly List<AnimationTrack> _tracks = new();
    internal readonly List<(float Time, string Method, object? Arg)> _events = new();
    public string Name { get; }
    public float Length { get; private set; }
    public bool Loop { get; }

    public AnimationClip(string name, float length, bool loop = false) { Name = name; Length = length; Loop = loop; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<(float Time, string Method, object? Arg)> Events => _events;

    /// <summary>
    /// Shared end of the track builders. It rejects empty key lists because Sample reads Times[0]
    /// without a check.
    /// </summary>
    AnimationClip Add(string path, AnimProperty p, float[] times, Vector4[] values, Ease ease)
    {
        if (times.Length == 0) throw new ArgumentException("A track needs at least one key.");
        _tracks.Add(new AnimationTrack(path, p, times, values, ease));
        // Length only grows: a clip of length 1 with a last key at 1.5 becomes 1.5, while a last
        // key at 0.5 leaves it at 1. This takes the last key to be the latest.
        Length = Math.Max(Length, times[^1]);
        return this;
    }

    /// <summary>
    /// One number scales X and Y alike. The component layout chosen in these builders must match
    /// what Apply reads back for the same property.
    /// </summary>
    public AnimationClip Scale(string path, Ease ease, params Keyframe<float>[] keys) =>
        Add(path, AnimProperty.Scale, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Value, k.Value, 1, 0)).ToArray(), ease);
    public AnimationClip Scale2(string path, Ease ease, params Keyframe<Vector2>[] keys) =>
        Add(path, AnimProperty.Scale, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Value.X, k.Value.Y, 1, 0)).ToArray(), ease);
    public AnimationClip Rotation(string path, Ease ease, params Keyframe<float>[] keys) =>
        Add(path, AnimProperty.Rotation, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Value, 0, 0, 0)).ToArray(), ease);
    public AnimationClip Offset(string path, Ease ease, params Keyframe<Vector2>[] keys) =>
        Add(path, AnimProperty.PositionOffset, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Value.X, k.Value.Y, 0, 0)).ToArray(), ease);
    public AnimationClip Tint(string path, Ease ease, params Keyframe<Color>[] keys) =>
        Add(path, AnimProperty.Color, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Value.R, k.Value.G, k.Value.B, k.Value.A)).ToArray(), ease);
    public AnimationClip Alpha(string path, Ease ease, params Keyframe<float>[] keys) =>
        Add(path, AnimProperty.Alpha, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Value, 0, 0, 0)).ToArray(), ease);

    /// <summary>At <paramref name="time"/>, calls the public operation named <paramref name="method"/> on the animator's object.</summary>
    public AnimationClip Event(float time, string method, object? arg = null)
    {
        _events.Add((time, method, arg));
        // FireEvents walks the list in order, so sorting makes events run by time within a step.
        // List.Sort is not stable, so events that share a time have no guaranteed order.
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        Length = Math.Max(Length, time);
        return this;
    }

    public static Keyframe<T> K<T>(float time, T value) => new(time, value);
}

/// <summary>
/// Plays named states built in code. Position offsets add to the pose the object had when the state
/// began; events call a named public operation on the animator's object (every component that has it).
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    /// <summary>
    /// Caches path lookups; Target searches again when an entry is null or its object is no longer
    /// alive.
    /// </summary>
    readonly Dictionary<string, Transform?> _targets = new(StringComparer.Ordinal);
    /// <summary>
    /// Local positions of the offset targets as they were when the state began. Apply adds to these
    /// rather than to the live position, so offsets do not pile up from frame to frame.
    /// </summary>
    readonly Dictionary<Transform, Vector3> _basePositions = new();
    AnimationClip? _current;
    // Summed in double so a state's end and its events land in the frame that reaches their time.
    double _time;
    /// <summary>
    /// False only while Play has yet to fire the events at time 0; lets FireEvents run them there.
    /// </summary>
    bool _eventsAtZeroDone;
    /// <summary>
    /// Set once the last frame of a non-looping state has been applied, so later ticks return
    /// early. Play and Seek clear it, which makes the next tick apply again.
    /// </summary>
    bool _held;

    public string? DefaultState;
    public float Speed = 1f;

    /// <summary>
    /// A clip with a name already in use replaces the stored one, but a state that is playing keeps
    /// its old clip until Play is called again.
    /// </summary>
    public AnimationClip AddState(AnimationClip clip) { _states[clip.Name] = clip; return clip; }
    public bool HasState(string name) => _states.ContainsKey(name);
    public IEnumerable<string> StateNames => _states.Keys;

    public string? CurrentState => _current?.Name;
    public int CurrentStateHash => _current == null ? 0 : StringToHash(_current.Name);
    public float StateTime => (float)_time;
    /// <summary>Elapsed part of the state: 0..1 for the first pass, above 1 after it (loops count on).</summary>
    public float NormalizedTime => _current == null || _current.Length <= 0 ? 1 : (float)(_time / _current.Length);
    public bool IsInState(string name) => _current?.Name == name;
    public bool IsFinished => _current != null && !_current.Loop && _time >= _current.Length;

    /// <summary>Stable 32-bit hash of a state name (FNV-1a).</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to wrap at 32 bits. The hash takes whole UTF-16 chars, so it
        // equals the usual byte-wise result for ASCII names. Unlike string.GetHashCode it is the
        // same in every process.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    protected internal override void OnEnable() => Runtime.Animators.Add(this);
    protected internal override void OnDisable() => Runtime.Animators.Remove(this);

    protected internal override void OnStart()
    {
        // A state started before OnStart is kept; the default fills in only when nothing plays.
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    /// <summary>Starts a state from its beginning. An unknown name logs a warning and changes nothing.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Warning($"Animator on '{SceneObject.Name}' has no state '{state}'");
            return;
        }
        // Must come before the capture below: otherwise the old state's offset would be recorded
        // as part of the new base and the object would drift with each Play. Only positions are
        // put back; scale, rotation and colour stay as the old state left them.
        RestoreBase();
        _current = clip;
        _time = 0;
        _held = false;
        _eventsAtZeroDone = false;
        foreach (var tr in clip.Tracks)
            if (tr.Property == AnimProperty.PositionOffset && Target(tr.Path) is { } t && !_basePositions.ContainsKey(t))
                _basePositions[t] = t.LocalPosition;
        Apply();
        // Runs after Apply, so receivers at time 0 see the first frame in place. The lower bound
        // of -1 puts 0 inside the window.
        FireEvents(-1, 0);
        _eventsAtZeroDone = true;
    }

    void RestoreBase()
    {
        foreach (var (t, p) in _basePositions) t.LocalPosition = p;
        _basePositions.Clear();
    }

    /// <summary>Jumps the current state to a time (tests, or to skip an animation).</summary>
    public void Seek(float time) { _time = time; _held = false; Apply(); }

    internal void Tick(float dt)
    {
        if (_current == null || !IsActiveAndEnabled) return;
        var clip = _current;
        // A finished state holds its last frame; there is nothing left to apply.
        if (!clip.Loop && _time >= clip.Length && _held) return;
        float prev = (float)_time;
        _time += dt * Speed;
        float end = (float)_time;
        // A looping clip of zero length takes the other branch, which avoids dividing by zero.
        if (clip.Loop && clip.Length > 0)
        {
            // Events fire on every pass of a looping state; those at 0 as each new pass begins.
            int pass = (int)MathF.Floor(prev / clip.Length);
            int endPass = (int)MathF.Floor(end / clip.Length);
            float from = prev - pass * clip.Length;
            // Splits the step at each loop boundary. With length 2, a step from 1.9 to 2.1 fires
            // events in (1.9, 2], then those at 0, then those in (0, 0.1]. A long step repeats
            // this for each pass it crosses, so no pass loses its events.
            while (pass < endPass)
            {
                FireEvents(from, clip.Length);
                if (_current != clip) return;
                pass++;
                from = 0;
                FireStartEvents();
                if (_current != clip) return;
            }
            FireEvents(from, end - pass * clip.Length);
        }
        else
        {
            // The upper end is cut at the clip's length, and once prev has reached it nothing
            // fires again.
            if (prev < clip.Length) FireEvents(prev, Math.Min(end, clip.Length));
        }
        // If a receiver switched state, Play has already applied the new first frame, and applying
        // here would disturb it.
        if (_current == clip)
        {
            Apply();
            _held = !clip.Loop && _time >= clip.Length;
        }
    }

    /// <summary>
    /// Fires events in the half-open window (from, to]. Consecutive steps share a boundary, so an
    /// event exactly on it fires in the earlier step only. Returns as soon as a receiver changes
    /// the state, because the rest belong to the old clip.
    /// </summary>
    void FireEvents(float from, float to)
    {
        var clip = _current!;
        var events = clip._events;
        for (int i = 0; i < events.Count; i++)
        {
            var (time, method, arg) = events[i];
            if (time == 0 && from < 0 && !_eventsAtZeroDone) { Call(method, arg); if (_current != clip) return; continue; }
            if (time > from && time <= to) { Call(method, arg); if (_current != clip) return; }
        }
    }

    /// <summary>
    /// A window that starts at 0 leaves out events at 0, so each new loop pass fires them here.
    /// </summary>
    void FireStartEvents()
    {
        var clip = _current!;
        var events = clip._events;
        for (int i = 0; i < events.Count; i++)
        {
            var (time, method, arg) = events[i];
            if (time != 0) continue;
            Call(method, arg);
            if (_current != clip) return;
        }
    }

    void Call(string method, object? arg)
    {
        bool found = false;
        // Iterates over a copy, so a receiver can add or remove components during the loop.
        foreach (var c in SceneObject.Components.ToArray())
        {
            var m = AnimationEventReceivers.Find(c.ReflectedType(), method, arg != null);
            if (m == null) continue;
            found = true;
            // Failures are caught per component, so the remaining receivers still run. Invoke
            // wraps an exception from the receiver in a TargetInvocationException; an argument of
            // the wrong type also ends up in this catch.
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : [arg]); }
            catch (Exception ex) { Runtime.ReportException(ex, c); }
        }
        if (!found) Log.Warning($"Animation event '{method}' on '{SceneObject.Name}' has no receiver");
    }

    Transform? Target(string path)
    {
        if (path.Length == 0) return Transform;
        if (!_targets.TryGetValue(path, out var t) || t == null || !t.SceneObject.IsAlive())
            _targets[path] = t = Transform.Find(path);
        return t;
    }

    void Apply()
    {
        var clip = _current!;
        // Loops wrap and other clips stop at their end: at 5 s a clip of length 2 samples 1 s when
        // looping and 2 s when not.
        float time = clip.Loop && clip.Length > 0 ? (float)(_time % clip.Length) : (float)Math.Min(_time, clip.Length);
        var tracks = clip._tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var target = Target(tr.Path);
            if (target == null) continue;
            var v = tr.Sample(time);
            switch (tr.Property)
            {
                case AnimProperty.Scale: target.LocalScale = new Vector3(v.X, v.Y, 1); break;
                case AnimProperty.Rotation: target.LocalRotation = v.X; break;
                case AnimProperty.PositionOffset:
                    // A target that could not be found when Play ran has no recorded pose, so its
                    // offset counts from zero.
                    var b = _basePositions.TryGetValue(target, out var bp) ? bp : Vector3.Zero;
                    target.LocalPosition = b + new Vector3(v.X, v.Y, 0);
                    break;
                case AnimProperty.Color: SetColor(target.SceneObject, new Color(v.X, v.Y, v.Z, v.W), false); break;
                case AnimProperty.Alpha: SetColor(target.SceneObject, new Color(0, 0, 0, v.X), true); break;
            }
        }
    }

    /// <summary>
    /// Writes to each matching component on the object. Alpha-only keeps the present RGB and also
    /// reaches CanvasGroup, which full colour tracks leave alone.
    /// </summary>
    static void SetColor(SceneObject o, Color c, bool alphaOnly)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            switch (comp)
            {
                case Graphic g: g.Color = alphaOnly ? g.Color.WithAlpha(c.A) : c; break;
                case SpriteRenderer s: s.Color = alphaOnly ? s.Color.WithAlpha(c.A) : c; break;
                case CanvasGroup cg when alphaOnly: cg.Alpha = c.A; break;
            }
        }
    }
}

/// <summary>Advances every enabled animator once per frame, after routines.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    readonly List<Animator> _list = new();
    /// <summary>
    /// The check keeps an animator from being listed twice and advanced twice in one frame.
    /// </summary>
    internal void Add(Animator a) { if (!_list.Contains(a)) _list.Add(a); }
    internal void Remove(Animator a) => _list.Remove(a);
    public int Count => _list.Count;

    public void Tick(float dt)
    {
        // Indexing with a live Count lets receivers enable or disable animators during the loop,
        // where a foreach would throw. One appended now is ticked in this same pass.
        for (int i = 0; i < _list.Count; i++)
        {
            var a = _list[i];
            try { a.Tick(dt); } catch (Exception ex) { Runtime.ReportException(ex, a); }
        }
    }
}

/// <summary>The public method an animation event calls on a component, found once per type.</summary>
internal static class AnimationEventReceivers
{
    /// <summary>
    /// Keyed also by whether an argument is passed, since that picks a different overload. Misses
    /// are stored as null, so a type without the method is searched once.
    /// </summary>
    static readonly Dictionary<(Type, string, bool), MethodInfo?> MethodCache = new();
    internal static MethodInfo? Find([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string name, bool withArg)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((t, name, withArg), out var m)) return m;
            // Matches on name and exact parameter count, not on parameter type. An event with
            // argument 3 takes the first one-parameter overload found; one without an argument
            // needs a method with no parameters, not even optional ones.
            m = t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == (withArg ? 1 : 0));
            MethodCache[(t, name, withArg)] = m;
            return m;
        }
    }
}

using System.Collections;

namespace Engine;

/// <summary>Waits this many seconds of scaled game time; resumes on the first frame after they elapse.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Waits real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Tested once per frame until it returns true.</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>Tested once per frame until it returns false.</summary>
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>A custom wait: the routine resumes on the first frame in which <see cref="KeepWaiting"/> is false.</summary>
public interface IWait { bool KeepWaiting { get; } }

/// <summary>A running routine. Stop it with its owner's StopRoutine.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal double WaitTarget;
    internal long YieldFrame;
    public bool IsDone { get; internal set; }

    internal Routine(Component owner) { Owner = owner; }
}

/// <summary>Runs routines once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    const double Epsilon = 1e-6;
    readonly Runtime _rt;
    readonly List<Routine> _running = new();

    internal RoutineScheduler(Runtime rt) { _rt = rt; }

    public int Count { get { int n = 0; foreach (var r in _running) if (!r.IsDone) n++; return n; } }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        r.Stack.Push(body);
        Step(r);
        if (!r.IsDone) _running.Add(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _running) if (r.Owner.SceneObject == obj) r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void ResumeAll()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive() || !r.Owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (!Ready(r)) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    bool Ready(Routine r)
    {
        if (_rt.Clock.FrameCount <= r.YieldFrame) return false;
        try
        {
            switch (r.Wait)
            {
                case null: return true;
                case WaitSeconds: return _rt.Clock.Time + Epsilon >= r.WaitTarget;
                case WaitRealSeconds: return _rt.Clock.UnscaledTime + Epsilon >= r.WaitTarget;
                case WaitUntil w: return w.Condition();
                case WaitWhile w: return !w.Condition();
                case IWait w: return !w.KeepWaiting;
                case Routine inner: return inner.IsDone;
                default: return true;
            }
        }
        catch (Exception ex)
        {
            Runtime.ReportException(ex, r.Owner);
            r.IsDone = true;
            return false;
        }
    }

    void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Runtime.ReportException(ex, r.Owner);
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Wait = y;
            r.YieldFrame = _rt.Clock.FrameCount;
            r.WaitTarget = y switch
            {
                WaitSeconds ws => _rt.Clock.Time + ws.Seconds,
                WaitRealSeconds wr => _rt.Clock.UnscaledTime + wr.Seconds,
                _ => 0,
            };
            return;
        }
    }
}

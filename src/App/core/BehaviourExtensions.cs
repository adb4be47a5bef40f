using System.Collections;
using Engine;

namespace Library.Extensions;

/// <summary>Run an action later on a component: after a delay, once a condition holds, or repeatedly.</summary>
public static class BehaviourExtensions
{
    /// <summary>Waits <paramref name="delay"/> seconds of game time, then runs the action if there is one.</summary>
    public static void Invoke(this Component component, Action? action, float delay) =>
        component.StartRoutine(InvokeRoutine(action, delay));

    /// <summary>Runs the action once the condition holds (tested once per frame). Stop the returned routine to cancel.</summary>
    public static Routine WaitUntilAndInvoke(this Component component, Func<bool> func, Action action) =>
        component.StartRoutine(_WaitForAndInvoke(func, action));

    /// <summary>
    /// Runs the action every <paramref name="delay"/> seconds: times + 1 runs for times of 0 or more,
    /// for ever (while the component lives) for a negative count.
    /// </summary>
    public static void InvokeContinuous(this Component component, Action action, float delay, int times)
    {
        Log.Info($"Times: {times}");
        int count = times;
        component.Invoke(() =>
        {
            if (count > 0)
            {
                count--;
                action.Invoke();
                component.InvokeContinuous(action, delay, count);
            }
            else if (count == 0)
            {
                action.Invoke();
            }
            else
            {
                action.Invoke();
                component.InvokeContinuous(action, delay, count);
            }
        }, delay);
    }

    static IEnumerator InvokeRoutine(Action? action, float delay)
    {
        yield return new WaitSeconds(delay);
        action?.Invoke();
    }

    static IEnumerator _WaitForAndInvoke(Func<bool> func, Action action)
    {
        yield return new WaitUntil(func);
        action.Invoke();
    }
}

using System.Runtime.CompilerServices;
using Engine;

namespace Library.Extensions;

/// <summary>Whether an animator is in a given state.</summary>
public static class AnimatorExtensions
{
    public static bool IsPlaying(this Animator animator, string stateName, int layerIndex) =>
        IsPlaying(animator, Animator.StringToHash(stateName), layerIndex);

    /// <summary>
    /// True when the animator's current state on the layer has this name hash. The engine's animator has
    /// the one layer 0; any other layer has no state.
    /// </summary>
    public static bool IsPlaying(this Animator animator, int stateHash, int layerIndex) =>
        layerIndex == 0 && animator.CurrentState != null && animator.CurrentStateHash == stateHash;
}

/// <summary>A logging hook for development builds; in the app it does nothing.</summary>
public static class ObjectExtensions
{
    public static void LogInEditor(this object obj, string message, LogLevel logType = LogLevel.Info,
        [CallerMemberName] string caller = "", [CallerFilePath] string path = "")
    {
    }
}

using System.Diagnostics;
using System.Numerics;
using Engine;
using Plimsa.GameUtils;

namespace OrbekBase.Core.Scripts;

/// <summary>
/// At creation moves the direct children to each other's world positions in a random cyclic order,
/// so that no child keeps its place (with two or more children). Only positions change.
/// </summary>
public sealed class ChildrenPositionShuffler : Component
{
    Transform[] _childrenTransforms = [];
    internal bool shuffleOnCreation = true;

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public int Shuffles;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    protected override void OnCreate()
    {
        if (shuffleOnCreation) Shuffle();
    }

    void Shuffle()
    {
        // Both board columns shuffle in the same instant; a millisecond clock would give them the same
        // seed and the same order, leaving every pair straight across. The fine clock plus a count keeps them apart.
        int seed = HashCode.Combine(Stopwatch.GetTimestamp(), Interlocked.Increment(ref S.Shuffles));
        Shuffle(new Random(seed));
    }

    /// <summary>The shuffle with a given generator, so its distribution can be checked.</summary>
    internal void Shuffle(Random random)
    {
        _childrenTransforms = Transform.GetChildren();
        int n = _childrenTransforms.Length;
        var positions = new Vector3[n];
        for (int i = 0; i < n; i++) positions[i] = _childrenTransforms[i].Position;

        // Each slot swaps with a strictly later one (the range starts at k, not k - 1), which makes
        // the result a single cycle: nobody stays put.
        for (int k = 1; k < n; k++)
        {
            int r = random.Next(k, n);
            (positions[k - 1], positions[r]) = (positions[r], positions[k - 1]);
        }

        for (int i = 0; i < n; i++) _childrenTransforms[i].Position = positions[i];
    }
}

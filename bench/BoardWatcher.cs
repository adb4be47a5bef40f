using System.Diagnostics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace Bench;

/// <summary>
/// Watches a game screen frame by frame (call <see cref="AfterFrame"/> after each frame): when a
/// board is placed and when its data is loaded, when its last pair is matched and when the curtain
/// starts revealing the next board.
/// </summary>
sealed class BoardWatcher(AppRun run)
{
    /// <summary>The fixed wait between the last pair and the next board: 5 s of celebration, 2 s of curtain.</summary>
    public const double FixedWaitSeconds = 7.0;

    public sealed record Load(string Board, int Pairs, long PlacedFrame, long Frames);

    /// <summary>
    /// From the frame of the last match to the frame the next board's reveal starts.
    /// ExtraFrames: frames after the one in which the game clock passed the fixed wait. WorkMs: wall time of those frames.
    /// RealExtraMs: wall time from the start of the match frame to the end of the reveal frame, minus 7 s
    /// (meaningful in a real window, where the clock follows the wall clock).
    /// </summary>
    public sealed record Transition(string Board, int Pairs, long ExtraFrames, double WorkMs, double RealExtraMs);

    public List<Load> Loads { get; } = new();
    public List<Transition> Transitions { get; } = new();

    MatchingMiniGame? _board;
    string _boardName = "";
    int _pairs;
    long _placedFrame = -1;
    bool _loaded;
    long _matchFrame = -1;
    long _matchStartTicks;
    string? _curtainState;
    readonly List<(long Frame, long Ticks)> _frameCost = new();

    /// <param name="frameStartTicks">Stopwatch ticks at the start of the frame just run.</param>
    public void AfterFrame(long frame, long frameStartTicks, long frameEndTicks)
    {
        if (_matchFrame >= 0) _frameCost.Add((frame, frameEndTicks - frameStartTicks));

        var b = run.Board;
        if (b != null && b != _board)
        {
            _board = b;
            _boardName = b.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            _pairs = Internals.TotalPairs(b);
            _placedFrame = frame;
            _loaded = false;
        }
        if (b != null && !_loaded && Internals.AllDataLoaded(b))
        {
            _loaded = true;
            Loads.Add(new Load(_boardName, _pairs, _placedFrame, frame - _placedFrame));
        }
        if (b != null && _loaded && _matchFrame < 0 && Internals.PairsMatched(b) >= Internals.TotalPairs(b))
        {
            _matchFrame = frame;
            _matchStartTicks = frameStartTicks;
            _matched = (b, _boardName, _pairs);
            _matchTime = run.Runtime.Clock.Time;
            _fixedEndFrame = -1;
            _frameCost.Clear();
        }
        // The frame in which the fixed wait is over (the old board goes, the next load starts).
        if (_matchFrame >= 0 && _fixedEndFrame < 0 && run.Runtime.Clock.Time + 1e-6 >= _matchTime + FixedWaitSeconds)
            _fixedEndFrame = frame;

        // The next board's reveal: the curtain starts its "Reveal" over a board other than the one won.
        var state = run.Curtain?.CurrentState;
        if (state == "Reveal" && _curtainState != "Reveal" && _matchFrame >= 0 && b != null && b != _matched.Board)
        {
            long extra = frame - _fixedEndFrame;
            long work = 0;
            foreach (var (f, t) in _frameCost) if (f > _fixedEndFrame) work += t;
            double real = Stats.Ms(frameEndTicks - _matchStartTicks) - FixedWaitSeconds * 1000;
            Transitions.Add(new Transition(_matched.Name, _matched.Pairs, extra, Stats.Ms(work), real));
            _matchFrame = -1;
        }
        _curtainState = state;
    }

    (MatchingMiniGame? Board, string Name, int Pairs) _matched;
    double _matchTime;
    long _fixedEndFrame = -1;

    /// <summary>Runs frames, timing each, until the counts are reached or the frame cap.</summary>
    public bool RunUntil(int loads, int transitions, int maxFrames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (Loads.Count >= loads && Transitions.Count >= transitions) return true;
            if (run.Host.Finished) return false;
            long t0 = sw.ElapsedTicks;
            run.Frame();
            AfterFrame(run.Frames, t0, sw.ElapsedTicks);
        }
        return false;
    }
}

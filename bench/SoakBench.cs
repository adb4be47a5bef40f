/*
 * Plays the app headless with its scripted player and prints how the counts of live resources
 * differ between an early and a late moment, so that growth over many boards shows. Run steps the
 * app frame by frame and keeps up to four snapshots: two when a board count is reached, two at the
 * next quiet grid. Table prints each pair through the getters in Rows. The figures are only
 * printed; no limit is applied to them.
 */
using System.Diagnostics;
using App;
using App.Scenes;
using Engine;
using Plimsa.AssetLoader;

namespace Bench;

/// <summary>
/// `soak BOARDS`: the whole journey headless with the scripted player (what `--headless --autoplay`
/// runs), with the app's live resources counted after the first ten boards and after the last.
/// </summary>
static class SoakBench
{
    /// <summary>What the app holds at one moment.</summary>
    internal sealed record Counters(int Boards, long Frame, int Objects, int Components, int Textures, long Pixels,
        int Clips, int Voices, int SoundsRecorded, int Routines, int Tweens, int Animators, int Assets, int PendingReleases, long ManagedBytes)
    {
        /// <summary>
        /// Reads the counts at one moment; -1 stands for a figure that is not available, such as
        /// pixels when the graphics are not headless. The arguments are positional and mostly of
        /// type int, so the compiler does not notice two that are swapped. With collect,
        /// GetTotalMemory(true) collects garbage first, so the figure is close to what is still
        /// referenced.
        /// </summary>
        public static Counters Take(AppRun run, int boards, bool collect)
        {
            var rt = run.Runtime;
            var g = run.Platform.Graphics as HeadlessGraphics;
            return new Counters(boards, run.Frames, rt.LiveObjectCount, rt.LiveComponentCount,
                run.Platform.Graphics.LiveTextures, g?.LivePixels ?? -1,
                run.Platform.Audio.LiveClips, run.Platform.Audio.PlayingVoices,
                (run.Platform.Audio.Inner as RecordingAudioOutput)?.History.Count ?? -1,
                rt.Routines.Count, rt.Tweens.ActiveCount, rt.Animators.Count,
                AssetSystem.Current?.LoadedCount ?? -1, AssetLoader.PendingReleaseCount,
                collect ? GC.GetTotalMemory(true) : -1);
        }
    }

    /// <summary>
    /// One table line per entry, in this order. A new counter needs a parameter in Counters, a
    /// value in Take and an entry here.
    /// </summary>
    static readonly (string Name, Func<Counters, long> Get)[] Rows =
    [
        ("live scene objects", c => c.Objects),
        ("live components", c => c.Components),
        ("live textures", c => c.Textures),
        ("texture pixels", c => c.Pixels),
        ("live sound clips (made - freed)", c => c.Clips),
        ("voices playing", c => c.Voices),
        ("sounds in the headless output's record", c => c.SoundsRecorded),
        ("running routines", c => c.Routines),
        ("active tweens", c => c.Tweens),
        ("playing animators", c => c.Animators),
        ("assets loaded (AssetSystem)", c => c.Assets),
        ("loads awaiting release", c => c.PendingReleases),
        ("managed memory, bytes", c => c.ManagedBytes),
    ];

    /// <summary>
    /// Expects more than ten boards, which Program checks. With ten, both board-count snapshots
    /// would be taken in the same frame.
    /// </summary>
    public static void Run(int boards)
    {
        Console.WriteLine($"soak: the whole journey, headless, scripted player, until {boards} boards are won");
        var wall = Stopwatch.StartNew();
        using var run = AppRun.Headless(new AppOptions { Headless = true, Autoplay = true }, shippingServices: true);
        var player = run.Boot.AutoPlayer!;
        Counters? at10 = null, atEnd = null, quiet10 = null, quietEnd = null;
        // Allows 7200 frames, one minute of game time at 120 fps, for each board: 500 boards give
        // 3,600,000 frames. The cast comes first so that the product is computed as long.
        long maxFrames = (long)boards * 120 * 60;
        while (run.Frames < maxFrames && !run.Host.Finished)
        {
            run.Frame();
            int done = player.BoardsCompleted;
            if (at10 == null && done >= 10) at10 = Counters.Take(run, done, collect: true);
            if (atEnd == null && done >= boards) atEnd = Counters.Take(run, done, collect: true);
            // The same quiet moment each time: back on the grid after a game, intro over, nothing moving.
            if (done >= 10 && (quiet10 == null || (atEnd != null && quietEnd == null)) && Quiet(run))
            {
                // The first quiet moment from board ten on fills quiet10; quietEnd waits until
                // atEnd is set. More boards may be won before the grid is back, so each snapshot
                // carries its own count for the column heading.
                var c = Counters.Take(run, done, collect: true);
                if (quiet10 == null) quiet10 = c; else quietEnd = c;
            }
            if (quietEnd != null) break;
        }
        Console.WriteLine($"  {player.BoardsCompleted} boards, {player.Visits} mini-game visits, {player.HomeVisits} home visits, " +
                          $"{player.AdsClosed} ads closed, {player.RatingPromptsClosed} rating prompts closed; " +
                          $"{run.Frames} frames ({run.Frames / 120.0 / 60:0.0} min of game time) in {wall.Elapsed.TotalSeconds:0} s; " +
                          $"error lines: {run.Errors.Count}");
        foreach (var e in run.Errors.First) Console.WriteLine("    error: " + e);
        Table("at the moment the board count is reached (the moments differ: another mini-game, another phase)", at10, atEnd);
        Table("on the grid after a game (the same quiet moment each time: intro over, curtain open, no tween)", quiet10, quietEnd);
    }

    /// <summary>
    /// A snapshot is null when the run ended before its moment came, through the frame limit or the
    /// host finishing; then no rows are printed.
    /// </summary>
    static void Table(string title, Counters? a, Counters? b)
    {
        Console.WriteLine($"  {title}:");
        if (a == null || b == null) { Console.WriteLine("    PROBLEM: not reached"); return; }
        Console.WriteLine($"    {"",-40}{"after " + a.Boards + " boards",18}{"after " + b.Boards + " boards",18}{"difference",14}");
        foreach (var (name, get) in Rows)
        {
            long x = get(a), y = get(b);
            // The format has parts for positive, negative and zero: 1200 then 1260 prints +60.
            // Where both columns show -1, the 0 means not measured rather than unchanged.
            Console.WriteLine($"    {name,-40}{x,18}{y,18}{y - x,14:+0;-0;0}");
        }
    }

    /// <summary>
    /// "is not" with the pattern holds both when the object is missing and when it is inactive.
    /// GridReady does not look at the ad or the rating prompt, so they are ruled out here.
    /// </summary>
    internal static bool Quiet(AppRun run) =>
        GridBench.GridReady(run) && run.Find("InterstitialAd") is not { ActiveInHierarchy: true } &&
        run.Find("RateUsDialog") is not { ActiveInHierarchy: true };
}

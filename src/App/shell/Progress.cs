using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// What the parents' corner shows of a child's play: boards finished per mini-game and time in the
/// app per day. Kept in progress.json in the data folder, written by the same crash-safe store as
/// the settings (a second store of its own). Nothing of it leaves the machine.
/// </summary>
public static class Progress
{
    public const string FileName = "progress.json";
    const string TotalKey = "time.total";

    public static ISettingsStore Store { get => AppState.Current.ProgressStore; set => AppState.Current.ProgressStore = value; }

    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FileName);

    static string BoardsKey(string game) => "boards." + game;
    static string DayKey(DateTime day) => "time.day." + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static void BoardFinished(string game)
    {
        if (string.IsNullOrEmpty(game)) return;
        int n = Store.GetInt(BoardsKey(game), 0);
        if (n < int.MaxValue) Store.SetInt(BoardsKey(game), n + 1);
    }

    public static int BoardsOf(string game) => string.IsNullOrEmpty(game) ? 0 : Store.GetInt(BoardsKey(game), 0);

    // ---- how many pairs a mini-game's next board has, for boards that grow with the child ----

    static string LevelKey(string game) => "level." + game;
    static string CleanRunKey(string game) => "level.clean." + game;

    /// <summary>Pairs on the mini-game's next board as last stored; <paramref name="fresh"/> when none is.</summary>
    public static int LevelOf(string game, int fresh) => string.IsNullOrEmpty(game) ? fresh : Store.GetInt(LevelKey(game), fresh);

    /// <summary>Boards in a row just finished with no wrong pair at the stored level.</summary>
    public static int CleanBoardsInARowOf(string game) => string.IsNullOrEmpty(game) ? 0 : Store.GetInt(CleanRunKey(game), 0);

    public static void SetLevel(string game, int pairs, int cleanBoardsInARow)
    {
        if (string.IsNullOrEmpty(game)) return;
        Store.SetInt(LevelKey(game), pairs);
        Store.SetInt(CleanRunKey(game), cleanBoardsInARow);
    }

    /// <summary>Adds seconds of play to <paramref name="day"/> and to the total.</summary>
    public static void AddTime(DateTime day, float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) return;
        Store.SetFloat(DayKey(day), Store.GetFloat(DayKey(day), 0) + seconds);
        Store.SetFloat(TotalKey, Store.GetFloat(TotalKey, 0) + seconds);
    }

    public static float SecondsOn(DateTime day) => Store.GetFloat(DayKey(day), 0);

    /// <summary>From Monday of <paramref name="today"/>'s week up to and including today.</summary>
    public static float SecondsThisWeek(DateTime today)
    {
        int sinceMonday = ((int)today.DayOfWeek + 6) % 7;
        float sum = 0;
        for (int i = 0; i <= sinceMonday; i++) sum += SecondsOn(today.Date.AddDays(-i));
        return sum;
    }

    public static float SecondsTotal => Store.GetFloat(TotalKey, 0);

    public static void Save() => Store.Save();

    /// <summary>"1 h 05 min", "12 min", "0 min".</summary>
    public static string Format(float seconds)
    {
        int minutes = (int)(Math.Max(0, seconds) / 60);
        return minutes >= 60
            ? string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min", minutes / 60, minutes % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0} min", minutes);
    }
}

/// <summary>
/// Counts time in the app for <see cref="Progress"/> while it runs (game time, so not while paused)
/// and writes it out every half minute, when the app goes to the background and at quit.
/// </summary>
public sealed class ProgressRecorder : Component
{
    public const float SaveEverySeconds = 30f;
    float _pending, _sinceSave;

    protected override void OnCreate() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnUpdate()
    {
        _pending += GameTime.DeltaTime;
        _sinceSave += GameTime.DeltaTime;
        // The half-minute save goes to a worker: it flushes the file to disk, which the frame it falls
        // in should not wait for. While one is still running, the next frame tries again.
        if (_sinceSave >= SaveEverySeconds && _background.TryStart(AppServices.Device.LocalNow, _pending))
        {
            _pending = 0;
            _sinceSave = 0;
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused) Flush();
    }

    protected override void OnQuit() => Flush();

    readonly BackgroundSave _background = new();

    void Flush()
    {
        BackgroundSave.AddAndSave(AppServices.Device.LocalNow, _pending);
        _pending = 0;
        _sinceSave = 0;
    }

    /// <summary>One save on a worker at a time, queued without allocating; saves on the main thread wait for it.</summary>
    sealed class BackgroundSave : IThreadPoolWorkItem
    {
        static readonly object Gate = new();
        int _busy;
        DateTime _day;
        float _seconds;

        public static void AddAndSave(DateTime day, float seconds)
        {
            lock (Gate)
            {
                Progress.AddTime(day, seconds);
                Progress.Save();
            }
        }

        public bool TryStart(DateTime day, float seconds)
        {
            if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
            _day = day;
            _seconds = seconds;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            return true;
        }

        public void Execute()
        {
            // On the main thread a failure would be reported and the app go on; here it must not end the process.
            try { AddAndSave(_day, _seconds); }
            catch (Exception e) { Log.Error($"Play time could not be saved: {e.Message}"); }
            finally { Volatile.Write(ref _busy, 0); }
        }
    }
}

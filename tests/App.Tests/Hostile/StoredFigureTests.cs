/*
 * Pushes the settings store and the counters kept in it to the edges of their number types:
 * non-finite floats, figures too big for a float, an open count of zero and counters already at
 * int.MaxValue. The tests share one pattern: put values into a settings.json in a temporary
 * directory, act, then judge the file itself or a second store built on the same path, so that a
 * value held only in memory cannot pass. The constructor makes the directory and hooks a log sink
 * whose warnings and errors are checked too; Dispose undoes both.
 */
using System.Text;
using App.Tests.Shell;
using App.Tests.Storage;
using Engine;
using Kestrow.Modules.Firebase.Analytics;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Hostile;

/// <summary>The stored settings file only ever holds finite figures, and the app's counters stop instead of wrapping.</summary>
public sealed class StoredFigureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row gets its own directory and no
    /// saved figure carries over to the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stored-figures-" + Guid.NewGuid().ToString("N"));
    readonly CapturingLogSink _logs = new();
    string SettingsFile => Path.Combine(_dir, "settings.json");

    public StoredFigureTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ConsoleEnabled = false;
        Log.AddSink(_logs);
    }

    public void Dispose()
    {
        Log.RemoveSink(_logs);
        // Clean-up is best effort: a file still held open leaves the directory behind instead of
        // failing a test whose checks passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The file as text, checked to hold nothing JSON or a reader could take for a non-finite figure.</summary>
    string FileText()
    {
        var text = File.ReadAllText(SettingsFile);
        Assert.DoesNotContain("NaN", text);
        // A substring search, so it catches "-Infinity" as well.
        Assert.DoesNotContain("Infinity", text);
        Assert.DoesNotContain("∞", text);
        return text;
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_figure_that_is_not_finite_is_refused_once_and_the_file_keeps_the_old_one(float bad)
    {
        var store = new JsonSettingsStore(SettingsFile);
        store.SetFloat("AveragePlayTimeInSeconds", 12.5f);
        store.Save();
        // These bytes are the yardstick: after both refusals a second save must give the identical
        // file, with no changed value and no added key.
        var saved = File.ReadAllBytes(SettingsFile);

        store.SetFloat("AveragePlayTimeInSeconds", bad);
        // One bad write aims at a key that has a value, this one at a key that does not exist yet;
        // a refusal must not create it.
        store.SetFloat("NewFigure", bad);
        store.Save();

        Assert.Equal(saved, File.ReadAllBytes(SettingsFile));
        FileText();
        Assert.Equal(12.5f, store.GetFloat("AveragePlayTimeInSeconds"));
        Assert.False(store.HasKey("NewFigure"));
        Assert.Equal(12.5f, new JsonSettingsStore(SettingsFile).GetFloat("AveragePlayTimeInSeconds"));
        var warnings = _logs.Messages(LogLevel.Warning);
        Assert.Equal(2, warnings.Count); // one per refused figure
        Assert.All(warnings, w => Assert.StartsWith("Refused to store ", w));
    }

    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    public void A_figure_beyond_a_float_is_dropped_alone_rather_than_read_as_infinity(string figure)
    {
        // 1e39 is valid JSON but lies beyond float.MaxValue (about 3.4e38), so a plain cast would
        // give infinity. The quoted rows put a string where a number belongs. The integer beside
        // them shows whether the rest of the file survives.
        File.WriteAllText(SettingsFile, "{\"format\":\"wobbo-settings\",\"version\":1,\"ints\":{\"AppOpenCounter\":41},\"floats\":{\"AveragePlayTimeInSeconds\":" + figure + "}}");

        var store = new JsonSettingsStore(SettingsFile);

        // The fallback of -1 comes back only if the entry is gone; a figure read as 0 or infinity
        // would fail here.
        Assert.Equal(-1f, store.GetFloat("AveragePlayTimeInSeconds", -1f));
        Assert.Equal(41, store.GetInt("AppOpenCounter"));
        Assert.False(File.Exists(SettingsFile + ".corrupt"));
        Assert.Contains("AveragePlayTimeInSeconds", Assert.Single(_logs.Messages(LogLevel.Warning)));
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The app pauses or quits in its very first frame, before the open counter was counted (it is
    /// still 0): the average play time must not become 0 / 0 or t / 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 3.0e38f)]
    [InlineData(true, 3.0e38f)]
    public void The_usage_figures_stay_finite_when_the_counter_is_still_zero(bool quit, float storedAverage)
    {
        var store = new JsonSettingsStore(SettingsFile);
        // 3.0e38 is just below float.MaxValue, so adding it to itself would overflow, while
        // (3.0e38 + 0) / 1 stays finite.
        store.SetFloat("AveragePlayTimeInSeconds", storedAverage);
        store.SetFloat("HighestPlayTimeInSeconds", storedAverage);
        using (var w = new ShellWorld(store: store))
        {
            new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
            Assert.Equal(0, AppUsageDataHandler.AppOpenCounter); // its first frame has not run yet
            if (quit) w.Host.Quit();
            else w.Host.Runtime.SetPaused(true);
        }
        // Saved after the world is disposed, so whatever the handler stored on pause, quit or
        // teardown reaches the file.
        store.Save();

        Assert.True(float.IsFinite(AppUsageDataHandler.AveragePlayTimeInSeconds));
        Assert.True(float.IsFinite(AppUsageDataHandler.HighestPlayTimeInSeconds));
        Assert.Equal(storedAverage, AppUsageDataHandler.AveragePlayTimeInSeconds); // (average + 0 s) over one open
        FileText();
        var reread = new JsonSettingsStore(SettingsFile);
        Assert.Equal(storedAverage, reread.GetFloat("AveragePlayTimeInSeconds", -1f));
        // The app's own writer never even offers a non-finite figure (the store would refuse it with a warning).
        Assert.DoesNotContain(_logs.Messages(LogLevel.Warning), m => m.StartsWith("Refused to store ", StringComparison.Ordinal));
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_open_counter_at_its_largest_value_stays_there_in_the_file_run_after_run()
    {
        var store = new JsonSettingsStore(SettingsFile);
        store.SetInt("AppOpenCounter", int.MaxValue);
        store.Save();

        // Adding one to int.MaxValue would wrap to -2147483648. Each run loads what the run before
        // saved, so the ceiling must survive the round trip as well as the count.
        for (int run = 0; run < 3; run++)
        {
            var next = new JsonSettingsStore(SettingsFile);
            using (var w = new ShellWorld(store: next))
            {
                new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
                // The count happens in a frame, so without these steps the test would pass with no
                // increment tried.
                w.Host.Step(2);
                Assert.Equal(int.MaxValue, AppUsageDataHandler.AppOpenCounter);
                w.Host.Runtime.SetPaused(true);
                w.Host.Quit();
            }
            next.Save();
            // The space after the colon ties this check to the store's output format as well as to
            // the value.
            Assert.Contains("\"AppOpenCounter\": 2147483647", FileText());
        }
    }

    [Fact]
    public void The_file_name_counter_at_its_largest_value_refuses_rather_than_wraps()
    {
        using var s = new StorageWorld(new JsonSettingsStore(SettingsFile));
        Settings.SetInt(StorageManager.LastGeneratedIndexKey, int.MaxValue);
        Settings.Save();

        // The exception has to come before anything is stored or created; the checks below find
        // the index unchanged and no file made.
        Assert.Throws<OverflowException>(() => StorageManager.GetNewFileName("shot_", ".png"));

        Assert.Equal(int.MaxValue, Settings.GetInt(StorageManager.LastGeneratedIndexKey));
        Assert.Equal(int.MaxValue, new JsonSettingsStore(SettingsFile).GetInt(StorageManager.LastGeneratedIndexKey));
        // Passes when the directory is missing or empty; testing Exists first keeps the
        // enumeration from throwing on a missing one.
        Assert.False(Directory.Exists(s.Storage) && Directory.EnumerateFileSystemEntries(s.Storage).Any());
    }
}

/*
 * Runs the real app on real folders to show that "Delete all data" leaves what a first start
 * leaves. The first test makes a reference folder with a plain first start, fills a second folder
 * with use, deletes through the corner's buttons and compares the two. The second test covers
 * damaged files that were set aside and the chosen language. The helpers reduce a folder to sorted
 * names and keys, so that two runs can be compared although their values differ.
 */
using System.Text.Json;
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>"Delete all data" in the parents' corner: afterwards the data folder is as on a first start.</summary>
public sealed class DeleteAllDataTests : IDisposable
{
    readonly string _first = Directory.CreateTempSubdirectory("first-start-").FullName;
    readonly string _used = Directory.CreateTempSubdirectory("used-").FullName;

    public void Dispose()
    {
        foreach (var d in new[] { _first, _used }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// Paths are made relative, given forward slashes and sorted, so lists from two different
    /// folders can be compared directly.
    /// </summary>
    static List<string> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order().ToList();

    /// <summary>
    /// Gives the keys as "section.key" and leaves out the values. Top-level entries that are not
    /// objects are skipped.
    /// </summary>
    static List<string> SettingKeys(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        return doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Object)
            .SelectMany(p => p.Value.EnumerateObject().Select(k => p.Name + "." + k.Name)).Order().ToList();
    }

    /// <summary>
    /// The event log holds one JSON object per line, so the first line is the oldest event in it.
    /// </summary>
    static string FirstEvent(string dir) =>
        JsonDocument.Parse(File.ReadLines(Path.Combine(dir, "events.jsonl")).First()).RootElement.GetProperty("name").GetString()!;

    [Fact]
    public void Delete_all_data_asks_first_then_leaves_the_folder_as_a_first_start_does()
    {
        // A first start on an empty folder, up to the home screen.
        using (var run = new RealRun(_first))
        {
            run.UntilHome();
            run.Host.RunFor(1);
        }

        // A folder that has seen use: settings, progress, sending on, a downloaded picture, a file not ours.
        using (var run = new RealRun(_used))
        {
            run.UntilHome();
            Settings.SetInt(EventSender.SendKey, 1);
            EventSender.SwitchedOnNow();
            Progress.BoardFinished("Animals");
            Progress.Save();
            Settings.Save();
            Directory.CreateDirectory(Path.Combine(_used, "Storage", "MoreApps"));
            File.WriteAllBytes(Path.Combine(_used, "Storage", "MoreApps", "kite.png"), [1, 2, 3]);
            File.WriteAllText(Path.Combine(_used, "notes.txt"), "a parent's own file");
            // The state file must exist before the deletion, or its absence afterwards would prove
            // nothing.
            Assert.True(File.Exists(Path.Combine(_used, EventSender.StateFileName)));

            var corner = run.OpenCorner();
            run.ScrollTo(corner.DeleteButton!);
            run.Tap(corner.DeleteButton!);
            Assert.True(corner.Confirm!.ActiveSelf);
            // Answering No must close the question and leave the progress file in place; only the
            // second round answers Yes.
            run.Tap(corner.ConfirmNo!);
            Assert.False(corner.Confirm.ActiveSelf);
            Assert.True(File.Exists(Path.Combine(_used, Progress.FileName)));

            run.Tap(corner.DeleteButton!);
            run.Tap(corner.ConfirmYes!);
            // Path.Exists is used because the list mixes files with the Storage folder, and
            // File.Exists is false for a folder.
            foreach (var gone in new[] { Progress.FileName, EventSender.StateFileName, "Storage" })
                Assert.False(Path.Exists(Path.Combine(_used, gone)), gone + " is still there");
            // The running app must have forgotten too: values left in memory could be written back
            // by a later save.
            Assert.Equal(0, Progress.BoardsOf("Animals"));
            Assert.False(Settings.HasKey(EventSender.SendKey));

            // The app starts afresh: the splash screen, then home, counted as a first start.
            run.Host.StepUntil(() => run.ActiveScene == App.Scenes.SplashScene.Name, 10);
            run.UntilHome();
            run.Host.RunFor(1);
        }

        Assert.Equal("a parent's own file", File.ReadAllText(Path.Combine(_used, "notes.txt")));
        // The parent's file has just been shown to survive. It is removed here because the
        // reference folder has no such file and the lists must match.
        File.Delete(Path.Combine(_used, "notes.txt"));
        Assert.Equal(Files(_first), Files(_used));
        Assert.Equal(SettingKeys(_first), SettingKeys(_used));
        // The log must begin with a first start and hold no other opening, so the events from
        // before the deletion are gone.
        Assert.Equal("first_app_open", FirstEvent(_used));
        Assert.Equal(["first_app_open"], FreshStartTests.Opens(_used));
    }
    [Fact]
    public void Delete_all_data_also_removes_the_copies_set_aside_and_speaks_the_system_language_again_at_once()
    {
        // The names to be removed end in .corrupt or in .corrupt and a number, such as
        // progress.json.corrupt.17. Any other ending stays, so .corrupt.notes and .corrupt.2.txt
        // are kept.
        string[] setAside = ["settings.json.corrupt", "settings.json.corrupt.2", "progress.json.corrupt", "progress.json.corrupt.17",
            EventSender.StateFileName + ".corrupt.3"];
        string[] notOurs = ["settings.json.mine", "progress.json.corrupt.notes", "settings.json.corrupt.2.txt"];
        // Each file holds its own name as text, so reading it back later shows that it was neither
        // removed nor rewritten.
        foreach (var name in setAside.Concat(notOurs)) File.WriteAllText(Path.Combine(_used, name), name);

        using var run = new RealRun(_used);
        run.UntilHome();
        // Works out the language the app picks when none is stored (null). The chosen one must
        // differ from it, or switching back could not be seen.
        var system = App.Voice.Speech.ChooseLanguage(App.Voice.Speech.Languages, null, Environment.GetEnvironmentVariable("LANG"));
        var chosen = App.Voice.Speech.Languages.First(l => l != system);
        App.Voice.Speech.SwitchTo(chosen);
        Assert.Equal((chosen, chosen), (App.Voice.Speech.Language, GrownUpTexts.Language));

        var corner = run.OpenCorner();
        run.ScrollTo(corner.DeleteButton!);
        run.Tap(corner.DeleteButton!);
        run.Tap(corner.ConfirmYes!);

        // Checked before the wait for the splash screen: speech and the grown-ups' texts must both
        // change at once, not at the restart.
        Assert.Equal((system, system), (App.Voice.Speech.Language, GrownUpTexts.Language));
        foreach (var name in setAside) Assert.False(File.Exists(Path.Combine(_used, name)), name + " is still there");
        foreach (var name in notOurs) Assert.Equal(name, File.ReadAllText(Path.Combine(_used, name)));
        run.Host.StepUntil(() => run.ActiveScene == App.Scenes.SplashScene.Name, 10);
        run.UntilHome();
        // Asked again after the restart, which would bring the chosen language back if it were
        // still stored.
        Assert.Equal(system, App.Voice.Speech.Language);
    }
}

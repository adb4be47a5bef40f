/*
 * Starts the built app as a child process on a data folder prepared to cause trouble, then judges
 * it by its exit code, its output and the files left on disk. xUnit makes a new instance for each
 * test case, so each gets its own temp root, which Dispose removes. The tests read settings.json
 * only after the processes they started have exited, so no app is writing it at that moment. Opens
 * turns the event log into an ordered list of app opens, which the kill test both waits on and
 * checks.
 */
using System.Text.Json;
using App.Tests.Hostile;
using Xunit;

namespace App.Tests.Process;

/// <summary>
/// The real app, started as a process, on a data folder where its stores could hang it or its saves
/// silently stop: stored files that are not plain files, a folder it cannot write, kills in its first
/// moments, and a lock file deleted under a running copy.
/// </summary>
[Collection(Beside.ChildProcesses)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderGuardTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("app-guard-").FullName;
    string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        try
        {
            // Mode 0755 gives the owner back the write bit that the read-only test takes away;
            // without it an ordinary user could not delete the lock file inside.
            if (Directory.Exists(Data)) File.SetUnixFileMode(Data, (UnixFileMode)0x1ED);
            Directory.Delete(_root, true);
        }
        catch (Exception) { }
    }

    /// <summary>The names of the open events in the log; a cut last line does not count.</summary>
    List<string> Opens()
    {
        var names = new List<string>();
        // ReadShared gives "" while the log does not exist yet. Split then yields one empty line,
        // Parse throws JsonException on it, and the list stays empty.
        foreach (var line in AppProcess.ReadShared(Path.Combine(Data, "events.jsonl")).Split('\n'))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var name = doc.RootElement.GetProperty("name").GetString()!;
                if (name is "first_app_open" or "app_open") names.Add(name);
            }
            catch (JsonException) { }
        }
        return names;
    }

    [Theory]
    [InlineData("settings.json", PlantedFiles.Kind.NamedPipe, "it is a named pipe, not a plain file")]
    [InlineData("settings.json", PlantedFiles.Kind.LinkToDevZero, "it is a link to /dev/zero, which is not followed")]
    [InlineData("progress.json", PlantedFiles.Kind.NamedPipe, "it is a named pipe, not a plain file")]
    [InlineData("progress.json", PlantedFiles.Kind.LinkToDevZero, "it is a link to /dev/zero, which is not followed")]
    public void A_store_that_is_not_a_plain_file_is_moved_aside_with_one_line_and_the_run_saves_anew(string file, PlantedFiles.Kind kind, string reason)
    {
        var path = Path.Combine(Data, file);
        PlantedFiles.Plant(path, kind);

        using var p = AppProcess.Start(["--headless", "--autoplay", "--quit-after", "6", "--data-dir", Data]);
        // A run that blocks on the pipe or fills memory from the device never gets here in time.
        int exit = p.WaitForExit(20);

        Assert.True(exit == 0, $"exit {exit}: {AppProcess.Tail(p.Output)}");
        Assert.Single(p.Output.Split('\n'), l => l.Contains(path + " could not be read (" + reason + "); kept aside as " + path + ".corrupt", StringComparison.Ordinal));
        var aside = new FileInfo(path + ".corrupt");
        // A pipe has no link target, hence null. The link must still point to /dev/zero, which
        // shows that the link itself was moved and its target not copied.
        Assert.Equal(kind == PlantedFiles.Kind.LinkToDevZero ? "/dev/zero" : null, aside.LinkTarget);
        Assert.True(aside.Exists || aside.LinkTarget != null, "the planted file is not kept aside");
        Assert.Null(new FileInfo(path).LinkTarget);
        // In the progress.json rows this shows that the other store still saves; in the
        // settings.json rows, that a new store took the planted file's place.
        Assert.Equal(1, new Engine.JsonSettingsStore(Path.Combine(Data, "settings.json")).GetInt("AppOpenCounter"));
    }

    [Fact]
    public void Kills_right_after_each_start_record_the_first_open_once_and_count_every_start()
    {
        const int Starts = 10;
        for (int i = 1; i <= Starts; i++)
        {
            using var p = AppProcess.Start(["--headless", "--autoplay", "--data-dir", Data]);
            // The kill comes as soon as this start's open is in the log, well before any timed save.
            p.WaitFor(() => Opens().Count >= i);
            // SIGKILL cannot be caught, so no shutdown code gets a chance to save: the counter
            // checked below must already be on disk by now.
            p.Signal(AppProcess.SIGKILL);
            // The next start needs this process gone, since a running copy keeps others out of the
            // folder.
            p.WaitForExit(20);
        }

        var opens = Opens();
        Assert.Equal(["first_app_open", .. Enumerable.Repeat("app_open", Starts - 1)], opens);
        Assert.Equal(Starts, new Engine.JsonSettingsStore(Path.Combine(Data, "settings.json")).GetInt("AppOpenCounter"));
    }

    [Fact]
    public void A_read_only_data_folder_that_already_holds_the_lock_file_stops_the_start_with_one_line()
    {
        var home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, DataFolderLock.FileName), "");
        // Mode 0666 lets any user open the lock file for writing, while 0555 on the folder refuses
        // new entries, so the refusal has to come from the folder and not from the lock file.
        File.SetUnixFileMode(Path.Combine(Data, DataFolderLock.FileName), (UnixFileMode)0x1B6);
        // The temp root is created for its owner alone; 0755 lets user 65534 pass through to the
        // folders below.
        File.SetUnixFileMode(_root, (UnixFileMode)0x1ED);
        File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
        File.SetUnixFileMode(Data, (UnixFileMode)0x16D);
        // Permissions bind everyone but root: as root the app runs as another user.
        string[]? asOther = Environment.IsPrivilegedProcess ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : null;

        using var p = AppProcess.Start(["--headless", "--autoplay", "--quit-after", "10", "--data-dir", Data], prefix: asOther,
            env: new Dictionary<string, string?> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home });
        int exit = p.WaitForExit(30);

        Assert.True(exit == 1, $"exit {exit}: {AppProcess.Tail(p.Output)}");
        var lines = p.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith($"error The data folder {Data} cannot be written (", lines[0]);
        Assert.DoesNotContain("   at ", p.Output);
        Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName));
    }

    [Fact]
    public void Deleting_the_lock_file_under_a_running_copy_still_keeps_a_second_copy_out()
    {
        var log = Path.Combine(_root, "log.txt");
        using var first = AppProcess.Start(["--headless", "--autoplay", "--data-dir", Data, "--log-file", log]);
        first.WaitFor(() => AppProcess.ReadShared(log).Contains("Home Scene"));
        // On Unix this removes only the name. A lock held on the old file would not stop a copy
        // that creates a new file under the same name.
        File.Delete(Path.Combine(Data, DataFolderLock.FileName));

        using var second = AppProcess.Start(["--headless", "--autoplay", "--quit-after", "30", "--data-dir", Data]);
        int secondExit = second.WaitForExit(60);
        first.Signal(AppProcess.SIGTERM);
        int firstExit = first.WaitForExit(30);

        Assert.True(secondExit == Program.AlreadyRunning, $"second copy: exit {secondExit}: {AppProcess.Tail(second.Output)}");
        Assert.Contains("already running", second.Stderr);
        Assert.Equal(0, firstExit);
        // A count of 1 shows that the second copy was turned away without recording a start.
        Assert.Equal(1, new Engine.JsonSettingsStore(Path.Combine(Data, "settings.json")).GetInt("AppOpenCounter"));
    }
}

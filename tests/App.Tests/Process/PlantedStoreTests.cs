/*
 * Plants a named pipe or a link to /dev/zero where the app expects a stored file, lets the app
 * play and quit by itself, then checks what it said and left on disk. xUnit makes a new instance
 * for each row, so each row has its own temp folder, which Dispose removes.
 */
using App.Tests.Hostile;
using Xunit;

namespace App.Tests.Process;

/// <summary>The real app, started as a process, on a data folder whose stored files are not plain files.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlantedStoreTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("app-planted-").FullName;
    string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (Exception) { }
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
        // For a link, this shows that the link itself was moved rather than its contents copied; a
        // pipe has no target.
        Assert.Equal(kind == PlantedFiles.Kind.LinkToDevZero ? "/dev/zero" : null, aside.LinkTarget);
        Assert.True(aside.Exists || aside.LinkTarget != null, "the planted file is not kept aside");
        Assert.Null(new FileInfo(path).LinkTarget);
        // One start on fresh settings counts 1, also in the progress.json rows, where no
        // settings.json exists beforehand.
        Assert.Equal(1, new Engine.JsonSettingsStore(Path.Combine(Data, "settings.json")).GetInt("AppOpenCounter"));
    }
}

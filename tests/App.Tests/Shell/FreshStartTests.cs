/*
 * Starts the built executable as a child process several times on one data folder, then reads the
 * events.jsonl it left there. RunProgram waits for a clean exit before returning, so the log is
 * complete when Opens picks out the open events in file order.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The real program started again and again on one data folder: every start records its open event.</summary>
[Collection(Beside.ChildProcesses)]
public class FreshStartTests
{
    /// <summary>Runs the built program headless for a moment of game time on <paramref name="dataDir"/>.</summary>
    internal static void RunProgram(string dataDir, double seconds = 0.5)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "MatchingGames.exe" : "MatchingGames");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The invariant culture keeps the decimal point: 0.5 must not become "0,5" on a machine
        // with other regional settings.
        foreach (var a in new[] { "--headless", "--data-dir", dataDir, "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained while the program runs; a full pipe buffer would otherwise
        // block it and the wait would time out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not quit");
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + err.Result);
    }

    /// <summary>The open events of the event log, as "name" or "name counter".</summary>
    internal static List<string> Opens(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() is "first_app_open" or "app_open")
            .Select(e =>
            {
                var name = e.GetProperty("name").GetString()!;
                // JsonElement is a struct, so finding no counter yields a default element whose
                // ValueKind is Undefined, not null.
                var counter = e.GetProperty("params").EnumerateArray().FirstOrDefault(p => p.GetProperty("name").GetString() == "app_open_counter");
                return counter.ValueKind == JsonValueKind.Undefined ? name : name + " " + counter.GetProperty("value").GetInt64();
            })
            .ToList();

    [Fact]
    public void Three_fresh_starts_record_first_app_open_then_app_open_two_and_three()
    {
        var data = Directory.CreateTempSubdirectory("fresh-starts-").FullName;
        try
        {
            for (int i = 0; i < 3; i++) RunProgram(data);
            Assert.Equal(["first_app_open", "app_open 2", "app_open 3"], Opens(data));
        }
        finally { Directory.Delete(data, true); }
    }
}

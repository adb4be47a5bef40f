/*
 * Kills a separate writer process at random moments and checks that the settings file it was
 * saving still loads as one complete save. Each round starts the writer with the file's path and
 * the next counter value, follows its progress through the lines it prints, kills it, then opens
 * the same file with a new JsonSettingsStore. The counter found there sets where the next round
 * starts, so the rounds build on one another.
 */
using System.Diagnostics;
using Xunit;

namespace Engine.Tests.Faults;

public sealed class SettingsKillTests
{
    static string WriterDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MatchingGames.slnx"))) dir = dir.Parent;
        // The separators make "Release" match only as a whole folder name. The writer is taken
        // from the same configuration as the running tests.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir!.FullName, "tests", "SettingsWriter", "bin", config, "net10.0", "SettingsWriter.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    [Fact]
    public void A_kill_at_any_moment_of_a_save_leaves_the_old_or_the_new_values()
    {
        var dll = WriterDll();
        var dir = Directory.CreateTempSubdirectory("settings-kill-").FullName;
        var path = Path.Combine(dir, "settings.json");
        // The fixed seed repeats the save counts and spin lengths, though not the exact instant at
        // which a kill lands.
        var random = new Random(20261223);
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            int next = 1, kills = 0;
            for (int round = 0; round < 200; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(dll); psi.ArgumentList.Add(path); psi.ArgumentList.Add(next.ToString());
                using var p = Process.Start(psi)!;
                // Starts at the value the previous round found on disk, so the file may not fall
                // back even if no line is read.
                int lastDone = next - 1;
                // Let it finish a random number of saves, then kill it somewhere in the next one.
                int saves = random.Next(1, 40);
                for (int s = 0; s < saves; s++)
                {
                    // Blocks until the writer reports another save; null means its output has
                    // closed.
                    var line = p.StandardOutput.ReadLine();
                    if (line == null) break;
                    lastDone = int.Parse(line);
                }
                Thread.SpinWait(random.Next(0, 200_000));
                p.Kill();
                // Kill does not wait for the process to end, and the file must have no writer left
                // when it is read.
                p.WaitForExit();
                kills++;

                capture.Clear();
                var store = new JsonSettingsStore(path);
                Assert.Empty(capture.Messages(LogLevel.Error));
                int counter = store.GetInt("Counter", -1);
                // Saves that finished after the last line we read may also have landed.
                Assert.True(counter >= lastDone, $"round {round}: read {counter}, but {lastDone} was saved");
                // The three values must come from the same save: counter 7 goes with 3.5 and with
                // "v7;" repeated 200 times. A mixture of two saves fails here.
                Assert.Equal(counter / 2f, store.GetFloat("Half", -1));
                Assert.Equal(string.Concat(Enumerable.Repeat("v" + counter + ";", 200)), store.GetString("Payload"));
                next = counter + 1;
            }
            Assert.Equal(200, kills);
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt*"));
        }
        finally
        {
            // The log's sinks are static, so this one would otherwise go on collecting during
            // later tests.
            Log.RemoveSink(capture);
            Directory.Delete(dir, true);
        }
    }
}

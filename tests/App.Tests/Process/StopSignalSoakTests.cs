/*
 * Five workers run in parallel, each starting the app ten times in a row on its own data folder
 * and sending SIGTERM after a random wait. When the workers are done, the test reads back each
 * folder's settings and event log and compares the stored start counter and the quit events with
 * the number of starts. Bad exits, wrong counts and unparsable lines collect in one shared bag
 * that is asserted empty last, so a single run shows them together.
 */
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Process;

/// <summary>
/// Fifty polite stops at random moments of scripted play, on five data folders at once: every start
/// is counted, every file still parses, and every run recorded its quit.
/// </summary>
[Collection(Beside.ChildProcesses)]
public class StopSignalSoakTests(ITestOutputHelper output)
{
    const int Folders = 5, StartsPerFolder = 10;

    [Fact]
    public void Fifty_SIGTERMs_at_random_moments_lose_no_start_and_no_quit()
    {
        var root = Directory.CreateTempSubdirectory("app-sigterm-").FullName;
        try
        {
            // Both bags are concurrent because the workers add to them from several threads at
            // once.
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            var moments = new System.Collections.Concurrent.ConcurrentBag<int>();
            Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
            {
                var data = Path.Combine(root, "data" + f);
                // The seed is fixed per folder, so the waits repeat from run to run yet differ
                // between folders. Each worker has its own Random, which is not made for sharing
                // between threads.
                var rng = new Random(1000 + f);
                for (int i = 0; i < StartsPerFolder; i++)
                {
                    // Each start gets its own log name, since the wait below would end at once on
                    // a log left by the start before.
                    var log = Path.Combine(root, $"log{f}-{i}.txt");
                    using var p = AppProcess.Start(["--headless", "--autoplay", "--data-dir", data, "--log-file", log]);
                    // The log file opens right after the stop signals are taken over; any moment from
                    // then on is fair: splash, home, the grid or a board.
                    var end = DateTime.UtcNow.AddSeconds(30);
                    while (!File.Exists(log) && !p.HasExited && DateTime.UtcNow < end) Thread.Sleep(5);
                    // The upper bound is exclusive, so the wait is 0 to 2499 ms.
                    int ms = rng.Next(0, 2500);
                    moments.Add(ms);
                    Thread.Sleep(ms);
                    p.Signal(AppProcess.SIGTERM);
                    int exit = p.WaitForExit(30);
                    // A stop counts only with exit code 0. Anything else is noted with its wait
                    // and the last output, and the worker goes on to its next start.
                    if (exit != 0) failures.Add($"folder {f} start {i}: exit {exit} after {ms} ms: {AppProcess.Tail(p.Output, 300)}");
                }
            });
            for (int f = 0; f < Folders; f++)
            {
                var data = Path.Combine(root, "data" + f);
                var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
                using (var doc = JsonDocument.Parse(settings))
                {
                    // Ten starts on one folder must leave 10 here; one start whose write was lost
                    // would leave 9.
                    int counter = doc.RootElement.GetProperty("ints").GetProperty("AppOpenCounter").GetInt32();
                    if (counter != StartsPerFolder) failures.Add($"folder {f}: AppOpenCounter {counter} after {StartsPerFolder} starts");
                }
                int quits = 0;
                foreach (var line in File.ReadAllLines(Path.Combine(data, "events.jsonl")))
                {
                    try
                    {
                        // Each line is a JSON document of its own, so a line cut short by a stop
                        // is recorded below and the count goes on with the next one.
                        using var doc = JsonDocument.Parse(line);
                        if (doc.RootElement.GetProperty("name").GetString() == "app_quit") quits++;
                    }
                    catch (JsonException) { failures.Add($"folder {f}: an event line does not parse: {line}"); }
                }
                if (quits != StartsPerFolder) failures.Add($"folder {f}: {quits} app_quit events for {StartsPerFolder} runs");
                Assert.Empty(Directory.GetFiles(data, "*.corrupt*"));
            }
            output.WriteLine($"stop moments after the log opened: {string.Join(", ", moments.Order())} ms");
            Assert.Empty(failures);
        }
        finally
        {
            // An exception thrown here would replace the one from a failed assertion, so a folder
            // that cannot be deleted is left behind.
            try { Directory.Delete(root, true); } catch (Exception) { }
        }
    }
}

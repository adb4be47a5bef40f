/*
 * Starts scripts/run.sh in a temp data folder, waits until the log shows the home screen, notes
 * the script's descendant processes from /proc, then sends SIGTERM to the script alone. The test
 * passes when none of the noted processes is left running and the event log shows that the app
 * went through its quit steps.
 */
using Xunit;

namespace App.Tests.Process;

/// <summary>scripts/run.sh starts dotnet, the app and (without a display) Xvfb; stopping the script stops them all.</summary>
[Collection(Beside.ChildProcesses)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class RunScriptTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "run.sh"))) return d.FullName;
        throw new InvalidOperationException("scripts/run.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every process whose parent chain leads to <paramref name="root"/>.</summary>
    static HashSet<int> Descendants(int root)
    {
        var parent = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The process name in parentheses may itself hold spaces or a ')', so splitting
                // starts after the last one. From "42 (a b) S 7 ..." the fields are "S", "7", ...,
                // which puts the parent id at index 1.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parent[pid] = int.Parse(fields[1]);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var found = new HashSet<int>();
        bool grew = true;
        // The dictionary has no useful order and may give a child before its parent, so passes
        // repeat until one adds nothing.
        while (grew)
        {
            grew = false;
            foreach (var (pid, ppid) in parent)
                if ((ppid == root || found.Contains(ppid)) && found.Add(pid)) grew = true;
        }
        return found;
    }

    /// <summary>
    /// A process that has ended but was not yet collected by its parent still has a stat file, with
    /// state Z; it counts as stopped.
    /// </summary>
    static bool Alive(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_run_sh_stops_the_app_dotnet_and_the_virtual_display(bool headless)
    {
        var root = Directory.CreateTempSubdirectory("run-sh-").FullName;
        try
        {
            var log = Path.Combine(root, "log.txt");
            var psi = new System.Diagnostics.ProcessStartInfo("bash") { WorkingDirectory = RepoRoot(), RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "scripts/run.sh", "--data-dir", Path.Combine(root, "data"), "--log-file", log, "--autoplay" }) psi.ArgumentList.Add(a);
            if (headless) psi.ArgumentList.Add("--headless");
            // Without a DISPLAY to inherit, the row that is not headless makes the script bring up
            // Xvfb.
            psi.Environment.Remove("DISPLAY");
            using var script = System.Diagnostics.Process.Start(psi)!;
            // Both redirected streams must be drained, or a full pipe would block the script.
            script.BeginOutputReadLine();
            script.BeginErrorReadLine();
            var end = DateTime.UtcNow.AddSeconds(240);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Home Scene")))
            {
                Assert.False(script.HasExited, "run.sh ended by itself");
                Assert.True(DateTime.UtcNow < end, "the app never reached home");
                Thread.Sleep(100);
            }
            // Taken before the signal: once the script is gone, surviving children get another
            // parent and could no longer be traced to it.
            var started = Descendants(script.Id);
            Assert.Contains(started, p => File.ReadAllText($"/proc/{p}/cmdline").Contains("MatchingGames"));
            if (!headless) Assert.Contains(started, p => File.ReadAllText($"/proc/{p}/comm").StartsWith("Xvfb"));

            AppProcess.SignalPid(script.Id, AppProcess.SIGTERM);
            Assert.True(script.WaitForExit(30_000), "run.sh did not end");
            var stop = DateTime.UtcNow.AddSeconds(10);
            while (started.Any(Alive) && DateTime.UtcNow < stop) Thread.Sleep(100);
            Assert.Empty(started.Where(Alive).Select(p => File.ReadAllText($"/proc/{p}/comm").Trim()));
            Assert.Contains("app_quit", File.ReadAllText(Path.Combine(root, "data", "events.jsonl")));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (Exception) { }
        }
    }
}

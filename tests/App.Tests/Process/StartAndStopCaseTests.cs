/*
 * Runs a table of cases against the real app and reports one result per row. The test hands each
 * Case a Run with its own numbered folder; the Check usually plants files or changes a copy of the
 * app, starts it through Run.Start, may signal it while it plays, then judges exit status, output
 * and files. A Check returns null when satisfied and a failure text otherwise, and an exception it
 * throws becomes that row's failure text. Rows run in parallel, so a Check should keep its files
 * in its own folder.
 */
using System.Text;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Process;

/// <summary>
/// The real app, started as a process, against stops, bad folders, damaged content, closed and full
/// outputs and planted files. Each row: the case, what the app must do, what must be on disk after.
/// </summary>
[Collection(Beside.ChildProcesses)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StartAndStopCaseTests(ITestOutputHelper output)
{
    const string Autoplay = "--headless --autoplay";

    /// <summary>
    /// Only Check decides the result. Name, Does and OnDisk are words for the printed table, so a
    /// change to what a row demands has to be made both in its text and in its Check.
    /// </summary>
    sealed record Case(string Name, string Does, string OnDisk, Func<Run, string?> Check);

    /// <summary>One case's scratch folder and the app run in it.</summary>
    sealed class Run(string root)
    {
        public string Root { get; } = root;
        public string Data => Path.Combine(Root, "data");
        /// <summary>
        /// Inside Run this method hides System.IO.File, which is why that class is written out in
        /// full here.
        /// </summary>
        public string File(string name) => Path.Combine(Data, name);
        public int Exit { get; private set; }
        public string Out { get; private set; } = "";
        public string Err { get; private set; } = "";

        /// <summary>
        /// Starts the app, runs the callback while it is up, waits for the end and only then stores
        /// exit status and output. The callback must therefore ask its AppProcess for anything it
        /// needs, as Exit, Out and Err still hold their earlier values.
        /// </summary>
        public Run Start(string args, IDictionary<string, string?>? env = null, string? shell = null, string? appDir = null,
            Action<AppProcess>? during = null, bool dataDir = true, string[]? prefix = null)
        {
            var argv = new List<string>();
            if (dataDir) argv.AddRange(["--data-dir", Data]);
            // Arguments are cut at spaces without any quoting, so no path or value passed in args
            // may contain one.
            argv.AddRange(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            using var p = AppProcess.Start(argv, env, shell, appDir, prefix);
            // An exception from the callback skips the wait and leaves Start; the using disposes
            // the process and the test records the message for that row.
            during?.Invoke(p);
            Exit = p.WaitForExit(90);
            Out = p.Stdout;
            Err = p.Stderr;
            return this;
        }

        public string Said => Out + Err;

        /// <summary>The events of the log, every line parsed (a line that does not parse fails the case).</summary>
        public List<string> Events()
        {
            var names = new List<string>();
            // An app that stopped before logging anything leaves no file, which counts as an empty
            // list and not as an error.
            if (!System.IO.File.Exists(File("events.jsonl"))) return names;
            foreach (var line in System.IO.File.ReadAllLines(File("events.jsonl")))
            {
                using var doc = JsonDocument.Parse(line);
                names.Add(doc.RootElement.GetProperty("name").GetString()!);
            }
            return names;
        }

        /// <summary>
        /// Opens a new store on each call, so the number comes from what the app left on disk.
        /// </summary>
        public int Counter() => new Engine.JsonSettingsStore(File("settings.json")).GetInt("AppOpenCounter");

        /// <summary>A number the last event of that name carries, or null.</summary>
        public double? Reported(string eventName, string parameter)
        {
            // A later event of the same name overwrites the figure, while one without a numeric
            // value for the parameter leaves it alone. Unlike Events, this method throws when the
            // log does not exist.
            double? found = null;
            foreach (var line in System.IO.File.ReadAllLines(File("events.jsonl")))
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.GetProperty("name").GetString() != eventName) continue;
                foreach (var p in doc.RootElement.GetProperty("params").EnumerateArray())
                    if (p.GetProperty("name").GetString() == parameter && p.GetProperty("value").ValueKind == JsonValueKind.Number)
                        found = p.GetProperty("value").GetDouble();
            }
            return found;
        }
    }

    /// <summary>
    /// Gives the first failure in argument order, so the most telling check belongs first. The
    /// arguments are all evaluated before the call, messages included, so a later check must not
    /// throw merely because an earlier one failed.
    /// </summary>
    static string? All(params string?[] failures) => failures.FirstOrDefault(f => f != null);
    static string? Expect(bool ok, string what) => ok ? null : what;

    /// <summary>
    /// For runs that must fail in an orderly way: any exit status except 0 and 134 passes. 134 is
    /// 128 + 6, the status of a process ended by SIGABRT, which is how .NET on Linux ends after an
    /// unhandled exception.
    /// </summary>
    static string? NoTrace(Run r) => All(
        Expect(!r.Said.Contains("   at ", StringComparison.Ordinal) && !r.Said.Contains("Unhandled exception", StringComparison.Ordinal), "printed a stack trace"),
        Expect(r.Exit != 134 && r.Exit != 0, $"exit status {r.Exit}, wanted a failure other than 134"));

    /// <summary>Started, played until the log showed the home screen, then stopped by the signal.</summary>
    static Func<Run, string?> Stopped(int signal) => r =>
    {
        r.Start(Autoplay + " --log-file " + Path.Combine(r.Root, "log.txt"), during: p =>
        {
            p.WaitFor(() => AppProcess.ReadShared(Path.Combine(r.Root, "log.txt")).Contains("Home Scene"));
            // A random pause of 0 to 399 ms makes the signal land at different moments of play
            // from run to run.
            Thread.Sleep(Random.Shared.Next(0, 400));
            p.Signal(signal);
        });
        var events = r.Events();
        // The play-time figures the quit steps work out are the ones kept for the next run.
        var stored = new Engine.JsonSettingsStore(r.File("settings.json"));
        // Null when app_quit or the figure is missing; the comparison with 0 below is then false,
        // so the case fails instead of passing on absent data.
        double? highest = r.Reported("app_quit", "highest_play_duration");
        // The Contains test comes before events[^1], which would throw on an empty list. The quit
        // steps log app_quit and then game_length, so game_length has to be the very last event.
        return All(Expect(r.Exit == 0, $"exit {r.Exit}"),
            Expect(events.Contains("app_quit") && events[^1] == "game_length", "no app_quit/game_length at the end"),
            Expect(r.Counter() == 1, $"AppOpenCounter {r.Counter()}"),
            Expect(highest > 0 && stored.GetFloat("HighestPlayTimeInSeconds", -1) == highest
                && stored.GetFloat("AveragePlayTimeInSeconds", -1) == r.Reported("app_quit", "average_play_duration"),
                $"the stored play time ({stored.GetFloat("HighestPlayTimeInSeconds", -1)} s) is not what app_quit reported ({highest} s)"));
    };

    /// <summary>
    /// Builds a check that runs a private copy of the app with one content file replaced by the
    /// given text, or left out when the text is null. An empty string differs from null: the file
    /// is then there with nothing in it.
    /// </summary>
    static Func<Run, string?> BadContent(string file, string? text) => r =>
    {
        var app = AppProcess.ShadowInstall(Path.Combine(r.Root, "app"));
        var path = Path.Combine(app, "content", file);
        // Deleting first makes the write create a new file, so if the copy's entry is a link, the
        // file it leads to keeps its text.
        System.IO.File.Delete(path);
        if (text != null) System.IO.File.WriteAllText(path, text);
        r.Start(Autoplay + " --quit-after 5", appDir: app);
        return All(NoTrace(r), Expect(r.Err.Contains(path, StringComparison.Ordinal), "the message does not name " + path));
    };

    /// <summary>
    /// The first half of the shipped text, rounded down: 101 characters give 50. The pattern always
    /// matches and serves only to name the text within one expression. This runs while the Cases
    /// table is being built, before any case starts.
    /// </summary>
    static string Truncated(string file) => System.IO.File.ReadAllText(Path.Combine(AppProcess.AppDir, "content", file)) is var t ? t[..(t.Length / 2)] : "";

    /// <summary>
    /// Builds a check that the app refuses a data folder and names it on stderr. An empty result
    /// from dir means no --data-dir at all, so the app has to pick the folder from its environment;
    /// named then gives the text to look for instead.
    /// </summary>
    static Func<Run, string?> BadDataDir(Func<Run, string> dir, Func<Run, IDictionary<string, string?>?>? env = null, string? named = null) => r =>
    {
        Directory.CreateDirectory(r.Root);
        var d = dir(r);
        // dataDir is false because Start would otherwise add the usual --data-dir in front of the
        // one under test.
        r.Start(Autoplay + " --quit-after 5" + (d.Length > 0 ? " --data-dir " + d : ""), env: env?.Invoke(r), dataDir: false);
        return All(NoTrace(r), Expect(r.Err.Contains(named ?? d, StringComparison.Ordinal), $"the message does not name {named ?? d}: {r.Err}"));
    };

    /// <summary>
    /// Puts extraFloat unescaped between the braces of "floats", so it must be a complete JSON
    /// member such as "\"A\":1.5", or empty for no floats. Rated is fixed at 1 as a value that rows
    /// can check for survival.
    /// </summary>
    static string SettingsText(int counter, string extraFloat = "") =>
        "{\"format\":\"wobbo-settings\",\"version\":1,\"ints\":{\"AppOpenCounter\":" + counter + ",\"Rated\":1},\"floats\":{" + extraFloat + "},\"strings\":{}}";

    static readonly Case[] Cases =
    [
        new("SIGTERM during play", "runs the quit steps, exits 0", "settings saved, app_quit last in events", Stopped(AppProcess.SIGTERM)),
        new("SIGINT during play", "runs the quit steps, exits 0", "settings saved, app_quit last in events", Stopped(AppProcess.SIGINT)),
        new("SIGHUP during play", "runs the quit steps, exits 0", "settings saved, app_quit last in events", Stopped(AppProcess.SIGHUP)),
        new("SIGKILL 4 s after a change", "nothing can run", "the counter was saved a few seconds after it changed", r =>
        {
            r.Start(Autoplay + " --log-file " + Path.Combine(r.Root, "log.txt"), during: p =>
            {
                p.WaitFor(() => AppProcess.ReadShared(Path.Combine(r.Root, "log.txt")).Contains("Home Scene"));
                // The wait gives the app time to save by itself after the home screen, since
                // SIGKILL cannot be caught and no quit step will write the counter.
                Thread.Sleep(4500);
                p.Signal(AppProcess.SIGKILL);
            });
            return Expect(System.IO.File.Exists(r.File("settings.json")) && r.Counter() == 1, "AppOpenCounter was not saved before the kill");
        }),
        new("no display", "one line naming xvfb-run and --headless, exit 1", "nothing", r =>
        {
            // Leaves out --headless, unlike the other rows, so the app needs a display that these
            // variables do not offer.
            r.Start("--quit-after 5", env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            return All(NoTrace(r), Expect(r.Err.Contains("xvfb-run") && r.Err.Contains("--headless"), "does not say how to run it: " + r.Err));
        }),
        new("--data-dir is a file", "names the folder, exit 1", "the file unchanged", r =>
        {
            Directory.CreateDirectory(r.Root);
            System.IO.File.WriteAllText(r.Data, "mine");
            // Arguments are evaluated from left to right, so the app has run and ended before the
            // file is read back. The same order holds in the XDG_DATA_HOME row.
            return All(BadDataDir(x => x.Data)(r), Expect(System.IO.File.ReadAllText(r.Data) == "mine", "the file was changed"));
        }),
        new("--data-dir /dev/null", "names the folder, exit 1", "nothing", BadDataDir(_ => "/dev/null")),
        new("--data-dir not creatable", "names the folder, exit 1", "nothing", BadDataDir(_ => "/proc/wobbo-data")),
        new("XDG_DATA_HOME is a file", "names the folder and XDG_DATA_HOME, exit 1", "the file unchanged", r =>
        {
            var xdg = Path.Combine(r.Root, "xdg");
            Directory.CreateDirectory(r.Root);
            System.IO.File.WriteAllText(xdg, "mine");
            // The empty folder keeps --data-dir off the command line, and the expected message has
            // to name the variable together with its value.
            return All(BadDataDir(_ => "", _ => new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg }, named: "XDG_DATA_HOME=" + xdg)(r),
                Expect(System.IO.File.ReadAllText(xdg) == "mine", "the file was changed"));
        }),
        new("minigames.json missing", "names the file, exit 1", "nothing", BadContent("minigames.json", null)),
        new("minigames.json empty", "names the file, exit 1", "nothing", BadContent("minigames.json", "")),
        new("minigames.json truncated", "names the file, exit 1", "nothing", BadContent("minigames.json", Truncated("minigames.json"))),
        new("catalog.json missing", "names the file, exit 1", "nothing", BadContent("catalog.json", null)),
        new("catalog.json empty", "names the file, exit 1", "nothing", BadContent("catalog.json", "")),
        new("catalog.json truncated", "names the file, exit 1", "nothing", BadContent("catalog.json", Truncated("catalog.json"))),
        new("stdout and stderr closed", "plays on, exits 0", "settings and events written", r =>
        {
            // With exec the app takes the place of the shell, so the exit status is the app's own.
            // Nothing can be read from closed streams, which leaves the status and the event log
            // as evidence.
            r.Start(Autoplay + " --quit-after 30", shell: "exec {app} >&- 2>&-");
            return All(Expect(r.Exit == 0, $"exit {r.Exit}"), Expect(r.Events().Contains("app_quit"), "no app_quit"));
        }),
        new("stdout and stderr closed, data folder a file", "exit 1 with nowhere to say why, never 134", "the file unchanged", r =>
        {
            Directory.CreateDirectory(r.Root);
            System.IO.File.WriteAllText(r.Data, "mine");
            r.Start(Autoplay + " --quit-after 30", shell: "exec {app} >&- 2>&-");
            // Both outputs are closed, so here NoTrace judges by the exit status: an abort would
            // show as 134.
            return All(NoTrace(r), Expect(System.IO.File.ReadAllText(r.Data) == "mine", "the file was changed"));
        }),
        new("stdout on a full disk", "leaves the splash and plays, exits 0", "events of play written", r =>
        {
            // Each write to /dev/full fails as on a disk without space. The click events show that
            // play went past the first screen although console output failed.
            r.Start(Autoplay + " --quit-after 30", shell: "exec {app} >/dev/full");
            var events = r.Events();
            return All(Expect(r.Exit == 0, $"exit {r.Exit}"), Expect(events.Contains("play_button_click") && events.Contains("games_clicked") && events.Contains("app_quit"), $"only {string.Join(",", events)}"));
        }),
        new("--log-file on a full disk", "says once that log lines are lost, plays on, exits 0", "events of play written", r =>
        {
            // Only the log goes to /dev/full; stderr still works, and there the loss must be
            // reported exactly once, however many lines fail.
            r.Start(Autoplay + " --quit-after 30 --log-file /dev/full");
            return All(Expect(r.Exit == 0, $"exit {r.Exit}"), Expect(r.Events().Contains("play_button_click"), "never played"),
                Expect(Count(r.Err, "Log lines are being lost") == 1, "the loss was not said once: " + AppProcess.Tail(r.Err, 300)));
        }),
        new("settings.json unreadable (a folder)", "says so once, runs on defaults, exits 0", "the folder untouched, no settings written", r =>
        {
            Directory.CreateDirectory(r.File("settings.json"));
            // A file inside the folder shows whether the app emptied or replaced it, which the
            // folder's mere existence would not.
            System.IO.File.WriteAllText(Path.Combine(r.File("settings.json"), "keep"), "41");
            r.Start(Autoplay + " --quit-after 30");
            return All(Expect(r.Exit == 0, $"exit {r.Exit}"), Expect(Count(r.Said, "could not be read") == 1, "not said once"),
                Expect(System.IO.File.ReadAllText(Path.Combine(r.File("settings.json"), "keep")) == "41", "the folder was changed"));
        }),
        new("settings.json unreadable (mode 000, another user)", "says so once, runs on defaults, exits 0", "the file as it was (counter 41)", r =>
        {
            Directory.CreateDirectory(r.Data);
            System.IO.File.WriteAllText(r.File("settings.json"), SettingsText(41));
            System.IO.File.SetUnixFileMode(r.File("settings.json"), UnixFileMode.None);
            // The app runs as a user who may write the folder but not read the file.
            System.IO.File.SetUnixFileMode(Path.GetDirectoryName(r.Root)!, (UnixFileMode)0x1ED);
            // C# has no octal literals: 0x1FF is mode 777, and 0x1ED on the line above is 755.
            // That line opens the temp folder shared by all rows, which is created for its owner
            // only; without it another user could not get through to this row's files.
            System.IO.File.SetUnixFileMode(r.Root, (UnixFileMode)0x1FF);
            System.IO.File.SetUnixFileMode(r.Data, (UnixFileMode)0x1FF);
            // Root reads files whatever their mode, so a test run as root must start the app under
            // another user id. An ordinary user is already refused by mode 000 and needs no
            // prefix.
            string[]? asOther = Environment.IsPrivilegedProcess ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : null;
            r.Start(Autoplay + " --quit-after 30", prefix: asOther,
                env: new Dictionary<string, string?> { ["HOME"] = r.Root, ["DOTNET_CLI_HOME"] = r.Root });
            // The mode has to be restored before Counter below opens the file, as the test itself
            // may be the user who cannot read it.
            System.IO.File.SetUnixFileMode(r.File("settings.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return All(Expect(r.Exit == 0, $"exit {r.Exit}: {AppProcess.Tail(r.Said, 400)}"), Expect(Count(r.Said, "could not be read") == 1, "not said once"),
                Expect(r.Counter() == 41, $"counter {r.Counter()}"));
        }),
        new("one value of the wrong type", "warns, keeps the other values", "counter 42, Rated 1 kept", r =>
        {
            Directory.CreateDirectory(r.Data);
            // The text "long" stands where a number belongs. Starting from 41, one run must give
            // 42: a store that dropped everything would give 1.
            System.IO.File.WriteAllText(r.File("settings.json"), SettingsText(41, "\"AveragePlayTimeInSeconds\":\"long\""));
            r.Start(Autoplay + " --quit-after 30");
            var s = new Engine.JsonSettingsStore(r.File("settings.json"));
            return All(Expect(r.Exit == 0, $"exit {r.Exit}"), Expect(s.GetInt("AppOpenCounter") == 42 && s.GetInt("Rated") == 1, $"counter {s.GetInt("AppOpenCounter")}"));
        }),
        new("settings.json.tmp is a planted link", "saves through a fresh temp file", "the link's target untouched, settings saved", r =>
        {
            Directory.CreateDirectory(r.Data);
            var victim = Path.Combine(r.Root, "victim.txt");
            System.IO.File.WriteAllText(victim, "precious");
            System.IO.File.CreateSymbolicLink(r.File("settings.json.tmp"), victim);
            r.Start(Autoplay + " --quit-after 30");
            return All(Expect(System.IO.File.ReadAllText(victim) == "precious", "wrote through the link"), Expect(r.Counter() == 1, "settings not saved"));
        }),
        new("events.jsonl is a planted link", "removes the link, starts a new event log", "the link's target untouched, events in a plain file", r =>
        {
            Directory.CreateDirectory(r.Data);
            var victim = Path.Combine(r.Root, "victim.txt");
            System.IO.File.WriteAllText(victim, "precious");
            System.IO.File.CreateSymbolicLink(r.File("events.jsonl"), victim);
            r.Start(Autoplay + " --quit-after 30");
            // Reading the victim file catches a write through the link; the null LinkTarget shows
            // that the log now at that path is a file of its own.
            return All(Expect(System.IO.File.ReadAllText(victim) == "precious", "wrote through the link"),
                Expect(new FileInfo(r.File("events.jsonl")).LinkTarget == null && r.Events().Contains("app_quit"), "no plain event log"));
        }),
        new("events.jsonl ends in a cut-off line", "ends that line before the next event", "the cut line kept alone, every new line parses", r =>
        {
            Directory.CreateDirectory(r.Data);
            // There is no newline at the end, so an event simply appended would join this text,
            // and the first line would no longer equal it.
            const string cut = "{\"time\":\"2024-05-01T09:30:00.000+02:00\",\"name\":\"app_op";
            System.IO.File.WriteAllText(r.File("events.jsonl"), cut);
            r.Start(Autoplay + " --quit-after 30");
            var lines = System.IO.File.ReadAllLines(r.File("events.jsonl"));
            var rest = lines.Skip(1).ToList();
            // Needs at least one line after the cut one, because All is true for an empty list and
            // would pass a run that logged nothing.
            return All(Expect(lines[0] == cut, "the cut line was changed"),
                Expect(rest.Count > 0 && rest.All(l => { try { JsonDocument.Parse(l).Dispose(); return true; } catch (JsonException) { return false; } }), "a new line does not parse"));
        }),
        new("a second copy on the same data folder", "the second says it is already running, exit 3", "the first's counts intact (counter 1)", r =>
        {
            r.Start(Autoplay + " --log-file " + Path.Combine(r.Root, "log.txt"), during: p =>
            {
                p.WaitFor(() => AppProcess.ReadShared(Path.Combine(r.Root, "log.txt")).Contains("Home Scene"));
                // Uses a separate Run on the same root, so the second copy's exit status and
                // output do not mix with the first's. Start returns only when the second has
                // ended, while the first is still playing.
                var second = new Run(r.Root).Start(Autoplay + " --quit-after 30");
                // The callback has no return value, so a wrong outcome is thrown and reaches the
                // table as this row's failure. Had the second copy counted its start as well, the
                // counter checked below would be 2.
                if (second.Exit != 3 || !second.Err.Contains("already running")) throw new InvalidOperationException($"second copy: exit {second.Exit} {second.Err}");
                p.Signal(AppProcess.SIGTERM);
            });
            return All(Expect(r.Exit == 0, $"exit {r.Exit}"), Expect(r.Counter() == 1, $"counter {r.Counter()}"));
        }),
        new("--template nosuch", "exit 2, points to --list-templates", "nothing", r =>
        {
            r.Start(Autoplay + " --quit-after 30 --template nosuch");
            return All(Expect(r.Exit == 2, $"exit {r.Exit}"), Expect(r.Err.Contains("--list-templates"), "does not point to --list-templates"));
        }),
        new("a mini-game missing from the asset catalogue", "one error line, back to the grid within seconds", "nothing", r =>
            Stranded(r, "catalog.json", t => RemoveLine(t, "\"address\": \"AnimalFood\""), "--template AnimalFood", "could not be loaded; back to the grid")),
        new("a mini-game with fewer pictures than pairs", "one line naming the file and the game, exit 1", "nothing", r =>
        {
            // Changes AnimalFood alone and passes the other games on as they are, so the name in
            // the message can be tied to the one bad entry.
            var app = Changed(r, "minigames.json", t => Games(t, g => g.Select(x => x["name"]!.ToString() == "AnimalFood" ? Shrink(x) : x)));
            r.Start(Autoplay + " --quit-after 5", appDir: app);
            return All(NoTrace(r), Expect(r.Err.Contains(Path.Combine(app, "content", "minigames.json"), StringComparison.Ordinal) && r.Err.Contains("AnimalFood", StringComparison.Ordinal),
                "the message does not name the file and the game"));
        }),
        new("a mini-game whose pictures do not decode", "one error line, back to the grid within seconds", "nothing", r =>
            Stranded(r, "catalog.json", t => Content.ContentFiles.WithPicturesOf(t, "AnimalFood", "CREDITS.md"), "--template AnimalFood", "did not fill its board")),
        new("the last grid picture is missing", "a plain card in its place, the grid completes", "nothing", r =>
            Grid(r, t => Games(t, g => g.Select((x, i) => i == g.Count() - 1 ? Icon(x, "pictures/no_such_picture.") : x)))),
        new("one mini-game", "the grid works", "nothing", r => Grid(r, t => Games(t, g => g.Take(1)))),
        new("three mini-games", "the grid works", "nothing", r => Grid(r, t => Games(t, g => g.Take(3)))),
        new("four mini-games", "the grid works", "nothing", r => Grid(r, t => Games(t, g => g.Take(4)))),
        new("twelve mini-games", "the grid works", "nothing", r => Grid(r, t => Games(t, g => g.Take(12)))),
        new("a server version with terminal escapes", "prints it escaped on the console and in the log", "the log on one line per message", r =>
        {
            using var server = new LoopbackServer();
            // The reply holds an escape sequence and a newline followed by text shaped like a log
            // line. Printed raw, it would put control characters on the terminal and start a line
            // with "error forged".
            server.Route("/versionInfo/Wobbo-matchinggames_Android.txt", "7\u001b]0;owned\u0007\nerror forged line");
            var log = Path.Combine(r.Root, "log.txt");
            r.Start(Autoplay + " --quit-after 30 --promo-base " + server.Url("") + " --log-file " + log);
            var text = System.IO.File.ReadAllText(log);
            // The first two checks would also pass if the version were never printed; the third
            // demands its escaped form in the log.
            return All(Expect(!r.Said.Contains('\u001b') && !text.Contains('\u001b'), "an escape reached the console or the log"),
                Expect(!r.Said.Split('\n').Any(l => l.StartsWith("error forged")) && !text.Split('\n').Any(l => l.StartsWith("error forged")), "a forged line"),
                Expect(text.Contains("\\u001B]0;owned"), "the version is not shown escaped"));
        }),
    ];

    /// <summary>A copy of the app with one content file changed.</summary>
    static string Changed(Run r, string file, Func<string, string> change)
    {
        var app = AppProcess.ShadowInstall(Path.Combine(r.Root, "app"));
        var path = Path.Combine(app, "content", file);
        var text = System.IO.File.ReadAllText(path);
        // As in BadContent, the file is removed before writing so that the changed text goes into
        // a new file of this copy.
        System.IO.File.Delete(path);
        System.IO.File.WriteAllText(path, change(text));
        return app;
    }

    /// <summary>
    /// Drops each line that contains the text, matched exactly with its spacing, and returns the
    /// input unchanged when none does. The rest stays valid JSON only if the dropped line holds one
    /// whole member that is followed by another.
    /// </summary>
    static string RemoveLine(string text, string containing) =>
        string.Join('\n', text.Split('\n').Where(l => !l.Contains(containing, StringComparison.Ordinal)));

    /// <summary>
    /// Rewrites the "games" array through pick, which may drop, reorder or replace entries, and
    /// keeps everything else in the document.
    /// </summary>
    static string Games(string text, Func<IEnumerable<System.Text.Json.Nodes.JsonNode>, IEnumerable<System.Text.Json.Nodes.JsonNode>> pick)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // A JsonNode can have only one parent, and adding one that already has a parent throws.
        // The entries are cloned to free them from the old array, and cloned again below so that
        // pick may return the same node twice.
        var games = root["games"]!.AsArray().Select(g => g!.DeepClone()).ToList();
        root["games"] = new System.Text.Json.Nodes.JsonArray(pick(games).Select(g => g.DeepClone()).ToArray());
        return root.ToJsonString();
    }

    // Fewer pictures than the board has pairs.
    static System.Text.Json.Nodes.JsonNode Shrink(System.Text.Json.Nodes.JsonNode g)
    {
        var c = g.DeepClone();
        // Both sides are cut to two entries alike, so they still match in length and only the
        // number of pictures is too small.
        foreach (var side in new[] { "left", "right" })
            c[side] = new System.Text.Json.Nodes.JsonArray(c[side]!.AsArray().Take(2).Select(x => x!.DeepClone()).ToArray());
        return c;
    }

    /// <summary>
    /// Changes a copy, so the node handed in by pick's caller keeps its icon.
    /// </summary>
    static System.Text.Json.Nodes.JsonNode Icon(System.Text.Json.Nodes.JsonNode g, string icon)
    {
        var c = g.DeepClone();
        c["icon"] = icon;
        return c;
    }

    /// <summary>The game screen on a board that cannot come: one error line, then the grid, with its curtain open.</summary>
    static string? Stranded(Run r, string file, Func<string, string> change, string args, string error)
    {
        var app = Changed(r, file, change);
        var log = Path.Combine(r.Root, "log.txt");
        r.Start("--headless --quit-after 20 --log-file " + log + " " + args, appDir: app);
        // The log can be read in the plain way because Start has already waited for the app to
        // end.
        var lines = System.IO.File.ReadAllLines(log);
        // FindIndex gives the first exact match or -1. With the game screen at index 4 and the
        // grid at 9, back > game holds; a grid that never appears gives -1 and fails both checks
        // below.
        int game = Array.FindIndex(lines, l => l == "info Game Scene");
        int back = Array.FindIndex(lines, l => l == "info Selection Scene");
        // "info done" counts only from the grid's line onwards, so one logged earlier cannot stand
        // for the finished grid.
        return All(Expect(r.Exit == 0, $"exit {r.Exit}: {AppProcess.Tail(r.Said, 300)}"),
            Expect(lines.Count(l => l.Contains(error, StringComparison.Ordinal)) == 1, $"not one \"{error}\" line"),
            Expect(game >= 0 && back > game, "never back on the grid"),
            Expect(back > 0 && lines.Skip(back).Contains("info done"), "the grid never finished"));
    }

    /// <summary>Scripted play on a changed list of mini-games: the grid completes and a game is chosen from it.</summary>
    static string? Grid(Run r, Func<string, string> change)
    {
        var app = Changed(r, "minigames.json", change);
        var log = Path.Combine(r.Root, "log.txt");
        r.Start(Autoplay + " --quit-after 40 --log-file " + log, appDir: app);
        var text = System.IO.File.ReadAllText(log);
        // The message for the exception check is built even when there is none; FirstOrDefault
        // then gives null, which joins as empty text.
        return All(Expect(r.Exit == 0, $"exit {r.Exit}: {AppProcess.Tail(r.Said, 300)}"),
            Expect(!text.Contains("Exception"), "an exception: " + text.Split('\n').FirstOrDefault(l => l.Contains("Exception"))),
            Expect(text.Contains("info done"), "the grid never finished"),
            Expect(r.Events().Contains("games_clicked"), "no game was chosen from the grid"));
    }

    static int Count(string s, string what)
    {
        int n = 0;
        // The search resumes one character after each hit, so overlapping matches count too: "aa"
        // occurs twice in "aaa". The text sought must not be empty.
        for (int i = s.IndexOf(what, StringComparison.Ordinal); i >= 0; i = s.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Every_case_ends_as_its_row_says()
    {
        var root = Directory.CreateTempSubdirectory("app-cases-").FullName;
        // Each iteration writes only the slot of its own index, so no lock is needed and the table
        // keeps the order of Cases whichever row ends first.
        var results = new (Case Case, string? Failure)[Cases.Length];
        try
        {
            // Runs half as many cases at once as there are processors, but at least 2 and at most
            // 8: 4 processors give 2, 12 give 6 and 32 give 8.
            Parallel.For(0, Cases.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) }, i =>
            {
                var c = Cases[i];
                string? failure;
                // The folder is only named here; a Check that plants files before the start
                // creates it. Exceptions are caught per row, since one escaping would end the
                // parallel loop and lose the remaining results.
                try { failure = c.Check(new Run(Path.Combine(root, i.ToString()))); }
                catch (Exception e) { failure = $"{e.GetType().Name}: {e.Message}"; }
                results[i] = (c, failure);
            });
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (Exception) { }
        }
        var table = new StringBuilder("case | what the app does | on disk afterwards | result\n");
        foreach (var (c, f) in results) table.AppendLine($"{c.Name} | {c.Does} | {c.OnDisk} | {f ?? "ok"}");
        // The whole table is written on success too, and repeated in the assertion so that a
        // failing run shows all rows at once.
        output.WriteLine(table.ToString());
        Assert.True(results.All(r => r.Failure == null), table.ToString());
    }
}

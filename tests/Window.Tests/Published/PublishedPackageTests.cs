/*
 * Runs the built app as its users get it and judges it by exit code, log, data folder and
 * pictures. PublishedPackage turns two environment variables into paths and runs programs with a
 * time limit, and PublishedFactAttribute uses those paths to skip tests whose build is not there.
 * The tests keep data, logs and scratch homes in a temporary folder that Dispose deletes.
 * CatalogueServer answers on the loopback address for the test that reads the other apps'
 * catalogue, and must be running before the app starts.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Xunit;

namespace Window.Tests;

/// <summary>
/// Where the built app is. Either the package folder made by packaging/publish.sh (APP_PUBLISHED_DIR,
/// absolute or relative to the repository root: dotnet test runs tests in their bin folder, so a
/// relative path means the repo), or the Debian package installed under a prefix (APP_INSTALLED_PREFIX,
/// normally /usr).
/// </summary>
public static class PublishedPackage
{
    public const string Variable = "APP_PUBLISHED_DIR";
    public const string InstalledVariable = "APP_INSTALLED_PREFIX";
    public const string Name = "wobbo-matching-games";

    public static string? Dir
    {
        get
        {
            var v = Environment.GetEnvironmentVariable(Variable);
            // Unset, empty and blank all give null, which the attribute takes as no package
            // folder.
            return string.IsNullOrWhiteSpace(v) ? null : FromRepo(v);
        }
    }

    /// <summary>A path as given, relative to the repository root (tests run in their bin folder).</summary>
    public static string FromRepo(string path)
    {
        if (Path.IsPathRooted(path)) return Path.GetFullPath(path);
        // Climbs from the test's bin folder to the first folder that holds the solution file. If
        // none does, the current directory is the base.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "MatchingGames.slnx"))) d = d.Parent;
        return Path.GetFullPath(Path.Combine(d?.FullName ?? Environment.CurrentDirectory, path));
    }

    /// <summary>The prefix the .deb was installed under, or null when the tests look at a package folder.</summary>
    public static string? Prefix =>
        Environment.GetEnvironmentVariable(InstalledVariable) is { Length: > 0 } v ? Path.GetFullPath(v) : null;

    /// <summary>
    /// The installed package wins when both variables are set. With the prefix /usr this is
    /// /usr/bin/wobbo-matching-games; otherwise it is the file of that name in the package folder.
    /// One of the two must be set, which the attribute sees to.
    /// </summary>
    public static string Launcher => Prefix is { } p ? Path.Combine(p, "bin", Name) : Path.Combine(Dir!, Name);

    /// <summary>The folder holding the program and its content/.</summary>
    public static string ProgramDir => Prefix is { } p ? Path.Combine(p, "lib", Name) : Path.Combine(Dir!, "app");

    /// <summary>Runs a program in <paramref name="cwd"/> with a timeout; a stuck app must not hang the run.</summary>
    public static (int Exit, string Output, string Error) Run(string file, IEnumerable<string> args, string cwd,
        IReadOnlyDictionary<string, string?>? env = null, double timeoutSeconds = 120)
    {
        // Redirecting the streams and changing the environment both need UseShellExecute off.
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument on as it is, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment; an entry with a null value removes a
        // variable from it, and any other entry sets one.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // and never exit, and would look like a stuck app.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // The whole tree is killed because the program may have started others, and the wait
            // after it lets the process end before the exception leaves.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} took over {timeoutSeconds} s");
        }
        // Result waits for the end of each stream, so text written just before the exit is
        // included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Which build a published test needs.</summary>
public enum Build { Either, Folder, Installed }

/// <summary>
/// Runs only when APP_PUBLISHED_DIR names a package folder or APP_INSTALLED_PREFIX an installed .deb
/// (<c>build</c>: which of the two the test is about); <c>display</c>: the test opens a window.
/// </summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    /// <summary>
    /// The first reason that fits is stored in Skip; if none does, Skip stays null and the test
    /// runs. With only the installed prefix set, for example, a Build.Folder test is skipped and a
    /// Build.Either test goes on to the display check. The tools are looked at only when display is
    /// true.
    /// </summary>
    public PublishedFactAttribute(bool display = true, Build build = Build.Either, params string[] tools)
    {
        bool folder = PublishedPackage.Dir != null, installed = PublishedPackage.Prefix != null;
        if (!folder && !installed)
            Skip = $"Neither {PublishedPackage.Variable} nor {PublishedPackage.InstalledVariable} is set: build the package with packaging/publish.sh, then run " +
                   $"{PublishedPackage.Variable}=out/WobboMatchingGames dotnet test --filter FullyQualifiedName~Published";
        else if (build == Build.Folder && !folder) Skip = $"about the package folder; {PublishedPackage.Variable} is not set";
        else if (build == Build.Installed && !installed) Skip = $"about the installed .deb; {PublishedPackage.InstalledVariable} is not set";
        else if (display && DisplayCheck.SkipReason(tools) is { } reason)
            Skip = reason;
    }
}

/// <summary>
/// The package as a parent gets it: the launcher started as a separate process from an unrelated
/// folder, and the install and uninstall scripts run against a scratch home.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PublishedPackageTests : IDisposable
{
    const string Name = PublishedPackage.Name;
    /// <summary>
    /// Whole log lines, level word included, in the order a start must write them; AssertInOrder
    /// compares them exactly.
    /// </summary>
    internal static readonly string[] StartLines = ["info Splash Scene", "info Started splash", "info Completed splash", "info Home Scene"];
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets an empty folder and finds no
    /// settings or logs from another.
    /// </summary>
    readonly string _scratch = Directory.CreateTempSubdirectory("published-").FullName;

    public void Dispose()
    {
        // A file that is still held or protected must not turn a passed test into a failed one.
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [PublishedFact]
    public void The_launcher_reaches_home_paints_it_and_counts_one_open()
    {
        Assert.True(File.Exists(PublishedPackage.Launcher), $"no launcher at {PublishedPackage.Launcher}");
        string data = Path.Combine(_scratch, "data"), log = Path.Combine(_scratch, "log.txt"), shot = Path.Combine(_scratch, "home.png");
        // Started from a folder with no content/ in it: the app must find its own beside itself.
        var r = PublishedPackage.Run(PublishedPackage.Launcher,
            ["--data-dir", data, "--log-file", log, "--quit-after", "8", "--screenshot", shot], cwd: _scratch);
        // The app ends itself through --quit-after; the time limit in Run only matters if it
        // hangs. The error text goes into the message because the exit code alone says little.
        Assert.True(r.Exit == 0, $"exit {r.Exit}: {r.Error}");

        var lines = File.ReadAllLines(log);
        AssertInOrder(lines, StartLines);
        AssertNone(lines, l => l.StartsWith("error ", StringComparison.Ordinal));

        // No size is passed to the launcher, so this also checks the size the app picks by
        // default.
        AssertPicture(shot, 1280, 720);
        // The data folder did not exist before this run, so 1 means the start was counted exactly
        // once.
        Assert.Equal(1, new JsonSettingsStore(Path.Combine(data, "settings.json")).GetInt("AppOpenCounter"));
    }

    [PublishedFact(tools: ["xdotool"])]
    public void A_plain_click_on_play_opens_the_grid()
    {
        // What packaging does to the libraries must not cost the press-and-release in one poll.
        var play = ScreenSpots.PlayButton(1280, 720);
        string data = Path.Combine(_scratch, "data"), log = Path.Combine(_scratch, "log.txt");
        // If an assert below fails, the using still ends the app, so no window is left over for
        // the next test.
        using var app = ExternalApp.Start(PublishedPackage.Launcher, ["--data-dir", data, "--log-file", log], log, _scratch);
        app.WaitForLine("info Home Scene");
        // Waits for the window and stores its id now, so that the tap later goes out without a
        // search first.
        _ = app.Window;
        // Long enough for the curtain to open and the window to drop to its idle rate.
        Thread.Sleep(4000);
        app.Tap(play);
        app.WaitForLine("info Selection Scene", seconds: 20);
        AssertNone(app.LogLines(), l => l.Contains("Quick clicks may be missed", StringComparison.Ordinal));
        // The app has to handle the signal and end in order: a process that TERM simply kills
        // reports a nonzero exit code, which the last assert rejects.
        app.Signal("TERM");
        Assert.True(app.WaitForExit(30), "the app did not end on SIGTERM");
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {app.Stderr}");
    }

    [PublishedFact]
    public void The_published_build_reads_the_other_apps_catalogue_and_caches_its_pictures()
    {
        // Trimming or ahead-of-time compilation can break JSON reading by reflection; this is where it shows.
        using var server = new CatalogueServer(Path.Combine(PublishedPackage.ProgramDir, "content", "art", "pictures"), "monkey_face.png", "rabbit_face.png");
        string data = Path.Combine(_scratch, "data"), log = Path.Combine(_scratch, "log.txt");
        var r = PublishedPackage.Run(PublishedPackage.Launcher,
            ["--data-dir", data, "--log-file", log, "--quit-after", "8", "--promo-base", server.BaseUrl], cwd: _scratch);
        Assert.True(r.Exit == 0, $"exit {r.Exit}: {r.Error}");

        var lines = File.ReadAllLines(log);
        AssertNone(lines, l => l.Contains("Exception", StringComparison.Ordinal));
        // The app learns these paths only from the catalogue, so a request for them shows that the
        // JSON was read and not just fetched.
        Assert.Contains("/img/monkey_face.png", server.Requests);
        Assert.Contains("/img/rabbit_face.png", server.Requests);
        // The data folder was new, so the two pictures are the only PNG files expected in it, at
        // whatever depth the app stores them.
        var cached = Directory.GetFiles(data, "*.png", SearchOption.AllDirectories);
        Assert.True(cached.Length == 2, $"cached pictures: {string.Join(", ", cached)}; log:\n{string.Join('\n', lines)}");
        // Decoding the files shows that complete pictures were stored, not just files with the
        // right ending.
        Assert.All(cached, f => Assert.Equal((256, 256), DecodedSize(f)));
    }

    [PublishedFact(build: Build.Folder)]
    public void Installed_for_one_user_it_starts_from_the_menu_entry_and_uninstalls_cleanly()
    {
        var home = Path.Combine(_scratch, "home");
        Directory.CreateDirectory(home);
        // The scripts and the app all get this environment. XDG_DATA_HOME is removed because an
        // inherited value could lead away from the scratch home, where the paths below are
        // expected.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var pkg = PublishedPackage.Dir!;

        var install = PublishedPackage.Run("sh", [Path.Combine(pkg, "install.sh"), "--user"], _scratch, env);
        Assert.True(install.Exit == 0, install.Output + install.Error);

        string prog = Path.Combine(home, ".local/lib", Name), link = Path.Combine(home, ".local/bin", Name);
        string desktop = Path.Combine(home, ".local/share/applications", Name + ".desktop");
        string icon = Path.Combine(home, ".local/share/icons/hicolor/256x256/apps", Name + ".png");
        // Follows the link to its final target. A plain file in its place gives null and fails.
        Assert.Equal(Path.Combine(prog, Name), new FileInfo(link).ResolveLinkTarget(returnFinalTarget: true)?.FullName);
        var entry = ReadDesktopEntry(desktop);
        Assert.Equal(Name, entry["Icon"]);
        // The Exec value may be in quotes, which are not part of the path.
        Assert.Equal(Path.Combine(prog, Name), entry["Exec"].Trim('"'));
        Assert.Equal((256, 256), DecodedSize(icon));

        // Started as the menu would, with no --data-dir: the data goes where the README says.
        var log = Path.Combine(_scratch, "installed-log.txt");
        var run = PublishedPackage.Run(entry["Exec"].Trim('"'), ["--log-file", log, "--quit-after", "8"], _scratch, env);
        Assert.True(run.Exit == 0, $"exit {run.Exit}: {run.Error}");
        AssertInOrder(File.ReadAllLines(log), StartLines);
        var data = Path.Combine(home, ".local/share/WobboMatchingGames");
        Assert.Equal(1, new JsonSettingsStore(Path.Combine(data, "settings.json")).GetInt("AppOpenCounter"));

        // Runs the copy of the script that was installed, so it has to delete the folder it is
        // started from.
        var uninstall = PublishedPackage.Run("sh", [Path.Combine(prog, "uninstall.sh")], _scratch, env);
        Assert.True(uninstall.Exit == 0, uninstall.Output + uninstall.Error);
        Assert.False(Directory.Exists(prog), "program folder removed");
        // LinkTarget is asked as well, so that a link whose program is already gone still counts
        // as left behind.
        Assert.False(File.Exists(link) || new FileInfo(link).LinkTarget != null, "command link removed");
        Assert.False(File.Exists(desktop), "menu entry removed");
        Assert.False(File.Exists(icon), "icon removed");
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "the child's progress is kept");

        // The script comes from the package this time, because the installed copy went with the
        // program folder. It must cope with a program that is no longer installed and still delete
        // the data.
        var purge = PublishedPackage.Run("sh", [Path.Combine(pkg, "uninstall.sh"), "--user", "--purge"], _scratch, env);
        Assert.True(purge.Exit == 0, purge.Output + purge.Error);
        Assert.False(Directory.Exists(data), "--purge deletes the data folder");
    }

    /// <summary>
    /// Needs no display because the app is never started; only the files the scripts lay out are
    /// checked.
    /// </summary>
    [PublishedFact(display: false, build: Build.Folder)]
    public void A_system_install_staged_under_a_root_names_opt_and_usr_local_and_uninstalls()
    {
        var stage = Path.Combine(_scratch, "stage");
        var pkg = PublishedPackage.Dir!;
        var install = PublishedPackage.Run("sh", [Path.Combine(pkg, "install.sh"), "--system", "--root", stage], _scratch);
        Assert.True(install.Exit == 0, install.Output + install.Error);

        // The path as it will be on the real system. The stage folder must not show up in the link
        // or the menu entry, or both would break once the files are moved to the root.
        const string prog = "/opt/" + Name;
        Assert.True(File.Exists(Path.Combine(stage, "opt", Name, "app", "MatchingGames")));
        Assert.True(File.Exists(Path.Combine(stage, "opt", Name, "app", "content", "config", "app.json")));
        // Reads the text of the link without following it, since its target need not exist on the
        // machine that runs the test.
        Assert.Equal(prog + "/" + Name, new FileInfo(Path.Combine(stage, "usr/local/bin", Name)).LinkTarget);
        var entry = ReadDesktopEntry(Path.Combine(stage, "usr/local/share/applications", Name + ".desktop"));
        Assert.Equal(prog + "/" + Name, entry["Exec"].Trim('"'));
        Assert.Equal((256, 256), DecodedSize(Path.Combine(stage, "usr/local/share/icons/hicolor/256x256/apps", Name + ".png")));

        var uninstall = PublishedPackage.Run("sh", [Path.Combine(pkg, "uninstall.sh"), "--system", "--root", stage], _scratch);
        Assert.True(uninstall.Exit == 0, uninstall.Output + uninstall.Error);
        Assert.False(Directory.Exists(Path.Combine(stage, "opt", Name)));
        // LinkTarget is null when nothing is there, so this also notices a link that points
        // nowhere.
        Assert.Null(new FileInfo(Path.Combine(stage, "usr/local/bin", Name)).LinkTarget);
        Assert.False(File.Exists(Path.Combine(stage, "usr/local/share/applications", Name + ".desktop")));
    }

    internal static void AssertNone(string[] lines, Func<string, bool> bad)
    {
        var found = lines.Where(bad).ToList();
        Assert.True(found.Count == 0, "unexpected log lines:\n" + string.Join('\n', found));
    }

    /// <summary>
    /// Each search starts after the previous hit, so other lines may lie between but the order must
    /// hold. For the log A, x, B and the expected A, B, at goes from -1 to 0 to 2. For the log B, A
    /// the search for B starts past the end, gives -1 and fails. A line expected twice needs two
    /// entries.
    /// </summary>
    internal static void AssertInOrder(string[] lines, string[] expected)
    {
        int at = -1;
        foreach (var e in expected)
        {
            int i = Array.IndexOf(lines, e, at + 1);
            Assert.True(i > at, $"\"{e}\" missing or out of order in the log:\n{string.Join('\n', lines)}");
            at = i;
        }
    }

    /// <summary>A real picture: the right size and many colours, not one flat fill.</summary>
    internal static void AssertPicture(string path, int width, int height)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var px = Pixels.Load(path);
        Assert.Equal((width, height), (px.Width, px.Height));
        // Every eighth pixel in both directions is enough: 1280x720 gives 160 x 90 = 14400
        // samples, and no colour may then reach 11520 of them.
        var counts = new Dictionary<(byte, byte, byte), int>();
        int samples = 0;
        for (int y = 0; y < px.Height; y += 8)
            for (int x = 0; x < px.Width; x += 8)
            {
                var c = px.Rgb(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
                samples++;
            }
        Assert.True(counts.Count >= 64, $"only {counts.Count} colours in the screenshot");
        Assert.True(counts.Values.Max() < samples * 0.8, "one colour covers most of the screenshot");
    }

    internal static (int, int) DecodedSize(string png)
    {
        var img = Png.Decode(File.ReadAllBytes(png));
        return (img.Width, img.Height);
    }

    /// <summary>
    /// Reads the keys of the menu entry, whose first line must be the group header. Splitting into
    /// at most two parts keeps a further equals sign in the value, so Exec=app --size=1 gives the
    /// key Exec and the value app --size=1. A key that occurs twice makes ToDictionary throw.
    /// </summary>
    internal static Dictionary<string, string> ReadDesktopEntry(string path)
    {
        Assert.True(File.Exists(path), $"no menu entry at {path}");
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }
}

/// <summary>
/// The other-apps server on 127.0.0.1 (a free port): any ".txt" path is the catalogue version, any
/// ".json" path the catalogue, which lists the given pictures under /img/. Records the paths asked for.
/// </summary>
sealed class CatalogueServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so parallel runs do not collide.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Filled by request tasks on other threads while the test may read it, hence the concurrent
    /// queue.
    /// </summary>
    readonly ConcurrentQueue<string> _requests = new();
    readonly string _pictures;
    readonly string[] _names;
    readonly Task _loop;

    public CatalogueServer(string pictures, params string[] names)
    {
        _pictures = pictures;
        _names = names;
        // Must come before BaseUrl is read, because the real port is known only once the listener
        // is bound.
        _listener.Start();
        _loop = Task.Run(Accept);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    /// <summary>
    /// A copy of the paths asked for so far; later requests do not change it.
    /// </summary>
    public IReadOnlyList<string> Requests => _requests.ToList();

    async Task Accept()
    {
        // Runs until Dispose stops the listener, which makes the pending accept throw and ends the
        // loop.
        while (true)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a slow request does not hold up the next connection.
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var request = await reader.ReadLineAsync() ?? "";
                // The headers are read and dropped up to the empty line, or to the end of the
                // stream. Closing a connection with unread input could reset it before the app has
                // the answer.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // The second word of a line such as GET /img/a.png HTTP/1.1 is the path. A
                // connection that sends nothing counts as a request for /, which gets a 404.
                var path = request.Split(' ').ElementAtOrDefault(1) ?? "/";
                // Recorded before the answer is chosen, so paths that end in a 404 are listed too.
                _requests.Enqueue(path);
                byte[]? body = null;
                string type = "application/octet-stream";
                if (path.EndsWith(".txt", StringComparison.Ordinal)) { body = "1"u8.ToArray(); type = "text/plain"; }
                else if (path.EndsWith(".json", StringComparison.Ordinal))
                {
                    // The picture links point back at this server, so the app's next requests
                    // arrive here as well. The first name gets app0 and the id 1, the second app1
                    // and 2.
                    var apps = _names.Select((n, i) =>
                        $$"""{"imageLink":"{{BaseUrl}}/img/{{n}}","storeLink":"https://example.org/app{{i}}","campaignParameter":"test","appleAppId":{{i + 1}}}""");
                    body = Encoding.UTF8.GetBytes($$"""{"moreApps":[{{string.Join(',', apps)}}]}""");
                    type = "application/json";
                }
                else if (path.StartsWith("/img/", StringComparison.Ordinal) && _names.Contains(path[5..]))
                {
                    body = await File.ReadAllBytesAsync(Path.Combine(_pictures, path[5..]));
                    type = "image/png";
                }
                // A name missing from the constructor's list leaves body null and gets the 404.
                // Each connection serves one request: the header announces the close, and the
                // using around the client carries it out.
                var head = body == null
                    ? "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                    : $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                if (body != null) await stream.WriteAsync(body);
            }
            catch (IOException) { /* the app went away */ }
        }
    }

    public void Dispose()
    {
        // Stopping comes first because only that ends the accept loop; waiting before it would use
        // up the full 5 s. A failure inside the loop is dropped here, and answers still being sent
        // are not waited for.
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

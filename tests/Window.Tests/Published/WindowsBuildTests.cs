using Engine;
using Xunit;

namespace Window.Tests;

/// <summary>
/// Runs only when APP_WINDOWS_DIR names the Windows build's folder (packaging/windows.sh unpacked) and
/// wine is installed, with a display for the window.
/// </summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (WindowsBuild.Dir == null) Skip = $"{WindowsBuild.Variable} is not set: build with packaging/windows.sh and unzip it";
        else if (!DisplayCheck.OnPath("wine")) Skip = "wine is not installed";
        else if (DisplayCheck.SkipReason(["xdotool"]) is { } reason) Skip = reason;
    }
}

public static class WindowsBuild
{
    public const string Variable = "APP_WINDOWS_DIR";
    public static string? Dir => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? PublishedPackage.FromRepo(v) : null;
}

/// <summary>
/// The Windows build as a parent gets it, under Wine: a fresh Windows user (its own wine prefix), the
/// program started with no data folder given, real X input, and the window closed as Windows closes it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowsBuildTests : IDisposable
{
    readonly string _scratch = Directory.CreateTempSubdirectory("wine-").FullName;
    readonly Dictionary<string, string?> _env;

    public WindowsBuildTests()
    {
        _env = new Dictionary<string, string?> { ["WINEPREFIX"] = Path.Combine(_scratch, "prefix"), ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" };
        var boot = Tools.Run("wineboot", ["-i"], timeoutSeconds: 180, env: WineEnv);
        Assert.True(boot.Exit == 0, $"wineboot failed: {boot.Error}");
    }

    public void Dispose()
    {
        try { Tools.Run("wineserver", ["-k"], timeoutSeconds: 30, env: WineEnv); } catch (TimeoutException) { }
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The wine prefix and settings, as the tools take them (the app's own start may unset some).</summary>
    Dictionary<string, string> WineEnv => _env.Where(e => e.Value != null).ToDictionary(e => e.Key, e => e.Value!);

    string Exe => Path.Combine(WindowsBuild.Dir!, "MatchingGames.exe");
    string Log => Path.Combine(_scratch, "log.txt");

    ExternalApp Start(params string[] args) =>
        ExternalApp.Start("wine", [Exe, "--log-file", "Z:" + Log.Replace('/', '\\'), .. args], Log, _scratch, _env);

    /// <summary>The user's %LOCALAPPDATA%\WobboMatchingGames inside the prefix.</summary>
    string AppData()
    {
        var users = Path.Combine(_env["WINEPREFIX"]!, "drive_c", "users");
        var found = Directory.GetDirectories(users).Select(u => Path.Combine(u, "AppData", "Local", "WobboMatchingGames")).Where(Directory.Exists).ToList();
        Assert.True(found.Count == 1, $"data folders under {users}: {string.Join(", ", found)}");
        return found[0];
    }

    /// <summary>Closes the window the way Windows does (a close message), and waits for the saved quit.</summary>
    void CloseWindow(ExternalApp app)
    {
        var r = Tools.Run("wine", ["taskkill", "/im", "MatchingGames.exe"], timeoutSeconds: 60, env: WineEnv);
        Assert.True(r.Exit == 0, $"taskkill: {r.Output} {r.Error}");
        Assert.True(app.WaitForExit(60), "the app did not end when its window was closed");
    }

    [WineFact]
    public void A_plain_click_on_play_opens_the_grid_and_closing_saves_into_app_data_in_the_users_language()
    {
        var play = ScreenSpots.PlayButton(1280, 720);
        _env["LANG"] = "de_DE.UTF-8";
        _env["LC_ALL"] = null;
        using var app = Start();
        app.WaitForLine("info Home Scene", seconds: 120);
        _ = app.Window;
        Thread.Sleep(4000);
        app.Tap(play);
        app.WaitForLine("info Selection Scene", seconds: 30);
        app.WaitForLine("info Speaking de", seconds: 30);
        Assert.DoesNotContain(app.LogLines(), l => l.Contains("Quick clicks may be missed", StringComparison.Ordinal));
        CloseWindow(app);

        var settings = Path.Combine(AppData(), "settings.json");
        Assert.True(File.Exists(settings), "no settings.json in %LOCALAPPDATA%\\WobboMatchingGames");
        Assert.Equal(1, new JsonSettingsStore(settings).GetInt("AppOpenCounter"));
    }

    [WineFact]
    public void Tap_tap_and_a_drag_each_match_a_pair_and_logging_off_saves_like_a_quit()
    {
        const string game = "ShadowAnimals";
        var (left, right) = ScreenSpots.BoardRows(game, 1280, 720);
        using var app = Start("--template", game);
        var board = app.WaitForLine(l => l.StartsWith($"info Board {game}: ", StringComparison.Ordinal), seconds: 120, what: "a board");
        var partner = ScreenSpots.PartnerRows(board);
        _ = app.Window;
        Thread.Sleep(3000);

        app.Tap(left[0]);
        Thread.Sleep(500);
        app.Tap(right[partner[0]]);
        app.WaitForLine("info Pair matched", seconds: 20);

        app.Drag(left[1], right[partner[1]]);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (app.Count("info Pair matched") < 2 && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(100);
        Assert.True(app.Count("info Pair matched") == 2, "the drag matched no pair; log:\n" + string.Join('\n', app.LogLines().TakeLast(20)));

        // Logging off: Windows asks the window, then ends the process; the quit steps must have run by then.
        var r = Tools.Run("wineboot", ["--end-session"], timeoutSeconds: 60, env: WineEnv);
        Assert.True(r.Exit == 0, $"wineboot --end-session: {r.Error}");
        Assert.True(app.WaitForExit(60), "the app outlived the end of the session");
        var data = AppData();
        Assert.True(new JsonSettingsStore(Path.Combine(data, "progress.json")).GetFloat("time.total") > 0, "no play time saved at the end of the session");
        Assert.Contains(File.ReadLines(Path.Combine(data, "events.jsonl")), l => l.Contains("\"name\":\"app_quit\"", StringComparison.Ordinal));
    }
}

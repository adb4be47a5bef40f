/*
 * Checks the Debian package after installation, by its files and by running it. One test reads the
 * menu entry, finds its command on PATH, starts it with a scratch home, then looks at the window
 * icon, exit code, log and settings; the other only reads files under the prefix's share folder.
 * Both carry Build.Installed, so they are skipped unless APP_INSTALLED_PREFIX is set, and the path
 * helpers rely on that. Paths come from PublishedPackage, and the parsing, log and picture helpers
 * from PublishedPackageTests.
 */
using System.Diagnostics;
using System.Xml.Linq;
using Engine;
using Xunit;

namespace Window.Tests;

/// <summary>
/// The Debian package as apt installed it (APP_INSTALLED_PREFIX=/usr, see packaging/deb-test.sh):
/// started the way the desktop starts it, and its files where the desktop and the software centre look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PublishedDebTests : IDisposable
{
    const string Name = PublishedPackage.Name;
    readonly string _scratch = Directory.CreateTempSubdirectory("installed-").FullName;

    public void Dispose()
    {
        // A scratch folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Prefix is null without an installed package, so this may be used only from tests marked
    /// Build.Installed.
    /// </summary>
    static string Share => Path.Combine(PublishedPackage.Prefix!, "share");

    [PublishedFact(build: Build.Installed, tools: ["xdotool", "xprop"])]
    public void The_menu_entry_starts_the_installed_program_at_home_with_its_icon()
    {
        var entry = PublishedPackageTests.ReadDesktopEntry(Path.Combine(Share, "applications", Name + ".desktop"));
        // As a desktop does: TryExec and the first word of Exec looked up on PATH, field codes dropped.
        var exec = entry["Exec"].Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => !w.StartsWith('%')).ToList();
        // With prefix /usr this wants /usr/bin/wobbo-matching-games as the first hit, so another
        // copy earlier on PATH fails the test.
        Assert.Equal(PublishedPackage.Launcher, OnPath(entry["TryExec"]));
        var program = OnPath(exec[0]);
        // ResolveLinkTarget gives null for a file that is not a link; the path itself is compared
        // then.
        Assert.Equal(Path.Combine(PublishedPackage.ProgramDir, "MatchingGames"), new FileInfo(program!).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? program);

        var home = Path.Combine(_scratch, "home");
        Directory.CreateDirectory(home);
        var log = Path.Combine(_scratch, "log.txt");
        var psi = new ProcessStartInfo(program!) { WorkingDirectory = home, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The entry's own arguments stay in front, as a desktop would pass them; the added ones
        // give a log to read and make the app end by itself.
        foreach (var a in exec.Skip(1).Concat(["--log-file", log, "--quit-after", "8"])) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // Without this variable the data folder falls back to .local/share under HOME, where the
        // settings are looked for below.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the app runs, because a full pipe would block it.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            // With --sync xdotool waits until a matching window exists, so no sleep is needed; the
            // timeout bounds that wait. Only the first id is used if several windows match.
            var id = Tools.Run("xdotool", ["search", "--sync", "--name", "^Wobbo Matching Games$"], timeoutSeconds: 20).Output.Split('\n')[0].Trim();
            var icon = Tools.Run("xprop", ["-id", id, "-len", "16", "-notype", "32c", "_NET_WM_ICON"]);
            // The first two numbers of the property are the first icon's width and height.
            Assert.Matches(@"_NET_WM_ICON = 256, 256\b", icon.Output);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not quit after --quit-after 8");
        }
        finally { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");

        PublishedPackageTests.AssertInOrder(File.ReadAllLines(log), PublishedPackageTests.StartLines);
        var settings = Path.Combine(home, ".local", "share", "WobboMatchingGames", "settings.json");
        // The home was empty, so one start must leave the counter at exactly 1.
        Assert.Equal(1, new JsonSettingsStore(settings).GetInt("AppOpenCounter"));
    }

    [PublishedFact(display: false, build: Build.Installed)]
    public void Icons_metainfo_and_copyright_are_where_the_desktop_and_the_software_centre_look()
    {
        foreach (var size in new[] { 48, 64, 128, 256, 512 })
        {
            var png = Path.Combine(Share, "icons", "hicolor", $"{size}x{size}", "apps", Name + ".png");
            Assert.True(File.Exists(png), $"no {size} px icon at {png}");
            // The picture is decoded, so a 256 px image placed in the 48x48 folder fails.
            Assert.Equal((size, size), PublishedPackageTests.DecodedSize(png));
        }
        Assert.True(File.Exists(Path.Combine(Share, "icons", "hicolor", "scalable", "apps", Name + ".svg")));

        var meta = XDocument.Load(Path.Combine(Share, "metainfo", "com.wobbo.matchinggames.metainfo.xml")).Root!;
        Assert.Equal("com.wobbo.matchinggames", meta.Element("id")?.Value);
        Assert.Equal(Name + ".desktop", meta.Element("launchable")?.Value);
        Assert.Equal("oars-1.1", meta.Element("content_rating")?.Attribute("type")?.Value);
        // Only file names are compared, in document order: the address before them may change,
        // their order may not.
        var shots = meta.Descendants("image").Select(i => Path.GetFileName(i.Value)).ToList();
        Assert.Equal(["home.png", "grid.png", "board.png"], shots);

        var copyright = File.ReadAllText(Path.Combine(Share, "doc", Name, "copyright"));
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", copyright);
        // Both licences in full: a stanza each, with words from their last sections.
        Assert.Contains("\nLicense: CC-BY-4.0\n", copyright);
        Assert.Contains("Creative Commons may be contacted at creativecommons.org.", copyright);
        Assert.Contains("\nLicense: OFL-1.1\n", copyright);
        Assert.Contains("OTHER DEALINGS IN THE FONT SOFTWARE.", copyright);
    }

    /// <summary>
    /// Takes the first match in PATH order, or null if there is none. An absolute command is found
    /// too, since Path.Combine drops the folder in front of a rooted path.
    /// </summary>
    static string? OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, command)).FirstOrDefault(File.Exists);
}

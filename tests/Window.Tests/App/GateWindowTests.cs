/*
 * Drives the app through real X input and checks that a link leaves it only once the grown-up gate
 * has been passed. The link test puts a recording opener on PATH, starts the app, then sends one
 * target after another through `OpensPastTheGate`, which compares the opener's log before and
 * after the gate. `TapYear` enters the digits there and in the keyboard test. Two other tests keep
 * a data directory of their own, to count starts over several runs or to seed progress for the
 * parents' corner. Scenes, settings and the gate are reached through static state, so each step
 * waits for the screen it needs before tapping.
 */
using App;
using App.Scenes;
using Engine;
using Kestrow.Scripts;
using OrbekBase.GameTemplates.Matching.Scripts;
using OrbekBase.MainApp.Modules.MoreApps.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>
/// Every way out of the app, tapped with real X input, with links going to the system's opener: a
/// stand-in xdg-open on PATH that only writes down what it is asked to open.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GateWindowTests
{
    /// <summary>Puts a recording xdg-open first on PATH for the test's life.</summary>
    sealed class RecordingXdgOpen : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("xdg-open-").FullName;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the PATH as it was
        /// before the script's directory is put in front.
        /// </summary>
        readonly string? _oldPath = Environment.GetEnvironmentVariable("PATH");
        public string LogFile => Path.Combine(_dir, "opened.txt");

        public RecordingXdgOpen()
        {
            // The script appends its first argument as one line per launch, so the number of lines
            // in the log is the number of links opened. It needs the execute bit to be found as a
            // command.
            var script = Path.Combine(_dir, "xdg-open");
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> \"" + LogFile + "\"\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("PATH", _dir + ":" + _oldPath);
        }

        /// <summary>
        /// Read afresh on each call. The log does not exist until the first link is opened, which
        /// counts as an empty list.
        /// </summary>
        public List<string> Opened => File.Exists(LogFile) ? File.ReadAllLines(LogFile).ToList() : [];

        /// <summary>The opener runs on its own; wait a little for what it writes.</summary>
        public List<string> OpenedAfter(AppWindow app, int count)
        {
            // Gives up after 200 rounds, at least two seconds of sleeping, and returns what is
            // there, so callers must assert the count themselves. Frames keep running meanwhile so
            // that the app can go on working.
            for (int i = 0; i < 200 && Opened.Count < count; i++) { app.Frames(1); Thread.Sleep(10); }
            return Opened;
        }

        public void Dispose()
        {
            Environment.SetEnvironmentVariable("PATH", _oldPath);
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A missing transition handler or canvas group counts as closed, so a wait on this goes on
    /// while a scene has no curtain yet.
    /// </summary>
    static bool CurtainOpen() =>
        Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0;

    static void TapYear(AppWindow app, string year)
    {
        // Keys are tapped where they stand on screen, so the slide-in must be over first. Keys 0
        // to 8 carry the digits 1 to 9 and key 9 carries 0: "1990" taps keys 0, 8, 8, 9. An empty
        // year only waits for the slide.
        var gate = GrownUpGate.Obtain();
        app.StepUntil(() => app.Find("Rig").GetComponent<Animator>()!.IsFinished, what: "gate slid in");
        foreach (var ch in year) app.Tap(gate.Keys[ch == '0' ? 9 : ch - '1']);
    }

    /// <summary>Taps, checks the gate is up and nothing opened, passes it, and returns what opened.</summary>
    static string OpensPastTheGate(AppWindow app, RecordingXdgOpen opener, SceneObject target, string what, string? shot = null)
    {
        // Counting from here lets the helper run repeatedly against one growing log.
        int before = opener.Opened.Count;
        app.Tap(target);
        app.Frames(2);
        var gate = GrownUpGate.Obtain();
        Assert.True(gate.IsOpen, what + ": no gate");
        // The opener is a separate process; without this pause a link that left too early might
        // not be in the log yet and the next check would pass wrongly.
        Thread.Sleep(200);
        Assert.Equal(before, opener.Opened.Count);
        if (shot != null)
        {
            app.StepUntil(() => app.Find("Rig").GetComponent<Animator>()!.IsFinished, what: "gate slid in");
            app.Shot(shot);
        }
        // A birth year 35 years back passes the gate: in 2025 that is 1990.
        TapYear(app, (DateTime.Now.Year - 35).ToString(System.Globalization.CultureInfo.InvariantCulture));
        app.StepUntil(() => !gate.IsOpen, maxFrames: 400, what: what + ": gate gone");
        // Waits for one more line than before, then demands exactly that many, so a link opened
        // twice and logged by then fails too.
        var opened = opener.OpenedAfter(app, before + 1);
        Assert.Equal(before + 1, opened.Count);
        return opened[^1];
    }

    // A grid cell in a lower row may run under the window's edge until the grid is scrolled; what a
    // tap needs is its centre on screen and most of it in view.
    static void Tappable(AppWindow app, SceneObject o)
    {
        // The centre is checked first: once it is on screen neither visible length can be
        // negative, so their product is a true area. A 200 by 200 cell with 40 pixels under the
        // edge shows 32000 of 40000 and passes; with 60 hidden it shows 28000, below the 30000
        // needed.
        var r = Renderer.ScreenRect(o.RectTransform!, app.Runtime.Platform.Window.Height);
        int w = app.Runtime.Platform.Window.Width, h = app.Runtime.Platform.Window.Height;
        float seenW = Math.Min(r.XMax, w) - Math.Max(r.X, 0), seenH = Math.Min(r.YMax, h) - Math.Max(r.Y, 0);
        Assert.True(r.Center.X > 0 && r.Center.X < w && r.Center.Y > 0 && r.Center.Y < h, $"{o.Name} at {r}: its centre is off screen");
        Assert.True(seenW * seenH >= 0.75f * r.Width * r.Height, $"{o.Name} at {r} is mostly off screen");
    }

    [DisplayFact("xdotool")]
    public void Every_way_out_opens_nothing_until_the_gate_is_passed_then_exactly_its_link()
    {
        // Declared before the app so that the app starts with the changed PATH, and disposed after
        // it, so PATH is restored only when the app has closed.
        using var opener = new RecordingXdgOpen();
        using var app = AppWindow.StartIn(null, recordLinks: false);
        // With a recording link opener in the app nothing would reach the script, and the checks
        // that nothing opened would prove nothing.
        Assert.IsType<SystemUrlOpener>(AppServices.Urls);
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        const string OwnPage = "https://play.google.com/store/apps/details?id=com.wobbo.matchinggames";

        // The home star (rate us).
        Assert.Equal(OwnPage, OpensPastTheGate(app, opener, app.Find("RateUsButton"), "star"));
        Assert.Equal(1, Settings.GetInt("Rated", 0));

        // The other-apps strip: closing the gate opens nothing; passing it opens that app's page.
        var strip = MoreAppsScrollHandler.Instance!;
        app.StepUntil(() => strip.moreAppPanel!.ActiveSelf && strip.contentTransform!.ChildCount > 0, what: "strip");
        var entry = strip.contentTransform!.GetChild(0).SceneObject;
        Assert.NotNull(entry.Transform.Find(StoreBadge.Name));
        app.Tap(entry);
        // No digits are typed; the call only waits until the gate, and with it the close button,
        // has stopped moving.
        TapYear(app, "");
        app.Tap(GrownUpGate.Obtain().CloseButton);
        app.StepUntil(() => !GrownUpGate.Obtain().IsOpen, what: "gate closed");
        // Time for a wrongly opened link to reach the log, which should still hold just the
        // star's.
        Thread.Sleep(200);
        Assert.Single(opener.Opened);
        var stripLink = OpensPastTheGate(app, opener, entry, "strip");
        Assert.StartsWith("https://play.google.com/store/apps/details?id=", stripLink);

        // The grid: an other-apps cell, marked with the store badge.
        app.Tap(app.Find("PlayButton"));
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == SelectionScene.Name, maxFrames: 600, what: "grid");
        var handler = Component.FindFirst<SceneHandler>()!;
        // A missing block panel compares as not false, so the wait goes on until the panel exists
        // and is switched off.
        app.StepUntil(() => CurtainOpen() && !handler.isScrolling && handler.touchBlockPanel?.ActiveSelf == false, maxFrames: 3000, what: "grid ready");
        var cell = SceneHandler.buttons.First(b => b!.Transform.Find(StoreBadge.Name) != null)!;
        Tappable(app, cell);
        // The cell's label holds its link, searched for among inactive children too. The expected
        // address is what the link policy makes of that text.
        var cellLink = cell.GetComponentInChildren<Label>(true)!.Text;
        Assert.Equal(LinkPolicy.Resolve(cellLink, out _), OpensPastTheGate(app, opener, cell, "grid cell"));
        // Tapping an other-apps cell must not start a game or leave the grid.
        Assert.Equal(SelectionScene.Name, app.Runtime.Scenes.Active.Name);

        // The rating prompt's heart eyes (it opens by itself on the third return; here it is shown).
        Settings.DeleteKey("Rated");
        handler.RateUsDialog!.SetActive(true);
        app.Frames(2);
        Assert.Equal(OwnPage, OpensPastTheGate(app, opener, app.Find("Rate5"), "rating face"));

        // A house ad in the grid.
        app.StepUntil(() => HouseAdsOverlay.Current?.VisibleBanners.Any() == true, maxFrames: 1200, what: "banner");
        var banner = HouseAdsOverlay.Current!.VisibleBanners.First();
        Assert.StartsWith("https://", OpensPastTheGate(app, opener, banner, "banner", shot: "ads-gate"));

        // With the parents' setting off, the links leave at once, as the plain flows have it; ads still ask.
        LinkDoor.AskFirst = false;
        // Taken before two ungated taps: the floating entry should bring the log to count + 1 and
        // the rating face to count + 2.
        int count = opener.Opened.Count;
        var floating = Component.FindFirst<FloatingMoreAppsHandler>()!;
        var floatingEntry = floating.contentTransform!.GetChild(0).SceneObject;
        app.Tap(floatingEntry);
        Assert.False(GrownUpGate.Obtain().IsOpen);
        Assert.Equal(count + 1, opener.OpenedAfter(app, count + 1).Count);
        handler.RateUsDialog!.SetActive(true);
        app.Frames(2);
        app.Tap(app.Find("Rate5"));
        Assert.False(GrownUpGate.Obtain().IsOpen);
        Assert.Equal(OwnPage, opener.OpenedAfter(app, count + 2)[^1]);
        app.Tap(banner);
        app.Frames(2);
        Assert.True(GrownUpGate.Obtain().IsOpen);
    }

    [DisplayFact("xdotool")]
    public void Backspace_on_the_keyboard_takes_back_a_digit_of_the_year_and_escape_closes_the_gate()
    {
        using var app = AppWindow.Start();
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        app.Tap(app.Find("SettingsButton"));
        var gate = GrownUpGate.Obtain();
        // Three digits leave the year incomplete, so the gate stays up and Backspace has a last
        // digit, the 7, to take away.
        TapYear(app, "197");
        app.Keys("BackSpace");
        app.StepUntil(() => gate.Digits[2].Text == "-", maxFrames: 120, what: "the third digit taken back");
        // A further 60 frames would reveal a second digit being removed or the gate starting to
        // leave because of the same key press.
        app.Frames(60);
        Assert.Equal(["1", "9", "-", "-"], gate.Digits.Select(d => d.Text));
        Assert.NotEqual("ExitGate", app.Find("Rig").GetComponent<Animator>()!.CurrentState);
        Assert.True(gate.IsOpen);

        app.Keys("Escape");
        app.StepUntil(() => !gate.IsOpen, maxFrames: 400, what: "gate closed");
    }

    [DisplayFact("xdotool")]
    public void Three_fresh_starts_in_the_window_record_first_app_open_then_app_open_two_and_three()
    {
        var data = Directory.CreateTempSubdirectory("window-starts-").FullName;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Disposed at the end of each pass, so one run has closed before the next starts
                // on the same data directory.
                using var app = AppWindow.StartIn(data, recordLinks: true);
                app.Frames(20);
            }
            // Each line is one JSON event. The counter is appended to the name when present:
            // app_open with 2 becomes "app_open 2", while first_app_open without a counter stays
            // bare.
            var opens = File.ReadAllLines(Path.Combine(data, "events.jsonl"))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("name").GetString() is "first_app_open" or "app_open")
                .Select(e => e.GetProperty("name").GetString() + string.Concat(e.GetProperty("params").EnumerateArray()
                    .Where(p => p.GetProperty("name").GetString() == "app_open_counter").Select(p => " " + p.GetProperty("value").GetInt64())))
                .ToList();
            Assert.Equal(["first_app_open", "app_open 2", "app_open 3"], opens);
        }
        finally { Directory.Delete(data, true); }
    }

    [DisplayTheory("xdotool")]
    [InlineData(1280, 720, "")]
    [InlineData(800, 1280, "-portrait")]
    public void The_gate_and_the_parents_corner_in_the_window(int width, int height, string suffix)
    {
        var data = Directory.CreateTempSubdirectory("corner-shots-").FullName;
        try
        {
            // A child who has played a little: a few boards and some time today and this week.
            var progress = new JsonSettingsStore(Path.Combine(data, Progress.FileName));
            // Progress is written into the data directory before the app starts there, so the app
            // finds it on disk. The loop gives four games 9, 7, 5 and 3 boards, which is why the
            // corner must list four rows.
            Progress.Store = progress;
            var games = GameCatalog.Games.Select(g => g.Name).ToList();
            int boards = 9;
            foreach (var name in games.Take(4)) { for (int i = 0; i < boards; i++) Progress.BoardFinished(name); boards -= 2; }
            Progress.AddTime(DateTime.Now, 1500);
            Progress.AddTime(DateTime.Now.AddDays(-1), 2100);
            Progress.Save();

            using var app = AppWindow.StartIn(data, recordLinks: true, "--size", $"{width}x{height}");
            app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
            app.Tap(app.Find("SettingsButton"));
            var gate = GrownUpGate.Obtain();
            app.StepUntil(() => app.Find("Rig").GetComponent<Animator>()!.IsFinished, what: "gate slid in");
            // Keys 0 and 8 type "19", so the card is measured and pictured half filled. The loop
            // further down types the last two digits: for 1990, "90" taps keys 8 and 9.
            app.Tap(gate.Keys[0]);
            app.Tap(gate.Keys[8]);
            var card = Renderer.ScreenRect(gate.Card.RectTransform!, height);
            Assert.True(card.X >= 0 && card.XMax <= width && card.Y >= 0 && card.YMax <= height, $"the gate card at {card} leaves the window");
            // The landscape pictures are the docs tests' own (DocsPicturesTests).
            if (suffix.Length > 0) app.Shot("gate" + suffix);
            foreach (var ch in (DateTime.Now.Year - 35).ToString(System.Globalization.CultureInfo.InvariantCulture)[2..])
                app.Tap(gate.Keys[ch == '0' ? 9 : ch - '1']);
            // The fourth digit sets off both the scene change and the gate's exit, so both must be
            // over before the corner is inspected.
            app.StepUntil(() => app.Runtime.Scenes.Active.Name == ParentsCornerScene.Name && !gate.IsOpen, maxFrames: 600, what: "corner");
            var corner = Component.FindFirst<ParentsCorner>()!;
            Assert.Equal(4, corner.GameRows.Count);
            Assert.True(corner.EventLines.Count > 0);
            app.Frames(5);
            if (suffix.Length > 0) app.Shot("parents-corner" + suffix);
        }
        finally { Directory.Delete(data, true); }
    }
}

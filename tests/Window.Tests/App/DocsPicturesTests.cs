using System.Globalization;
using System.Text.RegularExpressions;
using App;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>
/// The pictures of the README and the software centre are the app's own screens: each is drawn here
/// again at 1280x720 and compared with the one in docs/, so a screen that changed makes its picture
/// fail until scripts/docs-pictures.sh makes it anew (with APP_SHOTS set, the screens are also kept
/// there under their docs names).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class DocsPicturesTests
{
    /// <summary>
    /// How far a docs picture may stand from the screen (root mean square over the picture shrunk to
    /// 64x36, 0 to 1). Two runs of a still screen differ by under 0.002; a home screen without its
    /// other-apps strip and with its friends elsewhere stood 0.096 away.
    /// </summary>
    const double Tolerance = 0.03;

    static bool CurtainOpen() =>
        Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0;

    [DisplayTheory("xdotool", "convert", "compare")]
    [InlineData("home")]
    [InlineData("grid")]
    [InlineData("board")]
    [InlineData("gate")]
    [InlineData("parents-corner")]
    [InlineData("board-halves")]
    [InlineData("board-big-and-small")]
    [InlineData("board-numbers")]
    [InlineData("board-letters")]
    public void The_docs_picture_shows_what_the_app_draws_on_that_screen(string name)
    {
        var data = Directory.CreateTempSubdirectory("docs-shots-").FullName;
        try
        {
            if (name == "parents-corner") SeedProgress(data);
            // The same grid and board every time.
            using var app = AppWindow.StartIn(data, recordLinks: true, setUp: () =>
            {
                MatchingGameTypeLoader.NewRandom = () => new Random(7);
                MatchingMiniGame.NewLayoutRandom = () => new Random(7);
                SceneHandler.NewGridRandom = () => new Random(7);
            }, Boards.TryGetValue(name, out var game) ? ["--offline", "--template", game] : ["--offline"]);
            Reach(app, name);
            var shot = Path.Combine(data, name + ".png");
            app.Frames(2);
            Assert.True(app.Host.Platform.Window.SaveScreenshot(shot), "no screenshot");
            if (Environment.GetEnvironmentVariable("APP_SHOTS") is { Length: > 0 } keep)
                File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);

            var docs = Path.Combine(PublishedPackage.FromRepo("docs"), name + ".png");
            Assert.True(File.Exists(docs), $"{docs} is missing: make it with scripts/docs-pictures.sh");
            double distance = Distance(docs, shot, data);
            Assert.True(distance < Tolerance,
                $"docs/{name}.png no longer shows what the app draws (distance {distance:0.000}, at most {Tolerance}): make it anew with scripts/docs-pictures.sh");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The boards the docs show, by picture: the first kind of pairs, then one of each kind made from one picture or idea.</summary>
    static readonly Dictionary<string, string> Boards = new()
    {
        ["board"] = "AnimalFood",
        ["board-halves"] = "HalfFruit",
        ["board-big-and-small"] = "BigSmallAnimals",
        ["board-numbers"] = "CountFruit",
        ["board-letters"] = "LettersAtoM",
    };

    /// <summary>Drives the app to the screen a docs picture shows, and lets it settle.</summary>
    static void Reach(AppWindow app, string name)
    {
        if (Boards.ContainsKey(name))
        {
            app.StepUntil(() => MatchingMiniGame.Instance is { AllDataLoaded: true } && CurtainOpen(), maxFrames: 3000, what: "board");
            app.Frames(90);
            return;
        }
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        var ambient = Component.FindFirst<AmbientMotion>()!;
        ambient.SettleAfter = 0.5f;
        app.StepUntil(() => ambient.IsResting, what: "home settled");
        switch (name)
        {
            case "grid":
                app.Click(app.Find("PlayButton"));
                app.StepUntil(() => app.Runtime.Scenes.Active.Name == SelectionScene.Name && Component.FindFirst<SceneHandler>() is { } h
                    && h.touchBlockPanel is { ActiveInHierarchy: false } && !h.isScrolling, maxFrames: 1200, what: "grid");
                app.Frames(130);
                break;
            case "gate":
            case "parents-corner":
                app.Click(app.Find("SettingsButton"));
                var gate = App.GrownUpGate.Obtain();
                app.StepUntil(() => app.Find("Rig").GetComponent<Animator>()!.IsFinished, what: "gate slid in");
                app.Click(gate.Keys[0]);
                app.Click(gate.Keys[8]);
                if (name == "gate") break;
                foreach (var ch in (DateTime.Now.Year - 35).ToString(CultureInfo.InvariantCulture)[2..])
                    app.Click(gate.Keys[ch == '0' ? 9 : ch - '1']);
                app.StepUntil(() => app.Runtime.Scenes.Active.Name == ParentsCornerScene.Name && !gate.IsOpen, maxFrames: 600, what: "corner");
                app.Frames(30);
                break;
        }
    }

    /// <summary>A child who has played a little: a few boards, some time today and yesterday.</summary>
    static void SeedProgress(string data)
    {
        Progress.Store = new JsonSettingsStore(Path.Combine(data, Progress.FileName));
        int boards = 9;
        foreach (var game in GameCatalog.Games.Take(4)) { for (int i = 0; i < boards; i++) Progress.BoardFinished(game.Name); boards -= 2; }
        Progress.AddTime(DateTime.Now, 1500);
        Progress.AddTime(DateTime.Now.AddDays(-1), 2100);
        Progress.Save();
    }

    /// <summary>The two pictures shrunk to 64x36 and compared: ImageMagick's normalised root mean square.</summary>
    static double Distance(string a, string b, string scratch)
    {
        string sa = Path.Combine(scratch, "a.png"), sb = Path.Combine(scratch, "b.png");
        foreach (var (from, to) in new[] { (a, sa), (b, sb) })
        {
            var r = Tools.Run("convert", [from, "-resize", "64x36!", to], timeoutSeconds: 30);
            Assert.True(r.Exit == 0, "convert: " + r.Error);
        }
        // compare writes its figure to stderr and exits 1 when the pictures differ at all.
        var c = Tools.Run("compare", ["-metric", "RMSE", sa, sb, "null:"], timeoutSeconds: 30);
        var m = Normalised().Match(c.Error);
        Assert.True(m.Success, "compare said: " + c.Error);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"\(([0-9.eE+-]+)\)")]
    private static partial Regex Normalised();
}

/// <summary>The quiet-time hand in a real window, mid-glide from a picture to its partner.</summary>
[Collection(WindowCollection.Name)]
public sealed class HintWindowTests
{
    [DisplayFact("xdotool")]
    public void After_quiet_time_the_hand_glides_in_the_window_from_a_picture_towards_its_partner()
    {
        using var app = AppWindow.Start("--offline", "--template", "AnimalFood");
        MatchingMiniGame? board = null;
        app.StepUntil(() => (board = MatchingMiniGame.Instance) is { AllDataLoaded: true }, maxFrames: 3000, what: "board");
        // Ten quiet seconds, in real frames.
        app.StepUntil(() => board!.Hand is { IsShowing: true, IsResting: false, Pair: not null }, maxFrames: 6000, what: "the hand gliding");
        var (from, to) = board!.Hand!.Pair!.Value;
        app.StepUntil(() =>
        {
            var hand = board.Hand.Transform.Position;
            var a = from.Transform.Position;
            var b = to.Transform.Position;
            // Well on its way: past a third of the way to the partner.
            return System.Numerics.Vector3.Distance(hand, a) > System.Numerics.Vector3.Distance(a, b) / 3;
        }, maxFrames: 600, what: "the hand half way");
        Assert.True(board.Hand.IsShowing);
        app.Shot("hand-hint");
    }
}

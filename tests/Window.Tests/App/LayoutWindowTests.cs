/*
 * Opens the app at several window sizes, once with an emulated safe area, and checks by geometry
 * that things are where a player can see and reach them. The single theory walks through home,
 * grid and board, loading the later two scenes directly instead of clicking through.
 * Renderer.ScreenRect supplies rectangles for UI elements and BoxRect does the same for board
 * boxes, which live in world space. Both end up in Inside, measured in pixels with Y growing
 * downwards.
 */
using System.Numerics;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>Every screen at several window sizes and with an emulated notch: nothing cut off, nothing under the notch.</summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutWindowTests
{
    static bool CurtainOpen() =>
        Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0;

    [DisplayTheory]
    [InlineData(1280, 720, "")]
    [InlineData(1920, 1080, "")]
    [InlineData(800, 1280, "")]
    [InlineData(1280, 720, "90,48,1100,672")]
    public void Screens_fit_the_window_and_the_safe_area(int width, int height, string safeArea)
    {
        var args = new List<string> { "--size", $"{width}x{height}" };
        if (safeArea != "") args.AddRange(["--safe-area", safeArea]);
        using var app = AppWindow.Start(args.ToArray());
        string tag = $"{width}x{height}" + (safeArea == "" ? "" : "-notch");

        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        // The window the X server really shows has the asked size, and the app measures that same window.
        var (realW, realH) = RealSize(app);
        // Compared with the X server first and the app's own figures second, so a window manager
        // that changed the size and an app that misread it fail on different lines.
        Assert.Equal((width, height), (realW, realH));
        Assert.Equal((width, height), (app.Runtime.Platform.Window.Width, app.Runtime.Platform.Window.Height));
        height = app.Runtime.Platform.Window.Height;
        app.Shot("home-" + tag);
        CheckButtons(app, "home");

        SceneHandler.currentLevelAddressable = "";
        app.Runtime.Scenes.Load(SelectionScene.Name);
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == SelectionScene.Name && CurtainOpen(), what: "grid");
        var handler = Component.FindFirst<SceneHandler>()!;
        // The intro scrolls the grid while the touch block is active, so positions read before it
        // ends would still be moving.
        app.StepUntil(() => !handler.touchBlockPanel!.ActiveInHierarchy, maxFrames: 1500, what: "intro over");
        app.Frames(130);
        app.Shot("grid-" + tag);
        CheckButtons(app, "grid");
        // A row of pictures is in view, and no picture sticks out sideways. (The intro's last scroll
        // step stops just short of the top, so the first row may be cut by a few pixels.)
        var view = Renderer.ScreenRect(handler.scrollRectPanel!.RectTransform!, height);
        int inView = 0;
        foreach (var b in SceneHandler.buttons)
        {
            var r = Renderer.ScreenRect(b!.RectTransform!, height);
            // One pixel of tolerance on each side absorbs rounding in the layout.
            Assert.True(r.X >= view.X - 1 && r.XMax <= view.XMax + 1, $"grid {tag}: {r} sticks out of {view}");
            // Visible share of the picture's height. A picture from 100 to 300 in a view from 150
            // to 700 shows (300 - 150) / 200 = 0.75 and just counts; one wholly outside gives a
            // negative overlap that Max turns into 0.
            float shown = Math.Max(0, Math.Min(r.YMax, view.YMax) - Math.Max(r.Y, view.Y)) / r.Height;
            if (shown >= 0.75f) inView++;
        }
        Assert.True(inView >= 2, $"grid {tag}: only {inView} pictures mostly in view of {view}");

        // The level is chosen before the scene loads, since no picture is clicked here to choose
        // it.
        SceneHandler.currentLevelAddressable = "AnimalFood";
        app.Runtime.Scenes.Load(GameScene.Name);
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == GameScene.Name && MatchingMiniGame.Instance is { AllDataLoaded: true } && CurtainOpen(), maxFrames: 1500, what: "board");
        app.Frames(5);
        app.Shot("game-" + tag);
        CheckButtons(app, "game");
        var safe = SafeRect(height);
        foreach (var box in MatchingMiniGame.Instance!.LeftColumnBoxes.Concat(MatchingMiniGame.Instance.RightColumnBoxes))
            Inside(BoxRect(box.SceneObject), safe, $"game {tag}: box {box.SceneObject.Name}");
    }

    /// <summary>The window's size as the X server has it.</summary>
    static (int W, int H) RealSize(AppWindow app)
    {
        var (code, output) = AppWindow.RunTool("xdotool", "getwindowgeometry", "--shell", app.WindowIdForTests);
        Assert.Equal(0, code);
        // Picks the line such as WIDTH=1280 and parses what follows the equals sign; First throws
        // if the tool printed no such line.
        int Field(string name) => int.Parse(output.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim());
        return (Field("WIDTH"), Field("HEIGHT"));
    }

    static RectangleF SafeRect(int height)
    {
        // SafeArea counts Y from the bottom while ScreenRect counts from the top, so the top edge
        // becomes height minus YMax. An area from 48 to 720 in a window 720 high turns into Y 0
        // with height 672.
        var s = Engine.Screen.SafeArea;
        return new RectangleF(s.X, height - s.YMax, s.Width, s.Height);
    }

    static void CheckButtons(AppWindow app, string screen)
    {
        int h = app.Runtime.Platform.Window.Height;
        var safe = SafeRect(h);
        foreach (var b in app.Runtime.FindAll<Button>())
        {
            var o = b.SceneObject;
            // Buttons inside a ScrollView may rightly be scrolled out of sight; the grid's
            // pictures get their own check in the test.
            if (o.RectTransform == null || o.GetComponentInParent<ScrollView>() != null) continue;
            // A button with no CanvasGroup above it does not match this pattern and is still
            // checked.
            if (o.GetComponentInParent<CanvasGroup>() is { Alpha: <= 0 }) continue;
            if (IsOffPage(o, h, app.Runtime.Platform.Window.Width)) continue;
            var r = Renderer.ScreenRect(o.RectTransform, h);
            Inside(r, new RectangleF(0, 0, app.Runtime.Platform.Window.Width, h), $"{screen}: {o.Name} on screen");
            Inside(r, safe, $"{screen}: {o.Name}");
        }
    }

    // Pages that wait off screen (the settings page beside the gate) are not shown.
    static bool IsOffPage(SceneObject o, int h, int w)
    {
        var r = Renderer.ScreenRect(o.RectTransform!, h);
        // Only a rectangle wholly past an edge counts as off page. One that is partly cut off goes
        // on to Inside and fails there, which is the case the test is meant to catch.
        return r.XMax < 0 || r.X > w || r.YMax < 0 || r.Y > h;
    }

    static RectangleF BoxRect(SceneObject box)
    {
        var cam = Camera.Main!;
        var c = box.GetComponent<BoxCollider2D>()!;
        var m = box.Transform.WorldMatrix;
        // Projects two opposite corners of the collider, then sorts them with Min and Max, because
        // the flip of Y between world and screen swaps which corner is on top. This fits boxes
        // that are not rotated.
        var a = cam.WorldToScreen(Vector2.Transform(-c.Size / 2, m));
        var b = cam.WorldToScreen(Vector2.Transform(c.Size / 2, m));
        return RectangleF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    static void Inside(RectangleF r, RectangleF area, string what)
    {
        const float slack = 1.5f;
        Assert.True(r.X >= area.X - slack && r.Y >= area.Y - slack && r.XMax <= area.XMax + slack && r.YMax <= area.YMax + slack,
            $"{what} at {r} is not inside {area}");
    }
}

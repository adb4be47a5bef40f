/*
 * Serves a small promo catalogue from a local Python web server and checks that the app downloads
 * it, fills the strip and opens a store link on a tap. Fixtures lays out the files the app asks
 * for, and FreePort supplies the port that goes both into the image links and onto the server's
 * command line. The server process is paused with STOP while the app starts and resumed with CONT,
 * which puts the download under the test's control. The frame at which the data became ready is
 * then compared with the frame at which the strip was filled.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using App.Scenes;
using Engine;
using Kestrow.Modules.MoreApps;
using OrbekBase.MainApp.Modules.MoreApps.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>The other-apps strip against a plain static web server on loopback (not ours).</summary>
[Collection(WindowCollection.Name)]
public sealed class MoreAppsWindowTests
{
    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener has to stop before the Python
        // server can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static string Fixtures(int port)
    {
        var dir = Directory.CreateTempSubdirectory("promo-fixtures-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "versionInfo"));
        Directory.CreateDirectory(Path.Combine(dir, "Json"));
        Directory.CreateDirectory(Path.Combine(dir, "images"));
        File.WriteAllText(Path.Combine(dir, "versionInfo", "Wobbo-matchinggames_Android.txt"), "7");
        string[] pics = ["kite", "sailboat", "dolphin"];
        // Climbs from the test's output folder to the one holding MatchingGames.slnx, where the
        // source pictures are. If no folder above has that file, the climb runs out of parents and
        // throws.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "MatchingGames.slnx"))) root = root.Parent!;
        var apps = new List<object>();
        for (int i = 0; i < pics.Length; i++)
        {
            File.Copy(Path.Combine(root.FullName, "content", "art", "pictures", pics[i] + ".png"), Path.Combine(dir, "images", pics[i] + ".png"));
            // The links use the market scheme on purpose: the test later expects the opened
            // address to be the https store page for the same id.
            apps.Add(new { name = "Fixture " + pics[i], imageLink = $"http://127.0.0.1:{port}/images/{pics[i]}.png", storeLink = $"market://details?id=com.wobbo.fixture{i}", campaignParameter = "", appleAppId = 0 });
        }
        File.WriteAllText(Path.Combine(dir, "Json", "Wobbo-matchinggames_Android.json"), JsonSerializer.Serialize(new { moreApps = apps }));
        return dir;
    }

    [DisplayFact("xdotool", "python3")]
    public void The_strip_fills_a_frame_after_the_download_and_a_tap_opens_the_link()
    {
        int port = FreePort();
        var dir = Fixtures(port);
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-m", "http.server", port.ToString(), "--bind", "127.0.0.1", "--directory", dir }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        try
        {
            // The server needs a moment before it listens. Up to 100 tries with 50 ms pauses give
            // it about five seconds.
            for (int i = 0; i < 100; i++)
            {
                try { using var c = new TcpClient("127.0.0.1", port); break; } catch (SocketException) { Thread.Sleep(50); }
            }
            // Hold the server until the home screen is up, so the download finishes while the strip is on screen.
            Process.Start("kill", ["-STOP", server.Id.ToString()])!.WaitForExit();
            using var app = AppWindow.Start("--promo-base", $"http://127.0.0.1:{port}");
            app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name, what: "home");
            app.StepUntil(() => Kestrow.Modules.Firebase.FirebaseInitializer.IsInitialized, what: "analytics ready");
            var strip = MoreAppsScrollHandler.Instance!;
            Process.Start("kill", ["-CONT", server.Id.ToString()])!.WaitForExit();

            // -1 stands for not seen yet, so each variable keeps the first frame at which its
            // condition held.
            long readyFrame = -1, filledFrame = -1;
            app.StepUntil(() =>
            {
                var handler = MoreAppsHandler.Instance!;
                // Looks for the fixture links so that a list from any other source does not count
                // as the download.
                bool ours = handler.GetMoreApps()?.Any(a => a.storeLink.Contains("fixture")) == true;
                if (readyFrame < 0 && handler.CanShowMoreApps && ours) readyFrame = GameTime.FrameCount;
                if (filledFrame < 0 && strip.contentTransform!.ChildCount == 3 && strip.moreAppPanel!.ActiveSelf) filledFrame = GameTime.FrameCount;
                return readyFrame >= 0 && filledFrame >= 0;
            }, maxFrames: 3000, what: "download and strip");
            // The strip may fill in the frame the data became ready or in the next one. A strip
            // filled before the data gives a negative difference and fails too.
            Assert.InRange(filledFrame - readyFrame, 0, 1);

            // The curtain takes touches until it has opened.
            app.StepUntil(() => Component.FindFirst<OrbekBase.GameTemplates.Matching.Scripts.SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { Alpha: <= 0 }, what: "curtain open");
            app.Frames(10);
            // The plain flow: the parents' gate off (the gate in front of the strip has its own test).
            App.LinkDoor.AskFirst = false;
            var entry = strip.contentTransform!.GetChild(0).SceneObject;
            app.Click(entry);
            Assert.Contains(app.Links.Opened, l => l.StartsWith("https://play.google.com/store/apps/details?id=com.wobbo.fixture"));
            // The events file is read only after the app has quit; Single then demands exactly one
            // more_apps event for the one tap.
            app.Host.Quit();
            var events = File.ReadAllLines(Path.Combine(app.DataDir, "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var more = Assert.Single(events, e => e.GetProperty("name").GetString() == "more_apps");
            var ps = more.GetProperty("params").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
            Assert.Equal(["user_type", "store_link", "location"], ps);
        }
        finally
        {
            // If the test failed early the server may still be paused, so it is resumed before
            // being killed. Errors here are swallowed so that the folder is still deleted and the
            // test's own failure is not hidden.
            try { Process.Start("kill", ["-CONT", server.Id.ToString()])!.WaitForExit(); server.Kill(); } catch (Exception) { }
            Directory.Delete(dir, true);
        }
    }
}

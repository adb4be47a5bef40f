/*
 * Checks how the scene manager replaces one scene by another and what lives through it. Scenes are
 * registered as build functions; LoadNow switches at once, while Load records a request that is
 * carried out at the end of the next stepped frame. The tests follow a switch through the Journal,
 * which Probe components write to, and through the runtime's counts of live objects and
 * components.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Home builds 2 objects and Game builds 4, numbers the count checks below rely on. Probes sit
    /// on Play and Board, so these two write to the journal and the cards do not.
    /// </summary>
    static void RegisterHomeAndGame(SceneManager scenes)
    {
        scenes.Register("Home", () =>
        {
            var menu = new SceneObject("Menu");
            new SceneObject("Play", menu.Transform).AddComponent<Probe>();
        });
        scenes.Register("Game", () =>
        {
            var board = new SceneObject("Board");
            board.AddComponent<Probe>();
            for (int i = 0; i < 3; i++) new SceneObject("Card", board.Transform).AddComponent<Bare>();
        });
    }

    [Fact]
    public void Load_switches_at_the_end_of_the_frame_and_keeps_the_objects_marked_to_survive()
    {
        using var h = new Harness();
        var scenes = h.Runtime.Scenes;
        RegisterHomeAndGame(scenes);
        scenes.LoadNow("Home");
        var play = scenes.Active.RootObjects.Single(o => o.Name == "Menu").Transform.Find("Play")!.SceneObject;
        var music = new SceneObject("Music");
        var track = new SceneObject("Track", music.Transform);
        track.AddComponent<Probe>();
        var ticks = new List<long>();
        IEnumerator Tick() { while (true) { ticks.Add(GameTime.FrameCount); yield return null; } }
        track.AddComponent<Bare>().StartRoutine(Tick());
        track.KeepAcrossSceneLoads(); // a child marks its whole root
        Assert.True(music.KeepsAcrossScenes);
        h.Host.Step();

        var atUnload = new List<string>();
        // The text is built inside the event, so it records the state at that moment: the old
        // roots are gone, the survivor lives, and the old scene is still the active one.
        scenes.SceneUnloaded += s => atUnload.Add(
            $"{s.Name} roots={s.RootObjects.Count} play={play.IsAlive()} music={music.IsAlive()} active={scenes.Active.Name}");
        // Drops the lines from building and the first frame, so the list below holds just the
        // frame of the switch.
        Journal.Lines.Clear();
        scenes.Load("Game");
        // Load has changed nothing yet; the old scene stays active until the frame runs.
        Assert.Equal("Home", scenes.Active.Name);
        Assert.True(scenes.LoadPending);

        h.Host.Step();

        Assert.Equal(["Home roots=0 play=False music=True active=Home"], atUnload);
        Assert.Equal("Game", scenes.Active.Name);
        Assert.False(scenes.LoadPending);
        var lines = Journal.Take();
        // The old scene still had its whole last frame; the new one is created in it and starts in the next.
        Assert.Equal(["Play.Update", "Track.Update", "Play.Late", "Track.Late", "Play.Disable", "Play.Destroy", "Board.Create", "Board.Enable"], lines);
        Assert.False(play.IsAlive());
        Assert.True(track.IsAlive());
        // Survivors keep their parent and child links, not just their lives.
        Assert.Same(track.Transform, music.Transform.Find("Track"));
        Assert.Equal("Board", Assert.Single(scenes.Active.RootObjects).Name);
        Assert.Equal("Game", scenes.Active.RootObjects[0].Scene!.Name);
        // Surviving roots are held in a scene of their own, which is why Board is the one root of
        // the active scene.
        Assert.Equal([music], scenes.Survivors.RootObjects);

        h.Host.Step();
        // Board's start comes before any update in this frame, and the survivor updates ahead of
        // the newly created object.
        Assert.Equal(["Board.Start", "Track.Update", "Board.Update", "Track.Late", "Board.Late"], Journal.Take());
        Assert.Equal(Enumerable.Range(0, 4).Select(i => (long)i), ticks); // the survivor's routine never missed a frame
    }

    [Fact]
    public void Switching_back_and_forth_leaves_no_objects_behind()
    {
        using var h = new Harness();
        var scenes = h.Runtime.Scenes;
        RegisterHomeAndGame(scenes);
        new SceneObject("Keeper").KeepAcrossSceneLoads();
        scenes.LoadNow("Home");
        // Taken with Home loaded and the keeper present, so each return to Home can be compared
        // with it.
        int objects = h.Runtime.LiveObjectCount, components = h.Runtime.LiveComponentCount;

        for (int i = 0; i < 3; i++)
        {
            scenes.Load("Game");
            h.Host.Step();
            // The keeper plus Game's four objects. A leftover from Home would raise the count in
            // the frame of the switch.
            Assert.Equal(1 + 4, h.Runtime.LiveObjectCount);
            scenes.Load("Home");
            h.Host.Step();
        }

        Assert.Equal(1 + 2, objects);
        Assert.Equal(objects, h.Runtime.LiveObjectCount);
        Assert.Equal(components, h.Runtime.LiveComponentCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_scene_name_logs_an_error_and_changes_nothing(bool now)
    {
        using var h = new Harness();
        var scenes = h.Runtime.Scenes;
        RegisterHomeAndGame(scenes);
        scenes.LoadNow("Home");
        int objects = h.Runtime.LiveObjectCount;

        // The name is not registered. Both ways of loading must report it once and keep the
        // current scene.
        if (now) scenes.LoadNow("Gmae");
        else scenes.Load("Gmae");
        // Gives a deferred request its chance to act; without this step the Load case would be
        // checked before any switch could happen.
        h.Host.Step();

        Assert.Contains("'Gmae'", Assert.Single(h.Errors));
        Assert.Equal("Home", scenes.Active.Name);
        Assert.Equal(objects, h.Runtime.LiveObjectCount);
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins()
    {
        using var h = new Harness();
        var scenes = h.Runtime.Scenes;
        RegisterHomeAndGame(scenes);
        int unloads = 0;
        scenes.SceneUnloaded += _ => unloads++;
        // This request is replaced by the next one before the frame ends, so Home is never built.
        scenes.Load("Home");
        scenes.Load("Game");
        h.Host.Step();
        Assert.Equal("Game", scenes.Active.Name);
        // One unload, of the scene that was active at the start. Running both requests in turn
        // would give two.
        Assert.Equal(1, unloads);
    }
}

/*
 * Drives file-backed textures through loading, eviction and return, by way of a headless host that
 * passes for a window where the test needs trimming or worker decoding. A test writes PNG files to
 * its own directory, opens scenes or loads assets through a Harness, lets the host run or calls
 * the Texture clock itself, and then reads Id, IsEvicted, IsDecoding and the device's
 * LiveTextures. Reading Id is not a passive check: it stands for drawing, so it can upload a
 * waiting picture or start bringing back an evicted one. Texture keeps static state shared by the
 * whole process, so the class runs in a collection without parallel neighbours and resets what it
 * can in Dispose.
 */
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// Pictures loaded from files leave the graphics device when no screen has drawn them since the
/// current one opened, and come back from their files when drawn again; decoding may start early.
/// </summary>
[Collection(TextureCollection.Name)]
public sealed class TextureTrimTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory and file
    /// names such as "home" can be reused without clashing.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("trim-").FullName;

    /// <summary>
    /// The worker switch and the prefetched decodes are static and would leak into the next test,
    /// so they are reset first. An IOException from the delete is swallowed so that a file still
    /// held open does not fail a test that has already passed.
    /// </summary>
    public void Dispose()
    {
        Texture.DecodesOnWorkers = false;
        Texture.DropPrefetched();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Fills every byte with 200, alpha included, so the content is uniform and only the size
    /// matters to callers. Writing the same name again replaces the file. The result is a full
    /// path; tests that register assets strip it to the file name.
    /// </summary>
    string WritePng(string name, int width = 4, int height = 4)
    {
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)200);
        var path = Path.Combine(_dir, name + ".png");
        File.WriteAllBytes(path, Png.Encode(width, height, px));
        return path;
    }

    /// <summary>The headless platform, but a window as far as the host is concerned.</summary>
    sealed class WindowLikePlatform : IPlatform
    {
        /// <summary>
        /// The nested initializer sets KeepsDrawList on the window the platform already owns rather
        /// than assigning a new one. Inner is public so that tests can read LiveTextures from the
        /// concrete device.
        /// </summary>
        public HeadlessPlatform Inner { get; } = new() { Window = { KeepsDrawList = true } };
        public IWindow Window => Inner.Window;
        public IGraphicsDevice Graphics => Inner.Graphics;
        public IAudioOutput Audio => Inner.Audio;
        public bool IsInteractive => true;
    }

    /// <summary>A window as far as the host is concerned, which keeps the work handed to its idle waits.</summary>
    sealed class IdleWaitPlatform : IPlatform
    {
        readonly HeadlessPlatform _inner = new() { Window = { KeepsDrawList = true } };
        public IdleWaitPlatform() => Window = new IdleWaitWindow(_inner.Window);
        public IdleWaitWindow Window { get; }
        /// <summary>
        /// The host sees the same window object through the interface, while the public property
        /// keeps the concrete type so that a test can reach IdleWork.
        /// </summary>
        IWindow IPlatform.Window => Window;
        public IGraphicsDevice Graphics => _inner.Graphics;
        public IAudioOutput Audio => _inner.Audio;
        public bool IsInteractive => true;
    }

    /// <summary>
    /// Only stores the work and never runs it, so the test decides when it happens. A second
    /// hand-over would replace the first.
    /// </summary>
    sealed class IdleWaitWindow(HeadlessWindow inner) : ForwardingWindow(inner)
    {
        public Action? IdleWork;
        public override void RunWhenIdle(Action work) => IdleWork = work;
    }

    [Fact]
    public void The_trims_full_collection_is_handed_to_the_windows_idle_wait_once_the_screen_stands_still()
    {
        var platform = new IdleWaitPlatform();
        using var h = new Harness(platform: platform);
        h.Runtime.Scenes.Register("Home", () => { h.AddCamera(); Show(WritePng("home")); });
        h.Runtime.Scenes.LoadNow("Home");
        // Stops half a second before the trim is due; the further second below ends half a second
        // after it, so the hand-over must fall between the two checks.
        h.Host.RunFor(h.Host.TrimAfterSeconds - 0.5);
        Assert.Null(platform.Window.IdleWork);
        h.Host.RunFor(1);
        var work = platform.Window.IdleWork;
        Assert.NotNull(work);
        // Counted after the hand-over and just before the call, so generation 2 collections from
        // earlier in the test cannot satisfy the check. The comparison is "greater than" because
        // the runtime may add collections of its own.
        int full = GC.CollectionCount(2);
        work();
        Assert.True(GC.CollectionCount(2) > full, "the handed-over work is the full collection");
    }

    /// <summary>
    /// Loads the file and also puts it on a renderer, so the open screen draws it. A bare
    /// Sprite.Load only holds the texture, and the trim tests depend on that difference.
    /// </summary>
    static Texture Show(string path)
    {
        var s = Sprite.Load(path);
        new SceneObject("Picture " + Path.GetFileName(path)).AddComponent<SpriteRenderer>().Sprite = s;
        return s.Texture;
    }

    [Fact]
    public void A_picture_loaded_at_half_size_averages_each_two_by_two_block_and_comes_back_at_half_size()
    {
        using var h = new Harness(platform: new WindowLikePlatform());
        // 4x2: a black and a white 2x2 block; the white block's right column is see-through red.
        var px = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                if (x < 2) { px[i + 3] = 255; continue; }
                if (x == 2) { px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 255; continue; }
                px[i] = 255;   // red, alpha 0: must not tint the white
            }
        var path = Path.Combine(_dir, "half.png");
        File.WriteAllBytes(path, Png.Encode(4, 2, px));

        var half = Texture.Halve(Png.Decode(File.ReadAllBytes(path)));
        Assert.Equal((2, 1), (half.Width, half.Height));
        // The right block has alphas 255, 0, 255, 0, which average to 127.5 and round to 128.
        // Colour is weighted by alpha, so the see-through red adds nothing and the white stays
        // 255, 255, 255; a plain average would have pulled green and blue down to about half.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 255, 255, 255, 128 }, half.Rgba);

        var tex = Texture.Load(path, halfSize: true);
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        // The limit is a frame number, and long.MaxValue lies past any frame reached here, so the
        // texture counts as unused no matter when it was last asked for.
        Assert.Equal(1, Texture.EvictUnused(h.Runtime.Platform.Graphics, long.MaxValue));
        Assert.NotEqual(0, tex.Id);   // uploaded again from its file, at the same half size
        Assert.False(tex.IsEvicted);
    }

    /// <summary>
    /// Four textures cover the cases: home was drawn only by the earlier screen, game is drawn by
    /// the open one, hidden is held but never drawn, and made has no file. Only home and hidden may
    /// leave.
    /// </summary>
    [Fact]
    public void A_screen_keeps_what_it_draws_and_what_only_earlier_screens_drew_comes_back_when_drawn_again()
    {
        var platform = new WindowLikePlatform();
        using var h = new Harness(platform: platform);
        string homeFile = WritePng("home"), gameFile = WritePng("game"), hiddenFile = WritePng("hidden");
        // Assigned by the scene builders, which run when LoadNow opens the scene, so they must not
        // be read before that.
        Texture home = null!, game = null!, hidden = null!, made = null!;
        h.Runtime.Scenes.Register("Home", () =>
        {
            h.AddCamera();
            home = Show(homeFile);
            made = Texture.FromRgba("made", 2, 2, new byte[16]);
        });
        h.Runtime.Scenes.Register("Game", () =>
        {
            h.AddCamera();
            game = Show(gameFile);
            hidden = Sprite.Load(hiddenFile).Texture;   // held, not shown (a panel that opens later)
        });
        var graphics = platform.Inner.Graphics;

        h.Runtime.Scenes.LoadNow("Home");
        h.Host.RunFor(h.Host.TrimAfterSeconds + 0.5);
        Assert.False(home.IsEvicted, "the open screen's picture stays");

        h.Runtime.Scenes.LoadNow("Game");
        h.Host.RunFor(h.Host.TrimAfterSeconds - 0.5);
        Assert.False(home.IsEvicted, "nothing leaves before the screen has had time to draw");
        // Taken while nothing has been evicted, and the later counts are relative to it: two
        // evictions give before - 2, home's return gives before - 1, and releasing the evicted
        // hidden leaves before - 1 because it no longer held a device texture.
        int before = graphics.LiveTextures;
        h.Host.RunFor(1);
        Assert.True(home.IsEvicted && hidden.IsEvicted, "pictures this screen did not draw leave the device");
        Assert.False(game.IsEvicted || made.IsEvicted, "what it draws stays, and pictures made in memory have no file to come back from");
        Assert.Equal(before - 2, graphics.LiveTextures);
        Assert.True(home.IsAlive, "an evicted picture is still usable");

        // Drawn again (here: asked for its id, as drawing does), it is uploaded from its file.
        Assert.True(home.Id > 0);
        Assert.False(home.IsEvicted);
        Assert.Equal(before - 1, graphics.LiveTextures);

        // Released by its last holder while off the device: gone for good, never uploaded again.
        hidden.Release();
        Assert.False(hidden.IsAlive);
        Assert.Equal(0, hidden.Id);
        Assert.Equal(before - 1, graphics.LiveTextures);
        Assert.Empty(h.Warnings);
    }

    [Fact]
    public void A_screen_the_child_comes_back_to_finds_its_pictures_still_on_the_device()
    {
        var platform = new WindowLikePlatform();
        using var h = new Harness(platform: platform);
        h.Host.TrimKeepsScreens = 3;
        string homeFile = WritePng("home"), gridFile = WritePng("grid"), gameFile = WritePng("game");
        var shown = new Dictionary<string, Texture>();
        // Reopening a scene runs its builder again and replaces the entry, so the checks look at
        // the texture from the latest opening.
        foreach (var (scene, file) in new[] { ("Home", homeFile), ("Grid", gridFile), ("Game", gameFile) })
            h.Runtime.Scenes.Register(scene, () => { h.AddCamera(); shown[scene] = Show(file); });
        var graphics = platform.Inner.Graphics;

        // Home, grid, game, grid, home: each screen opens and stays past the trim.
        foreach (var scene in new[] { "Home", "Grid", "Game", "Grid", "Home" })
        {
            h.Runtime.Scenes.LoadNow(scene);
            h.Host.RunFor(h.Host.TrimAfterSeconds + 0.5);
        }
        Assert.All(shown.Values, t => Assert.False(t.IsEvicted, $"{t.Name} was taken off the device"));
        Assert.All(shown.Values, t => Assert.False(t.IsDecoding));
        Assert.Empty(h.Warnings);

        // Four screens on, the game's picture (last drawn three screens back) has gone.
        foreach (var scene in new[] { "Grid", "Home", "Grid" })
        {
            h.Runtime.Scenes.LoadNow(scene);
            h.Host.RunFor(h.Host.TrimAfterSeconds + 0.5);
        }
        Assert.True(shown["Game"].IsEvicted);
        Assert.False(shown["Home"].IsEvicted || shown["Grid"].IsEvicted);
    }

    [Fact]
    public void In_a_window_pictures_are_decoded_on_workers_and_draw_nothing_until_ready_also_when_they_come_back()
    {
        var platform = new WindowLikePlatform();
        using var h = new Harness(platform: platform);
        h.Host.DecodePicturesOnWorkers = true;
        var file = WritePng("pic", 6, 4);
        var damaged = WritePng("damaged", 4, 4);
        var bytes = File.ReadAllBytes(damaged);
        // A PNG signature takes 8 bytes and its header chunk 25, so 40 bytes leave the size
        // readable and break off 7 bytes into what follows. The load therefore succeeds and the
        // failure only shows up in the worker's decode.
        File.WriteAllBytes(damaged, bytes[..40]);   // a good header, the pixels cut off

        var tex = Texture.Load(file, halfSize: true);
        Assert.Equal((3, 2), (tex.Width, tex.Height));   // known from the header at once
        Assert.True(tex.IsDecoding && tex.IsAlive);
        var bad = Texture.Load(damaged);
        Assert.Equal((4, 4), (bad.Width, bad.Height));

        // Polls Id because asking is what takes a finished decode to the device. It ends on a
        // non-zero id or on a texture that has died, so a failed decode returns 0 instead of
        // waiting out the 30 seconds.
        int Ready(Texture t)
        {
            int id = 0;
            Assert.True(SpinWait.SpinUntil(() => (id = t.Id) != 0 || !t.IsAlive, TimeSpan.FromSeconds(30)));
            return id;
        }
        Assert.True(Ready(tex) > 0);
        Assert.False(tex.IsDecoding);
        Assert.Equal(0, Ready(bad));
        Assert.Contains("damaged.png could not be loaded", Assert.Single(h.Warnings));

        // Evicted and asked for again: the asking frame gets nothing and a worker decodes it.
        Texture.NextFrame();
        // The first NextFrame puts the last request in a past frame, and the second returns the
        // current frame number as the limit, so tex counts as unused. The count is 1 because the
        // damaged picture is already dead.
        Assert.Equal(1, Texture.EvictUnused(h.Host.Platform.Graphics, since: Texture.NextFrame()));
        Assert.Equal(0, tex.Id);
        Assert.True(tex.IsDecoding);
        Assert.True(Ready(tex) > 0);
        Assert.False(tex.IsEvicted || tex.IsDecoding);
        Assert.Single(h.Warnings);

        // A file that is no picture at all fails at the load, as a decode at once would.
        var text = Path.Combine(_dir, "text.png");
        File.WriteAllText(text, "not a picture at all, nothing like one");
        Assert.Throws<InvalidDataException>(() => Texture.Load(text));
    }

    /// <summary>
    /// Sprites found by a shared label and sprites inside one atlas are loaded by different calls,
    /// yet both must leave their textures waiting for the same per-frame upload limit.
    /// </summary>
    [Theory]
    [InlineData(typeof(Sprite))]
    [InlineData(typeof(SpriteAtlas))]
    public void In_a_window_a_screens_worth_of_loaded_pictures_goes_to_the_device_a_few_per_frame(Type kind)
    {
        var platform = new WindowLikePlatform();
        using var h = new Harness(platform: platform);
        h.Host.DecodePicturesOnWorkers = true;
        // Four pictures of 4 MB each arriving together: more than one frame's upload budget.
        var files = Enumerable.Range(0, 4).Select(i => Path.GetFileName(WritePng("big" + i, 1024, 1024))).ToList();
        var assets = new AssetSystem(_dir);
        if (kind == typeof(Sprite))
            foreach (var f in files) assets.Add(new ResourceLocation(f, Path.GetFileNameWithoutExtension(f), typeof(Sprite), ["big"], f));
        else
        {
            File.WriteAllText(Path.Combine(_dir, "atlas.json"), "{\"sprites\":[" + string.Join(",", files.Select(f => $"\"{f}\"")) + "]}");
            assets.Add(new ResourceLocation("atlas", "atlas", typeof(SpriteAtlas), ["big"], "atlas.json"));
        }
        var graphics = platform.Inner.Graphics;
        int before = graphics.LiveTextures;
        var textures = new List<Texture>();
        if (kind == typeof(Sprite))
        {
            var load = assets.LoadAssetsAsync<Sprite>(["big"]);
            h.Host.StepUntil(() => load.IsDone, 600);
            textures.AddRange(load.Result!.Select(s => s.Texture));
        }
        else
        {
            var load = assets.LoadAssetAsync<SpriteAtlas>("atlas");
            h.Host.StepUntil(() => load.IsDone, 600);
            textures.AddRange(files.Select(f => load.Result!.GetSprite(Path.GetFileNameWithoutExtension(f))!.Texture));
        }
        Assert.Equal(4, textures.Count);
        // Finishing the load uploads nothing; the pixels wait off the device until an id is asked
        // for.
        Assert.Equal(before, graphics.LiveTextures);

        // Drawing asks for every id each frame; they arrive one a frame.
        var perFrame = new List<int>();
        // The cap of 10 frames ends the loop if a picture never arrives, and the comparison with
        // the expected list then fails instead of the test hanging.
        while (textures.Any(t => t.IsDecoding) && perFrame.Count < 10)
        {
            int was = graphics.LiveTextures;
            foreach (var t in textures) _ = t.Id;
            perFrame.Add(graphics.LiveTextures - was);
            // Starts a new frame and with it a new upload budget; without this call the next pass
            // would still be charged to the old frame.
            Texture.NextFrame();
        }
        Assert.Equal([1, 1, 1, 1], perFrame);
        Assert.All(textures, t => Assert.NotEqual(0, t.Id));
        Assert.Empty(h.Warnings);
    }

    /// <summary>
    /// Each picture is 64 * 64 * 4 = 16,384 bytes, 65,536 for the four, so only the reported time
    /// separates the cases. After 0.5 ms all four go up in one frame; after 20 ms one still goes up
    /// each frame, so slow frames keep making progress.
    /// </summary>
    [Theory]
    [InlineData(0.5, new[] { 4 })]
    [InlineData(20.0, new[] { 1, 1, 1, 1 })]
    public void A_frame_whose_update_took_long_uploads_one_picture_and_leaves_the_rest_to_the_next_frames(double updateMs, int[] expected)
    {
        var platform = new WindowLikePlatform();
        using var h = new Harness(platform: platform);
        h.Host.DecodePicturesOnWorkers = true;
        // Small pictures, well inside one frame's upload bytes.
        var assets = new AssetSystem(_dir);
        for (int i = 0; i < 4; i++)
        {
            var f = Path.GetFileName(WritePng("card" + i, 64, 64));
            assets.Add(new ResourceLocation(f, Path.GetFileNameWithoutExtension(f), typeof(Sprite), ["cards"], f));
        }
        var load = assets.LoadAssetsAsync<Sprite>(["cards"]);
        h.Host.StepUntil(() => load.IsDone, 600);
        var textures = load.Result!.Select(s => s.Texture).ToList();
        var graphics = platform.Inner.Graphics;

        var perFrame = new List<int>();
        while (textures.Any(t => t.IsDecoding) && perFrame.Count < 10)
        {
            Texture.NextFrame();
            // Each frame's update took this long before its draw list asks for every picture.
            Texture.WorkedBeforeDrawing(TimeSpan.FromMilliseconds(updateMs));
            int was = graphics.LiveTextures;
            foreach (var t in textures) _ = t.Id;
            perFrame.Add(graphics.LiveTextures - was);
        }
        Assert.Equal(expected, perFrame);
        Assert.All(textures, t => Assert.NotEqual(0, t.Id));
    }

    /// <summary>
    /// The picture is held but never put on a renderer, the same situation in which the windowed
    /// test loses its hidden picture, and the host runs three times the trim delay.
    /// </summary>
    [Fact]
    public void Without_a_window_nothing_is_trimmed()
    {
        using var h = new Harness();
        var file = WritePng("home");
        Texture home = null!;
        h.Runtime.Scenes.Register("Home", () => home = Sprite.Load(file).Texture);
        h.Runtime.Scenes.LoadNow("Home");
        h.Host.RunFor(h.Host.TrimAfterSeconds * 3);
        Assert.False(home.IsEvicted);
    }

    /// <summary>
    /// Pairs a change to the file with a part of the warning it must cause; null means the picture
    /// returns without one. The names are matched as text by the switch in the test, where
    /// "unchanged" has no case and leaves the file alone, as a misspelt name would.
    /// </summary>
    public static TheoryData<string, string?> Reloads => new()
    {
        { "unchanged", null },
        { "deleted", "could not be loaded again" },
        { "now another size", "now 8x8, was 4x4" },
        { "damaged", "could not be loaded again" },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void An_evicted_picture_comes_back_from_its_file_or_draws_nothing_with_one_warning(string change, string? warning)
    {
        using var h = new Harness();
        var file = WritePng("pic");
        var tex = Texture.Load(file);
        Texture.NextFrame();
        Assert.Equal(1, Texture.EvictUnused(h.Host.Platform.Graphics, since: Texture.NextFrame()));

        switch (change)
        {
            case "deleted": File.Delete(file); break;
            // A valid picture, so decoding succeeds and only the comparison with the remembered
            // 4x4 size can reject it.
            case "now another size": File.WriteAllBytes(file, Png.Encode(8, 8, new byte[8 * 8 * 4])); break;
            // Seven bytes are fewer than the 8-byte PNG signature, so this fails in decoding
            // rather than in the size check.
            case "damaged": File.WriteAllBytes(file, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]); break;
        }
        // This read does the reload, and it has finished when Id returns. The value is kept
        // because a further read is a separate request, which is checked on its own below.
        int id = tex.Id;
        if (warning == null)
        {
            Assert.True(id > 0 && tex.IsAlive && !tex.IsEvicted);
            Assert.Empty(h.Warnings);
        }
        else
        {
            Assert.Equal(0, id);
            Assert.False(tex.IsAlive);
            Assert.Contains(warning, Assert.Single(h.Warnings));
            Assert.Equal(0, tex.Id);   // asked again: no second attempt, no second warning
            Assert.Single(h.Warnings);
        }
    }

    [Fact]
    public void Load_takes_a_prefetched_decode_and_reports_a_damaged_file_as_a_direct_load_would()
    {
        using var h = new Harness();
        var file = WritePng("early", 4, 4);
        Texture.Prefetch(file);
        // The file may only be overwritten once the worker is done, or the worker could read the
        // new 8x8 content and the size check below would mean nothing.
        Assert.True(SpinWait.SpinUntil(() => Texture.IsPrefetched(file), TimeSpan.FromSeconds(30)), "the decode on a worker thread finished");
        // Changing the file now does not change what Load gets: the decode already happened.
        File.WriteAllBytes(file, Png.Encode(8, 8, new byte[8 * 8 * 4]));
        var tex = Texture.Load(file);
        Assert.Equal((4, 4), (tex.Width, tex.Height));
        Assert.Equal((8, 8), (Texture.Load(file).Width, Texture.Load(file).Height));   // taken once only

        var bad = Path.Combine(_dir, "bad.png");
        File.WriteAllText(bad, "not a picture");
        Texture.Prefetch(bad);
        var direct = Assert.Throws<InvalidDataException>(() => Png.Decode(File.ReadAllBytes(bad)));
        // Nothing waits for the prefetch here, so Load may find it finished or still running; in
        // both cases the same exception type and message must reach the caller.
        var viaPrefetch = Assert.Throws<InvalidDataException>(() => Texture.Load(bad));
        Assert.Equal(direct.Message, viaPrefetch.Message);
    }
}

/// <summary>Texture eviction keeps process-wide state (the frame clock, the list of file pictures).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextureCollection
{
    /// <summary>
    /// A constant, as attribute arguments must be, used by both the definition and the test class
    /// so that the two names cannot drift apart.
    /// </summary>
    public const string Name = "Textures";
}

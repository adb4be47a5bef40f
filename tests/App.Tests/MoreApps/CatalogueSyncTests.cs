/*
 * Checks how the other-apps list is fetched from a server, cached on disk and shown again on later
 * starts. A sync test builds a MoreAppsWorld, sets what its loopback server answers, calls Sync to
 * run one start, and then compares the handler's list, the cache files, the stored version, the
 * logged messages and the requests. Where a later start matters, Restart comes before the second
 * Sync, and the messages and requests asserted after it are those of that start alone. A recurring
 * rule is that list, pictures and version change together or not at all, so a failed download
 * leaves the old set showing.
 */
using Engine;
using Kestrow;
using Kestrow.Modules.MoreApps;
using Xunit;

namespace App.Tests.MoreApps;

public sealed class CatalogueSyncTests
{
    /// <summary>
    /// Frog, duck, star is not alphabetical, so the shown list proves that catalogue order is kept,
    /// while the cache listing comes out sorted.
    /// </summary>
    static readonly string[] ThreePictures = ["/img/frog.png", "/img/duck.png", "/img/star.png"];

    /// <summary>
    /// Compares names by position, so order and duplicates count: passing icon.png twice demands
    /// two entries. The expected store link is built from the index, which ties entry i to the i-th
    /// app in the served catalogue.
    /// </summary>
    static void AssertShows(MoreAppsHandler handler, params string[] spriteNames)
    {
        Assert.True(handler.CanShowMoreApps);
        var apps = handler.GetMoreApps()!;
        Assert.Equal(spriteNames, apps.Select(a => a.spriteName));
        Assert.Equal(spriteNames.Select((_, i) => MoreAppsWorld.StoreLink(i)), apps.Select(a => a.storeLink));
        Assert.All(apps, a => Assert.Equal(0, a.appleAppId));
        Assert.All(apps, a => Assert.Equal("", a.campaignParameter));
    }

    [Fact]
    public void First_start_online_downloads_the_catalogue_and_every_picture_and_stores_the_version()
    {
        using var w = new MoreAppsWorld();
        var json = w.ServeApps("7", ThreePictures);

        var handler = w.Sync();

        AssertShows(handler, "frog.png", "duck.png", "star.png");
        Assert.Equal("7", Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
        // The sequence is exact: version, catalogue, then the pictures in catalogue order, five
        // requests with no repeats.
        Assert.Equal([MoreAppsWorld.VersionPath, MoreAppsWorld.JsonPath, .. ThreePictures], w.Requested);
        Assert.Equal(json, File.ReadAllText(w.CataloguePath)); // exactly as downloaded
        Assert.Equal(["duck.png", "frog.png", "star.png"], w.CachedPictures());
        foreach (var name in w.CachedPictures())
        {
            Assert.True(Png.TryReadHeader(File.ReadAllBytes(Path.Combine(w.CacheDir, name)), out var pw, out var ph));
            Assert.Equal((256, 256), (pw, ph));
        }
        var messages = w.Info;
        Assert.Contains("Latest version: 7", messages);
        Assert.Contains("Downloading more apps", messages);
        Assert.Contains("3", messages); // the entry count
    }

    /// <summary>
    /// Names the state of server and cache before the second start. After a failed check it matters
    /// only whether a cache is there to show; a matching version must also find its pictures on
    /// disk, or the whole download runs again.
    /// </summary>
    public enum Row { FailedWithCache, FailedWithoutCache, SameVersionCacheComplete, SameVersionPictureMissing, NewVersion }

    /// <summary>The version check's decision table, one row per case, each after a first complete download.</summary>
    [Theory]
    [InlineData(Row.FailedWithCache)]
    [InlineData(Row.FailedWithoutCache)]
    [InlineData(Row.SameVersionCacheComplete)]
    [InlineData(Row.SameVersionPictureMissing)]
    [InlineData(Row.NewVersion)]
    public void The_version_check_follows_its_decision_table(Row row)
    {
        using var w = new MoreAppsWorld();
        w.ServeApps("1", ThreePictures);
        Assert.True(w.Sync().CanShowMoreApps);
        // A marker beside the cache folder, not in it. It is gone only in the missing-picture row,
        // which shows that this path clears the whole storage folder while a new version leaves it
        // alone.
        File.WriteAllText(Path.Combine(w.StorageDir, "notes.txt"), "a file directly in the storage folder");

        switch (row)
        {
            case Row.FailedWithCache:
                w.Server.Unroute(MoreAppsWorld.VersionPath);
                break;
            case Row.FailedWithoutCache:
                w.Server.Unroute(MoreAppsWorld.VersionPath);
                Directory.Delete(w.CacheDir, recursive: true);
                break;
            case Row.SameVersionPictureMissing:
                File.Delete(Path.Combine(w.CacheDir, "duck.png"));
                break;
            case Row.NewVersion:
                w.ServeVersion("2");
                break;
        }
        w.Restart();
        var handler = w.Sync();

        bool failed = row is Row.FailedWithCache or Row.FailedWithoutCache;
        bool downloads = row is Row.SameVersionPictureMissing or Row.NewVersion;
        Assert.Equal(failed, w.Info.Contains("Version check failed"));
        Assert.Equal(downloads, w.Info.Contains("Downloading more apps"));
        // A download takes 1 version, 1 catalogue and 3 picture requests, 5 in all, even when only
        // duck.png was missing. The other rows stop after the version request, which counts even
        // when it fails.
        Assert.Equal(downloads ? 5 : 1, w.Requested.Count);
        Assert.Equal(row == Row.SameVersionPictureMissing, !File.Exists(Path.Combine(w.StorageDir, "notes.txt")));
        if (row == Row.FailedWithoutCache)
        {
            Assert.False(handler.CanShowMoreApps);
            Assert.Null(handler.GetMoreApps());
        }
        else AssertShows(handler, "frog.png", "duck.png", "star.png");
        Assert.Equal(row == Row.NewVersion ? "2" : "1", Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
        if (row == Row.SameVersionPictureMissing) Assert.Contains("duck.png", w.CachedPictures());
    }

    /// <summary>
    /// Follows one update through failure and retry. p1.png and p2.png arrive before p3.png fails,
    /// so the sync holds a partial set that must not reach the cache. The version must stay 1,
    /// since storing 2 would make the next start take the update for done.
    /// </summary>
    [Fact]
    public void When_the_third_of_five_pictures_fails_the_old_list_keeps_showing_with_its_own_pictures_and_the_version_is_kept()
    {
        using var w = new MoreAppsWorld();
        var oldJson = w.ServeApps("1", "/old/a.png");
        Assert.True(w.Sync().CanShowMoreApps);
        var oldPicture = File.ReadAllBytes(Path.Combine(w.CacheDir, "a.png"));

        // a.png also exists in the old catalogue. It stands after the failing p3.png, so the
        // failed start does not ask for it; the retry does, and must then replace the old file of
        // that name.
        string[] five = ["/new/p1.png", "/new/p2.png", "/new/p3.png", "/new/a.png", "/new/p5.png"];
        var json = w.ServeApps("2", five);
        w.Server.Route("/new/p3.png", Replies.Status(404));
        w.Restart();
        var handler = w.Sync();

        Assert.Contains("Failed to download " + w.Url("/new/p3.png"), w.Info);
        Assert.Equal([MoreAppsWorld.VersionPath, MoreAppsWorld.JsonPath, "/new/p1.png", "/new/p2.png", "/new/p3.png"], w.Requested);
        // The new pictures waited aside and are gone; the old catalogue shows with its own picture.
        AssertShows(handler, "a.png");
        Assert.Equal(["a.png"], w.CachedPictures());
        Assert.Equal(oldPicture, File.ReadAllBytes(Path.Combine(w.CacheDir, "a.png")));
        Assert.Equal(oldJson, File.ReadAllText(w.CataloguePath));
        Assert.Equal("1", Settings.GetString(MoreAppsHandler.MoreAppVersionPref));

        // The next start sees the old version stored and downloads everything again.
        w.Server.Route("/new/p3.png", MoreAppsWorld.Picture(9, 9));
        w.Restart();
        handler = w.Sync();
        AssertShows(handler, "p1.png", "p2.png", "p3.png", "a.png", "p5.png");
        // 1 version, 1 catalogue and 5 pictures: the two that arrived before the failure were not
        // kept, so they are fetched again.
        Assert.Equal(7, w.Requested.Count);
        Assert.Equal("2", Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
        Assert.NotEqual(oldPicture, File.ReadAllBytes(Path.Combine(w.CacheDir, "a.png")));
    }

    [Fact]
    public void A_server_that_renames_its_pictures_at_every_version_leaves_only_the_current_ones_over_five_starts()
    {
        using var w = new MoreAppsWorld();
        for (int start = 1; start <= 5; start++)
        {
            // Version and file names change together, for example /v2/app0-v2.png at the second
            // start, so no name carries over and a picture left from before would show up as an
            // extra file.
            var names = Enumerable.Range(0, 4).Select(k => $"/v{start}/app{k}-v{start}.png").ToArray();
            w.ServeApps(start.ToString(System.Globalization.CultureInfo.InvariantCulture), names);
            if (start > 1) w.Restart();
            var handler = w.Sync();
            var current = names.Select(n => n[(n.LastIndexOf('/') + 1)..]).ToArray();
            AssertShows(handler, current);
            Assert.Equal(current.Order(StringComparer.Ordinal), w.CachedPictures());
            // Lists the whole folder, not the pictures alone, so a leftover temporary folder would
            // fail too. The catalogue comes first because ordinal order puts a capital W before a
            // lower-case a.
            Assert.Equal(["Wobbo-matchinggames_Android.json", .. current.Order(StringComparer.Ordinal)],
                Directory.GetFileSystemEntries(w.CacheDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// The first four texts parse and give no entries, logged as the count 0. The last four throw:
    /// cut-off JSON, plain text, a word where a number belongs, and an array where an object
    /// belongs. Both groups must end alike, with nothing written and no version stored.
    /// </summary>
    [Theory]
    [InlineData("{\"moreApps\":[]}", "0")]
    [InlineData("{\"other\":[1,2]}", "0")]
    [InlineData("{\"moreApps\":null}", "0")]
    [InlineData("null", "0")]
    [InlineData("{\"moreApps\":[{\"imageLink\":\"x\"}", "Exception caught: ")]
    [InlineData("not json at all", "Exception caught: ")]
    [InlineData("{\"moreApps\":[{\"appleAppId\":\"seven\"}]}", "Exception caught: ")]
    [InlineData("[]", "Exception caught: ")]
    public void A_catalogue_that_lists_no_app_or_does_not_parse_is_not_written_and_shows_nothing(string json, string logged)
    {
        using var w = new MoreAppsWorld();
        w.ServeVersion("1");
        w.ServeCatalogue(json);

        var handler = w.Sync();

        Assert.False(handler.CanShowMoreApps);
        Assert.Contains(w.Info, m => logged == "0" ? m == "0" : m.StartsWith(logged, StringComparison.Ordinal));
        Assert.False(File.Exists(w.CataloguePath));
        Assert.Equal(0, w.PictureRequests);
        Assert.Equal("", Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
    }

    [Fact]
    public void A_catalogue_request_that_fails_leaves_the_cache_alone_and_the_old_list_showing()
    {
        using var w = new MoreAppsWorld();
        var json = w.ServeApps("1", ThreePictures);
        var before = w.Sync().GetMoreApps()!.Select(a => a.spriteName).ToArray();
        // The new version is what makes the handler ask for the catalogue at all. With 1 still
        // served it would stop after the check and the 500 would not be met.
        w.ServeVersion("2");
        w.Server.Route(MoreAppsWorld.JsonPath, Replies.Status(500));

        w.Restart();
        var handler = w.Sync();

        AssertShows(handler, before);
        Assert.Contains("Failed to get json", w.Info);
        Assert.Equal(json, File.ReadAllText(w.CataloguePath));
        Assert.Equal("1", Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
    }

    [Fact]
    public void A_wide_jpeg_under_a_jpg_name_is_cached_stretched_to_256_square_as_png_and_loads_as_a_sprite()
    {
        using var w = new MoreAppsWorld();
        w.ServeVersion("1");
        // The picture is twice as wide as high, so a fit that kept its proportions would leave
        // empty bands or cut off the sides. Here widths shrink by 4 and heights by 2.
        w.Server.Route("/img/photo.jpg", MoreAppsWorld.HalvesJpeg(1024, 512));
        w.ServeCatalogue(MoreAppsWorld.Catalogue(w.Url("/img/photo.jpg")));

        var handler = w.Sync();

        AssertShows(handler, "photo.jpg");
        var bytes = File.ReadAllBytes(Path.Combine(w.CacheDir, "photo.jpg"));
        var image = Png.Decode(bytes); // PNG data, whatever the name says
        Assert.Equal((256, 256), (image.Width, image.Height));
        (byte R, byte G, byte B, byte A) At(int x, int y) { int i = (y * 256 + x) * 4; return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]); }
        // Stretched over the whole square: red on the left, blue on the right, nothing left transparent.
        Assert.True(At(5, 5).R > 200 && At(5, 5).B < 60 && At(5, 5).A == 255, $"top left {At(5, 5)}");
        Assert.True(At(250, 250).B > 200 && At(250, 250).R < 60 && At(250, 250).A == 255, $"bottom right {At(250, 250)}");
        // The seam at x = 512 lands at 512 / 4 = 128, so 120 must still be red and 136 already
        // blue. The 8 pixels on either side leave room for blending.
        Assert.True(At(120, 128).R > 200 && At(136, 128).B > 200, "the halves meet in the middle");

        var sprite = MoreAppsHandler.LoadSprite("photo.jpg")!;
        Assert.Equal(256, sprite.Texture.Width);
        Assert.Equal(new RectangleF(0, 0, 256, 256), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.NotSame(sprite.Texture, MoreAppsHandler.LoadSprite("photo.jpg")!.Texture); // decoded afresh each time
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_window_a_cached_picture_for_a_screen_is_decoded_on_a_worker_and_arrives_on_a_later_frame(bool window)
    {
        using var w = new MoreAppsWorld();
        w.ServeApps("1", ThreePictures);
        w.Sync();
        try
        {
            // This switch is static, so the finally block has to put it back to false, or tests
            // that run later would decode on workers too.
            Texture.DecodesOnWorkers = window;
            var got = new List<Sprite?>();
            MoreAppsHandler.LoadSpriteSoon("duck.png", got.Add);
            if (window)
            {
                Assert.Empty(got);   // nothing decoded in the frame that asked
                // Steps frames until the callback has run, giving up after 120. Without workers
                // the callback has already run when LoadSpriteSoon returns, so that row goes
                // straight on.
                w.Host.StepUntil(() => got.Count > 0, 120);
            }
            var sprite = Assert.Single(got);
            Assert.NotNull(sprite);
            var direct = MoreAppsHandler.LoadSprite("duck.png")!;
            Assert.Equal((direct.Texture.Width, direct.Texture.Height, direct.Rect), (sprite.Texture.Width, sprite.Texture.Height, sprite.Rect));

            // Cleared so that the next Single counts the second request alone. A missing file must
            // still call back, once and with null, within two frames, so the caller is not left
            // waiting.
            got.Clear();
            MoreAppsHandler.LoadSpriteSoon("missing.png", got.Add);
            w.Host.Step(2);
            Assert.Null(Assert.Single(got));
        }
        finally { Texture.DecodesOnWorkers = false; }
    }

    [Fact]
    public void Two_apps_whose_links_end_in_the_same_name_share_one_cached_file()
    {
        using var w = new MoreAppsWorld();
        w.ServeVersion("1");
        w.Server.Route("/a/icon.png", MoreAppsWorld.Picture(10, 10, 0));
        w.Server.Route("/b/icon.png", MoreAppsWorld.Picture(12, 12, 200));
        w.ServeCatalogue(MoreAppsWorld.Catalogue(w.Url("/a/icon.png"), w.Url("/b/icon.png")));

        var handler = w.Sync();

        AssertShows(handler, "icon.png", "icon.png");
        Assert.Equal(["icon.png"], w.CachedPictures());
        Assert.Equal(2, w.PictureRequests); // a cached picture is fetched again
    }

    [Fact]
    public void Without_network_after_a_complete_download_the_cached_list_is_shown()
    {
        using var w = new MoreAppsWorld();
        w.ServeApps("1", ThreePictures);
        w.Sync();

        w.Restart();
        MoreAppsSetup.UseServer(null, offline: true);
        var handler = w.Sync();

        Assert.Contains("Version check failed", w.Info);
        AssertShows(handler, "frog.png", "duck.png", "star.png");
        Assert.Empty(w.Requested);
        Assert.NotNull(MoreAppsHandler.LoadSprite("duck.png"));
    }

    [Fact]
    public void With_no_server_set_the_shipped_copy_shows_and_nothing_is_asked_or_warned()
    {
        using var w = new MoreAppsWorld(shippedCopy: true);
        // UseServer(null) falls back to the address in the app settings, so that has to be empty
        // as well for there to be no server at all.
        AppConfig.Current = new AppConfig { PromoBase = "" };
        MoreAppsSetup.UseServer(null);

        var handler = w.Sync();

        Assert.Contains("Version check failed", w.Info);
        Assert.Empty(w.Logs.Messages(LogLevel.Warning));
        Assert.Empty(w.Requested);
        Assert.True(handler.CanShowMoreApps);
        Assert.NotEmpty(handler.GetMoreApps()!);
    }

    [Fact]
    public void The_first_start_without_network_shows_the_copy_shipped_with_the_app()
    {
        using var w = new MoreAppsWorld(shippedCopy: true);
        MoreAppsSetup.UseServer(null, offline: true);

        var handler = w.Sync();

        Assert.Contains("Version check failed", w.Info);
        Assert.True(handler.CanShowMoreApps);
        var apps = handler.GetMoreApps()!;
        // A range rather than a fixed count lets the shipped list gain or lose an app without
        // breaking the test.
        Assert.InRange(apps.Count, 6, 8);
        Assert.All(apps, a => Assert.StartsWith("market://details?id=com.wobbo.", a.storeLink));
        foreach (var app in apps)
        {
            var sprite = MoreAppsHandler.LoadSprite(app.spriteName);
            Assert.NotNull(sprite);
            Assert.Equal((256, 256), (sprite!.Texture.Width, sprite.Texture.Height));
        }
        Assert.False(Directory.Exists(w.StorageDir)); // nothing written: all read from the package
    }

    [Fact]
    public void Once_online_the_shipped_copy_is_replaced_by_the_server_list()
    {
        using var w = new MoreAppsWorld(shippedCopy: true);
        // AssertShows compares the full list, so a shipped app left among these three would fail.
        w.ServeApps("1", ThreePictures);

        var handler = w.Sync();

        AssertShows(handler, "frog.png", "duck.png", "star.png");
        Assert.Equal("1", Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
    }

    /// <summary>
    /// The bases end in no slash, one slash and two. Trailing slashes are dropped before the path
    /// is joined, while a folder such as /apps stays.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/apps", "http://127.0.0.1:9/apps/versionInfo/Wobbo-matchinggames_Android.txt", "http://127.0.0.1:9/apps/Json/Wobbo-matchinggames_Android.json")]
    [InlineData("http://127.0.0.1:9/apps/", "http://127.0.0.1:9/apps/versionInfo/Wobbo-matchinggames_Android.txt", "http://127.0.0.1:9/apps/Json/Wobbo-matchinggames_Android.json")]
    [InlineData("http://127.0.0.1:9//", "http://127.0.0.1:9/versionInfo/Wobbo-matchinggames_Android.txt", "http://127.0.0.1:9/Json/Wobbo-matchinggames_Android.json")]
    public void The_server_links_join_the_base_and_the_path_with_one_slash(string promoBase, string version, string json)
    {
        using var w = new MoreAppsWorld();
        Assert.Equal(w.BaseUrl + "/versionInfo/Wobbo-matchinggames_Android.txt", AppConstants.VersionLink); // from the app settings

        // An explicit base wins over the settings, and passing null further down hands the choice
        // back to them.
        MoreAppsSetup.UseServer(promoBase);

        Assert.Equal(version, AppConstants.VersionLink);
        Assert.Equal(json, AppConstants.JsonLink);
        MoreAppsSetup.UseServer(null);
        Assert.StartsWith(w.BaseUrl + "/", AppConstants.JsonLink);
    }

    [Fact]
    public void The_shipped_settings_name_no_server_until_the_maker_sets_one()
    {
        // Until the maker puts its server's address here, the app shows the shipped copy and asks nobody.
        var config = AppConfig.Load(Path.Combine(MoreAppsWorld.RepoContent, "config", "app.json"));
        Assert.Equal("", config.PromoBase);
    }

    /// <summary>
    /// A text with no slash is returned whole. A link that ends in a slash gives an empty name,
    /// which cannot serve as a file name and is replaced by GetCacheFileName.
    /// </summary>
    [Theory]
    [InlineData("https://x.example/a/b/pic.png", "pic.png")]
    [InlineData("pic.png", "pic.png")]
    [InlineData("https://x.example/a/", "")]
    [InlineData("", "")]
    public void The_file_name_is_what_follows_the_last_slash(string link, string name)
    {
        Assert.Equal(name, MoreAppsHandler.GetFileName(link));
    }
}

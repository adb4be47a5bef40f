/*
 * Sends hostile or broken answers from the loopback server and checks that the other-apps sync
 * neither accepts a bad picture set nor writes outside its cache folder. The first tests call the
 * naming rule directly; the others serve a version, a catalogue and pictures, run Sync, and look
 * at the files, requests and messages it leaves. A failed step is expected to show nothing when
 * nothing was cached, and the old list when a complete cache exists. CountingDecoder tells whether
 * a bad answer was refused before or during decoding.
 */
using System.Text;
using Engine;
using Engine.Web;
using Kestrow.Modules.Misc;
using Kestrow.Modules.MoreApps;
using Xunit;

namespace App.Tests.MoreApps;

/// <summary>Counts the pictures handed to the real decoder.</summary>
sealed class CountingDecoder : IImageDecoder
{
    readonly PictureDecoder _inner = new();
    int _calls;
    public int Calls => Volatile.Read(ref _calls);

    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header)
    {
        // Counted before the real decoder is called, so a decode that throws is counted as well.
        Interlocked.Increment(ref _calls);
        return _inner.Decode(data, header);
    }
}

/// <summary>Whatever the other-apps server sends, the app keeps working and writes only inside its cache.</summary>
public sealed class HostileServerTests
{
    /// <summary>
    /// Computes the expected replacement name: the first 8 bytes of the segment's SHA-256 as 16
    /// lower-case hex digits between img_ and .png, 24 characters in all. It depends on the segment
    /// alone, so a link leads to the same file at each start.
    /// </summary>
    static string Derived(string segment) =>
        "img_" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(segment)), 0, 8) + ".png";

    /// <summary>
    /// Percent escapes are not decoded, so a%2F..%2F..%2Fx.png counts as one name without
    /// separators. Replaced are the empty name, dots alone, names with a backslash, colon, question
    /// mark or control character, a trailing dot or space, Windows device names with or without an
    /// extension, and the catalogue's own name, which a picture would otherwise overwrite.
    /// </summary>
    [Theory]
    [InlineData("frog.png", true)]
    [InlineData("a%2F..%2F..%2Fx.png", true)]
    [InlineData(".hidden.png", true)]
    [InlineData("ünïcödé-🐸.png", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a\\..\\..\\evil.png", false)]
    [InlineData("c:evil.png", false)]
    [InlineData("x?y=1", false)]
    [InlineData("tab\there.png", false)]
    [InlineData("nul\0.png", false)]
    [InlineData("trailing.", false)]
    [InlineData("trailing ", false)]
    [InlineData("CON.png", false)]
    [InlineData("lpt1", false)]
    [InlineData("Wobbo-matchinggames_Android.json", false)]
    public void A_cached_picture_keeps_its_name_only_when_it_is_a_plain_file_name(string segment, bool kept)
    {
        var link = "http://127.0.0.1:1/img/" + segment;
        var name = MoreAppsHandler.GetCacheFileName(link);
        Assert.Equal(kept ? segment : Derived(segment), name);
        Assert.Equal(name, MoreAppsHandler.GetCacheFileName(link)); // the same every time
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    [InlineData(1000, false)]
    public void A_name_longer_than_file_systems_allow_is_replaced(int length, bool kept)
    {
        var segment = new string('a', length - 4) + ".png";
        Assert.Equal(kept, MoreAppsHandler.GetCacheFileName("http://127.0.0.1:1/" + segment) == segment);
        // The limit counts bytes, not characters: 128 characters are well under 255, but each é
        // takes two bytes.
        Assert.False(MoreAppsHandler.IsPlainFileName(new string('é', 128))); // 256 bytes in UTF-8
    }

    [Fact]
    public void No_file_is_ever_written_outside_the_cache_whatever_names_the_server_sends()
    {
        using var w = new MoreAppsWorld();
        var port = w.Server.Port;
        string[] links =
        [
            $"http://127.0.0.1:{port}/img/",
            $"http://127.0.0.1:{port}/img/.",
            $"http://127.0.0.1:{port}/img/..",
            $"http://127.0.0.1:{port}/img/a\\..\\..\\..\\..\\evil.png",
            $"http://127.0.0.1:{port}/img/%2E%2E%2F%2E%2E%2Fescaped.png",
            $"http://127.0.0.1:{port}/img/x?name=../../../../q.png",
            $"http://127.0.0.1:{port}/img/{new string('n', 300)}.png",
            $"http://127.0.0.1:{port}/img/Wobbo-matchinggames_Android.json",
            $"http://127.0.0.1:{port}/img/CON",
            $"http://127.0.0.1:{port}/img/ok.png",
        ];
        w.ServeVersion("1");
        // Answers paths that have no route of their own, so the odd links also get a real picture
        // and the test turns on the file names alone.
        w.Server.Fallback = Replies.Ok(MoreAppsWorld.Picture(16, 16));
        var json = MoreAppsWorld.Catalogue(links);
        w.ServeCatalogue(json);
        // Taken before the sync, so that Except leaves only the files the sync wrote. The pattern
        // below allows exactly one level under MoreApps.
        var before = w.FilesUnderRoot();

        var handler = w.Sync();

        Assert.True(handler.CanShowMoreApps);
        var added = w.FilesUnderRoot().Except(before).ToList();
        Assert.All(added, f => Assert.Matches("^data/Storage/MoreApps/[^/]+$", f));
        Assert.Equal(json, File.ReadAllText(w.CataloguePath)); // no picture overwrote the catalogue
        var names = handler.GetMoreApps()!.Select(a => a.spriteName).ToList();
        Assert.Contains("ok.png", names);
        Assert.Contains("%2E%2E%2F%2E%2E%2Fescaped.png", names);
        // The list has to carry the replaced names, not those in the links, or the sprites could
        // not be found on disk.
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(w.CacheDir, n)), n));
        Assert.All(names, n => Assert.NotNull(MoreAppsHandler.LoadSprite(n)));
    }

    public enum Bad { TooLarge, TooWide, TooTall, Gif, Html, Truncated, FourRedirects, RedirectToFile, NotFound }

    /// <summary>
    /// TooLarge is a valid picture followed by 5 MiB of zeros, so its size alone must refuse it.
    /// The 4097 cases are tiny pictures with one long side. Truncated keeps the first 600 bytes of
    /// a JPEG, enough to pass the header check, so it is the one case that fails inside the
    /// decoder.
    /// </summary>
    static LoopbackServer.Reply Answer(Bad bad, MoreAppsWorld w) => bad switch
    {
        Bad.TooLarge => Replies.Ok([.. MoreAppsWorld.Picture(8, 8), .. new byte[5 * 1024 * 1024]]),
        Bad.TooWide => Replies.Ok(MoreAppsWorld.Picture(4097, 1)),
        Bad.TooTall => Replies.Ok(MoreAppsWorld.Picture(2, 4097)),
        Bad.Gif => Replies.Ok("GIF89a\x02\x00\x02\x00\x80\x00\x00"u8.ToArray()),
        Bad.Html => Replies.Ok("<html><body>moved</body></html>"u8.ToArray()),
        Bad.Truncated => Replies.Ok(MoreAppsWorld.HalvesJpeg(300, 200)[..600]),
        Bad.FourRedirects => Replies.Redirect(302, "/hop1"),
        Bad.RedirectToFile => Replies.Redirect(301, "file:///etc/passwd"),
        Bad.NotFound => Replies.Status(404),
        _ => throw new ArgumentOutOfRangeException(nameof(bad)),
    };

    [Theory]
    [InlineData(Bad.TooLarge, false)]
    [InlineData(Bad.TooWide, false)]
    [InlineData(Bad.TooTall, false)]
    [InlineData(Bad.Gif, false)]
    [InlineData(Bad.Html, false)]
    [InlineData(Bad.Truncated, true)]
    [InlineData(Bad.FourRedirects, false)]
    [InlineData(Bad.RedirectToFile, false)]
    [InlineData(Bad.NotFound, false)]
    public void A_bad_picture_answer_counts_as_a_failed_download(Bad bad, bool reachesDecoder)
    {
        using var w = new MoreAppsWorld();
        w.ServeVersion("1");
        w.Server.Route("/img/good.png", MoreAppsWorld.Picture(8, 8));
        w.Server.Route("/img/bad.png", Answer(bad, w));
        // From bad.png the chain runs through /hop1 to /hop5, five redirects in all, and ends at a
        // good picture, so only its length can make it fail.
        for (int i = 1; i <= 4; i++) w.Server.Route($"/hop{i}", Replies.Redirect(302, $"/hop{i + 1}"));
        w.Server.Route("/hop5", MoreAppsWorld.Picture(8, 8));
        // The order matters: one good picture has arrived when the failure comes, and never.png
        // must then not be requested.
        w.ServeCatalogue(MoreAppsWorld.Catalogue(w.Url("/img/good.png"), w.Url("/img/bad.png"), w.Url("/img/never.png")));
        var decoder = new CountingDecoder();
        MoreAppsHandler.ImageDecoder = decoder;

        var handler = w.Sync();

        Assert.False(handler.CanShowMoreApps);
        Assert.Contains("Failed to download " + w.Url("/img/bad.png"), w.Info);
        // The good picture waited aside and went with the failed set: nothing half-new stays in the cache.
        Assert.Empty(w.CachedPictures());
        Assert.False(Directory.Exists(Path.Combine(w.CacheDir, "incoming")));
        Assert.DoesNotContain("/img/never.png", w.Requested);
        Assert.Equal(reachesDecoder ? 2 : 1, decoder.Calls);
        Assert.Equal("", Kestrow.Modules.MoreApps.MoreAppsHandler.GetCurrentVersion());
    }

    [Fact]
    public void A_version_text_over_one_kibibyte_counts_as_a_failed_check()
    {
        using var w = new MoreAppsWorld();
        w.ServeApps("1", "/img/a.png");
        w.Sync();
        // One byte past 1024. The first start cached a full set, so the failed check shows that
        // set and asks for nothing more.
        w.ServeVersion(new string('9', 1025));

        w.Restart();
        var handler = w.Sync();

        Assert.Contains("Version check failed", w.Info);
        Assert.True(handler.CanShowMoreApps); // the cache is still complete
        Assert.Single(w.Requested);
    }

    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024 + 1, false)]
    public void A_catalogue_over_one_mebibyte_counts_as_a_failed_request(int size, bool accepted)
    {
        using var w = new MoreAppsWorld();
        w.ServeVersion("1");
        w.Server.Route("/img/a.png", MoreAppsWorld.Picture(8, 8));
        var json = MoreAppsWorld.Catalogue(w.Url("/img/a.png"));
        // Dropping the closing brace takes 1 character, the start of the pad adds 8 and its end 2,
        // a net gain of 9. So size - Length - 9 spaces bring the text to exactly size, and it
        // stays valid JSON.
        json = json[..^1] + ",\"pad\":\"" + new string(' ', size - json.Length - 9) + "\"}";
        Assert.Equal(size, Encoding.UTF8.GetByteCount(json));
        w.ServeCatalogue(json);

        var handler = w.Sync();

        Assert.Equal(accepted, handler.CanShowMoreApps);
        Assert.Equal(!accepted, w.Info.Contains("Failed to get json"));
    }

    [Fact]
    public void A_version_behind_too_many_redirects_or_a_trickle_past_its_cap_fails_the_check()
    {
        using var w = new MoreAppsWorld();
        // The version path leads to /v0 and on to /v5, six redirects before the answer. Nothing is
        // cached in this world, so a failed check shows no list.
        for (int i = 0; i < 5; i++) w.Server.Route($"/v{i}", Replies.Redirect(307, $"/v{i + 1}"));
        w.Server.Route("/v5", "1");
        w.Server.Route(MoreAppsWorld.VersionPath, Replies.Redirect(302, "/v0"));
        var handler = w.Sync();
        Assert.Contains("Version check failed", w.Info);
        Assert.False(handler.CanShowMoreApps);

        w.Restart();
        w.Server.Route(MoreAppsWorld.VersionPath, Replies.Trickle(new byte[200], 500, 10));
        handler = w.Sync();
        Assert.Contains("Version check failed", w.Info);
        Assert.False(handler.CanShowMoreApps);
    }

    [Fact]
    public void A_picture_is_recognised_by_its_first_bytes_not_its_name()
    {
        using var w = new MoreAppsWorld();
        w.ServeVersion("1");
        // Each name claims the other's format. Both files must be accepted and keep their names
        // unchanged.
        w.Server.Route("/img/really-a-jpeg.png", MoreAppsWorld.HalvesJpeg(64, 64));
        w.Server.Route("/img/really-a-png.jpg", MoreAppsWorld.Picture(30, 30));
        w.ServeCatalogue(MoreAppsWorld.Catalogue(w.Url("/img/really-a-jpeg.png"), w.Url("/img/really-a-png.jpg")));

        var handler = w.Sync();

        Assert.True(handler.CanShowMoreApps);
        Assert.Equal(["really-a-jpeg.png", "really-a-png.jpg"], w.CachedPictures());
    }
}

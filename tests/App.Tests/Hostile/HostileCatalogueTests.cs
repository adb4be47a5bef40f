using System.Text;
using System.Text.Json;
using App.Tests.MoreApps;
using Engine;
using Engine.Web;
using Kestrow.Modules.MoreApps;
using OrbekBase.MainApp.Modules.MoreApps.Scripts;
using Xunit;

namespace App.Tests.Hostile;

/// <summary>
/// The other-apps sync against a server that misbehaves in every way we could think of, each after
/// a first complete download: the failure is reported once, nothing crashes, nothing is written
/// outside the cache folder, and a failed download keeps the old cache and stored version.
/// </summary>
public sealed class HostileCatalogueTests
{
    public enum Case
    {
        // the version text
        VersionTricklesAfterHeaders, VersionStallsAfterHeaders, VersionOverOneKibibyte, VersionOverOneKibibyteWithoutLength,
        VersionRedirectToFtp, VersionRedirectToFile, VersionRedirectLoop, VersionFourRedirects, VersionThreeRedirects,
        VersionRedirectToAnotherLoopbackPort, VersionNotFound, VersionServerError, VersionClosedMidHeaders,
        VersionGarbageStatusLine, VersionHugeHeader, VersionShorterThanItsLength, VersionEndlessChunks,
        VersionGoesBackwards, VersionNotANumber, VersionZeroBytes,
        // the catalogue
        CatalogueNested65Deep, CatalogueNested64Deep, CatalogueTwoMebibytes, CatalogueTwoMebibytesWithoutLength,
        CatalogueListIsAnObject, CatalogueListIsText, CatalogueLinkIsANumber, CatalogueAppIdOver32Bits, CatalogueAppsAreNumbers,
        CatalogueNullApp, CatalogueWithByteOrderMark, CatalogueWithInvalidUtf8, CatalogueZeroBytes, CatalogueEmptyList,
        CatalogueNotFound, CatalogueServerError, CatalogueShorterThanItsLength, CatalogueClosedMidHeaders,
        CatalogueRedirectToFile, CatalogueRedirectToAnotherLoopbackPort, CatalogueDuplicateApps, CatalogueTenThousandApps, CatalogueAtTheAppLimit,
        CatalogueJavascriptStoreLink, CatalogueFileStoreLink, CataloguePictureLinkIsAFile, CataloguePictureLinkIsFtp,
        // a picture
        PictureHeaderSays10000Square, PictureHeaderSays5000Square, PictureGifNamedPng, PictureHtmlNamedPng, PictureTruncatedPng, PictureTruncatedJpeg,
        PictureZeroBytes, PictureNotFound, PictureServerError, PictureTricklesAfterHeaders, PictureEndlessChunks,
        PictureShorterThanItsLength, PictureRedirectLoop, PictureRedirectToFtp, PictureRedirectToAnotherLoopbackPort,
        // a picture link's shape (the last segment names the cached file)
        PictureLinkWithDotDotSegments, PictureLinkEndsInDotDot, PictureLinkEndsInDot, PictureLinkEndsInSlash,
        PictureLinkWithNul, PictureLinkWithBackslashes, PictureLinkOf300Characters, PictureLinkNamedLikeTheCatalogue,
    }

    public enum Outcome
    {
        /// <summary>The version request fails: the complete old cache is shown.</summary>
        VersionFails,
        /// <summary>The catalogue request fails: the cache is untouched, nothing is shown.</summary>
        CatalogueFails,
        /// <summary>The catalogue arrives but is not one: the cache is untouched, nothing is shown.</summary>
        CatalogueRejected,
        /// <summary>A picture fails: the new catalogue is already on disk, the old pictures and version stay.</summary>
        PictureFails,
        /// <summary>Odd but harmless: the new list is cached and shown.</summary>
        Accepted,
    }

    /// <param name="Logged">A piece of the one line that reports the failure.</param>
    /// <param name="Version">The version text served (and stored when accepted).</param>
    /// <param name="FailedLink">The picture link whose download fails.</param>
    /// <param name="Catalogue">The catalogue text expected in the cache once accepted.</param>
    /// <param name="LeftOut">A piece of the one warning given for an app left out of the list.</param>
    sealed record Plan(Outcome Outcome, string? Logged = null, string Version = "2", string? FailedLink = null,
        string? Catalogue = null, int Apps = 1, string? LeftOut = null);

    public static TheoryData<Case> Cases()
    {
        var data = new TheoryData<Case>();
        foreach (var c in Enum.GetValues<Case>()) data.Add(c);
        return data;
    }

    const string Deadline = "no answer within 2 s";
    const string OverLimit = "over the limit";

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    static byte[] Good => MoreAppsWorld.Picture(12, 12, 90);

    static string Deep(string link, int depth) =>
        "{\"moreApps\":[{\"imageLink\":\"" + link + "\",\"storeLink\":\"market://details?id=a.b\"}],\"deep\":" + new string('[', depth - 1) + new string(']', depth - 1) + "}";

    /// <summary>A compact catalogue of that many apps, all sharing one picture.</summary>
    static string ManyApps(MoreAppsWorld w, int count)
    {
        var entry = "{\"imageLink\":\"" + w.Url("/n/p.png") + "\",\"storeLink\":\"market://details?id=a.b\"}";
        return "{\"moreApps\":[" + string.Join(",", Enumerable.Repeat(entry, count)) + "]}";
    }

    static string OneApp(string link, string storeLink) =>
        JsonSerializer.Serialize(new { moreApps = new[] { new { imageLink = link, storeLink } } });

    /// <summary>An app whose store link is not a store page, then a good one.</summary>
    static string BadThenGood(string link, string storeLink) =>
        JsonSerializer.Serialize(new { moreApps = new[] { new { imageLink = link, storeLink }, new { imageLink = link, storeLink = "market://details?id=a.b" } } });

    /// <summary>Sets the server up for one case; by default version "2" and a one-app catalogue whose picture is fine.</summary>
    static Plan Stage(Case c, MoreAppsWorld w, LoopbackServer other)
    {
        var server = w.Server;
        var bad = w.Url("/new/bad.png");
        server.Fallback = Replies.Ok(Good);
        w.ServeVersion("2");
        var catalogue = MoreAppsWorld.Catalogue(w.Url("/new/p.png"));
        w.ServeCatalogue(catalogue);
        for (int i = 1; i <= 3; i++) server.Route($"/hop{i}", Replies.Redirect(302, $"/hop{i + 1}"));
        server.Route("/hop4", "2");
        server.Route("/loop/a", Replies.Redirect(302, "/loop/b"));
        server.Route("/loop/b", Replies.Redirect(307, "/loop/a"));

        void Version(LoopbackServer.Reply r) => server.Route(MoreAppsWorld.VersionPath, r);
        void Json(LoopbackServer.Reply r) => server.Route(MoreAppsWorld.JsonPath, r);
        Plan Picture(LoopbackServer.Reply r, string? logged)
        {
            w.ServeCatalogue(MoreAppsWorld.Catalogue(bad));
            server.Route("/new/bad.png", r);
            return new Plan(Outcome.PictureFails, logged, FailedLink: bad);
        }
        Plan Served(string json, Outcome outcome = Outcome.Accepted, string? logged = null, int apps = 1)
        {
            w.ServeCatalogue(json);
            return new Plan(outcome, logged, Catalogue: outcome == Outcome.Accepted ? json : null, Apps: apps);
        }
        Plan Link(string tail)
        {
            var json = MoreAppsWorld.Catalogue(w.Url("/new/") + tail);
            w.ServeCatalogue(json);
            return new Plan(Outcome.Accepted, Catalogue: json);
        }

        switch (c)
        {
            case Case.VersionTricklesAfterHeaders: Version(Replies.Trickle("2"u8.ToArray(), 60, 100)); return new(Outcome.VersionFails, Deadline);
            case Case.VersionStallsAfterHeaders: Version(Replies.Stall(8)); return new(Outcome.VersionFails, Deadline);
            case Case.VersionOverOneKibibyte: Version(Replies.Ok(Utf8(new string('9', 1025)))); return new(Outcome.VersionFails, OverLimit);
            case Case.VersionOverOneKibibyteWithoutLength: Version(Replies.UntilClose(Utf8(new string('9', 1025)))); return new(Outcome.VersionFails, OverLimit);
            case Case.VersionRedirectToFtp: Version(Replies.Redirect(302, "ftp://127.0.0.1/versionInfo.txt")); return new(Outcome.VersionFails, "'ftp' address refused");
            case Case.VersionRedirectToFile: Version(Replies.Redirect(301, "file:///etc/passwd")); return new(Outcome.VersionFails, "'file' address refused");
            case Case.VersionRedirectLoop: Version(Replies.Redirect(302, "/loop/a")); return new(Outcome.VersionFails, "more than 3 redirects");
            case Case.VersionFourRedirects: Version(Replies.Redirect(302, "/hop1")); return new(Outcome.VersionFails, "more than 3 redirects");
            case Case.VersionThreeRedirects: Version(Replies.Redirect(302, "/hop2")); return new(Outcome.Accepted, Catalogue: catalogue);
            case Case.VersionRedirectToAnotherLoopbackPort:
                other.Route("/v.txt", "2");
                Version(Replies.Redirect(302, other.Url("/v.txt")));
                return new(Outcome.Accepted, Catalogue: catalogue);
            case Case.VersionNotFound: Version(Replies.Status(404)); return new(Outcome.VersionFails, "HTTP 404");
            case Case.VersionServerError: Version(Replies.Status(500)); return new(Outcome.VersionFails, "HTTP 500");
            case Case.VersionClosedMidHeaders: Version(BadReplies.ClosedMidHeaders()); return new(Outcome.VersionFails);
            case Case.VersionGarbageStatusLine: Version(BadReplies.GarbageStatusLine()); return new(Outcome.VersionFails);
            case Case.VersionHugeHeader: Version(Replies.HugeHeaders(100_000)); return new(Outcome.VersionFails);
            case Case.VersionShorterThanItsLength: Version(BadReplies.ShortBody("2"u8.ToArray(), 100)); return new(Outcome.VersionFails);
            case Case.VersionEndlessChunks: Version(BadReplies.EndlessChunks(60, 100)); return new(Outcome.VersionFails, Deadline);
            // The version is compared as text: any change, also backwards or not a number, means a new download.
            case Case.VersionGoesBackwards: w.ServeVersion("0"); return new(Outcome.Accepted, Version: "0", Catalogue: catalogue);
            case Case.VersionNotANumber: w.ServeVersion("v2-beta 🐸"); return new(Outcome.Accepted, Version: "v2-beta 🐸", Catalogue: catalogue);
            case Case.VersionZeroBytes: w.ServeVersion(""); return new(Outcome.Accepted, Version: "", Catalogue: catalogue);

            case Case.CatalogueNested65Deep: return Served(Deep(w.Url("/new/p.png"), 65), Outcome.CatalogueRejected, "depth");
            case Case.CatalogueNested64Deep: return Served(Deep(w.Url("/new/p.png"), 64));
            case Case.CatalogueTwoMebibytes:
                Json(Replies.Ok(Utf8(catalogue[..^1] + ",\"pad\":\"" + new string(' ', 2 << 20) + "\"}")));
                return new(Outcome.CatalogueFails, OverLimit);
            case Case.CatalogueTwoMebibytesWithoutLength:
                Json(Replies.UntilClose(Utf8(catalogue[..^1] + ",\"pad\":\"" + new string(' ', 2 << 20) + "\"}")));
                return new(Outcome.CatalogueFails, OverLimit);
            case Case.CatalogueListIsAnObject: return Served("{\"moreApps\":{\"imageLink\":\"" + w.Url("/new/p.png") + "\"}}", Outcome.CatalogueRejected);
            case Case.CatalogueListIsText: return Served("{\"moreApps\":\"all of them\"}", Outcome.CatalogueRejected);
            case Case.CatalogueLinkIsANumber: return Served("{\"moreApps\":[{\"imageLink\":5,\"storeLink\":\"market://details?id=a.b\"}]}", Outcome.CatalogueRejected);
            case Case.CatalogueAppIdOver32Bits: return Served("{\"moreApps\":[{\"imageLink\":\"" + w.Url("/new/p.png") + "\",\"appleAppId\":4294967296}]}", Outcome.CatalogueRejected);
            case Case.CatalogueAppsAreNumbers: return Served("{\"moreApps\":[1,2,3]}", Outcome.CatalogueRejected);
            case Case.CatalogueNullApp:
                // An app without a picture link: its download fails like any other bad link.
                w.ServeCatalogue("{\"moreApps\":[null]}");
                return new(Outcome.PictureFails, "not an http or https address", FailedLink: "");
            case Case.CatalogueWithByteOrderMark:
                Json(Replies.Ok([0xEF, 0xBB, 0xBF, .. Utf8(catalogue)]));
                return new(Outcome.Accepted, Catalogue: catalogue);
            case Case.CatalogueWithInvalidUtf8:
            {
                // Bytes that are not UTF-8 inside a text the app only keeps: read as U+FFFD.
                var head = catalogue.Replace("\"c0\"", "\"c#\"");
                var cut = head.IndexOf('#');
                Json(Replies.Ok([.. Utf8(head[..cut]), 0xC3, 0x28, 0xFF, .. Utf8(head[(cut + 1)..])]));
                return new(Outcome.Accepted, Catalogue: head[..cut] + "\uFFFD(\uFFFD" + head[(cut + 1)..]);
            }
            case Case.CatalogueZeroBytes: return Served("", Outcome.CatalogueRejected);
            case Case.CatalogueEmptyList: return Served("{\"moreApps\":[]}", Outcome.CatalogueRejected);
            case Case.CatalogueNotFound: Json(Replies.Status(404)); return new(Outcome.CatalogueFails, "HTTP 404");
            case Case.CatalogueServerError: Json(Replies.Status(500)); return new(Outcome.CatalogueFails, "HTTP 500");
            case Case.CatalogueShorterThanItsLength: Json(BadReplies.ShortBody(Utf8(catalogue), catalogue.Length + 50)); return new(Outcome.CatalogueFails);
            case Case.CatalogueClosedMidHeaders: Json(BadReplies.ClosedMidHeaders()); return new(Outcome.CatalogueFails);
            case Case.CatalogueRedirectToFile: Json(Replies.Redirect(302, "file:///etc/passwd")); return new(Outcome.CatalogueFails, "'file' address refused");
            case Case.CatalogueRedirectToAnotherLoopbackPort:
                other.Route("/c.json", catalogue);
                Json(Replies.Redirect(307, other.Url("/c.json")));
                return new(Outcome.Accepted, Catalogue: catalogue);
            case Case.CatalogueDuplicateApps:
            {
                var link = w.Url("/new/p.png");
                return Served(JsonSerializer.Serialize(new { moreApps = new[] { new { imageLink = link, storeLink = "market://details?id=a.b" }, new { imageLink = link, storeLink = "market://details?id=a.b" } } }), apps: 2);
            }
            case Case.CatalogueTenThousandApps:
            {
                // Fits the size limit, but would cost ten thousand downloads at every start.
                var json = ManyApps(w, 10_000);
                Assert.True(json.Length < MoreAppsHandler.MaxCatalogueBytes, "the catalogue must fit the size limit for this case");
                return Served(json, Outcome.CatalogueRejected, "lists 10000 apps, more than 100");
            }
            case Case.CatalogueAtTheAppLimit: return Served(ManyApps(w, MoreAppsHandler.MaxApps), apps: MoreAppsHandler.MaxApps);
            case Case.CatalogueJavascriptStoreLink:
            {
                var json = BadThenGood(w.Url("/new/p.png"), "javascript:alert(document.cookie)");
                w.ServeCatalogue(json);
                return new(Outcome.Accepted, Catalogue: json, LeftOut: "javascript:alert");
            }
            case Case.CatalogueFileStoreLink:
            {
                var json = BadThenGood(w.Url("/new/p.png"), "file:///etc/passwd");
                w.ServeCatalogue(json);
                return new(Outcome.Accepted, Catalogue: json, LeftOut: "file:///etc/passwd");
            }
            case Case.CataloguePictureLinkIsAFile:
                w.ServeCatalogue(MoreAppsWorld.Catalogue("file:///etc/passwd"));
                return new(Outcome.PictureFails, "not an http or https address", FailedLink: "file:///etc/passwd");
            case Case.CataloguePictureLinkIsFtp:
                w.ServeCatalogue(MoreAppsWorld.Catalogue("ftp://127.0.0.1/p.png"));
                return new(Outcome.PictureFails, "not an http or https address", FailedLink: "ftp://127.0.0.1/p.png");

            // Too many pixels for the PNG reader itself, so the header is not even taken.
            case Case.PictureHeaderSays10000Square: return Picture(Replies.Ok(BadPictures.HugeValidPng()), "PNG picture whose header is damaged or too large");
            // The reader takes the header, the download limits refuse it before a pixel is decoded.
            case Case.PictureHeaderSays5000Square: return Picture(Replies.Ok(BadPictures.HugeValidPng(5000)), "5000x5000 is over 4096 pixels a side");
            case Case.PictureGifNamedPng: return Picture(Replies.Ok(BadPictures.Gif), "not a PNG or JPEG");
            case Case.PictureHtmlNamedPng: return Picture(Replies.Ok(BadPictures.Html), "not a PNG or JPEG");
            case Case.PictureTruncatedPng:
            {
                var png = MoreAppsWorld.Picture(64, 64);
                return Picture(Replies.Ok(png[..(png.Length * 2 / 3)]), "could not be decoded");
            }
            case Case.PictureTruncatedJpeg: return Picture(Replies.Ok(MoreAppsWorld.HalvesJpeg(300, 200)[..600]), "could not be decoded");
            case Case.PictureZeroBytes: return Picture(Replies.Ok([]), "not a PNG or JPEG");
            case Case.PictureNotFound: return Picture(Replies.Status(404), "HTTP 404");
            case Case.PictureServerError: return Picture(Replies.Status(500), "HTTP 500");
            case Case.PictureTricklesAfterHeaders: return Picture(Replies.Trickle(Good[..1], 60, 100), Deadline);
            case Case.PictureEndlessChunks: return Picture(BadReplies.EndlessChunks(60, 100), Deadline);
            case Case.PictureShorterThanItsLength: return Picture(BadReplies.ShortBody(Good, Good.Length + 100), null);
            case Case.PictureRedirectLoop: return Picture(Replies.Redirect(302, "/loop/a"), "more than 3 redirects");
            case Case.PictureRedirectToFtp: return Picture(Replies.Redirect(302, "ftp://127.0.0.1/p.png"), "'ftp' address refused");
            case Case.PictureRedirectToAnotherLoopbackPort:
                other.Route("/p.png", Good);
                w.ServeCatalogue(MoreAppsWorld.Catalogue(bad));
                server.Route("/new/bad.png", Replies.Redirect(302, other.Url("/p.png")));
                return new(Outcome.Accepted, Catalogue: MoreAppsWorld.Catalogue(bad));

            case Case.PictureLinkWithDotDotSegments: return Link("../../../up.png");
            case Case.PictureLinkEndsInDotDot: return Link("..");
            case Case.PictureLinkEndsInDot: return Link(".");
            case Case.PictureLinkEndsInSlash: return Link("");
            case Case.PictureLinkWithNul: return Link("a\0b.png");
            case Case.PictureLinkWithBackslashes: return Link("a\\..\\..\\..\\evil.png");
            case Case.PictureLinkOf300Characters: return Link(new string('n', 296) + ".png");
            case Case.PictureLinkNamedLikeTheCatalogue: return Link("Wobbo-matchinggames_Android.json");
        }
        throw new ArgumentOutOfRangeException(nameof(c));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_server_is_survived(Case c)
    {
        using var w = new MoreAppsWorld();
        using var other = new LoopbackServer();
        w.ServeApps("1", "/old/a.png", "/old/b.png");
        var first = w.Sync();
        Assert.True(first.CanShowMoreApps);
        var oldList = first.GetMoreApps()!.Select(a => a.ToString()).ToList();
        var oldCatalogue = File.ReadAllText(w.CataloguePath);
        var before = DiskTree.Snapshot(w.Root);

        var plan = Stage(c, w, other);
        w.Restart();
        // A short deadline, so that answers which never end fail within the test.
        MoreAppsHandler.Web = new HttpService { Timeout = TimeSpan.FromSeconds(2) };
        var handler = w.StartService();
        w.Settle();
        w.Host.Step(120); // a failure is reported once, not once a frame

        var after = DiskTree.Snapshot(w.Root);
        Assert.All(DiskTree.Changes(before, after), p => Assert.StartsWith("data/Storage/MoreApps/", p));
        Assert.Empty(w.Logs.Messages(LogLevel.Error)); // the engine reports every escaped exception as an error
        var warnings = w.Logs.Messages(LogLevel.Warning);
        var info = w.Info;
        var version = Settings.GetString(MoreAppsHandler.MoreAppVersionPref);

        if (plan.Outcome == Outcome.Accepted)
        {
            if (plan.LeftOut == null) Assert.Empty(warnings);
            else Assert.Contains(plan.LeftOut, Assert.Single(warnings));
            Assert.True(handler.CanShowMoreApps);
            Assert.Equal(plan.Version, version);
            Assert.Equal(plan.Catalogue, File.ReadAllText(w.CataloguePath));
            var apps = handler.GetMoreApps()!;
            Assert.Equal(plan.Apps, apps.Count);
            foreach (var name in apps.Select(a => a.spriteName).Distinct())
                Assert.NotNull(MoreAppsHandler.LoadSprite(name));
            return;
        }

        Assert.Equal("1", version);
        // Whatever went wrong with the update, the cached list of version 1 stays on show, whole.
        Assert.True(handler.CanShowMoreApps, "the cached list is no longer shown");
        if (plan.Outcome == Outcome.CatalogueRejected)
        {
            // The text arrived but is refused: by the parser (reported at information level, as the sync
            // logs all it does), as an empty list (the count 0) or for its size (a warning).
            var reports = warnings.Concat(info.Where(m => m.StartsWith("Exception caught: ", StringComparison.Ordinal) || m == "0"));
            var reason = Assert.Single(reports);
            if (plan.Logged != null) Assert.Contains(plan.Logged, reason);
        }
        else
        {
            var warning = Assert.Single(warnings);
            var failed = plan.Outcome switch
            {
                Outcome.VersionFails => Kestrow.AppConstants.VersionLink,
                Outcome.CatalogueFails => Kestrow.AppConstants.JsonLink,
                _ => plan.FailedLink!,
            };
            Assert.StartsWith($"GET {failed} failed: ", warning);
            if (plan.Logged != null) Assert.Contains(plan.Logged, warning);
            var step = plan.Outcome switch
            {
                Outcome.VersionFails => "Version check failed",
                Outcome.CatalogueFails => "Failed to get json",
                _ => "Failed to download " + plan.FailedLink,
            };
            Assert.Single(info, m => m == step);
        }

        if (plan.Outcome == Outcome.PictureFails)
        {
            // The old catalogue and its pictures stay as they were, and the list they make is shown.
            Assert.Equal(["a.png", "b.png"], w.CachedPictures());
            foreach (var p in new[] { "a.png", "b.png" })
                Assert.Equal(before["data/Storage/MoreApps/" + p], after["data/Storage/MoreApps/" + p]);
            Assert.Equal(oldList, handler.GetMoreApps()!.Select(a => a.ToString()));
            return;
        }

        Assert.Empty(DiskTree.Changes(before, after));
        Assert.Equal(oldCatalogue, File.ReadAllText(w.CataloguePath));
        Assert.Equal(oldList, handler.GetMoreApps()!.Select(a => a.ToString()));

        // And the old cache still serves the next start without a network.
        w.Restart();
        MoreAppsSetup.UseServer(null, offline: true);
        var offline = w.Sync();
        Assert.True(offline.CanShowMoreApps);
        Assert.Equal(oldList, offline.GetMoreApps()!.Select(a => a.ToString()));
    }
}

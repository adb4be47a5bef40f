/*
 * Covers stickers from the choice for a board, through the stored list, to the book's pages and
 * the flight on the home screen. The rule tests call Stickers and StickerBookScene directly with
 * made-up names. The disk test runs the app three times with RealRun on one temporary folder, and
 * the screen tests use a ShellWorld. Progress.Store is shared, so each test starts from
 * AppState.Begin, and the tests that need a bare store put in a memory one themselves.
 */
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>Stickers: which one a board gives, where they are kept, the book's pages and the home screen's flight.</summary>
public sealed class StickerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has a folder of its own,
    /// deleted in Dispose.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("stickers-").FullName;

    public StickerTests() => AppState.Begin();

    public void Dispose()
    {
        // A file that is still held must not turn a passed test into a failed one; the folder is
        // then left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    // board's pictures, stickers already in the book, the stickers the board may give ("" none)
    [InlineData("cat,dog,fox", "", "cat,dog,fox")]
    [InlineData("cat,dog,fox", "cat,fox", "dog")]
    [InlineData("cat,dog,fox", "cat,elk", "dog,fox")]
    [InlineData("cat,cat,dog", "dog", "cat")]
    // Every picture is in the book already: any of them again.
    [InlineData("cat,dog", "dog,cat,elk", "cat,dog")]
    [InlineData("", "cat", "")]
    public void A_board_gives_a_sticker_not_in_the_book_while_it_has_one(string board, string earned, string allowed)
    {
        var pictures = Split(board);
        var have = Split(earned);
        var may = Split(allowed);
        var given = new HashSet<string?>();
        // Sixty fixed seeds make the random choice repeatable and give each allowed sticker ample
        // chance to turn up.
        for (int seed = 0; seed < 60; seed++)
        {
            var s = Stickers.Choose(pictures, have, new Random(seed));
            if (may.Length == 0) Assert.Null(s);
            else Assert.Contains(s, may);
            // The set takes null as well, the answer for a board without pictures.
            given.Add(s);
        }
        // Chosen among them, not always the first.
        if (may.Length > 1) Assert.Equal(may.Length, given.Count);
    }

    /// <summary>
    /// A leading folder and a trailing dot are cut off, so pictures/banana. becomes banana. The
    /// names with an underscore, with nothing left or with a comma give null; a comma would also
    /// split the name in the stored list, which is comma-separated.
    /// </summary>
    [Theory]
    [InlineData("pictures/banana.", "banana")]
    [InlineData("pictures/banana", "banana")]
    [InlineData("banana", "banana")]
    [InlineData("shadows/seal_shadow.", null)]
    [InlineData("counts/1_banana.", null)]
    [InlineData("pictures/.", null)]
    [InlineData("a,b", null)]
    public void Names_become_sticker_names_and_shadows_or_counts_do_not(string name, string? sticker) =>
        Assert.Equal(sticker, Stickers.NameOf(name));

    /// <summary>
    /// Dropping empty entries makes "" an empty array and not an array holding one empty name.
    /// </summary>
    static string[] Split(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Only_pictures_of_the_mini_games_are_stickers_and_a_board_of_shadows_gives_its_whole_picture()
    {
        Progress.Store = new MemorySettingsStore();
        var shipped = new HashSet<string>(["seal", "crab"]);
        // A shadow board's sprites: the picture and its shadow, by address.
        Assert.Equal("seal", Stickers.EarnFor(["seal_shadow", "seal"], shipped, new Random(3)));
        // Neither name counts: one is a shadow, the other a count. The next line shows that
        // nothing was added for them.
        Assert.Null(Stickers.EarnFor(["seal_shadow", "1_banana"], shipped));
        Assert.Equal(["seal"], Stickers.Earned());

        var all = Stickers.All(GameData.Load(Path.Combine(ShellWorld.ContentDir, "minigames.json")));
        Assert.Contains("banana", all);
        Assert.DoesNotContain(all, s => s.Contains("shadow") || s.StartsWith("1_", StringComparison.Ordinal));
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void Stickers_are_on_disk_at_once_survive_a_restart_and_go_with_delete_all_data()
    {
        // Each run is disposed before the next one starts, so what the next run knows can only
        // have come from the folder.
        using (var run = new RealRun(_dir))
        {
            run.UntilHome();
            Assert.Equal("banana", Stickers.EarnFor(["banana"], Stickers.Shipped()));
            // The board holds two pictures but banana is already in the book, so carrot is certain
            // without a fixed seed.
            Assert.Equal("carrot", Stickers.EarnFor(["carrot", "banana"], Stickers.Shipped()));
            // Kept the moment it is earned: a crash now loses nothing.
            var onDisk = new JsonSettingsStore(Progress.PathIn(_dir));
            // Read through a second store opened on the file while the app is still running, so
            // this sees the disk and not the app's memory.
            Assert.Contains("banana", onDisk.GetString("stickers.earned"));
            Assert.Contains("carrot", onDisk.GetString("stickers.earned"));
        }
        using (var run = new RealRun(_dir))
        {
            run.UntilHome();
            Assert.Equal(["banana", "carrot"], Stickers.Earned());
            run.Tap(run.Find("HomeCanvas/SafeArea/" + HomeScene.StickerBookButton));
            run.Host.RunFor(0.3);
            Assert.Equal(StickerBookScene.Name, run.ActiveScene);
            Assert.Equal(["banana", "carrot"], Component.FindFirst<StickerBook>()!.Stickers.Select(s => s.PictureName));

            run.Tap(run.Find("BookCanvas/SafeArea/Column/Header/BackButton"));
            run.UntilHome();
            var corner = run.OpenCorner();
            // The button may lie below the visible part of the page, and a tap needs it on screen.
            run.ScrollTo(corner.DeleteButton!);
            run.Tap(corner.DeleteButton!);
            run.Tap(corner.ConfirmYes!);
            Assert.Empty(Stickers.Earned());
            // The list of stickers still waiting to fly has to be emptied too, or the home screen
            // could show one that was deleted.
            Assert.Empty(Stickers.Unseen());
            run.UntilHome();
        }
        // Shows that the deletion reached the disk and not just the running app.
        using (var run = new RealRun(_dir))
        {
            run.UntilHome();
            Assert.Empty(Stickers.Earned());
        }
    }

    [Fact]
    public void A_damaged_list_keeps_its_good_names()
    {
        Progress.Store = new MemorySettingsStore();
        // Spaces are trimmed, empty entries skipped, and the second banana dropped while the first
        // keeps its place.
        Progress.Store.SetString("stickers.earned", " banana,,carrot,banana , ");
        Assert.Equal(["banana", "carrot"], Stickers.Earned());
    }

    /// <summary>
    /// A page has twelve places. With 13 of 30 earned, s0 to s11 fill page 0 and s12 opens page 1,
    /// followed by outlines from s13. With 12 of 30, a second page of outlines follows, but the
    /// newest sticker is still on page 0. With 12 of 12 there is nothing left to find, so one page
    /// is enough.
    /// </summary>
    [Theory]
    // earned, possible stickers, played first, expected pages, newest page, first places of the newest page ("?x" an outline of x, "_" empty)
    [InlineData(0, 30, 0, 1, 0, "?s0,?s1")]
    [InlineData(3, 30, 0, 1, 0, "s0,s1,s2,?s3")]
    [InlineData(12, 30, 0, 2, 0, "s0")]
    [InlineData(13, 30, 0, 2, 1, "s12,?s13")]
    // The pictures of played mini-games are the first still to find.
    [InlineData(2, 30, 20, 1, 0, "s0,s1,?s20")]
    // All found: no empty page after them; a short last page has plain places.
    [InlineData(12, 12, 0, 1, 0, "s0")]
    [InlineData(14, 14, 0, 2, 1, "s12,s13,_")]
    public void The_book_shows_earned_stickers_then_outlines_of_what_is_still_to_find(int earned, int possible, int playedFrom, int pages, int newest, string places)
    {
        var all = Enumerable.Range(0, possible).Select(i => "s" + i).ToList();
        // 0 stands for no played games; 20 marks s20 to s29 as pictures of played ones.
        var played = playedFrom == 0 ? new HashSet<string>() : all.Skip(playedFrom).ToHashSet();
        var book = StickerBookScene.Read(all.Take(earned).ToList(), all, played);
        Assert.Equal(pages, book.Pages);
        Assert.Equal(newest, book.NewestPage);
        var want = places.Split(',');
        // Turns each place into the notation of the cases: a plain name when earned, a question
        // mark before an outline, an underscore when empty.
        var shown = book.Page(book.NewestPage).Select(p => p.Picture == null ? "_" : p.Earned ? p.Picture : "?" + p.Picture).ToList();
        Assert.Equal(StickerBookScene.PerPage, shown.Count);
        // A case lists just the first places, so the rest of the page is not compared here.
        Assert.Equal(want, shown.Take(want.Length));
        // Every page is whole, and each possible sticker shows at most once in the book.
        var everything = Enumerable.Range(0, book.Pages).SelectMany(book.Page).Where(p => p.Picture != null).Select(p => p.Picture).ToList();
        Assert.Equal(everything.Count, everything.Distinct().Count());
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 1)]
    [InlineData(800, 1280, 0)]
    [InlineData(800, 1280, 1)]
    public void The_book_page_has_no_overlaps_and_stays_in_the_window(int width, int height, int page)
    {
        using var w = new ShellWorld(width, height);
        w.GoHome();
        var shipped = Stickers.Shipped().Take(15).ToList();
        // Each board has one picture, so the stickers are earned in the order of the list and not
        // by a random choice.
        foreach (var s in shipped) Stickers.EarnFor([s], shipped);
        // Set before the scene is loaded, since the page is picked when the book opens. Without it
        // the book opens on the newest page, as the tap test below shows.
        StickerBookScene.PageToOpen = page;
        w.Host.Runtime.Scenes.Load(StickerBookScene.Name);
        w.Host.RunFor(0.3);
        var book = w.Only<StickerBook>();
        Assert.Equal(page, book.Page);

        var grid = book.Grid!.SceneObject;
        var places = grid.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(StickerBookScene.PerPage, places.Count);
        var items = places.Select(p => ("place", p)).ToList();
        items.Add(("back", book.BackButton!));
        // The previous arrow must be missing on page 0 and the next arrow on the last page. An
        // arrow with no page to go to is null, which is why the loop below skips nulls.
        Assert.True((book.PrevButton != null) == (page > 0) && (book.NextButton != null) == (page < book.Pages - 1), "the arrows show where there is a page");
        foreach (var arrow in new[] { book.PrevButton, book.NextButton }) if (arrow != null) items.Add(("arrow", arrow));

        foreach (var (what, o) in items)
        {
            var r = w.ScreenRect(o);
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{what} {r} leaves the {width}x{height} window");
            // Big enough for a small finger.
            Assert.True(r.Width >= 80 && r.Height >= 80, $"{what} {r} is too small");
        }
        // Starting j after i compares each pair once and keeps an item from being compared with
        // itself.
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                Assert.False(ShellWorld.Overlap(w.ScreenRect(items[i].Item2), w.ScreenRect(items[j].Item2)),
                    $"at {width}x{height}: {items[i].Item1} {w.ScreenRect(items[i].Item2)} overlaps {items[j].Item1} {w.ScreenRect(items[j].Item2)}");
        // Stickers and outlines sit inside their places.
        foreach (var p in places)
            foreach (var child in p.Transform.Children)
                Assert.True(Inside(w.ScreenRect(child.SceneObject), w.ScreenRect(p)), $"{child.SceneObject.Name} sticks out of its place");
        // Fifteen are earned: twelve fill page 0 and three are left for page 1.
        Assert.Equal(page == 0 ? StickerBookScene.PerPage : 3, book.Stickers.Count);
        // Page 0 has no room for outlines; on page 1 they take the other nine places.
        Assert.Equal(page == 0 ? 0 : StickerBookScene.PerPage - 3, book.Outlines.Count);
    }

    /// <summary>
    /// Half a pixel of slack on each side, so that rounding in the layout does not count as
    /// sticking out.
    /// </summary>
    static bool Inside(RectangleF a, RectangleF b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.XMax <= b.XMax + 0.5f && a.YMax <= b.YMax + 0.5f;

    [Fact]
    public void A_tapped_sticker_hops_and_the_arrows_and_back_button_turn_pages_and_go_home()
    {
        using var w = new ShellWorld();
        w.GoHome();
        // Thirteen is one more than a page holds, so the second page has a single earned sticker.
        var shipped = Stickers.Shipped().Take(13).ToList();
        foreach (var s in shipped) Stickers.EarnFor([s], shipped);
        w.Tap("HomeCanvas/SafeArea/" + HomeScene.StickerBookButton);
        w.Host.RunFor(0.3);
        var book = w.Only<StickerBook>();
        // No page was asked for, so the book opens on the page of the newest sticker, which is the
        // second (index 1).
        Assert.Equal(1, book.Page);
        var sticker = book.Stickers.Single();
        Assert.Equal(shipped[12], sticker.PictureName);
        // The tap goes to the sticker's first child, so it also checks that a press on the child
        // reaches the sticker itself.
        w.Tap(sticker.SceneObject.Transform.GetChild(0).SceneObject);
        Assert.Equal(HomeFriend.HopState, sticker.Animator!.CurrentState);
        Assert.Equal(1, w.Logs.Count("Sticker tapped: " + shipped[12]));

        w.Tap(book.PrevButton!);
        w.Host.RunFor(0.3);
        // Looked up again, so the check holds whether turning a page keeps the component or builds
        // a new one.
        Assert.Equal(0, w.Only<StickerBook>().Page);
        // Escape has to lead home from the book, just like its back button.
        w.Press(Key.Escape);
        w.Host.RunFor(0.3);
        Assert.Equal(HomeScene.Name, w.ActiveScene);
    }

    [Fact]
    public void New_stickers_fly_into_the_book_button_on_the_next_home_visit_then_nothing_moves_for_them()
    {
        using var w = new ShellWorld();
        w.StartApp();
        // Earned after the boot frame but before home is reached, so both are waiting when that
        // screen opens. GoHome is not used, as it would run on past the curtain and could miss the
        // start of the flight.
        foreach (var s in new[] { "banana", "carrot" }) Stickers.EarnFor([s], new[] { "banana", "carrot" });
        w.WaitForAnalytics();
        w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 1000);
        var flight = w.Only<StickerFlight>();
        var button = w.Find("HomeCanvas/SafeArea/" + HomeScene.StickerBookButton);
        var seen = new List<(string Picture, float Distance)>();
        // The condition also does the sampling: each time it is asked, it notes the flying picture
        // and its distance from the button, then reports whether the flight is over.
        w.Host.StepUntil(() =>
        {
            if (flight.Flying is { } f)
            {
                var at = w.ScreenRect(f).Center;
                seen.Add((f.GetComponent<Image>()!.Sprite!.Name, System.Numerics.Vector2.Distance(at, w.ScreenRect(button).Center)));
            }
            return flight.Done;
        }, 1000);
        // Repeated samples collapse to one name each, in the order first seen, so banana must fly
        // before carrot.
        Assert.Equal(["banana", "carrot"], seen.Select(s => Path.GetFileNameWithoutExtension(s.Picture)).Distinct());
        // Each starts in the middle of the screen and ends on the button.
        foreach (var name in new[] { "banana", "carrot" })
        {
            var path = seen.Where(s => Path.GetFileNameWithoutExtension(s.Picture) == name).ToList();
            Assert.True(path[0].Distance > 300, $"{name} started {path[0].Distance} px from the button");
            // The last sample may be taken shortly before the landing, so up to 40 pixels are
            // allowed.
            Assert.True(path[^1].Distance < 40, $"{name} ended {path[^1].Distance} px from the button");
        }
        Assert.Empty(Stickers.Unseen());
        // The flying picture must not stay behind on the button once it has landed.
        Assert.DoesNotContain(button.Transform.Children, c => c.SceneObject.Name == "FlyingSticker" && c.SceneObject.IsAlive());

        // The next visit has nothing to fly.
        w.Host.Runtime.Scenes.Load(HomeScene.Name);
        w.Host.RunFor(0.2);
        Assert.True(w.Only<StickerFlight>().Done);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void The_book_button_on_home_is_clear_of_the_title_the_other_buttons_the_strip_and_the_friends(int width, int height)
    {
        using var w = new ShellWorld(width, height);
        w.GoHome();
        var book = w.ScreenRect(w.Find("HomeCanvas/SafeArea/" + HomeScene.StickerBookButton));
        Assert.True(book.X >= 0 && book.Y >= 0 && book.XMax <= width && book.YMax <= height, $"the book button {book} leaves the window");
        // The book button is left out because it would overlap itself, and hidden buttons because
        // they take up no room on screen.
        var others = w.Find("HomeCanvas").GetComponentsInChildren<Button>().Select(b => b.SceneObject)
            .Where(o => o.Name != HomeScene.StickerBookButton && o.ActiveInHierarchy).ToList();
        // Friends are gathered by their component, so they are included whether or not they sit on
        // the home canvas.
        others.AddRange(w.Host.Runtime.FindAll<HomeFriend>().Select(f => f.SceneObject));
        others.Add(w.Find("HomeCanvas/SafeArea/Title"));
        others.Add(w.Find("HomeCanvas/SafeArea/MoreAppsStrip"));
        // Guards the loop below: if the search had found no buttons, the test could pass without
        // comparing them.
        Assert.Contains(others, o => o.Name == "SettingsButton");
        foreach (var o in others)
            Assert.False(ShellWorld.Overlap(book, w.ScreenRect(o)), $"at {width}x{height} the book button {book} overlaps {o.Name} {w.ScreenRect(o)}");
    }
}

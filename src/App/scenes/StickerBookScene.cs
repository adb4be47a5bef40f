using System.Numerics;
using Engine;
using static App.Scenes.Ui;

namespace App.Scenes;

/// <summary>
/// "6_StickerBookScene": the child's stickers, a page at a time on a scenic backdrop. Earned stickers
/// come first, oldest first; the places after them show pale outlines of pictures still to find.
/// A tapped sticker hops and says its name. Nothing to read: pictures, arrows and the back button.
/// </summary>
public static class StickerBookScene
{
    public const string Name = ScreenNames.StickerBook;
    public const int PerPage = 12;
    internal const float ArrowSize = 150, BackSize = 150, Gap = 24;

    static readonly string[] Backdrops = ["meadow", "seaside", "forest", "rainbow", "snow", "stars"];
    static readonly Color PlaceColour = new(1f, 1f, 1f, 0.55f), OutlineColour = new(0.55f, 0.5f, 0.75f, 0.35f);

    /// <summary>The page shown next time the book opens; null opens at the newest sticker.</summary>
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public int? PageToOpen;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    internal static int? PageToOpen { get => S.PageToOpen; set => S.PageToOpen = value; }

    public static void Open()
    {
        PageToOpen = null;
        Runtime.Current?.Scenes.Load(Name);
    }

    /// <summary>What the book shows: the earned stickers, then outlines of the pictures still to find, as pages.</summary>
    public sealed record Contents(IReadOnlyList<string> Earned, IReadOnlyList<string> ToFind, int Pages)
    {
        /// <summary>The page with the newest sticker, or the first.</summary>
        public int NewestPage => Earned.Count == 0 ? 0 : (Earned.Count - 1) / PerPage;

        /// <summary>Each place of a page: its picture and whether it is earned; null for a plain empty place.</summary>
        public IEnumerable<(string? Picture, bool Earned)> Page(int page)
        {
            for (int i = page * PerPage; i < (page + 1) * PerPage; i++)
            {
                if (i < Earned.Count) yield return (Earned[i], true);
                else if (i - Earned.Count < ToFind.Count) yield return (ToFind[i - Earned.Count], false);
                else yield return (null, false);
            }
        }
    }

    /// <summary>
    /// The book from the earned stickers and every possible one. The pages hold what is earned and
    /// always some room after it (unless everything is found); the pictures to find come from the
    /// mini-games already played first.
    /// </summary>
    public static Contents Read(IReadOnlyList<string> earned, IReadOnlyList<string> all, IReadOnlyCollection<string> playedFirst)
    {
        // A sticker the shipped games no longer give still stays in the book.
        var have = earned.Where(s => s.Length > 0).ToList();
        var haveSet = new HashSet<string>(have, StringComparer.Ordinal);
        var toFind = all.Where(s => !haveSet.Contains(s)).OrderBy(s => playedFirst.Contains(s) ? 0 : 1).ToList();
        int pages = toFind.Count == 0 ? Math.Max(1, (have.Count + PerPage - 1) / PerPage) : have.Count / PerPage + 1;
        return new Contents(have, toFind, pages);
    }

    /// <summary>The book as this run's progress has it.</summary>
    public static Contents ReadStored()
    {
        var games = GameCatalog.Games;
        var played = Stickers.All(games.Where(g => Progress.BoardsOf(g.Name) > 0)).ToHashSet(StringComparer.Ordinal);
        return Read(Stickers.Earned(), Stickers.All(games), played);
    }

    public static void Build()
    {
        var book = ReadStored();
        int page = Math.Clamp(PageToOpen ?? book.NewestPage, 0, book.Pages - 1);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex(0xBFE8FF);

        var canvas = Canvas("BookCanvas");
        var view = canvas.AddComponent<StickerBook>();
        view.Page = page;
        view.Pages = book.Pages;
        var bg = Fill("Backdrop", canvas.Transform);
        Image(bg, Art.Scenery("backdrops/" + Backdrops[page % Backdrops.Length]), preserveAspect: false).Cover = true;
        var safe = Fill("SafeArea", canvas.Transform);
        safe.AddComponent<SafeArea>();
        var column = Fill("Column", safe.Transform).AddComponent<VerticalLayoutGroup>();
        column.Padding = new Vector4(30, 30, 30, 20);
        column.Spacing = Gap;

        var header = Row("Header", column.Transform, BackSize, Gap);
        view.BackButton = Button("BackButton", header.Transform, Art.Ui("back"), Vector2.Zero, Vector2.Zero, new Vector2(BackSize, BackSize));
        Fixed(view.BackButton, BackSize);
        view.BackButton.AddComponent<BackAction>();
        view.BackButton.GetComponent<Button>()!.OnClick.AddListener(view.Back);

        var body = Row("Body", column.Transform, 10, Gap);
        body.AddComponent<LayoutElement>().Flexible = 1;
        view.PrevButton = Arrow("PrevButton", body.Transform, "pictures/left_arrow", page > 0, view.PreviousPage);
        var grid = Panel("Grid", body.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        grid.AddComponent<LayoutElement>().Flexible = 1;
        view.Grid = grid.AddComponent<GridLayoutGroup>();
        view.NextButton = Arrow("NextButton", body.Transform, "pictures/right_arrow", page < book.Pages - 1, view.NextPage);

        var textures = canvas.AddComponent<OwnedTextures>();
        bool first = true;
        foreach (var (picture, earned) in book.Page(page))
        {
            var place = SceneObject.CreateUI("Place", grid.Transform);
            var back = Image(place, Art.Ui("panel_plain", 32), PlaceColour, preserveAspect: false);
            back.Type = ImageType.Sliced;
            back.SliceScale = 0.6f;
            if (picture == null) continue;
            var address = "pictures/" + picture;
            if (earned)
            {
                var sticker = Fill("Sticker", place.Transform);
                sticker.RectTransform!.Stretch(12, 12, 12, 12);
                Image(Fill(HomeFriend.PicturePath, sticker.Transform), Art.Picture(address), raycast: true);
                var s = sticker.AddComponent<BookSticker>();
                s.PictureName = picture;
                s.Animator = HomeScene.AddHop(sticker, 120);
                App.Voice.BoardVoice.Hold(view, address + ".");
                view.Stickers.Add(s);
                if (first) sticker.AddComponent<FocusStart>();
                first = false;
            }
            else
            {
                var outline = Fill("Outline", place.Transform);
                outline.RectTransform!.Stretch(24, 24, 24, 24);
                Image(outline, textures.Silhouette(Art.ContentPath("art/" + address + ".png")), OutlineColour);
                view.Outlines.Add(outline);
            }
        }
        if (first) view.BackButton.AddComponent<FocusStart>();
    }

    static SceneObject? Arrow(string name, Transform row, string picture, bool shown, Action onClick)
    {
        // No page that way: an empty place of the same size, so the grid stays put from page to page.
        if (!shown)
        {
            var room = Panel(name + "Room", row, Vector2.Zero, Vector2.Zero, new Vector2(ArrowSize, ArrowSize));
            Fixed(room, ArrowSize);
            return null;
        }
        var o = Button(name, row, Art.Picture(picture), Vector2.Zero, Vector2.Zero, new Vector2(ArrowSize, ArrowSize));
        Fixed(o, ArrowSize);
        o.GetComponent<Button>()!.OnClick.AddListener(onClick);
        return o;
    }
}

/// <summary>The sticker book screen: its page, turning pages, the way back home, and the grid's cells sized to the room.</summary>
public sealed class StickerBook : Component
{
    internal int Page, Pages;
    internal SceneObject? BackButton, PrevButton, NextButton;
    internal GridLayoutGroup? Grid;
    internal readonly List<BookSticker> Stickers = new();
    internal readonly List<SceneObject> Outlines = new();
    const float Spacing = 20;

    public void Back() => Runtime.Scenes.Load(HomeScene.Name);

    public void NextPage() => Turn(Page + 1);
    public void PreviousPage() => Turn(Page - 1);

    void Turn(int page)
    {
        if (page < 0 || page >= Pages) return;
        StickerBookScene.PageToOpen = page;
        Runtime.Scenes.Load(StickerBookScene.Name);
    }

    // Four across and three down when the room is
    // wide, three across and four down when it is tall, the biggest square cells that fit.
    protected override void OnLateUpdate()
    {
        // Measured on the row around it: the grid sets its own height to its cells.
        if (Grid?.RectTransform.Parent is not RectTransform row) return;
        var room = row.Rect;
        var r = new RectangleF(0, 0, room.Width - 2 * (StickerBookScene.ArrowSize + StickerBookScene.Gap), room.Height);
        bool wide = r.Width >= r.Height;
        int cols = wide ? 4 : 3, rows = StickerBookScene.PerPage / cols;
        float cell = MathF.Max(10, MathF.Min((r.Width - (cols - 1) * Spacing) / cols, (r.Height - (rows - 1) * Spacing) / rows));
        Grid.ColumnCount = cols;
        Grid.Spacing = new Vector2(Spacing, Spacing);
        Grid.CellSize = new Vector2(cell, cell);
        float top = MathF.Max(0, (r.Height - rows * cell - (rows - 1) * Spacing) / 2);
        Grid.Padding = new Vector4(0, 0, 0, top);
        Grid.Apply();
    }
}

/// <summary>An earned sticker: a tap makes it hop and say its name.</summary>
public sealed class BookSticker : Component, IPointerClickHandler
{
    public string PictureName { get; internal set; } = "";
    internal Animator? Animator;

    public void OnPointerClick(PointerEventData e) => Hop();

    public void Hop()
    {
        Animator?.Play(HomeFriend.HopState);
        Log.Info("Sticker tapped: " + PictureName);
        App.Voice.Speech.SayPicture(PictureName);
    }
}

/// <summary>Pale silhouettes made from pictures for this screen, freed with it.</summary>
public sealed class OwnedTextures : Component
{
    readonly List<Texture> _textures = new();

    /// <summary>The picture's shape in white (its own transparency kept), for tinting; a plain shape if it cannot be read.</summary>
    public Sprite Silhouette(string path)
    {
        try
        {
            var img = Png.DecodeShrunk(File.ReadAllBytes(path), 2);
            var rgba = img.Rgba;
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 1] = 255; rgba[i + 2] = 255; }
            var t = Texture.FromRgba(Path.GetFileNameWithoutExtension(path) + "_outline", img.Width, img.Height, rgba);
            _textures.Add(t);
            return new Sprite(t);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {path} could not be read for its outline ({e.Message}); drawing a plain shape instead");
            return Art.Ui("dot");
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in _textures) t.Release();
        _textures.Clear();
    }
}

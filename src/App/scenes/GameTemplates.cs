/*
 * Turns a GameEntry into a playable matching board, with the building deferred to a callback held
 * by a cached Template. For hands out the template; when its callback runs, Build asks BoardGrowth
 * for the pair count, makes both columns through Column and BuildBox, then attaches the board, the
 * one loader matching the entry's kind, the scenery and the fitter. The templates live in per-run
 * state, while the connector line's template is a static shared between runs. LineEndKeeper works
 * on that line during play: it copies the loose end out in OnUpdate and writes it back in
 * OnLateUpdate.
 */
using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using OrbekBase.GameTemplates.UtilityScripts;

namespace App.Scenes;

/// <summary>
/// Builds one template per mini-game of the data file: the board on the root with its content
/// generator, two columns of boxes (the board shuffles them so no pair sits straight across), and the connector
/// line template. Box size 1 world unit; the board fits itself to the window.
/// </summary>
public static class GameTemplates
{
    public const float BoxSize = BoardLayout.BoxSize;
    public const float LineWidth = 0.075f;
    /// <summary>Distance between box centres in a column.</summary>
    public const float Step = BoxSize * (1 + BoardLayout.Gap);
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        /// <summary>
        /// Keyed by the entry's name, compared ordinally, so names differing only in case are
        /// separate games.
        /// </summary>
        public readonly Dictionary<string, Template> Built = new(StringComparer.Ordinal);
    }
    /// <summary>
    /// Looked up on each access rather than held in a static field, which would carry one run's
    /// templates into the next.
    /// </summary>
    static RunState S => global::App.AppState.Current.Get<RunState>();
    static Dictionary<string, Template> Built => S.Built;

    public static string TemplateId(string name) => $"Assets/GameTemplates/Matching/{name}.prefab";

    /// <summary>
    /// Returns the cached template for the entry's name, or makes and stores one. The name alone
    /// decides: a second entry with the same name gets the template that captured the first entry,
    /// so names must be unique within a run.
    /// </summary>
    public static Template For(GameEntry g)
    {
        if (Built.TryGetValue(g.Name, out var t)) return t;
        t = new Template(g.Name, root => Build(root, g));
        Built[g.Name] = t;
        return t;
    }

    static readonly Template ConnectorTemplate = new("ConnectorLine", root =>
    {
        var line = root.AddComponent<LineRenderer>();
        line.SetPositionCount(2);
        line.Width = LineWidth;
        line.SortingLayerName = "Lines";
        // The loose end follows the finger but stays on the board.
        var end = new SceneObject("LooseEnd", root.Transform);
        end.AddComponent<RestrictMovement>();
        // The keeper looks up RestrictMovement on its own object in OnCreate, so the limit has to
        // be added before it. Line is filled in after the keeper is attached.
        end.AddComponent<LineEndKeeper>().Line = line;
    });

    static void Build(SceneObject root, GameEntry g)
    {
        // Each board is built afresh, so it takes the child's level at the time it is placed.
        int n = App.BoardGrowth.PairsFor(g);
        var left = Column(root.Transform, "LeftColumn", n, isLeft: true, g, out var leftBoxes);
        // Both columns get the same n, whatever the kind of game; the fitter below is told the
        // same number.
        var right = Column(root.Transform, "RightColumn", n, isLeft: false, g, out var rightBoxes);
        left.SceneObject.AddComponent<FocusStart>();

        var board = root.AddComponent<MatchingMiniGame>();
        // One connector template serves all the games, so the line colour, which differs per game,
        // is given to the board instead.
        board.connectorTemplate = ConnectorTemplate;
        board.lineColor = g.Line;
        board.correctPairMatchedClip = Art.Clip("correct");
        board.wrongPairMatchedClip = Art.Clip("wrong");
        board.allPairsMatchedClip = Art.Clip("all_matched");
        board.leftColumnTransforms = leftBoxes;
        board.rightColumnTransforms = rightBoxes;

        // Each kind has its own loader type, and only the picture fields that loader uses are
        // filled from the entry. A kind without an arm falls through to the angle-variant loader,
        // so a new GameKind needs an arm here and, for its own backdrop, one in Scenery.For.
        MatchingGameTypeLoader loader = g.Kind switch
        {
            GameKind.OneToOne => Make<MatchingGameType1To1>(root, x => { x.spritePaths1 = g.Left; x.spritePaths2 = g.Right; }),
            GameKind.OneToOneList => Make<MatchingGameType1To1_List>(root, x =>
            {
                x.spritePaths1 = g.GroupsLeft.Select(Group).ToArray();
                x.spritePaths2 = g.GroupsRight.Select(Group).ToArray();
                x.isSame = g.IsSame;
            }),
            GameKind.ManyToOne => Make<MatchingGameManyToOne>(root, x =>
            {
                x.spritePaths1 = g.Singles;
                x.spritePaths2 = g.Variants.Select(Group).ToArray();
                x.isOneLeft = g.IsOneLeft;
            }),
            GameKind.ManyToMany => Make<MatchingGameTypeManyToMany>(root, x => x.spritePaths = g.Groups.Select(Group).ToArray()),
            GameKind.Same => Make<MatchingGameTypeSame>(root, x => x.spritePaths = g.Pictures),
            GameKind.Halves => Make<MatchingGameTypeHalves>(root, x => x.spritePaths = g.Pictures),
            GameKind.BigAndSmall => Make<MatchingGameTypeBigSmall>(root, x => x.spritePaths = g.Pictures),
            GameKind.Numbers => Make<MatchingGameTypeNumbers>(root, x => { x.numerals = g.Left; x.amounts = g.Groups.Select(Group).ToArray(); }),
            GameKind.Letters => Make<MatchingGameTypeLetters>(root, x => { x.capitals = g.Left; x.smalls = g.Right; }),
            _ => Make<MatchingGameTypeSame_AngleVariant>(root, x => x.spritePaths = g.Pictures),
        };
        // Set after the switch because the box face applies to whichever loader was chosen.
        loader._boxBGSprite = Art.Ui(g.Box);

        var scenery = new SceneObject("Scenery", root.Transform).AddComponent<SpriteRenderer>();
        scenery.Sprite = Art.Scenery(Scenery.For(g.Kind));
        scenery.SortingLayerName = "Background";

        var fit = root.AddComponent<BoardFitter>();
        fit.Left = left; fit.Right = right; fit.Pairs = n; fit.Scenery = scenery;
        fit.Background = g.Background;
        fit.Highlight = g.Highlight;
    }

    /// <summary>The scenery behind a board, one per kind of mini-game.</summary>
    public static class Scenery
    {
        /// <summary>
        /// The switch binds tighter than the plus, so the folder is put before whichever name is
        /// picked: Halves gives "backdrops/orchard", an unlisted kind "backdrops/stars".
        /// </summary>
        public static string For(GameKind kind) => "backdrops/" + kind switch
        {
            GameKind.OneToOne => "meadow",
            GameKind.OneToOneList => "rainbow",
            GameKind.ManyToOne => "seaside",
            GameKind.ManyToMany => "forest",
            GameKind.Same => "snow",
            GameKind.Halves => "orchard",
            GameKind.BigAndSmall => "mountains",
            GameKind.Numbers => "balloons",
            GameKind.Letters => "garden",
            _ => "stars",
        };
    }

    /// <summary>
    /// ToList makes a new list, so changing a loader's group does not alter the entry's own array.
    /// </summary>
    static SpritePaths Group(string[] names) => new() { spritePaths = names.ToList() };

    static T Make<T>(SceneObject root, Action<T> set) where T : MatchingGameTypeLoader, new()
    {
        var c = root.AddComponent<T>();
        set(c);
        return c;
    }

    /// <summary>
    /// Builds n boxes under a new column object and returns them through boxes in creation order.
    /// With n = 3 the left column holds BoxL0, BoxL1 and BoxL2.
    /// </summary>
    static Transform Column(Transform parent, string name, int n, bool isLeft, GameEntry g, out Transform[] boxes)
    {
        var col = new SceneObject(name, parent);
        boxes = new Transform[n];
        for (int k = 0; k < n; k++) boxes[k] = BuildBox(col.Transform, (isLeft ? "L" : "R") + k, isLeft, g).Transform;
        // Evenly spaced (a column); the board moves its pairs between these places on its first frame.
        var layout = col.AddComponent<WorldSpaceVerticalLayoutGroup>();
        layout._itemSize = Step;
        // Runs once the boxes exist and the item size is set, as it needs both to space them.
        layout.AlignItems();
        var scale = col.AddComponent<AutoScale>();
        // The height counts a full step per box: four boxes take 4 * Step, which is four boxes and
        // four gaps although only three gaps lie between them, leaving half a gap spare at each
        // end.
        scale._size = new Vector2(BoxSize * 1.3f, n * Step);
        scale._matchWidthOrHeight = 1f;
        scale._scalePercent = 0.6f;
        scale._minScale = 0.1f;
        scale._maxScale = 4f;
        var anchor = col.AddComponent<AnchorToSide>();
        anchor._anchorX = isLeft ? AnchorToSide.AnchorX.Left : AnchorToSide.AnchorX.Right;
        anchor._anchorY = AnchorToSide.AnchorY.Middle;
        return col.Transform;
    }

    static SceneObject BuildBox(Transform column, string name, bool isLeft, GameEntry g)
    {
        var o = new SceneObject("Box" + name, column);
        // The collider matches the background's size, so the whole tile responds and not just the
        // smaller picture.
        o.AddComponent<BoxCollider2D>().Size = new Vector2(BoxSize, BoxSize);

        var bg = new SceneObject("Background", o.Transform).AddComponent<SpriteRenderer>();
        bg.Size = new Vector2(BoxSize, BoxSize);
        bg.SortingLayerName = "Boxes";
        bg.SortingOrder = 0;

        var pic = new SceneObject("Picture", o.Transform).AddComponent<SpriteRenderer>();
        // As big as the box's rounded face allows: counted pictures must stay countable.
        pic.Size = new Vector2(BoxSize * 0.84f, BoxSize * 0.84f);
        pic.SortingLayerName = "Boxes";
        pic.SortingOrder = 1;

        var dotObj = new SceneObject("Connector", o.Transform);
        // The dot sits on the edge facing the other column: x = +0.5 box for a left box, -0.5 for
        // a right one.
        dotObj.Transform.LocalPosition = new Vector3(isLeft ? BoxSize * 0.5f : -BoxSize * 0.5f, 0, 0);
        var ring = new SceneObject("Ring", dotObj.Transform).AddComponent<SpriteRenderer>();
        ring.Sprite = Art.Ui("dot_ring");
        // DotRadius is a share of the box, so doubling it and multiplying by BoxSize gives the
        // diameter in world units.
        ring.Size = new Vector2(2 * BoardLayout.DotRadius * BoxSize, 2 * BoardLayout.DotRadius * BoxSize);
        ring.SortingLayerName = "Lines";
        ring.SortingOrder = 1;
        var dot = dotObj.AddComponent<SpriteRenderer>();
        dot.Sprite = Art.Ui("dot");
        dot.Size = new Vector2(0.2f, 0.2f);
        dot.SortingLayerName = "Lines";
        // Above the ring's order of 1 in the same layer, so the ring shows only around the dot.
        dot.SortingOrder = 2;

        var anim = o.AddComponent<Animator>();
        AddBoxStates(anim);

        var box = o.AddComponent<MatchingGameBox>();
        box.connectorTransform = dotObj.Transform;
        box.animator = anim;
        box.spriteRenderer = pic;
        box.boxSpriteRenderer = bg;
        return o;
    }

    /// <summary>
    /// Lets the compiler infer the key type from the value: a float for scale and rotation, a
    /// Vector2 for offset.
    /// </summary>
    static Keyframe<T> K<T>(float t, T v) => new(t, v);

    /// <summary>
    /// Registers the box's clips under the names they are played by, so renaming one means changing
    /// its callers too. Drag and Hover end enlarged, at 1.12 and 1.08, while the other clips finish
    /// at scale 1.
    /// </summary>
    static void AddBoxStates(Animator a)
    {
        a.AddState(new AnimationClip("Idle", 0f).Scale("", Ease.Linear, K(0f, 1f)));
        a.AddState(new AnimationClip("MatchingGameBoxDrag", 0.18f).Scale("", Ease.OutBack, K(0f, 1f), K(0.18f, 1.12f)));
        a.AddState(new AnimationClip("MatchingGameBoxHover", 0.15f).Scale("", Ease.OutQuad, K(0f, 1f), K(0.15f, 1.08f)));
        // Starts at 1.08, where Hover ends; change the two together or the box jumps as the
        // pointer leaves.
        a.AddState(new AnimationClip("MatchingGameBoxHoverExit", 0.15f).Scale("", Ease.OutQuad, K(0f, 1.08f), K(0.15f, 1f)));
        // A little dance: hop up, wiggle, settle.
        a.AddState(new AnimationClip("MatchingGameBoxCorrect", 0.9f)
            .Scale("", Ease.InOutSine, K(0f, 1f), K(0.15f, 1.25f), K(0.35f, 0.95f), K(0.55f, 1.12f), K(0.9f, 1f))
            .Rotation("", Ease.InOutSine, K(0f, 0f), K(0.2f, 10f), K(0.4f, -10f), K(0.6f, 6f), K(0.9f, 0f))
            .Offset("", Ease.OutQuad, K(0f, Vector2.Zero), K(0.2f, new Vector2(0, 0.15f)), K(0.45f, Vector2.Zero)));
        // A gentle "no": a small shrink and a side-to-side shake.
        a.AddState(new AnimationClip("MatchingGameBoxWrong", 0.5f)
            .Scale("", Ease.InOutSine, K(0f, 1f), K(0.12f, 0.88f), K(0.5f, 1f))
            .Offset("", Ease.InOutSine, K(0f, Vector2.Zero), K(0.1f, new Vector2(-0.08f, 0)), K(0.2f, new Vector2(0.08f, 0)),
                K(0.3f, new Vector2(-0.06f, 0)), K(0.4f, new Vector2(0.04f, 0)), K(0.5f, Vector2.Zero)));
        // Two equal swells, peaking at 0.4 and 1.2 seconds, with a return to normal size between
        // them.
        a.AddState(new AnimationClip("FirstTryAnim", 1.6f)
            .Scale("", Ease.InOutSine, K(0f, 1f), K(0.4f, 1.16f), K(0.8f, 1f), K(1.2f, 1.16f), K(1.6f, 1f)));
        a.DefaultState = "Idle";
    }
}

/// <summary>
/// Carries a connector line's loose end through a transform so a movement limit can act on it: the end
/// is read before the limit runs and written back after it.
/// </summary>
public sealed class LineEndKeeper : Component
{
    internal LineRenderer? Line;
    const float Margin = 0.1f;

    /// <summary>
    /// Sets the limits once from the main camera's half extents, less the margin, which presumes a
    /// camera centred on the origin. With GameScene's orthographic size of 2.6, y runs from -2.5 to
    /// 2.5. Without a limit or a main camera the bounds stay as they were.
    /// </summary>
    protected override void OnCreate()
    {
        if (GetComponent<RestrictMovement>() is { } limit && Camera.Main is { } cam)
        {
            limit.MinimumX = -cam.HalfWidth + Margin; limit.MaximumX = cam.HalfWidth - Margin;
            limit.MinimumY = -cam.OrthographicSize + Margin; limit.MaximumY = cam.OrthographicSize - Margin;
        }
    }

    /// <summary>
    /// The end as last read from the line; OnLateUpdate compares against it to tell whether other
    /// code has moved the end since.
    /// </summary>
    Vector3 _copied;

    protected override void OnUpdate()
    {
        if (Line is not { PositionCount: >= 2 }) return;
        // Point 1 is the loose end, hence the check for at least two points.
        _copied = Line.GetPosition(1);
        Transform.Position = _copied;
    }

    protected override void OnLateUpdate()
    {
        // Only the finger's position is limited; an end that code moved since (a retraction) is left alone.
        if (Line is { PositionCount: >= 2 } && Line.GetPosition(1) == _copied) Line.SetPosition(1, Transform.Position);
    }
}

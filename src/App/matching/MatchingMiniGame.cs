using System.Collections;
using System.Numerics;
using Engine;
using Plimsa.GameUtils;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// The controller of one board: counts correct pairs, plays the outcome sounds, raises the outcome
/// events and hands a finished board over to the scene controller. Lives on a mini-game template's
/// root, next to exactly one content generator; the boxes lie below it in two columns.
/// </summary>
public class MatchingMiniGame : SingletonBehaviour<MatchingMiniGame>
{
    // ---- set by the template ----
    internal Template? connectorTemplate;
    internal Color lineColor = Color.White;
    internal AudioClip? correctPairMatchedClip;
    internal AudioClip? wrongPairMatchedClip;
    internal AudioClip? allPairsMatchedClip;
    AudioSource _audioSource = null!;
    internal ClickEvent correctPairMatchedEvent = new();
    internal ClickEvent wrongPairMatchedEvent = new();
    internal ClickEvent allPairsMatchedEvent = new();
    public Transform[] leftColumnTransforms = [];
    public Transform[] rightColumnTransforms = [];

    // ---- set by code ----
    internal MatchingGameBox[] LeftColumnBoxes = [];
    internal MatchingGameBox[] RightColumnBoxes = [];
    internal string SelectedConnectorId = "";
    internal MatchingGameBox? SelectedBox;
    internal int TotalNumberOfPairs;
    int _numberOfPairsMatched;
    internal bool AllDataLoaded;
    internal Color HighLightLineColor;
    MatchingGameTypeLoader? _gameTypeLoader;
    SceneHandler? sceneHandler;
    bool SFXEnabled = true;
    public bool noneMatched = true;
    public bool CDcomplete;

    bool _sceneSettingsTaken;

    /// <summary>The picture a tap has lifted, waiting for a tap on another to connect them.</summary>
    internal MatchingGameBox? LiftedBox { get; private set; }
    /// <summary>During a drag, the box the line's loose end has snapped to.</summary>
    internal MatchingGameBox? SnapTarget { get; private set; }
    BoardTapCatcher? _tapCatcher;
    HintHand? _hand;

    /// <summary>Seconds without input before a hint shows one open pair.</summary>
    public float IdleHintAfter = 10f;
    /// <summary>Hints in a row while nobody touches the board; then it rests until the next input.</summary>
    public int IdleHintsInARow = 3;
    double _lastInput = double.NaN, _inputSeen = double.NegativeInfinity;
    int _hintsWithoutInput;
    /// <summary>First-try hints in a row while nobody touches the board; then it rests until the next input.</summary>
    public int FirstTryHintsInARow = 3;
    /// <summary>Frames with input on this board so far, so that a hint can tell it was answered.</summary>
    internal int Touches { get; private set; }
    readonly List<MatchingGameBox> _hinting = new();
    readonly Random _random = NewLayoutRandom();

    /// <summary>Where each board's layout and hints get their random numbers (tests may seed it).</summary>
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public Func<Random> NewLayoutRandom = () => new Random();
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    internal static Func<Random> NewLayoutRandom { get => S.NewLayoutRandom; set => S.NewLayoutRandom = value; }

    public Template? ConnectorTemplate => connectorTemplate;
    public Color LineColor => lineColor;

    /// <summary>Correct pairs so far on this board.</summary>
    internal int NumberOfPairsMatched => _numberOfPairsMatched;

    /// <summary>Wrong partners tried on this board; how hard it was, for the size of the next one.</summary>
    internal int WrongPairs { get; private set; }
    /// <summary>Whether the quiet-time hint showed a pair on this board.</summary>
    internal bool NeededHint { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        TotalNumberOfPairs = leftColumnTransforms.Length;
        correctPairMatchedEvent.AddListener(() => Log.Info("Pair matched"));
        allPairsMatchedEvent.AddListener(() => Log.Info("All pairs matched"));
        _audioSource = SceneObject.AddComponent<AudioSource>();
        _gameTypeLoader = GetComponent<MatchingGameTypeLoader>();
        InitializeColumns();
        var catcher = new SceneObject("TapCatcher", SceneObject.Transform);
        // Nothing to draw; the renderer only ranks the catcher above every other collider.
        var rank = catcher.AddComponent<SpriteRenderer>();
        rank.SortingLayerName = SortingLayers.All[^1];
        rank.SortingOrder = int.MaxValue;
        _tapCatcher = catcher.AddComponent<BoardTapCatcher>();
        _tapCatcher.Board = this;
        _tapCatcher.Enabled = false;
        _hand = HintHand.Make(SceneObject.Transform);
    }

    protected override void OnStart()
    {
        // After every creation step, so a column's own shuffle cannot undo it.
        FairRows.Arrange(LeftColumnBoxes, RightColumnBoxes, _random);
        Log.Info($"Board {TemplateName}: {FairRows.Describe(FairRows.PartnerRows(LeftColumnBoxes, RightColumnBoxes))}");
        StartRoutine(FirstFrame());
    }

    string TemplateName
    {
        get
        {
            var name = SceneObject.Name;
            return name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^"(Clone)".Length] : name;
        }
    }

    IEnumerator FirstFrame()
    {
        TakeSceneSettings();
        if (_gameTypeLoader == null)
            Log.Error($"'{SceneObject.Name}' has no content generator; its boxes stay empty");
        else
            StartRoutine(_gameTypeLoader.InitializeColumnContents());
        while (!AllDataLoaded) yield return null;
        SayInstructionOnFirstBoard();
    }

    /// <summary>
    /// Copies the scene controller's colour and sound flag and hooks the next level to the win, once.
    /// Boxes call it from their own first frame too, because they read the colour and may start first.
    /// </summary>
    internal void TakeSceneSettings()
    {
        if (_sceneSettingsTaken) return;
        _sceneSettingsTaken = true;
        sceneHandler = FindFirst<SceneHandler>();
        if (sceneHandler == null)
        {
            Log.Warning($"'{SceneObject.Name}' found no scene controller; a finished board leads nowhere");
        }
        else
        {
            var handler = sceneHandler;
            allPairsMatchedEvent.AddListener(() => handler.ResetScene());
            allPairsMatchedEvent.AddListener(() => handler.isFirstTry = false);
            HighLightLineColor = handler.HighLightLineColor;
        }
        SFXEnabled = SceneHandler.SFXEnabled;
    }

    void InitializeColumns()
    {
        LeftColumnBoxes = new MatchingGameBox[leftColumnTransforms.Length];
        RightColumnBoxes = new MatchingGameBox[rightColumnTransforms.Length];
        for (int k = 0; k < leftColumnTransforms.Length; k++)
            LeftColumnBoxes[k] = leftColumnTransforms[k].SceneObject.GetComponent<MatchingGameBox>()!;
        for (int k = 0; k < rightColumnTransforms.Length; k++)
            RightColumnBoxes[k] = rightColumnTransforms[k].SceneObject.GetComponent<MatchingGameBox>()!;
    }

    /// <summary>
    /// Takes the pairs with the given ids off the board, their boxes hidden and no longer counted.
    /// False when no pair is left, so the board never counts as filled.
    /// </summary>
    internal bool LeaveOffPairs(IReadOnlyCollection<string> ids)
    {
        if (ids.Count == 0) return true;
        Log.Warning($"Board {TemplateName}: pictures of {ids.Count} pair(s) could not be loaded; those pairs are left off the board");
        foreach (var b in LeftColumnBoxes.Concat(RightColumnBoxes))
            if (ids.Contains(b.id)) b.SceneObject.SetActive(false);
        LeftColumnBoxes = LeftColumnBoxes.Where(b => !ids.Contains(b.id)).ToArray();
        RightColumnBoxes = RightColumnBoxes.Where(b => !ids.Contains(b.id)).ToArray();
        TotalNumberOfPairs = LeftColumnBoxes.Length;
        if (TotalNumberOfPairs > 0) return true;
        Log.Error($"Board {TemplateName}: none of its pictures could be loaded");
        return false;
    }

    public void OnCorrectPairMatched()
    {
        _numberOfPairsMatched++;
        correctPairMatchedEvent.Invoke();
        if (_numberOfPairsMatched == TotalNumberOfPairs)
        {
            allPairsMatchedEvent.Invoke();
            if (SFXEnabled && allPairsMatchedClip != null)
            {
                _audioSource.Clip = allPairsMatchedClip;
                _audioSource.PlayDelayed(1.0f);
            }
        }
        // A one-shot leaves the delayed completion sound alone.
        if (SFXEnabled && correctPairMatchedClip != null) _audioSource.PlayOneShot(correctPairMatchedClip);
    }

    public void OnWrongPairMatched()
    {
        WrongPairs++;
        wrongPairMatchedEvent.Invoke();
        if (SFXEnabled && wrongPairMatchedClip != null) _audioSource.PlayOneShot(wrongPairMatchedClip);
    }

    // ---- forgiving hands ----

    /// <summary>Both columns, left then right, walked without making a sequence object (this runs every frame of a drag).</summary>
    BothColumns AllBoxes => new(LeftColumnBoxes, RightColumnBoxes);

    readonly struct BothColumns(MatchingGameBox[] left, MatchingGameBox[] right)
    {
        public Enumerator GetEnumerator() => new(left, right);

        public struct Enumerator(MatchingGameBox[] left, MatchingGameBox[] right)
        {
            int _i = -1;
            public readonly MatchingGameBox Current => _i < left.Length ? left[_i] : right[_i - left.Length];
            public bool MoveNext() => ++_i < left.Length + right.Length;
        }
    }

    /// <summary>
    /// The box a release at a world point counts for: an open box when the point is on it, on its dot
    /// or within a quarter of its side around it; a matched box only when the point is on it. Where
    /// several qualify, the nearest wins.
    /// </summary>
    internal MatchingGameBox? BoxAt(Vector2 world)
    {
        MatchingGameBox? best = null;
        float bestDistance = float.MaxValue, bestCentre = float.MaxValue;
        foreach (var b in AllBoxes)
        {
            if (b == null || !b.IsAlive() || !b.SceneObject.ActiveInHierarchy) continue;
            var (distance, centre, margin) = b.Reach(world);
            if (b.IsEnabled ? distance > margin : distance > 0) continue;
            if (distance < bestDistance || (distance == bestDistance && centre < bestCentre))
            {
                best = b;
                bestDistance = distance;
                bestCentre = centre;
            }
        }
        return best;
    }

    /// <summary>Whether two boxes stand in the same column of this board.</summary>
    internal bool SameColumn(MatchingGameBox a, MatchingGameBox b) =>
        (LeftColumnBoxes.Contains(a) && LeftColumnBoxes.Contains(b)) || (RightColumnBoxes.Contains(a) && RightColumnBoxes.Contains(b));

    internal void SetSnapTarget(MatchingGameBox? box)
    {
        if (box == SnapTarget) return;
        var old = SnapTarget;
        SnapTarget = box;
        old?.RefreshHover();
        box?.RefreshHover();
    }

    /// <summary>A drag ended: no box shows the hover look any more (the outcome plays its own).</summary>
    internal void EndDrag()
    {
        SnapTarget = null;
        foreach (var b in AllBoxes) b?.ForgetHover();
    }

    internal void Lift(MatchingGameBox box)
    {
        if (LiftedBox == box) return;
        PutDown();
        LiftedBox = box;
        if (_tapCatcher != null) _tapCatcher.Enabled = true;
        box.ShowLifted(true);
    }

    internal void PutDown()
    {
        var box = LiftedBox;
        if (box == null) return;
        LiftedBox = null;
        if (_tapCatcher != null) _tapCatcher.Enabled = false;
        if (box.IsAlive()) box.ShowLifted(false);
    }

    // ---- the quiet-time hint ----

    protected override void OnUpdate()
    {
        if (!AllDataLoaded || _numberOfPairsMatched >= TotalNumberOfPairs) return;
        // Any pointer movement, press, release or key since the last look (a click inside one frame included).
        double latest = Runtime.Input.LastInputTime;
        bool input = latest > _inputSeen;
        _inputSeen = latest;
        double now = Runtime.Clock.UnscaledTime;
        // The first look only takes in what came before the board was up.
        if (input && !double.IsNaN(_lastInput)) Touches++;
        if (input || double.IsNaN(_lastInput))
        {
            _lastInput = now;
            _hintsWithoutInput = 0;
            StopHint();
            return;
        }
        if (now - _lastInput < IdleHintAfter || _hintsWithoutInput >= IdleHintsInARow) return;
        _lastInput = now;
        _hintsWithoutInput++;
        ShowHint();
    }

    /// <summary>The open pair the quiet-time hint points at: the lifted picture's, else any.</summary>
    internal (MatchingGameBox, MatchingGameBox)? HintPair()
    {
        var open = LeftColumnBoxes.Where(b => b != null && b.IsAlive() && b.IsEnabled).ToList();
        if (LiftedBox != null && Partner(LiftedBox) is { } liftedPartner && LiftedBox.IsEnabled)
            return (LiftedBox, liftedPartner);
        while (open.Count > 0)
        {
            var left = open[_random.Next(open.Count)];
            if (Partner(left) is { IsEnabled: true } right) return (left, right);
            open.Remove(left);
        }
        return null;
    }

    MatchingGameBox? Partner(MatchingGameBox box)
    {
        foreach (var b in AllBoxes)
            if (b != null && b != box && b.IsAlive() && string.Equals(b.id, box.id, StringComparison.Ordinal)) return b;
        return null;
    }

    void ShowHint()
    {
        if (HintPair() is not var (a, b)) return;
        NeededHint = true;
        _hinting.Clear();
        _hinting.Add(a);
        _hinting.Add(b);
        a.ShowHint();
        b.ShowHint();
        QuietHintShown(a, b);
    }

    void StopHint()
    {
        foreach (var b in _hinting) if (b.IsAlive()) b.StopHint();
        _hinting.Clear();
        QuietHintStopped();
    }

    // ---- what the quiet-time hint shows and says besides the pulse ----

    /// <summary>The hand that shows the drag from one picture to its partner, while the hint lasts.</summary>
    internal HintHand? Hand => _hand;

    void QuietHintShown(MatchingGameBox from, MatchingGameBox to)
    {
        _hand?.Show(from, to);
        SayInstruction();
    }

    void QuietHintStopped()
    {
        if (_hand != null && _hand.IsAlive()) _hand.Hide();
    }

    /// <summary>The first board of a mini-game since it was chosen says what to do.</summary>
    void SayInstructionOnFirstBoard()
    {
        if (sceneHandler is { isFirstTry: true }) SayInstruction();
    }

    void SayInstruction() => global::App.Voice.Speech.SayInstruction(TemplateName);

    /// <summary>The first-try hint's countdown; the box that shows the hint runs it.</summary>
    public IEnumerator TutorialCD()
    {
        yield return new WaitSeconds(15);
        if (_numberOfPairsMatched >= 1) noneMatched = false;
        CDcomplete = true;
    }
}

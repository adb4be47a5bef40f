using System.Numerics;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using static App.Scenes.Ui;

namespace App;

/// <summary>
/// The one grown-up gate of the app, above every screen and ad: a dimmed backdrop and a card with the
/// year boxes and the keypad, laid out in rows. The settings, every link out and every ad ask it.
/// It survives scene switches; at most one question is open at a time.
/// </summary>
public sealed class GrownUpGate : Component
{
    public const int CanvasSortingOrder = 32000;
    const float Below = -2000f, Above = 2000f, Slide = 0.35f;

    static readonly Color BackdropColour = new(0.1f, 0.1f, 0.25f, 0.75f);

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public GrownUpGate? Current;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    /// <summary>The gate of the running runtime, if one was made.</summary>
    public static GrownUpGate? Current =>
        S.Current != null && S.Current.IsAlive() && S.Current.Runtime == Engine.Runtime.Current ? S.Current : null;

    /// <summary>The gate of the running runtime, made on first use.</summary>
    public static GrownUpGate Obtain()
    {
        if (Current is { } c) return c;
        var root = Canvas("GrownUpGate", CanvasSortingOrder);
        S.Current = root.AddComponent<GrownUpGate>();
        S.Current.Build();
        root.KeepAcrossSceneLoads();
        return S.Current;
    }

    ParentalGateHandler _handler = null!;
    SceneObject _backdrop = null!, _card = null!;
    Animator _rig = null!;
    Label _hint = null!, _title = null!;
    Action? _onPassed, _onClosed;
    bool _passed;

    public ParentalGateHandler Handler => _handler;
    /// <summary>True from the question until the card has slid away.</summary>
    public bool IsOpen => _card.ActiveSelf;
    public SceneObject Card => _card;
    public SceneObject Backdrop => _backdrop;
    public IReadOnlyList<Label> Digits => _handler.inputTexts;
    public IReadOnlyList<SceneObject> Keys => _handler.inputButtons;
    public SceneObject CloseButton { get; private set; } = null!;
    public SceneObject DigitRow { get; private set; } = null!;

    /// <summary>
    /// Shows the gate. A fitting year runs <paramref name="onPassed"/> once; the close button or the
    /// last wrong year runs <paramref name="onClosed"/> once the card has gone. False (nothing shown)
    /// when a question is already open.
    /// </summary>
    public bool Ask(Action onPassed, Action? onClosed = null)
    {
        if (IsOpen) return false;
        _onPassed = onPassed;
        _onClosed = onClosed;
        _passed = false;
        // The language may have changed since the last question.
        _title.Text = GrownUpTexts.Get("gate.title");
        _hint.Text = GrownUpTexts.Get("gate.hint");
        // The key sound follows the current screen's sound switch.
        _handler.sceneHandler = FindFirst<SceneHandler>();
        _handler.settingsOpened = Passed;
        _handler.SettingsEntry();
        return true;
    }

    /// <summary>A digit from the keyboard, as if its key was tapped.</summary>
    public void TypeDigit(int digit)
    {
        if (IsOpen && !_passed) _handler.TypeDigit(digit);
    }

    /// <summary>Closes the gate as its close button does.</summary>
    public void Close()
    {
        if (IsOpen && !_passed) _handler.HideParentalGate();
    }

    void Passed()
    {
        if (_passed) return;
        _passed = true;
        var action = _onPassed;
        _onPassed = null;
        _onClosed = null;
        action?.Invoke();
    }

    /// <summary>Called by the card's animations once it has slid out of sight.</summary>
    internal void SlidAway()
    {
        _backdrop.SetActive(false);
        _card.SetActive(false);
        var closed = _passed ? null : _onClosed;
        _onPassed = null;
        _onClosed = null;
        closed?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (_handler.Shaking) _hint.Text = GrownUpTexts.Get("gate.retry");
        if (!IsOpen || _passed) return;
        // A grown-up at a keyboard types the year, Backspace takes back a digit (Escape presses the
        // close button, its back action).
        foreach (var key in Runtime.Input.KeysPressed)
        {
            if (key.Digit() is var d and >= 0) TypeDigit(d);
            else if (key == Key.Back) _handler.DeleteDigit();
        }
    }

    // ---- building ----

    void Build()
    {
        _backdrop = Dialog.Dimmer("Backdrop", Transform, BackdropColour);

        var safe = Fill("SafeArea", Transform);
        safe.AddComponent<SafeArea>();
        var rig = Panel("Rig", safe.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 830));
        rig.AddComponent<GateSlide>().Gate = this;
        _card = Dialog.ColumnCard(Fill("Card", rig.Transform), new Vector4(40, 40, 40, 30), 22);

        Dialog.TitleRow(_card.Transform, "TitleRow", 110, 16,
            row => ImageAt("Lock", row, Art.Picture("pictures/padlock_locked"), Vector2.Zero, Vector2.Zero, new Vector2(90, 90)), 90,
            row => (_title = Label("Title", row, GrownUpTexts.Get("gate.title"), 60, Theme.Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, 90))).SceneObject,
            "Close", 110, out var close);
        CloseButton = close;
        // Backspace deletes a typed digit here; Escape closes.
        CloseButton.AddComponent<BackAction>().WithBackspace = false;

        _hint = Label("Hint", _card.Transform, GrownUpTexts.Get("gate.hint"), 42, Theme.Ink.WithAlpha(0.85f), Vector2.Zero, Vector2.Zero, new Vector2(10, 60));

        var digits = new List<Label>();
        Dialog.ButtonRow(_card.Transform, "Digits", 150, 24, 4, 140, (i, row) =>
        {
            var box = ImageAt("Digit" + i, row, Art.Ui("box_white"), Vector2.Zero, Vector2.Zero, new Vector2(140, 140));
            digits.Add(Label("Text", box.Transform, "-", 80, Theme.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110)));
            return box;
        }, out var digitRow);
        DigitRow = digitRow;
        var shaker = DigitRow.AddComponent<Animator>();
        shaker.AddState(new AnimationClip("Shake", ParentalGateHandler.ShakeSeconds).Offset("", Ease.Linear,
            K(0f, Vector2.Zero), K(0.06f, new Vector2(-34, 0)), K(0.14f, new Vector2(34, 0)), K(0.22f, new Vector2(-26, 0)),
            K(0.30f, new Vector2(20, 0)), K(0.38f, new Vector2(-8, 0)), K(ParentalGateHandler.ShakeSeconds, Vector2.Zero)));

        // Keys 1 to 9 and 0 in two rows, in that order (the gate labels them).
        var keys = new List<SceneObject>();
        for (int r = 0; r < 2; r++)
        {
            int first = r * 5;
            keys.AddRange(Dialog.ButtonRow(_card.Transform, "Keys" + (r + 1), 150, 22, 5, 150, (c, row) =>
            {
                var key = Button("Key" + (first + c), row, Art.Ui("key"), Vector2.Zero, Vector2.Zero, new Vector2(150, 150));
                Label("Digit", key.Transform, "", 70, Theme.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 110));
                if (first + c == 0) key.AddComponent<FocusStart>();
                return key;
            }, out _));
        }

        _rig = rig.AddComponent<Animator>();
        var hidden = new Vector2(0, Below);
        _rig.AddState(new AnimationClip("Hidden", 0f).Offset("", Ease.Linear, K(0f, hidden)));
        _rig.AddState(new AnimationClip("Move", Slide).Offset("", Ease.OutBack, K(0f, hidden), K(Slide, Vector2.Zero)));
        _rig.AddState(new AnimationClip("MoveBack", Slide).Offset("", Ease.InQuad, K(0f, Vector2.Zero), K(Slide, new Vector2(0, Above)))
            .Event(Slide, nameof(GateSlide.Gone)));
        _rig.AddState(new AnimationClip("ExitGate", Slide).Offset("", Ease.InQuad, K(0f, Vector2.Zero), K(Slide, hidden))
            .Event(Slide, nameof(GateSlide.Gone)));
        _rig.DefaultState = "Hidden";

        _handler = SceneObject.AddComponent<ParentalGateHandler>();
        _handler.parentalGate = _card;
        _handler.settingsPanel = rig;
        _handler.backGround = _backdrop;
        _handler.inputTexts = digits;
        _handler.inputButtons = keys;
        _handler.shaker = shaker;
        _handler.numberTapAudio = Art.Clip("key_tap");
        CloseButton.GetComponent<Button>()!.OnClick.AddListener(Close);

        _backdrop.SetActive(false);
        _card.SetActive(false);
    }
}

/// <summary>On the gate's card rig: its slide-away animations end here.</summary>
public sealed class GateSlide : Component
{
    internal GrownUpGate? Gate;
    public void Gone() => Gate?.SlidAway();
}

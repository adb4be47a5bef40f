using Engine;
using Library.Extensions;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// The grown-up gate: a year of birth typed on a digit keypad; only an age from 18 to 100 runs the
/// guarded action. A wrong year shakes the boxes and clears them for another try; after the last
/// try the gate closes.
/// </summary>
public sealed class ParentalGateHandler : Component
{
    internal SceneObject? parentalGate;
    internal SceneObject? settingsPanel;
    internal SceneObject? backGround;
    internal List<Label> inputTexts = new();
    internal List<SceneObject> inputButtons = new();
    internal SceneHandler? sceneHandler;
    internal AudioClip? numberTapAudio;
    /// <summary>Shakes on a wrong year (its "Shake" state); may be empty.</summary>
    internal Animator? shaker;
    /// <summary>Runs after "MoveBack" once the settings were let in (the parents' corner opens).</summary>
    internal Action? settingsOpened;

    public const int MinAge = 18;
    public const int MaxAge = 100;
    public const float Duration = 0.52f;
    /// <summary>Years a grown-up may type before the gate closes.</summary>
    public const int Tries = 3;
    /// <summary>How long the boxes shake before they are cleared for the next try.</summary>
    public const float ShakeSeconds = 0.45f;
    const string Empty = "-";

    Action? _onAccessGranted;
    int _wrongYears;
    bool _shaking;

    /// <summary>True while a wrong year shakes; keys wait for the boxes to clear.</summary>
    public bool Shaking => _shaking;

    protected override void OnStart()
    {
        foreach (var t in inputTexts) t.Text = Empty;
        int counter = 0;
        foreach (var key in inputButtons)
        {
            counter = (counter + 1) % 10;
            int digit = counter;
            var label = key.Transform.ChildCount > 0 ? key.Transform.GetChild(0).SceneObject.GetComponent<Label>() : null;
            if (label != null) label.Text = digit.ToString();
            var button = key.GetComponent<Button>();
            if (button == null) continue;
            button.OnClick.AddListener(() => TypeDigit(digit));
        }
        ResetParentalGate();
    }

    public void SettingsEntry()
    {
        backGround?.SetActive(true);
        parentalGate?.SetActive(true);
        settingsPanel?.GetComponent<Animator>()?.Play("Move");
        ShowParentalGate(() =>
        {
            settingsPanel?.GetComponent<Animator>()?.Play("MoveBack");
            settingsOpened?.Invoke();
        });
    }

    /// <summary>A digit typed on the keypad or the keyboard: the digit, then the key sound.</summary>
    public void TypeDigit(int digit)
    {
        if (_shaking) return;
        OnButtonClicked(digit);
        PlayKeySound();
    }

    /// <summary>Takes back the last typed digit; keys wait while the boxes shake.</summary>
    public void DeleteDigit()
    {
        if (_shaking) return;
        for (int i = inputTexts.Count - 1; i >= 0; i--)
        {
            if (inputTexts[i].Text == Empty) continue;
            inputTexts[i].Text = Empty;
            return;
        }
    }

    void PlayKeySound()
    {
        if (sceneHandler != null && sceneHandler.IsAlive()) sceneHandler.PlaySoundOnce(numberTapAudio);
    }

    public void ShowParentalGate(Action onAccessGranted)
    {
        _onAccessGranted = onAccessGranted;
        _wrongYears = 0;
        _shaking = false;
        parentalGate?.SetActive(true);
        ResetParentalGate();
    }

    public void OnButtonClicked(int number)
    {
        foreach (var t in inputTexts)
        {
            if (t.Text != Empty) continue;
            t.Text = number.ToString();
            break;
        }
        foreach (var t in inputTexts) if (t.Text == Empty) return;
        ValidateDob(string.Concat(inputTexts.Select(t => t.Text)));
    }

    public void HideParentalGate()
    {
        Log.Info("Exit");
        settingsPanel?.GetComponent<Animator>()?.Play("ExitGate");
    }

    void ResetParentalGate()
    {
        foreach (var t in inputTexts) t.Text = Empty;
    }

    void ValidateDob(string dobString)
    {
        if (!int.TryParse(dobString, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var year))
        {
            Log.Info("Unable to parse dob!");
            return;
        }
        int age = global::App.AppServices.Device.LocalNow.Year - year;
        if (age >= MinAge && age <= MaxAge)
        {
            Log.Info("Access granted!");
            this.Invoke(OnCorrectAns, Duration);
        }
        else
        {
            Log.Info("Access denied!");
            if (++_wrongYears >= Tries) { HideParentalGate(); return; }
            _shaking = true;
            shaker?.Play("Shake");
            this.Invoke(ClearForAnotherTry, ShakeSeconds);
        }
    }

    void ClearForAnotherTry()
    {
        _shaking = false;
        ResetParentalGate();
    }

    void OnCorrectAns() => _onAccessGranted?.Invoke();
}

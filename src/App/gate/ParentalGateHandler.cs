using Engine;
using Library.Extensions;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// The grown-up gate: a year of birth typed on a digit keypad; only an age from 18 to 100 runs the
/// guarded action.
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

    public const int MinAge = 18;
    public const int MaxAge = 100;
    public const float Duration = 0.52f;
    const string Empty = "-";

    Action? _onAccessGranted;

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
            button.OnClick.AddListener(() => OnButtonClicked(digit));
            button.OnClick.AddListener(() => sceneHandler?.PlaySoundOnce(numberTapAudio));
        }
        ResetParentalGate();
    }

    public void SettingsEntry()
    {
        backGround?.SetActive(true);
        parentalGate?.SetActive(true);
        settingsPanel?.GetComponent<Animator>()?.Play("Move");
        ShowParentalGate(() => settingsPanel?.GetComponent<Animator>()?.Play("MoveBack"));
    }

    public void ShowParentalGate(Action onAccessGranted)
    {
        _onAccessGranted = onAccessGranted;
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
            HideParentalGate();
        }
    }

    void OnCorrectAns() => _onAccessGranted?.Invoke();
}

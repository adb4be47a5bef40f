using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The grown-up gate in front of the settings: a year of birth on the keypad, 18 to 100 years let in.</summary>
public class ParentalGateTests
{
    const string Gate = "SettingsCanvas/SafeArea/SettingsRig/GatePage";
    const double Frame = 1.0 / 120;

    static string KeyPath(char digit) => $"{Gate}/Key{(digit == '0' ? 9 : digit - '1')}";

    static string[] Fields(ShellWorld w) =>
        Enumerable.Range(0, 4).Select(i => w.Find($"{Gate}/Digit{i}/Text").GetComponent<Label>()!.Text).ToArray();

    static Animator Rig(ShellWorld w) => w.Find("SettingsCanvas/SafeArea/SettingsRig").GetComponent<Animator>()!;

    static void OpenGate(ShellWorld w)
    {
        w.GoHome();
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        w.Host.RunFor(0.5); // the rig slides in
    }

    static void Type(ShellWorld w, string digits)
    {
        foreach (var d in digits) w.Tap(KeyPath(d));
    }

    [Fact]
    public void The_settings_button_opens_an_empty_gate_with_keys_one_to_nine_then_zero()
    {
        using var w = new ShellWorld();
        OpenGate(w);

        Assert.True(w.Find("SettingsCanvas/GateBackground").ActiveSelf);
        Assert.True(w.Find(Gate).ActiveInHierarchy);
        Assert.Equal("Move", Rig(w).CurrentState);
        var labels = Enumerable.Range(0, 10).Select(i => w.Find($"{Gate}/Key{i}/Digit").GetComponent<Label>()!.Text);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"], labels);
        Assert.Equal(["-", "-", "-", "-"], Fields(w));

        Type(w, "19");
        Assert.Equal(["1", "9", "-", "-"], Fields(w));
        Assert.DoesNotContain("Access granted!", w.Logs.Messages());
        Assert.DoesNotContain("Access denied!", w.Logs.Messages());
    }

    // Today is 2024 (ShellWorld.Today).
    [Theory]
    [InlineData("2006", true)]   // 18
    [InlineData("1924", true)]   // 100
    [InlineData("1990", true)]
    [InlineData("2007", false)]  // 17
    [InlineData("1923", false)]  // 101
    [InlineData("2024", false)]  // 0
    [InlineData("2031", false)]  // a year still to come
    [InlineData("0198", false)]  // a leading zero reads as year 198
    public void Only_an_age_from_18_to_100_runs_the_settings_after_the_pause(string year, bool granted)
    {
        using var w = new ShellWorld();
        OpenGate(w);

        Type(w, year);
        Assert.Equal(year.Select(c => c.ToString()), Fields(w));

        if (granted)
        {
            Assert.Equal(1, w.Logs.Count("Access granted!"));
            Assert.Equal(0, w.Logs.Count("Access denied!") + w.Logs.Count("Exit"));
            double at = w.Logs.TimeOf("Access granted!");
            w.Host.StepUntil(() => Rig(w).CurrentState == "MoveBack", 200);
            Assert.InRange(w.Host.Time - at, ParentalGateHandler.Duration - 1e-6, ParentalGateHandler.Duration + Frame + 1e-6);
        }
        else
        {
            var lines = w.Logs.Messages();
            int denied = lines.IndexOf("Access denied!");
            Assert.True(denied >= 0, "no refusal logged");
            Assert.Equal("Exit", lines[denied + 1]);
            Assert.Equal("ExitGate", Rig(w).CurrentState);
            w.Host.RunFor(1);
            Assert.Equal(0, w.Logs.Count("Access granted!"));
            Assert.NotEqual("MoveBack", Rig(w).CurrentState);
            // Once the rig has slid away the gate and its backdrop are hidden again.
            Assert.False(w.Find("SettingsCanvas/GateBackground").ActiveSelf);
        }
    }

    /// <summary>Notes how many sounds had been asked for when a given line was logged.</summary>
    sealed class SoundsAtLine(RecordingAudioOutput audio, string line) : Log.ISink
    {
        public int? Count;
        public void Write(LogLevel level, string message) { if (message == line) Count ??= audio.History.Count; }
    }

    [Fact]
    public void A_full_gate_ignores_further_digits_validates_again_and_the_settings_close_with_their_back_button()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        var probe = new SoundsAtLine(w.Platform.Audio, "Access granted!");
        Log.AddSink(probe);
        try
        {
            Type(w, "1980");
        }
        finally { Log.RemoveSink(probe); }

        // The key sound follows the digit: the last key's sound comes after the validation.
        Assert.NotNull(probe.Count);
        Assert.Contains(w.Platform.Audio.History.Skip(probe.Count!.Value), p => p.Clip == "key_tap");
        Assert.Equal(4, w.PlayedCount("key_tap"));

        w.Tap(KeyPath('5'));
        Assert.Equal(["1", "9", "8", "0"], Fields(w));
        Assert.Equal(2, w.Logs.Count("Access granted!"));
        Assert.Equal(5, w.PlayedCount("key_tap"));

        w.Host.StepUntil(() => Rig(w).CurrentState == "MoveBack", 200);
        w.Host.RunFor(0.6); // the page slides over
        w.Platform.Audio.ClearHistory();
        w.Tap("SettingsCanvas/SafeArea/SettingsRig/SettingsPage/BackButton");
        Assert.Equal("DespawnButton", Rig(w).CurrentState);
        Assert.Equal(1, w.PlayedCount("tap"));
        w.Host.RunFor(0.6);
        Assert.False(w.Find("SettingsCanvas/GateBackground").ActiveSelf);
    }

    [Fact]
    public void The_close_button_leaves_the_gate_without_running_the_settings()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        Type(w, "20");
        w.Tap($"{Gate}/CloseGate");
        Assert.Equal(1, w.Logs.Count("Exit"));
        Assert.Equal("ExitGate", Rig(w).CurrentState);
        w.Host.RunFor(1);
        Assert.Equal(0, w.Logs.Count("Access granted!") + w.Logs.Count("Access denied!"));

        // Shown again, the gate starts empty.
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        Assert.Equal(["-", "-", "-", "-"], Fields(w));
    }

    // ---- a gate of the test's own: other numbers of fields and keys ----

    static ParentalGateHandler BuildGate(ShellWorld w, int fields, int keys)
    {
        ParentalGateHandler gate = null!;
        w.Load(() =>
        {
            var handler = new SceneObject("SceneController").AddComponent<SceneHandler>();
            handler.currentScene = SceneHandler.Scenes.Test;
            var obj = SceneObject.CreateUI("Gate");
            gate = obj.AddComponent<ParentalGateHandler>();
            gate.parentalGate = SceneObject.CreateUI("GatePanel", obj.Transform);
            gate.parentalGate.SetActive(false);
            for (int i = 0; i < fields; i++)
                gate.inputTexts.Add(SceneObject.CreateUI("Digit" + i, obj.Transform).AddComponent<Label>());
            for (int i = 0; i < keys; i++)
            {
                var key = SceneObject.CreateUI("Key" + i, obj.Transform);
                key.AddComponent<Button>();
                SceneObject.CreateUI("Text", key.Transform).AddComponent<Label>();
                gate.inputButtons.Add(key);
            }
            gate.sceneHandler = handler;
            gate.numberTapAudio = Art.Clip("key_tap");
        });
        w.Host.Step();
        return gate;
    }

    static string KeyLabel(ParentalGateHandler gate, int i) => gate.inputButtons[i].Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text;
    static void Press(ParentalGateHandler gate, int key) => gate.inputButtons[key].GetComponent<Button>()!.Press();

    [Fact]
    public void An_eleventh_key_reads_one_again_and_types_a_one()
    {
        using var w = new ShellWorld();
        var gate = BuildGate(w, fields: 4, keys: 11);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "1"], Enumerable.Range(0, 11).Select(i => KeyLabel(gate, i)));

        Press(gate, 10);
        Press(gate, 9);
        Assert.Equal(["1", "0", "-", "-"], gate.inputTexts.Select(t => t.Text));
    }

    [Fact]
    public void An_entry_too_long_for_a_number_is_only_logged_and_stays_on_the_fields()
    {
        using var w = new ShellWorld();
        var gate = BuildGate(w, fields: 10, keys: 10);
        for (int i = 0; i < 10; i++) Press(gate, 8); // ten nines: beyond a 32-bit number

        Assert.Equal(1, w.Logs.Count("Unable to parse dob!"));
        Assert.All(gate.inputTexts, t => Assert.Equal("9", t.Text));
        Press(gate, 0);
        Assert.Equal(2, w.Logs.Count("Unable to parse dob!"));
        Assert.All(gate.inputTexts, t => Assert.Equal("9", t.Text));
        w.Host.RunFor(1);
        Assert.Equal(0, w.Logs.Count("Access granted!") + w.Logs.Count("Access denied!") + w.Logs.Count("Exit"));
    }

    [Fact]
    public void ShowParentalGate_empties_the_fields_and_keeps_its_action_for_every_correct_entry()
    {
        using var w = new ShellWorld();
        var gate = BuildGate(w, fields: 4, keys: 10);
        foreach (var k in new[] { 0, 8, 8, 8 }) Press(gate, k); // 1999, before any action was given: nothing to run
        w.Host.RunFor(1);

        int runs = 0;
        gate.ShowParentalGate(() => runs++);
        Assert.True(gate.parentalGate!.ActiveSelf);
        Assert.All(gate.inputTexts, t => Assert.Equal("-", t.Text));

        foreach (var k in new[] { 0, 8, 7, 4 }) Press(gate, k); // 1985
        w.Host.RunFor(ParentalGateHandler.Duration - 0.02);
        Assert.Equal(0, runs);
        w.Host.RunFor(0.04);
        Assert.Equal(1, runs);

        Press(gate, 3); // full: the same entry again
        w.Host.RunFor(1);
        Assert.Equal(2, runs);
    }
}

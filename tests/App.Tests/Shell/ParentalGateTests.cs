/*
 * Drives the year-of-birth gate in a simulated shell: taps, keys and typed years go in, and log
 * lines, animator states, digit boxes and the active scene are read back. The shell's own gate is
 * reached from the home screen through OpenGate, while BuildGate assembles a bare gate where a
 * test needs other numbers of boxes and keys or its own action. Time passes as the host is
 * stepped, so slides, shakes and the pause before the action must be waited out before their
 * results are checked. A year is judged once its last box is filled: a correct one runs the action
 * after ParentalGateHandler.Duration, a wrong one shakes and clears the boxes until the tries run
 * out.
 */
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The grown-up gate in front of the parents' corner: a year of birth on the keypad, 18 to 100 years let in.</summary>
public class ParentalGateTests
{
    const string Rig = "GrownUpGate/SafeArea/Rig";
    /// <summary>
    /// The slack, in seconds, allowed on the length of the pause, because a state change is noticed
    /// only after the step in which it happens.
    /// </summary>
    const double Frame = 1.0 / 120;

    /// <summary>
    /// Reads the boxes from left to right; a box without a digit reads "-".
    /// </summary>
    static string[] Fields(ShellWorld w) => w.Gate.Digits.Select(l => l.Text).ToArray();

    static Animator RigAnimator(ShellWorld w) => w.Find(Rig).GetComponent<Animator>()!;

    /// <summary>
    /// Takes the player's way in, home screen and settings button, so the gate carries the action
    /// that opens the parents' corner.
    /// </summary>
    static void OpenGate(ShellWorld w)
    {
        w.GoHome();
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        w.Host.RunFor(0.5); // the card slides in
    }

    [Fact]
    public void The_settings_button_opens_an_empty_gate_with_keys_one_to_nine_then_zero()
    {
        using var w = new ShellWorld();
        OpenGate(w);

        Assert.True(w.Gate.Backdrop.ActiveSelf);
        Assert.True(w.Gate.Card.ActiveInHierarchy);
        Assert.Equal("Move", RigAnimator(w).CurrentState);
        // The label is read as each key's first child, so a key built in another child order would
        // fail here.
        var labels = w.Gate.Keys.Select(k => k.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"], labels);
        Assert.Equal(["-", "-", "-", "-"], Fields(w));

        // Two of four boxes are filled, and a year is judged only when all are, so neither verdict
        // may be logged yet.
        w.TypeYear("19");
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
    public void Only_an_age_from_18_to_100_opens_the_parents_corner_after_the_pause(string year, bool granted)
    {
        using var w = new ShellWorld();
        OpenGate(w);

        w.TypeYear(year);
        // Right after the fourth digit the boxes still show the year for either verdict; a wrong
        // one is cleared only after the shake.
        Assert.Equal(year.Select(c => c.ToString()), Fields(w));

        if (granted)
        {
            Assert.Equal(1, w.Logs.Count("Access granted!"));
            Assert.Equal(0, w.Logs.Count("Access denied!") + w.Logs.Count("Exit"));
            double at = w.Logs.TimeOf("Access granted!");
            w.Host.StepUntil(() => RigAnimator(w).CurrentState == "MoveBack", 200);
            // The pause is measured from the log line to the card's move back: at least Duration,
            // at most one Frame longer. The 1e-6 absorbs rounding in the summed step times.
            Assert.InRange(w.Host.Time - at, ParentalGateHandler.Duration - 1e-6, ParentalGateHandler.Duration + Frame + 1e-6);
            // The corner becomes the active scene first; the gate counts as closed only once its
            // card has had time to slide away.
            w.Host.StepUntil(() => w.ActiveScene == ParentsCornerScene.Name, 10);
            w.Host.RunFor(0.5);
            Assert.False(w.Gate.IsOpen);
        }
        else
        {
            // A wrong year shakes the boxes and clears them for another try; the gate stays.
            Assert.Equal(1, w.Logs.Count("Access denied!"));
            Assert.Equal(0, w.Logs.Count("Exit"));
            // The shake plays on an animator of the digit row, separate from the one that moves
            // the whole rig.
            Assert.Equal("Shake", w.Gate.DigitRow.GetComponent<Animator>()!.CurrentState);
            Assert.Equal(GrownUpTexts.Get("gate.retry"), w.Find(Rig + "/Card/Hint").GetComponent<Label>()!.Text);
            // The boxes are cleared when the shake ends, so the check waits 0.05 seconds past it.
            w.Host.RunFor(ParentalGateHandler.ShakeSeconds + 0.05);
            Assert.Equal(["-", "-", "-", "-"], Fields(w));
            Assert.True(w.Gate.IsOpen);
            Assert.NotEqual(ParentsCornerScene.Name, w.ActiveScene);
        }
    }

    [Fact]
    public void After_the_last_wrong_year_the_gate_closes_and_nothing_opens()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        // Each round waits out the shake, because digits typed during it are dropped and the next
        // year would not count as a try.
        for (int i = 0; i < ParentalGateHandler.Tries; i++)
        {
            w.TypeYear("2020");
            w.Host.RunFor(ParentalGateHandler.ShakeSeconds + 0.05);
        }
        var lines = w.Logs.Messages();
        Assert.Equal(ParentalGateHandler.Tries, w.Logs.Count("Access denied!"));
        // Exit must be the very next line after the last denial: the gate closes on that verdict,
        // not on a later key or tap.
        Assert.Equal("Exit", lines[lines.LastIndexOf("Access denied!") + 1]);
        Assert.Equal("ExitGate", RigAnimator(w).CurrentState);
        w.Host.RunFor(1);
        Assert.False(w.Gate.IsOpen);
        Assert.False(w.Gate.Backdrop.ActiveSelf);
        Assert.Equal(HomeScene.Name, w.ActiveScene);
    }

    [Fact]
    public void Keys_pressed_while_the_boxes_shake_type_nothing()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        w.TypeYear("2020");
        // No time is stepped by the test between the two entries, so these digits fall into the
        // shake and the old year has to stay.
        w.TypeYear("19");
        Assert.Equal(["2", "0", "2", "0"], Fields(w));
        w.Host.RunFor(ParentalGateHandler.ShakeSeconds + 0.05);
        // TypeDigit takes the digit itself, not a key's index, so 1 fills the first box with "1".
        w.Gate.TypeDigit(1);
        Assert.Equal(["1", "-", "-", "-"], Fields(w));
    }

    [Fact]
    public void Digit_keys_type_the_year_and_escape_closes_the_gate()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        w.Press(Key.D1, Key.D9);
        Assert.Equal(["1", "9", "-", "-"], Fields(w));
        // One tap sound for each accepted digit, from the keyboard just as from the keys on
        // screen.
        Assert.Equal(2, w.PlayedCount("key_tap"));
        w.Press(Key.D8, Key.D0);
        Assert.Equal(["1", "9", "8", "0"], Fields(w));
        Assert.Equal(1, w.Logs.Count("Access granted!"));
        w.Host.StepUntil(() => w.ActiveScene == ParentsCornerScene.Name, 200);
        w.Host.RunFor(0.5); // the gate slides away

        w.Tap("CornerCanvas/SafeArea/Page/Header/BackButton");
        w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 10);
        // Waits until the loading curtain has faded before the settings button is tapped again.
        w.Host.RunFor(LoadingCurtain.FadeSeconds + 0.05);
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        w.Host.RunFor(0.5);
        w.Press(Key.Escape);
        Assert.Equal("ExitGate", RigAnimator(w).CurrentState);
        w.Host.RunFor(0.5);
        Assert.False(w.Gate.IsOpen);
    }

    [Fact]
    public void Backspace_takes_back_the_last_digit_and_leaves_the_gate_open()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        w.Press(Key.D1, Key.D9, Key.D7);
        w.Press(Key.Back);
        Assert.Equal(["1", "9", "-", "-"], Fields(w));
        w.Press(Key.Back, Key.Back, Key.Back); // more than were typed: the boxes stay empty
        Assert.Equal(["-", "-", "-", "-"], Fields(w));
        w.Host.RunFor(0.5);
        Assert.True(w.Gate.IsOpen);
        // Backspace on empty boxes must not count as leaving, which would log Exit.
        Assert.Equal(0, w.Logs.Count("Exit"));

        // What is typed after it still makes the year.
        w.Press(Key.D1, Key.D9, Key.D8, Key.D0);
        // 1980 gives an age of 44 in 2024, so the verdict shows that the removed digits left
        // nothing behind.
        Assert.Equal(1, w.Logs.Count("Access granted!"));
    }

    /// <summary>Notes how many sounds had been asked for when a given line was logged.</summary>
    sealed class SoundsAtLine(RecordingAudioOutput audio, string line) : Log.ISink
    {
        /// <summary>
        /// Stays null until the line is logged, which tells "never logged" apart from "logged
        /// before any sound".
        /// </summary>
        public int? Count;
        /// <summary>
        /// The first match wins: a repeated line leaves the count as it was.
        /// </summary>
        public void Write(LogLevel level, string message) { if (message == line) Count ??= audio.History.Count; }
    }

    [Fact]
    public void A_full_gate_ignores_further_digits_validates_again_and_the_corner_opens_once()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        // The sink must be in place before the year is typed, since the verdict is logged during
        // the typing. It is removed even on failure because Log is shared beyond this test.
        var probe = new SoundsAtLine(w.Platform.Audio, "Access granted!");
        Log.AddSink(probe);
        try
        {
            w.TypeYear("1980");
        }
        finally { Log.RemoveSink(probe); }

        // The key sound follows the digit: the last key's sound comes after the validation.
        Assert.NotNull(probe.Count);
        // Skipping the sounds asked for before the verdict leaves those after it; had the last key
        // sounded first, no key_tap would remain here.
        Assert.Contains(w.Platform.Audio.History.Skip(probe.Count!.Value), p => p.Clip == "key_tap");
        Assert.Equal(4, w.PlayedCount("key_tap"));

        // A fifth digit changes no box but still sounds and has the full entry judged again: 4 + 1
        // = 5 sounds and two grants.
        w.TypeYear("5");
        Assert.Equal(["1", "9", "8", "0"], Fields(w));
        Assert.Equal(2, w.Logs.Count("Access granted!"));
        Assert.Equal(5, w.PlayedCount("key_tap"));

        w.Host.StepUntil(() => w.ActiveScene == ParentsCornerScene.Name, 200);
        // Counting starts once the corner is active, so any load seen now would be a second
        // opening caused by the second grant.
        int loads = 0;
        w.Host.Runtime.Scenes.SceneLoaded += _ => loads++;
        w.Host.RunFor(1);
        Assert.Equal(0, loads);

        // The corner's back button leads home.
        w.Tap("CornerCanvas/SafeArea/Page/Header/BackButton");
        w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 10);
    }

    [Fact]
    public void The_close_button_leaves_the_gate_without_opening_the_corner()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        // Two digits are left in the boxes on purpose, so that the reopened gate can be seen to
        // have cleared them.
        w.TypeYear("20");
        w.Tap(w.Gate.CloseButton);
        Assert.Equal(1, w.Logs.Count("Exit"));
        Assert.Equal("ExitGate", RigAnimator(w).CurrentState);
        w.Host.RunFor(1);
        // Both counts are zero when their sum is, so closing judges nothing.
        Assert.Equal(0, w.Logs.Count("Access granted!") + w.Logs.Count("Access denied!"));
        Assert.False(w.Gate.IsOpen);

        // Shown again, the gate starts empty.
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        Assert.Equal(["-", "-", "-", "-"], Fields(w));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    [InlineData(1920, 1080)]
    public void The_year_boxes_keys_and_close_button_sit_apart_inside_the_window(int width, int height)
    {
        using var w = new ShellWorld(width, height);
        OpenGate(w);
        // A digit's label is smaller than its box, so the label's parent is measured. With boxes,
        // keys, close button, hint and title in one list, every pair is compared once.
        var parts = w.Gate.Digits.Select(d => d.SceneObject.Transform.Parent!.SceneObject)
            .Concat(w.Gate.Keys).Append(w.Gate.CloseButton).Append(w.Find(Rig + "/Card/Hint")).Append(w.Find(Rig + "/Card/TitleRow/Title")).ToList();
        var rects = parts.Select(w.ScreenRect).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.InRange(rects[i].X, 0, width);
            Assert.InRange(rects[i].XMax, 0, width);
            Assert.InRange(rects[i].Y, 0, height);
            Assert.InRange(rects[i].YMax, 0, height);
            // Smallest size accepted for any part, 40 by 30 pixels, so that a part squeezed by the
            // window is caught as well as one pushed out.
            Assert.True(rects[i].Width >= 40 && rects[i].Height >= 30, $"{parts[i].Name} is too small: {rects[i]}");
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(ShellWorld.Overlap(rects[i], rects[j]), $"{parts[i].Name} overlaps {parts[j].Name}");
        }
    }

    [Fact]
    public void The_ads_ask_the_same_gate_as_the_settings()
    {
        using var w = new ShellWorld();
        OpenGate(w);
        var overlay = Kestrow.Scripts.HouseAdsOverlay.Obtain();
        // Same demands the very same card object, not a second one built alike; the keys are
        // compared one by one, in order.
        Assert.Same(w.Gate.Card, overlay.GatePanel);
        Assert.Equal(w.Gate.Keys, overlay.GateKeys);
    }

    // ---- a gate of the test's own: other numbers of fields and keys ----

    static ParentalGateHandler BuildGate(ShellWorld w, int fields, int keys)
    {
        // Filled in by the callback given to Load, so it is usable only after Load has built the
        // scene.
        ParentalGateHandler gate = null!;
        w.Load(() =>
        {
            var handler = new SceneObject("SceneController").AddComponent<SceneHandler>();
            handler.currentScene = SceneHandler.Scenes.Test;
            var obj = SceneObject.CreateUI("Gate");
            gate = obj.AddComponent<ParentalGateHandler>();
            gate.parentalGate = SceneObject.CreateUI("GatePanel", obj.Transform);
            // The panel starts hidden, so a test can see that ShowParentalGate is what turns it
            // on.
            gate.parentalGate.SetActive(false);
            for (int i = 0; i < fields; i++)
                gate.inputTexts.Add(SceneObject.CreateUI("Digit" + i, obj.Transform).AddComponent<Label>());
            for (int i = 0; i < keys; i++)
            {
                // A key needs a Button for Press and a Label on its first child for KeyLabel. The
                // label gets no text here; the gate writes it.
                var key = SceneObject.CreateUI("Key" + i, obj.Transform);
                key.AddComponent<Button>();
                SceneObject.CreateUI("Text", key.Transform).AddComponent<Label>();
                gate.inputButtons.Add(key);
            }
            gate.sceneHandler = handler;
            gate.numberTapAudio = Art.Clip("key_tap");
        });
        // One step runs before the gate is handed out, ahead of the first label read or key press.
        w.Host.Step();
        return gate;
    }

    static string KeyLabel(ParentalGateHandler gate, int i) => gate.inputButtons[i].Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text;
    /// <summary>
    /// Takes the key's index, which is one less than the digit it types: 0 types 1, 8 types 9, and
    /// 9 types 0.
    /// </summary>
    static void Press(ParentalGateHandler gate, int key) => gate.inputButtons[key].GetComponent<Button>()!.Press();

    [Fact]
    public void An_eleventh_key_reads_one_again_and_types_a_one()
    {
        using var w = new ShellWorld();
        var gate = BuildGate(w, fields: 4, keys: 11);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "1"], Enumerable.Range(0, 11).Select(i => KeyLabel(gate, i)));

        // The digit is the index plus one, modulo ten: key 10 gives 1 and key 9 gives 0.
        Press(gate, 10);
        Press(gate, 9);
        Assert.Equal(["1", "0", "-", "-"], gate.inputTexts.Select(t => t.Text));
    }

    [Fact]
    public void An_entry_too_long_for_a_number_is_only_logged_and_stays_on_the_fields()
    {
        using var w = new ShellWorld();
        var gate = BuildGate(w, fields: 10, keys: 10);
        // 9,999,999,999 is above 2,147,483,647, the largest 32-bit signed number, so parsing fails
        // once the tenth box is filled.
        for (int i = 0; i < 10; i++) Press(gate, 8); // ten nines: beyond a 32-bit number

        Assert.Equal(1, w.Logs.Count("Unable to parse dob!"));
        Assert.All(gate.inputTexts, t => Assert.Equal("9", t.Text));
        // The boxes are full, so this press stores nothing and only has the same entry parsed
        // again, which logs a second failure.
        Press(gate, 0);
        Assert.Equal(2, w.Logs.Count("Unable to parse dob!"));
        Assert.All(gate.inputTexts, t => Assert.Equal("9", t.Text));
        // After a second there is still no verdict and no exit: an unreadable entry neither costs
        // a try nor clears the boxes.
        w.Host.RunFor(1);
        Assert.Equal(0, w.Logs.Count("Access granted!") + w.Logs.Count("Access denied!") + w.Logs.Count("Exit"));
    }

    [Fact]
    public void ShowParentalGate_empties_the_fields_and_keeps_its_action_for_every_correct_entry()
    {
        using var w = new ShellWorld();
        var gate = BuildGate(w, fields: 4, keys: 10);
        // Besides proving that a missing action does no harm, this leaves 1999 in the boxes, so
        // the emptying below can be seen.
        foreach (var k in new[] { 0, 8, 8, 8 }) Press(gate, k); // 1999, before any action was given: nothing to run
        w.Host.RunFor(1);

        int runs = 0;
        gate.ShowParentalGate(() => runs++);
        Assert.True(gate.parentalGate!.ActiveSelf);
        Assert.All(gate.inputTexts, t => Assert.Equal("-", t.Text));

        foreach (var k in new[] { 0, 8, 7, 4 }) Press(gate, k); // 1985
        // The two runs end 0.02 seconds before and 0.02 seconds after the pause is over, which
        // pins the action to that moment.
        w.Host.RunFor(ParentalGateHandler.Duration - 0.02);
        Assert.Equal(0, runs);
        w.Host.RunFor(0.04);
        Assert.Equal(1, runs);

        // The action is kept after its first run, so judging the full entry again runs it a second
        // time after another pause.
        Press(gate, 3); // full: the same entry again
        w.Host.RunFor(1);
        Assert.Equal(2, runs);
    }
}

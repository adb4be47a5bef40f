using System.Diagnostics;
using App.Voice;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>What the real audio device plays when a child picks up a picture, captured through ALSA's file plugin.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpeechWindowTests
{
    const double BytesPerSecond = 48000 * 4;

    [DisplayTheory("xdotool", "pv")]
    [InlineData(true)]
    [InlineData(false)]
    public void Picking_up_a_picture_plays_its_word_and_with_spoken_words_off_nothing(bool sounds)
    {
        var dir = Directory.CreateTempSubdirectory("wt-speech").FullName;
        var capture = Path.Combine(dir, "out.raw");
        try
        {
            double pressedAt, clipSeconds;
            string word;
            // The device runs ahead of real time until pv's buffer is full, then at real time: a sound
            // lies in the capture at its clock time plus that buffer, which the capture's end tells.
            var clock = Stopwatch.StartNew();
            using (AudioTests.AlsaWith(dir, AudioTests.CaptureConfig, capture))
            using (var app = AppWindow.Start("--template", "AnimalFood"))
            {
                Assert.True(app.Host.Platform.Audio.Ready, "the capture device did not open: " + string.Join("; ", app.Log.Messages()));
                // Only the word may sound in the stretch that is measured.
                SceneHandler.BGMEnabled = false;
                MatchingMiniGame? board = null;
                app.StepUntil(() =>
                {
                    board = MatchingMiniGame.Instance;
                    var curtain = Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>();
                    return board is { AllDataLoaded: true } && curtain != null && curtain.Alpha <= 0;
                }, maxFrames: 3000, what: "a filled, revealed board");
                SceneHandler.SFXEnabled = sounds;
                // The words follow the parents' corner switch, not the child's sound button.
                Settings.SetInt(Speech.SpokenWordsKey, sounds ? 1 : 0);
                var box = board!.LeftColumnBoxes[0];
                var picture = box.spriteRenderer!.Sprite!.Name;
                var spoken = Speech.WordFor(picture) ?? throw new Xunit.Sdk.XunitException($"{picture} has no word");
                word = spoken.Text;
                clipSeconds = Seconds(spoken.Clip);
                // Whatever the start played has ended: the first board says what to do, then 1.5 s more.
                app.RunFor(1.5 + Seconds(Speech.Book!.Instructions["AnimalFood"].Clip));

                // Press and hold: the word plays on the press, and nothing else sounds while the picture is held.
                pressedAt = clock.Elapsed.TotalSeconds;
                var p = TestPointer.ScreenPositionOf(box.SceneObject);
                app.Xdo("mousemove", "--window", app.WindowIdForTests, ((int)p.X).ToString(), ((int)p.Y).ToString(), "mousedown", "1");
                app.RunFor(2.6);
                app.Xdo("mouseup", "1");
                if (sounds) Assert.Equal(word, Speech.LastSpoken);
            }
            double closedAt = clock.Elapsed.TotalSeconds;
            var raw = AudioTests.ReadWhenDone(capture);
            pressedAt += raw.Length / BytesPerSecond - closedAt;
            var heard = AudioTests.Segments(raw)
                .Where(s => s.Start + s.Length > pressedAt - 0.2 && s.Start < pressedAt + 2.5).ToList();
            if (!sounds)
            {
                Assert.True(heard.Count == 0, "with sounds off something played: " + string.Join(", ", heard));
                return;
            }
            Assert.True(heard.Count > 0, $"\"{word}\" was not heard");
            double start = heard[0].Start, end = heard[^1].Start + heard[^1].Length;
            // The null device's buffer delays what reaches the file by about a second.
            Assert.True(start - pressedAt is > -0.2 and < 1.6, $"pressed at {pressedAt:0.00} s, heard: " + string.Join(", ", heard));
            Assert.True(end - start > clipSeconds * 0.6 - 0.1 && end - start < clipSeconds + 0.25,
                $"\"{word}\" ({clipSeconds:0.00} s) was heard as: " + string.Join(", ", heard));
        }
        finally { Directory.Delete(dir, true); }
    }

    static double Seconds(string clip) =>
        Ogg.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "voice", Speech.Language, clip))).Seconds;
}

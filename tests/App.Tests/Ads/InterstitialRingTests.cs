/*
 * Drives the ad flow to its interstitial and checks that the four lines of the focus ring stay
 * clear of the Close label. The splash scene must load first, because it is what adds the ad
 * objects; going to the home scene then brings up the panel. Only then can the test focus the
 * button, draw one frame and read the ring back from the draw list.
 */
using System.Numerics;
using Engine;
using Kestrow.Scripts;
using Xunit;

namespace App.Tests.Ads;

/// <summary>The full-screen ad's Close button with keyboard focus on it: the ring leaves its word readable.</summary>
public class InterstitialRingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 480)]
    public void The_focus_ring_goes_round_the_close_label_not_over_it(int width, int height)
    {
        using var run = new AdsRun(width, height);
        AdsSetup.UseHouseAds();
        run.Host.Runtime.Scenes.Register("1_SplashScene", () => AdsSetup.AddToSplashScene(preview: true));
        run.Host.Runtime.Scenes.Register(AdsSetup.HomeSceneName, () => new SceneObject("Home"));
        run.Host.Runtime.Scenes.LoadNow("1_SplashScene");
        run.RunFor(4);
        run.Host.Runtime.Scenes.Load(AdsSetup.HomeSceneName);
        run.StepUntil(() => HouseAdsOverlay.Current?.InterstitialPanel != null, 2000);
        var close = HouseAdsOverlay.Current!.InterstitialCloseButton!;
        var label = close.Transform.Children.Single(c => c.SceneObject.GetComponent<Label>()?.Text == HouseAdsOverlay.CloseText).SceneObject;

        // Tab goes first and SetFocus second, so the focus ends on Close wherever Tab moved it.
        new TestPointer(run.Host).Key(Key.Tab);
        run.Host.Runtime.Input.SetFocus(close);
        run.Host.Step();
        var input = run.Host.Runtime.Input;
        Assert.True(input.FocusRingVisible);
        Assert.Same(close, input.Focused);
        var window = (HeadlessWindow)run.Host.Runtime.Platform.Window;
        var ring = window.LastDrawn.Items.ToArray().Where(c => c.Kind == DrawKind.Line && c.Tint == input.RingOuter).ToList();
        Assert.Equal(4, ring.Count);
        Assert.True(ScreenBounds.TryGet(label, out var l));
        foreach (var c in ring)
        {
            // A line has no area, so it grows by half its thickness on every side: (10,20) to
            // (110,20) with size 4 covers x 8..112, y 18..22.
            var band = RectangleF.FromMinMax(Vector2.Min(c.P0, c.P1) - new Vector2(c.Size / 2), Vector2.Max(c.P0, c.P1) + new Vector2(c.Size / 2));
            // Strict comparisons: a band that only touches the label's edge passes.
            bool over = band.X < l.XMax && band.XMax > l.X && band.Y < l.YMax && band.YMax > l.Y;
            Assert.False(over, $"at {width}x{height} a band of the ring {band} lies over the Close label {l}");
        }
    }
}

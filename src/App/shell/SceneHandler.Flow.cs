/*
 * Takes the player off a screen behind the closing curtain. SelectGame and BackButtonMethod are
 * routines with the same ending: clear the curtain's flag, play "Close", wait until the animation
 * sets the flag, then call SwitchScene. The chosen game and the grid position travel in static
 * fields, because the next scene has its own handler.
 */
using System.Collections;
using Engine;
using Kestrow.Modules.Firebase.Analytics;

namespace OrbekBase.GameTemplates.Matching.Scripts;

// Leaving screens: the play button, choosing a mini-game and the back button.
public sealed partial class SceneHandler
{
    SceneTransitionEventHandler? Transition => LoadingPanel?.GetComponent<SceneTransitionEventHandler>();

    public void StartGame()
    {
        scrollPos = 1f;
        AnalyticsHandler.LogEvent("play_button_click", EventParameter.Text("user_action", "play_button_tap"));
        StartRoutine(SelectGame(""));
    }

    public IEnumerator SelectGame(string levelAddressable)
    {
        // The flag is static and may still be true from an earlier closing; without this reset the
        // wait below would end at once.
        Transition?.OnLoadingAnimationStart();
        if (!string.IsNullOrEmpty(levelAddressable))
        {
            Ads.HideBannerAd();
            scrollPos = CurrentScrollPosition();
            currentLevelAddressable = levelAddressable;
            Log.Info(levelAddressable);
        }
        else
        {
            currentLevelAddressable = "";
        }
        PlayOnPanel("Close");
        // Without a panel or its transition component the result is null, which counts as
        // complete, so the switch still happens.
        yield return new WaitUntil(() => Transition?.AnimationComplete() ?? true);
        SwitchScene(Scenes.NoScene);
    }

    /// <summary>
    /// Set by the first accepted back press; later presses are then ignored and GameLoaded stops
    /// before it reveals a board.
    /// </summary>
    bool _leaving;

    IEnumerator BackButtonMethod(Scenes target)
    {
        if (isLoading || _leaving) yield break;
        _leaving = true;
        if (target == Scenes.Selection)
        {
            prevLevelAddressable = "";
            gameCount = 0;
            // startTime changes only when a different mini-game is placed, so successive levels of
            // one game add up to a single length.
            duration = GameTime.Time - startTime;
            var bucket = PlayTimeBucket(duration);
            Log.Info(gameName);
            // Nothing played yet (the board never came): there is no length to report.
            if (string.IsNullOrEmpty(gameName)) Log.Error("Game name is null");
            else AnalyticsHandler.LogEvent("mini_game_length", EventParameter.Text(bucket, gameName));
            backPressCount++;
        }
        AnalyticsHandler.LogEvent("back_button", EventParameter.Text("from_scene", currentScene.ToString()));
        Ads.HideBannerAd();
        Transition?.OnLoadingAnimationStart();
        PlayOnPanel("Close");
        yield return new WaitUntil(() => Transition?.AnimationComplete() ?? true);
        SwitchScene(target);
    }

    /// <summary>The play-time bucket of a mini-game; each bound belongs to the lower bucket.</summary>
    internal static string PlayTimeBucket(float seconds) =>
        seconds <= 30 ? "sec_0_30" :
        seconds <= 60 ? "sec_30_60" :
        seconds <= 120 ? "sec_60_120" :
        seconds <= 300 ? "sec_120_300" : "sec_300_above";
}

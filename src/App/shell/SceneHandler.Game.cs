using System.Collections;
using Engine;
using Kestrow.Modules.Firebase.Analytics;
using Plimsa.AssetLoader;

namespace OrbekBase.GameTemplates.Matching.Scripts;

// The game screen: load the chosen mini-game, reveal it when its board is filled, next level after a win.
public sealed partial class SceneHandler
{
    partial void StartGameLoad() => StartRoutine(GameLoaded(currentLevelAddressable));

    public IEnumerator GameLoaded(string addressableID)
    {
        Template? template = null;
        // Levels follow each other inside this scene: the template's load is given back once placed
        // rather than at the next scene unload, so a long play does not pile up loads.
        var wait = AssetLoader.Instance.LoadAsset<Template>(addressableID, t => template = t, doNotDestroyOnLoad: true);
        yield return wait;
        wait?.Release();
        if (template != null && gameHandle != null)
        {
            var copy = template.Instantiate(gameHandle.Transform);
            if (prevLevelAddressable != addressableID)
            {
                copy.GetComponent<MatchingGameTypeLoader>()?.ResetHash();
                isFirstTry = true;
                prevLevelAddressable = addressableID;
                startTime = GameTime.Time;
                gameName = copy.Name.Replace("(Clone)", "");
                Log.Info(gameName);
                AnalyticsHandler.LogEvent("games_clicked", EventParameter.Text("game_name", gameName));
            }
        }
        yield return new WaitUntil(() => MatchingMiniGame.Instance != null && MatchingMiniGame.Instance.AllDataLoaded);
        PlayOnPanel("Reveal");
        Ads.ShowBannerAd();
        if (gameCount >= 2)
        {
            Ads.ShowInterstitialAd();
            gameCount = 0;
        }
        isLoading = false;
        gameCount++;
    }

    public void ResetScene()
    {
        victoryParticleSystem?.SetActive(true);
        isLoading = true;
        StartRoutine(LoadNextLevel());
    }

    IEnumerator LoadNextLevel()
    {
        yield return new WaitSeconds(5f);
        Ads.HideBannerAd();
        PlayOnPanel("Close");
        yield return new WaitSeconds(2f);
        if (gameHandle != null && gameHandle.Transform.ChildCount > 0)
            SceneObject.Destroy(gameHandle.Transform.GetChild(0).SceneObject);
        victoryParticleSystem?.SetActive(false);
        StartRoutine(GameLoaded(currentLevelAddressable));
    }
}

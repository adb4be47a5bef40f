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
        // Back was pressed while the board was on its way: the screen is leaving, show nothing more.
        if (_leaving) yield break;
        if (template == null)
        {
            GiveUpOnBoard($"The mini-game '{addressableID}' could not be loaded; back to the grid");
            yield break;
        }
        if (gameHandle != null)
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
        // A generator that stops with an error never fills its board: give up after a while rather
        // than keep the curtain down for good.
        float waited = 0;
        while (MatchingMiniGame.Instance is not { AllDataLoaded: true })
        {
            if (_leaving) yield break;
            if (waited > BoardLoadLimitSeconds)
            {
                GiveUpOnBoard($"The mini-game '{addressableID}' did not fill its board within {BoardLoadLimitSeconds} s; back to the grid");
                yield break;
            }
            waited += GameTime.UnscaledDeltaTime;
            yield return null;
        }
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

    /// <summary>How long a board may take to fill before the child is taken back to the grid.</summary>
    internal const float BoardLoadLimitSeconds = 4f;

    // The curtain is already down: the grid builds behind it and opens it.
    void GiveUpOnBoard(string message)
    {
        Log.Error(message);
        isLoading = false;
        prevLevelAddressable = "";
        currentLevelAddressable = "";
        Ads.HideBannerAd();
        SwitchScene(Scenes.Selection);
    }

    /// <summary>The home friend that runs in to cheer a finished board.</summary>
    internal global::App.Scenes.VictoryFriend? victoryFriend;

    public void ResetScene()
    {
        global::App.Progress.BoardFinished(gameName);
        if (MatchingMiniGame.Instance is { } board)
            global::App.Stickers.EarnFor(board.LeftColumnBoxes.Concat(board.RightColumnBoxes).Select(b => b.spriteRenderer?.Sprite?.Name ?? ""), global::App.Stickers.Shipped());
        RecordBoardForGrowth();
        victoryParticleSystem?.SetActive(true);
        victoryFriend?.Run();
        isLoading = true;
        StartRoutine(LoadNextLevel());
    }

    /// <summary>The finished board sets the size of the mini-game's next one, kept at once with the progress.</summary>
    void RecordBoardForGrowth()
    {
        var board = MatchingMiniGame.Instance;
        if (board == null || string.IsNullOrEmpty(gameName)) return;
        global::App.Scenes.GameEntry? game;
        // A board placed without the data file (a test's own template) has no level to keep.
        try { game = global::App.Scenes.GameCatalog.Games.FirstOrDefault(g => g.Name == gameName); }
        catch (InvalidDataException) { return; }
        if (game == null) return;
        global::App.BoardGrowth.BoardFinished(game, board.WrongPairs, board.NeededHint);
        global::App.Progress.Save();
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

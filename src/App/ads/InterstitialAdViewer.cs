/*
 * Runs a load, show and reload cycle for one interstitial, steered by adLoadState. A load request
 * sets Loading and starts a routine that waits, destroys the old ad and asks the network for a new
 * one; OnAdLoaded then moves to Loaded or Failed. ShowInterstitialAd shows a loaded ad once the
 * pacing time is over, or starts a load if there is none. When the ad closes or fails to show, the
 * handlers set at load time change the state and queue the next load. The state must change before
 * that call, because the load methods turn away requests by state.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Ads;
using Kestrow.Scripts;
using Library.Extensions;
using Plimsa.GameUtils;

/// <summary>Where the interstitial viewer stands.</summary>
public enum AdLoadState
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// Keeps one interstitial ready and shows it when asked, but not before the pacing time has passed
/// since the last one (or since app start). Failed loads are retried, later and later, and given up
/// after twenty failures in a row until a show request asks again.
/// </summary>
public sealed class InterstitialAdViewer : SingletonBehaviour<InterstitialAdViewer>
{
    /// <summary>
    /// Owned here: the load routine destroys it just before asking for its successor, so a shown ad
    /// is kept until then.
    /// </summary>
    internal IInterstitialAd? interstitialAd;
    /// <summary>Game time of the last show; the pacing clock.</summary>
    public float LastInterstitialShownTime;
    /// <summary>
    /// Loading covers the wait before the request as well as the request itself, so a second load
    /// can't start during either.
    /// </summary>
    public AdLoadState adLoadState = AdLoadState.None;
    public float adFailedRetryDelay = 10;
    /// <summary>
    /// How many failures in a row keep the basic delay, not where retries stop; that limit is the
    /// 20 in GetDelayForReloadingAfterFail.
    /// </summary>
    public const int maxAdFailedRetryCount = 5;
    /// <summary>
    /// Counts failed loads and failed shows alike; only a successful load sets it back to 0.
    /// </summary>
    public int adFailedRetryCounter;

    protected override void OnCreate()
    {
        var existing = Instance;
        // A second viewer in the same runtime removes itself before any set-up. An instance left
        // from another runtime doesn't count, so the new one takes over.
        if (existing != null && existing != this && existing.Runtime == Runtime)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        base.OnCreate();
        // Starts the pacing clock at creation, so the first ad has to wait the full time too.
        LastInterstitialShownTime = GameTime.Time;
        SceneObject.KeepAcrossSceneLoads();
    }

    static bool NetworkReady => AdsHandler.Instance?.IsInitialized == true;

    /// <summary>
    /// Waits until the ads handler reports that it is initialized, then starts an ordinary load.
    /// </summary>
    public void StartLoadingAd() => this.WaitUntilAndInvoke(() => NetworkReady, () => LoadInterstitialAd());

    public void LoadInterstitialAd()
    {
        // Only a running load blocks this call; with an ad already loaded it goes on and replaces
        // it. Offline, it returns with the state unchanged.
        if (adLoadState == AdLoadState.Loading) return;
        if (!AdsHandler.IsNetworkReachable()) return;
        Log.Info("Loading the interstitial ad.");
        adLoadState = AdLoadState.Loading;
        StartRoutine(_LoadInterstitialAd(2));
    }

    public void LoadInterstitialAd(float delay)
    {
        // A negative delay is how the retries stop.
        if (delay < 0) return;
        // Used for retries and reloads. Unlike the overload without a delay it also leaves a
        // loaded ad alone, so callers must move the state off Loaded first.
        if (adLoadState is AdLoadState.Loading or AdLoadState.Loaded) return;
        Log.Info("Loading the interstitial ad.");
        adLoadState = AdLoadState.Loading;
        StartRoutine(_LoadInterstitialAd(delay));
    }

    IEnumerator _LoadInterstitialAd(float delay)
    {
        // The old ad stays in place during the wait and is destroyed only after it.
        yield return new WaitSeconds(delay);
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        var network = AdNetwork.Current;
        if (network == null)
        {
            // Reported like any failed load, so the state leaves Loading and the usual retries
            // apply.
            OnAdLoaded(null, new AdError(AdError.InternalError, "No ad network is set up"));
            yield break;
        }
        var request = new AdRequest();
        network.LoadInterstitialAd(AdsHandler.Instance?.InterstitialADUnitId ?? "", request, OnAdLoaded);
    }

    void OnAdLoaded(IInterstitialAd? ad, AdError? error)
    {
        // The answer can arrive after this viewer is gone; the ad then has no owner, so it is
        // destroyed here.
        if (!IsAlive())
        {
            ad?.Destroy();
            return;
        }
        if (ad == null || error != null)
        {
            ad?.Destroy();
            // Failed must be set before the retry call, which would return at once under Loading.
            // The count goes up first as well, since the delay is worked out from it.
            adLoadState = AdLoadState.Failed;
            adFailedRetryCounter++;
            Log.Error("Interstitial ad failed to load an ad with error : " + (error?.ToString() ?? ""));
            LoadInterstitialAd(GetDelayForReloadingAfterFail());
            return;
        }
        adLoadState = AdLoadState.Loaded;
        adFailedRetryCounter = 0;
        Log.Info("Interstitial ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
        interstitialAd = ad;
        // Handlers are attached to each new ad, as every load brings a new object. The logging
        // ones go first, the ones that queue a reload second.
        RegisterEventHandlers(ad);
        RegisterReloadHandler(ad);
    }

    public void ShowInterstitialAd()
    {
        Log.Info("Inside ShowInterstitialAd");
        // Loaded is the one state that passes the switch. A request in None or Failed starts a
        // load but shows nothing itself, so the caller has to ask again later.
        switch (adLoadState)
        {
            case AdLoadState.None:
            case AdLoadState.Failed:
                Log.Warning("Interstitial ad is not loaded yet. Loading Now!!");
                LoadInterstitialAd();
                return;
            case AdLoadState.Loading:
                Log.Warning("Interstitial ad is not ready yet.");
                return;
        }

        float elapsed = GameTime.Time - LastInterstitialShownTime;
        // With a threshold of 60 and the last show at 100, a call at 130 is refused and one at 160
        // passes. Without a handler the threshold is 0 and nothing is held back.
        float threshold = AdsHandler.Instance?.TimeBetweenInterstitialAdInSecs ?? 0;
        if (elapsed < threshold)
        {
            Log.Warning("Interstitial Ad is NOT shown as time passed since last ad is only " + elapsed + " secs < " + threshold + " secs");
            return;
        }
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            LastInterstitialShownTime = GameTime.Time;
            interstitialAd.Show();
            return;
        }
        Log.Warning("Interstitial ad is not ready yet.");
    }

    /// <summary>10 s for up to five failures in a row, then 10 s more per failure; -999 (no reload) past twenty.</summary>
    public float GetDelayForReloadingAfterFail()
    {
        int n = adFailedRetryCounter;
        if (n <= maxAdFailedRetryCount) return adFailedRetryDelay;
        // With the basic delay of 10, the sixth failure waits 10 + 1 * 10 = 20 s and the twentieth
        // 160 s.
        float delay = adFailedRetryDelay + (n - maxAdFailedRetryCount) * 10;
        Log.Info("Ad Failed Retry Delay is increased to " + delay.ToString(CultureInfo.InvariantCulture) +
                 " secs as ad has failed consequently " + n + " times");
        // From failure 21 the negative delay makes LoadInterstitialAd return at once. The state
        // stays Failed, which lets a later show request start one more load.
        if (n > 20)
        {
            delay = -999;
            Log.Info("Ad has failed " + n + " times. Ad Failed Retry Delay is set to -999f so that it will never be called again");
        }
        return delay;
    }

    /// <summary>
    /// Only logs; the handlers that change state are in RegisterReloadHandler.
    /// </summary>
    public void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.OnAdPaid += value => Log.Info("Interstitial ad paid " + value.Value + " " + value.CurrencyCode + ".");
        ad.OnAdImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => Log.Info("Interstitial ad full screen content closed.");
        ad.OnAdFullScreenContentFailed += error =>
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
    }

    public void RegisterReloadHandler(IInterstitialAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            // Without this the state would still be Loaded and the call below would do nothing.
            adLoadState = AdLoadState.None;
            Log.Info("Interstitial Ad full screen content closed.");
            LoadInterstitialAd(5);
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            // A failed show counts as a failure like a failed load, so the same growing delays and
            // the same limit apply.
            adLoadState = AdLoadState.Failed;
            adFailedRetryCounter++;
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            LoadInterstitialAd(GetDelayForReloadingAfterFail());
        };
    }
}

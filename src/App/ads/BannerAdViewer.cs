using Engine;
using Engine.Ads;
using Library.Extensions;
using Plimsa.GameUtils;

namespace Kestrow.Scripts;

/// <summary>
/// Owns the app's one banner. Once the network is ready it makes a banner view, asks for an ad and
/// sets its visibility from the ads settings. A failed load is tried again after 10 s and a missing
/// network after 30 s, each time in a fresh view, for the whole run.
/// </summary>
public sealed class BannerAdViewer : SingletonBehaviour<BannerAdViewer>
{
    internal IBannerView? _bannerView;
    internal Routine? adLoadRoutine;
    const float _retryDelayAfterError = 10;
    const float RetryDelayWithoutNetwork = 30;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.KeepAcrossSceneLoads();
    }

    static bool NetworkReady => AdsHandler.Instance?.IsInitialized == true;

    public void StartLoadingAndShowAd()
    {
        adLoadRoutine = this.WaitUntilAndInvoke(() => NetworkReady, () =>
        {
            _CreateBannerView();
            _LoadAd();
        });
    }

    public void DestroyAndReload()
    {
        if (adLoadRoutine != null) StopRoutine(adLoadRoutine);
        adLoadRoutine = this.WaitUntilAndInvoke(() => NetworkReady, () =>
        {
            _DestroyAd();
            _CreateBannerView();
            _LoadAd();
        });
    }

    internal void _CreateBannerView()
    {
        Log.Info("Creating banner view");
        if (_bannerView != null) _DestroyAd();
        var handler = AdsHandler.Instance;
        var network = AdNetwork.Current;
        if (handler == null || network == null) return;
        _bannerView = network.CreateBannerView(handler.BannerADUnitId, handler.BannerAdSize, handler.bannerAdPosition);
    }

    internal void _LoadAd()
    {
        if (!AdsHandler.IsNetworkReachable())
        {
            // The routine handle stays as it is; this timed reload is not recorded in it.
            Invoke(DestroyAndReload, RetryDelayWithoutNetwork);
            return;
        }
        if (_bannerView == null) _CreateBannerView();
        if (_bannerView == null) return;
        var request = new AdRequest();
        ListenToAdEvents();
        Log.Info("Loading banner ad.");
        _bannerView.LoadAd(request);
        // Every load puts the banner back to the setting, whatever a screen set before.
        SetAdVisibility(AdsHandler.Instance?.ShowBannerAtStart ?? false);
        adLoadRoutine = null;
    }

    public void ListenToAdEvents()
    {
        var view = _bannerView;
        if (view == null) return;
        view.OnBannerAdLoaded += () =>
            Log.Info("Banner view loaded an ad with response : " + (view.GetResponseInfo()?.ToString() ?? ""));
        view.OnBannerAdLoadFailed += error =>
        {
            Log.Error("Banner view failed to load an ad with error : " + error);
            Invoke(DestroyAndReload, _retryDelayAfterError);
        };
        view.OnAdPaid += value => Log.Info("Banner view paid " + value.Value + " " + value.CurrencyCode + ".");
        view.OnAdImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        view.OnAdClicked += () => Log.Info("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () => Log.Info("Banner view full screen content opened.");
        view.OnAdFullScreenContentClosed += () => Log.Info("Banner view full screen content closed.");
    }

    internal void _DestroyAd()
    {
        if (_bannerView == null) return;
        Log.Info("Destroying banner ad.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    public void SetAdVisibility(bool value)
    {
        if (_bannerView == null) return;
        if (value) _bannerView.Show();
        else _bannerView.Hide();
    }
}

using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Advertising;

/// <summary>
/// The thin layer between the ad controller and the edition's ad SDK: starts the SDK, shows the
/// four kinds of ad at fixed positions, logs every callback and writes back into <see cref="Ads"/>
/// when a video showed, when an interstitial showed or closed, and whether a rewarded video paid out.
/// </summary>
public sealed class MySoliqAds : Component
{
    /// <summary>The edition's application key for the SDK.</summary>
    public const string AppKey = "304817265093";

    public const int RewardedVideoPosition = 517204861;
    public const int InterstitialVideoPosition = 517204862;
    public const int BannerPosition = 517204863;
    public const int InterstitialPosition = 517204864;

    Ads? ads;

    // Handlers are made once and shared by every callback object.
    Action onInitSuccess = null!;
    Action<int, string> onInitFailure = null!;
    Action onVideoShow = null!, onVideoClick = null!, onVideoComplete = null!, onVideoReward = null!, onInterstitialVideoReward = null!;
    Action onInterstitialShow = null!, onInterstitialClick = null!, onInterstitialClose = null!;
    Action<int, string> onInterstitialShowFailed = null!;
    Action onBannerShow = null!, onBannerClick = null!, onBannerClose = null!;
    Action<int, string> onBannerShowFailed = null!;

    protected override void Awake()
    {
        ads = GetComponent<Ads>();
        SoliqAd.ConfigurePosition(RewardedVideoPosition, SoliqAdFormat.RewardedVideo);
        SoliqAd.ConfigurePosition(InterstitialVideoPosition, SoliqAdFormat.InterstitialVideo);
        SoliqAd.ConfigurePosition(BannerPosition, SoliqAdFormat.Banner);
        SoliqAd.ConfigurePosition(InterstitialPosition, SoliqAdFormat.Interstitial);

        onInitSuccess = OnInitSuccess;
        onInitFailure = OnInitFailure;
        onVideoShow = OnVideoShow;
        onVideoClick = () => Log.Info("click video Ad.");
        onVideoComplete = () => Log.Info("video Ad show completed.");
        onVideoReward = OnVideoReward;
        // An interstitial video is not something the player asked for: played to the end it pays nothing.
        onInterstitialVideoReward = () => Log.Info("Get Ad reward done.");
        onInterstitialShow = OnInterstitialShow;
        onInterstitialShowFailed = (code, msg) => Log.Info("interstitial ad show fail");
        onInterstitialClick = () => Log.Info("interstitial ad click");
        onInterstitialClose = OnInterstitialClose;
        onBannerShow = () => Log.Info("ShowBannerAd ad show");
        onBannerShowFailed = (code, msg) => Log.Info("ShowBannerAd ad show fail");
        onBannerClick = () => Log.Info("ShowBannerAd ad click");
        onBannerClose = () => Log.Info("ShowBannerAd ad close");
    }

    /// <summary>Starts the SDK with the application context, the key and an init callback.</summary>
    public void InitSoliqAds()
    {
        SoliqContext context;
        try
        {
            context = GetApplicationContext();
        }
        catch (Exception e)
        {
            Log.Warning("Ad SDK not started: no application context (" + e.Message + ")");
            return;
        }
        var callback = new SoliqInitCallback();
        callback.onInitSuccess += onInitSuccess;
        callback.onInitFailure += onInitFailure;
        SoliqAd.Init(context, AppKey, callback);
    }

    void OnInitSuccess()
    {
        Log.Info("init success result= ok");
        // Personalised only after the player agreed; a decline keeps them off.
        SoliqAd.SetPersonalizedRecommendations(ads != null && ads.PersonalizedAdsAllowed ? 1 : 0);
        ShowBannerAd();
    }

    void OnInitFailure(int code, string message) =>
        Log.Info("init error result=" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",msg=" + message);

    public void ShowRewardedAd()
    {
        Log.Info("call ShowRewarded VideoAd method");
        SoliqAd.ShowVideo(RewardedVideoPosition, NewVideoCallback(onVideoReward));
    }

    public void ShowVideoAd()
    {
        Log.Info("call ShowVideoAd method");
        SoliqAd.ShowVideo(InterstitialVideoPosition, NewVideoCallback(onInterstitialVideoReward));
    }

    SoliqVideoCallback NewVideoCallback(Action onReward)
    {
        // Show failed, close and click-skip have no handler: an unpaid video is only the absence of the reward.
        var cb = new SoliqVideoCallback();
        cb.onVideoShow += onVideoShow;
        cb.onVideoClick += onVideoClick;
        cb.onVideoComplete += onVideoComplete;
        cb.onReward += onReward;
        return cb;
    }

    public void ShowInterstitialAd()
    {
        Log.Info("call ShowInterstitialAd method");
        var cb = new SoliqAdCallback();
        cb.onAdShow += onInterstitialShow;
        cb.onAdShowFailed += onInterstitialShowFailed;
        cb.onAdClick += onInterstitialClick;
        cb.onAdClose += onInterstitialClose;
        SoliqAd.ShowInterstitial(InterstitialPosition, cb);
    }

    public void ShowBannerAd()
    {
        Log.Info("call ShowBannerAd method");
        var cb = new SoliqAdCallback();
        cb.onAdShow += onBannerShow;
        cb.onAdShowFailed += onBannerShowFailed;
        cb.onAdClick += onBannerClick;
        cb.onAdClose += onBannerClose;
        SoliqAd.ShowBanner(BannerPosition, cb);
    }

    public void HideBannerAd() => SoliqAd.CloseBanner();

    /// <summary>Switches personalised recommendations after the player changed the consent answer.</summary>
    public void SetPersonalizedAds(bool allowed)
    {
        if (SoliqAd.IsReady) SoliqAd.SetPersonalizedRecommendations(allowed ? 1 : 0);
    }

    void OnVideoShow()
    {
        Log.Info("show video Ad success.");
        if (ads == null) return;
        ads.date1 = ads.Now;
        ads.shouldGetRewards = false;
    }

    void OnVideoReward()
    {
        Log.Info("Get Ad reward done.");
        if (ads == null) return;
        ads.shouldGetRewards = true;
        ads.RaiseRewardedVideoClosed();
    }

    void OnInterstitialShow()
    {
        Log.Info("interstitial ad show");
        if (ads != null) ads.interstitialAdDate1 = ads.Now;
    }

    void OnInterstitialClose()
    {
        Log.Info("interstitial ad close");
        if (ads != null) ads.interstitialAdDate1 = ads.Now;
    }

    /// <summary>The running app, read from the host's player class; the handle is released whatever happens.</summary>
    public static SoliqActivity GetCurrentActivity()
    {
        var player = new SoliqPlayerClass();
        try
        {
            return player.GetCurrentActivity();
        }
        finally
        {
            player.Dispose();
        }
    }

    public static SoliqContext GetApplicationContext() => GetCurrentActivity().getApplicationContext();
}

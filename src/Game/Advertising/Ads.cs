using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using static FlipBox.Engine.Ui.UiWiring;

namespace FlipBox.Advertising;

/// <summary>
/// The ad controller: the consent dialog that must be answered before the ad SDK starts, the
/// privacy and terms pages, the two quit dialogs, the pacing clocks of interstitials and
/// interstitial videos, and the hand-back of rewarded-video results to the game. Every show
/// request goes to the SDK bridge <see cref="MySoliqAds"/>.
/// </summary>
public sealed class Ads : Component
{
    [ScenePart] public MySoliqAds mySoliqAds = null!;
    /// <summary>Copy of the stored "showPrivacy" flag.</summary>
    public int showPrivacy;
    [ScenePart] public SceneObject RequestPrivacy01UI = null!;
    [ScenePart] public UiButton RejectBtn = null!, EnterBtn = null!;
    [ScenePart] public UiButton PrivacyPolicyBtn = null!, TermsConditionsBtn = null!;
    [ScenePart] public SceneObject QuitGameUI = null!;
    [ScenePart] public UiButton yesBtn = null!, noBtn = null!;
    /// <summary>Least seconds since the last video before a level pass may bring an interstitial video.</summary>
    public float adsRate = 120f;
    /// <summary>When the last video (rewarded or interstitial video) was shown.</summary>
    public DateTime date1;
    /// <summary>Least seconds between interstitials.</summary>
    public float interstitialAdsRate = 60f;
    /// <summary>When the last interstitial was shown or closed.</summary>
    public DateTime interstitialAdDate1 = DateTime.MinValue;
    /// <summary>The last video paid out its reward.</summary>
    public bool shouldGetRewards;
    /// <summary>Raised when a video pays out.</summary>
    public event Action? OnRewardedVideoClosedEvent;
    [ScenePart] public SceneObject QuitPanelAgeCheckUI = null!;
    [ScenePart] public UiButton quitGameAgeCheckBtn = null!, recheckAgeCheckBtn = null!;
    /// <summary>The store edition, for the privacy page and the home-button rotation.</summary>
    public GameData.Channel currentChannel = GameData.Channel.Dravel;
    /// <summary>The ad SDK has been started in this process.</summary>
    public bool hasInitService;

    /// <summary>The consent answer as stored under "privacyConsent": 1 agreed, 0 declined, -1 not known.</summary>
    public int privacyConsent = -1;

    // Page addresses of this build.
    public string worldPrivacyURL = "https://flipbox-game.example.com/privacy.html";
    public string worldTermsURL = "https://flipbox-game.example.com/terms.html";
    public string soliqPrivacyURL = "https://flipbox-game.example.com/cn/privacy-soliq.html";
    public string chinaPrivacyURL = "https://flipbox-game.example.com/cn/privacy.html";
    public string chinaTermsURL = "https://flipbox-game.example.com/cn/terms.html";

    /// <summary>The wall clock of the pacing rules (tests replace it).</summary>
    public Func<DateTime> clock = LocalNow;

    static DateTime LocalNow() => DateTime.Now;

    public DateTime Now => clock();

    SoliqAd? sdk;
    bool holdsInputGate;

    protected override void Awake()
    {
        mySoliqAds = GetComponent<MySoliqAds>()!;
        Application.targetFrameRate = 60;
        Application.keepScreenOn = true;
        date1 = Now;
        privacyConsent = SavedKeys.PrivacyConsent.Get();

        On(PrivacyPolicyBtn, () => { SoundManager.PlayBtnSound(); OpenPrivacyURL(); });
        On(TermsConditionsBtn, () => { SoundManager.PlayBtnSound(); OpenTermsURL(); });
        On(RejectBtn, OnClickRejectBtn);
        On(EnterBtn, OnClickEnterBtn);
        On(yesBtn, () => { SoundManager.PlayBtnSound(); Application.Quit(); });
        On(noBtn, () => { SoundManager.PlayBtnSound(); QuitGameUI?.SetActive(false); });
        On(quitGameAgeCheckBtn, () => { SoundManager.PlayBtnSound(); Application.Quit(); });
        On(recheckAgeCheckBtn, () => { SoundManager.PlayBtnSound(); QuitPanelAgeCheckUI?.SetActive(false); });

        GameAnalytics.Initialize();

        sdk = GetComponent<SoliqAd>();
        if (sdk != null) sdk.FullWindowChanged += OnFullWindowAd;
    }

    // ------------------------------------------------------------ consent

    /// <summary>Starts the ad service if consent is stored, else shows the consent dialog.</summary>
    public void TryShowMyPrivacyUI()
    {
        showPrivacy = SavedKeys.ShowPrivacy.Get();
        if (showPrivacy != 0) InitService();
        else RequestPrivacy01UI?.SetActive(true);
    }

    public void OnClickEnterBtn() => AnswerPrivacy(true);

    public void OnClickRejectBtn() => AnswerPrivacy(false);

    /// <summary>
    /// Either answer closes the dialog for good and starts the SDK; the answer itself is kept, so
    /// that personalised recommendations are on only after the player agreed.
    /// </summary>
    void AnswerPrivacy(bool agreed)
    {
        SoundManager.PlayBtnSound();
        RequestPrivacy01UI?.SetActive(false);
        showPrivacy = 1;
        SavedKeys.ShowPrivacy.Set(1);
        privacyConsent = agreed ? 1 : 0;
        SavedKeys.PrivacyConsent.Set(privacyConsent);
        mySoliqAds?.SetPersonalizedAds(agreed);
        InitService();
    }

    /// <summary>Personalised recommendations are allowed only by a stored "agree".</summary>
    public bool PersonalizedAdsAllowed => privacyConsent == 1;

    /// <summary>Starts the edition ad SDK once per process; a failed start is not retried.</summary>
    public void InitService()
    {
        if (hasInitService) return;
        mySoliqAds?.InitSoliqAds();
        hasInitService = true;
    }

    /// <summary>Same as <see cref="InitService"/>: this build asks for no tracking permission.</summary>
    public void CheckShowIDFA() => InitService();

    // ------------------------------------------------------------ pacing

    public bool ShouldShowVideoAd() => (Now - date1).TotalSeconds >= adsRate;

    public bool ShouldShowInterstitialAd() => (Now - interstitialAdDate1).TotalSeconds >= interstitialAdsRate;

    // ------------------------------------------------------------ ad operations

    // In the Soliq edition the SDK loads on its own and a failed show reaches the game only as a
    // missing reward, so readiness is never asked. The other editions have no ad service of their
    // own here: the same SDK serves them and answers whether it is up and has a video in stock.
    bool AsksSdkReadiness => currentChannel != GameData.Channel.Soliq;

    public bool HasInterstitialAd() => ShouldShowInterstitialAd() && (!AsksSdkReadiness || SoliqAd.IsReady);

    public bool HasInterstitialVideoAd() => !AsksSdkReadiness || SoliqAd.IsVideoReady(MySoliqAds.InterstitialVideoPosition);

    public bool HasRewardedAd() => !AsksSdkReadiness || SoliqAd.IsVideoReady(MySoliqAds.RewardedVideoPosition);

    public void ShowInterstitialAd() => mySoliqAds?.ShowInterstitialAd();

    public void ShowInterstitialVideoAd() => mySoliqAds?.ShowVideoAd();

    public void ShowRewardedAd()
    {
        LastRewardedRequestTime = Time.timeAsDouble;
        mySoliqAds?.ShowRewardedAd();
    }

    /// <summary>Game time of the last rewarded-video request (autoplay does not ask twice in a row).</summary>
    public double LastRewardedRequestTime { get; private set; } = double.NegativeInfinity;

    public void ShowBannerAd() => mySoliqAds?.ShowBannerAd();

    public void HideBannerAd() => mySoliqAds?.HideBannerAd();

    internal void RaiseRewardedVideoClosed() => OnRewardedVideoClosedEvent?.Invoke();

    /// <summary>A video or an interstitial of the SDK covers the window.</summary>
    public bool IsFullWindowAdShowing => sdk != null && sdk.IsShowingFullWindow;

    // A full-window ad covers the game as the store's ad screen would: the board does not take
    // swipes behind it. The gate is given back only if it was open when the ad came up.
    void OnFullWindowAd(bool covering)
    {
        if (covering)
        {
            holdsInputGate = MyData.CanTouch;
            MyData.CanTouch = false;
        }
        else if (holdsInputGate)
        {
            holdsInputGate = false;
            MyData.CanTouch = true;
        }
    }

    // ------------------------------------------------------------ pages

    public void OpenPrivacyURL()
    {
        string url = GameData.isWorld ? worldPrivacyURL
            : currentChannel == GameData.Channel.Soliq ? soliqPrivacyURL
            : chinaPrivacyURL;
        OpenPage(url);
    }

    public void OpenTermsURL() => OpenPage(GameData.isWorld ? worldTermsURL : chinaTermsURL);

    /// <summary>Hands a web address to the system's opener; anything but http and https is refused.</summary>
    public static bool OpenPage(string url)
    {
        if (!UrlSafety.IsWebAddress(url))
        {
            Log.Warning("Not a web address, not opened: " + url);
            return false;
        }
        if (LinkOpener.Open(url.Trim())) return true;
        Log.Warning("The system did not open " + url);
        return false;
    }

    // ------------------------------------------------------------ back key

    /// <summary>
    /// The back key (Escape on the desktop): closes the plain quit dialog when it shows, otherwise
    /// opens it when no other panel or ad is up. Returns whether it did anything.
    /// </summary>
    public bool OnBackKey()
    {
        if (QuitGameUI == null) return false;
        if (QuitGameUI.activeSelf)
        {
            SoundManager.PlayBtnSound();
            QuitGameUI.SetActive(false);
            return true;
        }
        if (IsFullWindowAdShowing) return false;
        if (RequestPrivacy01UI != null && RequestPrivacy01UI.activeSelf) return false;
        if (QuitPanelAgeCheckUI != null && QuitPanelAgeCheckUI.activeSelf) return false;
        var game = Game.instance;
        if (game != null && !game.gameObject.isDestroyed && game.playHold.IsAnyPanelOpen()) return false;
        QuitGameUI.SetActive(true);
        return true;
    }
}

/// <summary>The analytics service: only initialised; what it records is its own default.</summary>
public static class GameAnalytics
{
    public static bool Initialized { get; private set; }

    public static void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
    }
}

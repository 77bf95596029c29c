using System.Collections.Concurrent;
using System.Globalization;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Advertising;

/// <summary>What the store's console holds for an ad position.</summary>
public enum SoliqAdFormat { RewardedVideo, InterstitialVideo, Interstitial, Banner }

/// <summary>Callback of the SDK's start.</summary>
public sealed class SoliqInitCallback
{
    public event Action? onInitSuccess;
    public event Action<int, string>? onInitFailure;

    internal void Success() => onInitSuccess?.Invoke();
    internal void Failure(int code, string message) => onInitFailure?.Invoke(code, message);
}

/// <summary>Callback of one video show.</summary>
public sealed class SoliqVideoCallback
{
    public event Action? onVideoShow;
    public event Action<int, string>? onVideoShowFailed;
    public event Action? onVideoClick;
    public event Action? onVideoClose;
    public event Action? onVideoComplete;
    public event Action? onVideoClickSkip;
    public event Action? onReward;

    internal void Show() => onVideoShow?.Invoke();
    internal void ShowFailed(int code, string message) => onVideoShowFailed?.Invoke(code, message);
    internal void Click() => onVideoClick?.Invoke();
    internal void Close() => onVideoClose?.Invoke();
    internal void Complete() => onVideoComplete?.Invoke();
    internal void ClickSkip() => onVideoClickSkip?.Invoke();
    internal void Reward() => onReward?.Invoke();
}

/// <summary>Callback of one interstitial or banner show.</summary>
public sealed class SoliqAdCallback
{
    public event Action? onAdShow;
    public event Action<int, string>? onAdShowFailed;
    public event Action? onAdClick;
    public event Action? onAdClose;

    internal void Show() => onAdShow?.Invoke();
    internal void ShowFailed(int code, string message) => onAdShowFailed?.Invoke(code, message);
    internal void Click() => onAdClick?.Invoke();
    internal void Close() => onAdClose?.Invoke();
}

/// <summary>The application context the SDK's start asks for.</summary>
public sealed class SoliqContext
{
    public SoliqContext(string packageName, string dataDirectory)
    {
        this.packageName = packageName;
        this.dataDirectory = dataDirectory;
    }

    public string packageName { get; }
    public string dataDirectory { get; }
}

/// <summary>The running app window, as the player class hands it out.</summary>
public sealed class SoliqActivity
{
    public SoliqActivity(string packageName, string dataDirectory)
    {
        this.packageName = packageName;
        this.dataDirectory = dataDirectory;
    }

    public string packageName { get; }
    public string dataDirectory { get; }

    public SoliqContext getApplicationContext() => new(packageName, dataDirectory);
}

/// <summary>A handle on the host's player class; its static field names the current activity.</summary>
public sealed class SoliqPlayerClass : IDisposable
{
    /// <summary>Set by the SDK when it is created: the app that is running now.</summary>
    internal static SoliqActivity? currentActivity;

    bool open = true;

    public SoliqActivity GetCurrentActivity()
    {
        ObjectDisposedException.ThrowIf(!open, this);
        return currentActivity ?? throw new InvalidOperationException("the player has no current activity");
    }

    public void Dispose() => open = false;
}

/// <summary>
/// The store's ad SDK as this build carries it: started once with a context, a twelve-digit
/// application key and an init callback; video ads and interstitials as full-window overlays on
/// its own canvas, a banner strip along the bottom edge, and a switch for personalised
/// recommendations. Every callback is queued and delivered on the main thread by <see cref="Update"/>,
/// in the order it was raised; <see cref="settings"/> make any step fail or take longer.
/// </summary>
public sealed class SoliqAd : Component
{
    public static SoliqAd? instance;

    public SoliqAdSettings settings = new();

    // The SDK's own interface, set by the scene.
    [ScenePart] public SceneObject videoOverlay = null!;
    [ScenePart] public UiText videoBadgeText = null!, videoCountdownText = null!, videoHintText = null!;
    [ScenePart] public UiImage videoProgressFill = null!;
    /// <summary>Ends the video early, without the reward.</summary>
    [ScenePart] public UiButton videoCloseBtn = null!;
    /// <summary>The creative's call to action.</summary>
    [ScenePart] public UiButton videoClickArea = null!;
    [ScenePart] public SceneObject videoEndCard = null!;
    [ScenePart] public UiText videoEndCardText = null!;
    /// <summary>Closes the video at once when it has played to the end (it closes itself a moment later anyway).</summary>
    [ScenePart] public UiButton videoContinueBtn = null!;
    [ScenePart] public SceneObject interstitialOverlay = null!;
    [ScenePart] public UiButton interstitialCloseBtn = null!, interstitialClickArea = null!;
    [ScenePart] public SceneObject bannerStrip = null!;
    [ScenePart] public UiButton bannerClickArea = null!, bannerCloseBtn = null!;

    public enum SdkState { NotStarted, Starting, Ready, Failed }

    public SdkState state { get; private set; }
    /// <summary>The personalised-recommendations switch: -1 never set, 0 off, 1 on.</summary>
    public int personalizedRecommendations { get; private set; } = -1;
    public int StartCalls { get; private set; }
    public bool IsVideoShowing => video != null;
    public bool IsInterstitialShowing => interstitial != null;
    public bool IsBannerShowing => bannerStrip != null && bannerStrip.activeSelf;
    /// <summary>A video or an interstitial covers the window.</summary>
    public bool IsShowingFullWindow => video != null || interstitial != null;
    /// <summary>Seconds left in the video on screen (0 when none or when it has played to the end).</summary>
    public float VideoSecondsLeft => video != null ? MathF.Max(0, videoLeft) : 0;

    /// <summary>Raised on the main thread when a full-window ad opens (true) and when the last one closes (false).</summary>
    public event Action<bool>? FullWindowChanged;

    public const int ErrorContext = 1001, ErrorAppKey = 1002, ErrorAlreadyStarted = 1004;
    public const int ErrorNotStarted = 2001, ErrorBusy = 2002, ErrorNoFill = 2003, ErrorPosition = 2004;

    static readonly Dictionary<int, SoliqAdFormat> positions = new();

    enum Kind
    {
        InitSuccess, InitFailure,
        VideoShow, VideoShowFailed, VideoClick, VideoClose, VideoComplete, VideoClickSkip, VideoReward,
        AdShow, AdShowFailed, AdClick, AdClose,
    }

    readonly struct Pending
    {
        public Pending(Kind kind, object target, int code, string? message)
        {
            this.kind = kind; this.target = target; this.code = code; this.message = message;
        }
        public readonly Kind kind;
        public readonly object target;
        public readonly int code;
        public readonly string? message;
    }

    // Raised from any thread; moved to the main thread's list with a delivery time.
    readonly ConcurrentQueue<Pending> incoming = new();
    readonly List<Pending> waiting = new(16);
    readonly List<double> waitingDue = new(16);

    SoliqInitCallback? initCallback;
    float startLeft;
    bool startFails;
    int startCode;
    string startMessage = "";

    SoliqVideoCallback? video;
    SoliqAdFormat videoFormat;
    float videoLeft, videoLength;
    bool videoDone;
    float endCardAge;

    /// <summary>How long the end card of a video that played to its end shows before the video closes itself.</summary>
    public const float EndCardSeconds = 1.5f;
    int shownSecond = -1;

    SoliqAdCallback? interstitial;
    float interstitialAge;
    SoliqAdCallback? banner;

    bool fullWindow;

    /// <summary>Tells the SDK what the store's console holds for a position (done by the app's bridge at creation).</summary>
    public static void ConfigurePosition(int position, SoliqAdFormat format) => positions[position] = format;

    protected override void Awake()
    {
        // Only the hub that stays wakes up (a second hub of a reloaded scene is gone before its Awake),
        // so the SDK of this run is always the last one awoken.
        instance = this;
        var p = Platform.Services;
        SoliqPlayerClass.currentActivity = new SoliqActivity(p.AppIdentifier, p.DataPath);
        settings = SoliqAdSettings.Load(Application.persistentDataPath);
        if (videoCloseBtn != null) videoCloseBtn.onClick += OnVideoCloseClicked;
        if (videoContinueBtn != null) videoContinueBtn.onClick += OnVideoContinueClicked;
        if (videoClickArea != null) videoClickArea.onClick += OnVideoCreativeClicked;
        if (interstitialCloseBtn != null) interstitialCloseBtn.onClick += OnInterstitialCloseClicked;
        if (interstitialClickArea != null) interstitialClickArea.onClick += OnInterstitialCreativeClicked;
        if (bannerClickArea != null) bannerClickArea.onClick += OnBannerClicked;
        if (bannerCloseBtn != null) bannerCloseBtn.onClick += OnBannerCloseClicked;
        videoOverlay?.SetActive(false);
        interstitialOverlay?.SetActive(false);
        bannerStrip?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ------------------------------------------------------------ the SDK's calls

    /// <summary>Starts the SDK; the callback reports success or failure after the start delay.</summary>
    public static void Init(SoliqContext? context, string appKey, SoliqInitCallback callback)
    {
        var sdk = instance;
        if (sdk == null) { Log.Warning("SoliqAd: no SDK in this run; start dropped"); return; }
        sdk.DoInit(context, appKey, callback);
    }

    /// <summary>Shows a video ad at a rewarded-video or interstitial-video position.</summary>
    public static void ShowVideo(int adPosition, SoliqVideoCallback callback)
    {
        var sdk = instance;
        if (sdk == null) { Log.Warning("SoliqAd: no SDK in this run; video dropped"); return; }
        sdk.DoShowVideo(adPosition, callback);
    }

    /// <summary>Shows an interstitial at an interstitial position.</summary>
    public static void ShowInterstitial(int adPosition, SoliqAdCallback callback)
    {
        var sdk = instance;
        if (sdk == null) { Log.Warning("SoliqAd: no SDK in this run; interstitial dropped"); return; }
        sdk.DoShowInterstitial(adPosition, callback);
    }

    /// <summary>Shows the banner strip at a banner position.</summary>
    public static void ShowBanner(int adPosition, SoliqAdCallback callback)
    {
        var sdk = instance;
        if (sdk == null) { Log.Warning("SoliqAd: no SDK in this run; banner dropped"); return; }
        sdk.DoShowBanner(adPosition, callback);
    }

    /// <summary>Takes the banner away; no callback.</summary>
    public static void CloseBanner()
    {
        var sdk = instance;
        if (sdk == null) return;
        sdk.banner = null;
        sdk.bannerStrip?.SetActive(false);
    }

    /// <summary>The personalised-recommendations switch: 1 on, 0 off.</summary>
    public static void SetPersonalizedRecommendations(int state)
    {
        var sdk = instance;
        if (sdk == null) return;
        sdk.personalizedRecommendations = state == 0 ? 0 : 1;
        Log.Info(sdk.personalizedRecommendations == 1 ? "SoliqAd: personalised recommendations on" : "SoliqAd: personalised recommendations off");
    }

    /// <summary>True when the SDK is up and has a video for the position in stock.</summary>
    public static bool IsVideoReady(int adPosition)
    {
        var sdk = instance;
        return sdk != null && sdk.state == SdkState.Ready && !sdk.settings.NoFill && positions.ContainsKey(adPosition);
    }

    /// <summary>True when the SDK is up.</summary>
    public static bool IsReady => instance != null && instance.state == SdkState.Ready;

    void DoInit(SoliqContext? context, string appKey, SoliqInitCallback callback)
    {
        StartCalls++;
        if (state == SdkState.Starting || state == SdkState.Ready)
        {
            Post(Kind.InitFailure, callback, ErrorAlreadyStarted, "already initialized");
            return;
        }
        initCallback = callback;
        state = SdkState.Starting;
        startLeft = settings.StartDelaySeconds;
        startFails = true;
        if (context == null) { startCode = ErrorContext; startMessage = "context is null"; }
        else if (!IsAppKey(appKey)) { startCode = ErrorAppKey; startMessage = "invalid app key"; }
        else if (settings.FailStart) { startCode = settings.FailStartCode; startMessage = settings.FailStartMessage; }
        else startFails = false;
        Log.Info("SoliqAd: starting");
    }

    static bool IsAppKey(string key)
    {
        if (key == null || key.Length != 12) return false;
        for (int i = 0; i < key.Length; i++) if (!char.IsAsciiDigit(key[i])) return false;
        return true;
    }

    void FinishStart()
    {
        var cb = initCallback;
        initCallback = null;
        if (cb == null) return;
        if (startFails)
        {
            state = SdkState.Failed;
            Post(Kind.InitFailure, cb, startCode, startMessage);
        }
        else
        {
            state = SdkState.Ready;
            Post(Kind.InitSuccess, cb, 0, null);
        }
    }

    /// <summary>Why a show at this position cannot go ahead, or 0.</summary>
    int ShowProblem(int adPosition, SoliqAdFormat wanted, bool fails, out string message)
    {
        message = "";
        if (state != SdkState.Ready) { message = "sdk not initialized"; return ErrorNotStarted; }
        if (!positions.TryGetValue(adPosition, out var format) || !FormatFits(format, wanted))
        {
            message = "unknown ad position " + adPosition.ToString(CultureInfo.InvariantCulture);
            return ErrorPosition;
        }
        if (fails) { message = settings.FailShowMessage; return settings.FailShowCode; }
        return 0;
    }

    static bool FormatFits(SoliqAdFormat have, SoliqAdFormat wanted) =>
        have == wanted || (wanted == SoliqAdFormat.RewardedVideo && have == SoliqAdFormat.InterstitialVideo);

    void DoShowVideo(int adPosition, SoliqVideoCallback callback)
    {
        int problem = ShowProblem(adPosition, SoliqAdFormat.RewardedVideo, settings.VideoShowsFail, out var message);
        if (problem == 0 && settings.NoFill) { problem = ErrorNoFill; message = "no fill"; }
        if (problem == 0 && IsShowingFullWindow) { problem = ErrorBusy; message = "an ad is already showing"; }
        if (problem != 0)
        {
            Log.Info("SoliqAd: video not shown: " + message);
            Post(Kind.VideoShowFailed, callback, problem, message);
            return;
        }
        video = callback;
        videoFormat = positions[adPosition];
        videoLength = MathF.Max(0.1f, settings.VideoSeconds);
        videoLeft = videoLength;
        videoDone = false;
        shownSecond = -1;
        Localization.Show(videoBadgeText, "Advertisement");
        Localization.Show(videoHintText, videoFormat == SoliqAdFormat.RewardedVideo ? "Watch to the end to get your reward" : "The game goes on right after this ad");
        videoEndCard?.SetActive(false);
        videoCloseBtn?.gameObject.SetActive(true);
        if (videoProgressFill != null) videoProgressFill.transform.localScale = new System.Numerics.Vector3(0, 1, 1);
        ShowCountdown();
        videoOverlay?.SetActive(true);
        Post(Kind.VideoShow, callback, 0, null);
        UpdateFullWindow();
    }

    void DoShowInterstitial(int adPosition, SoliqAdCallback callback)
    {
        int problem = ShowProblem(adPosition, SoliqAdFormat.Interstitial, settings.InterstitialShowsFail, out var message);
        if (problem == 0 && IsShowingFullWindow) { problem = ErrorBusy; message = "an ad is already showing"; }
        if (problem != 0)
        {
            Log.Info("SoliqAd: interstitial not shown: " + message);
            Post(Kind.AdShowFailed, callback, problem, message);
            return;
        }
        interstitial = callback;
        interstitialAge = 0;
        interstitialCloseBtn?.gameObject.SetActive(settings.InterstitialCloseDelaySeconds <= 0);
        interstitialOverlay?.SetActive(true);
        Post(Kind.AdShow, callback, 0, null);
        UpdateFullWindow();
    }

    void DoShowBanner(int adPosition, SoliqAdCallback callback)
    {
        int problem = ShowProblem(adPosition, SoliqAdFormat.Banner, settings.BannerShowsFail, out var message);
        if (problem != 0)
        {
            Log.Info("SoliqAd: banner not shown: " + message);
            Post(Kind.AdShowFailed, callback, problem, message);
            return;
        }
        banner = callback;
        bannerStrip?.SetActive(true);
        Post(Kind.AdShow, callback, 0, null);
    }

    // ------------------------------------------------------------ the SDK's interface

    void OnVideoCloseClicked()
    {
        var cb = video;
        if (cb == null) return;
        SoundManager.PlayBtnSound();
        if (!videoDone) Post(Kind.VideoClickSkip, cb, 0, null);
        CloseVideo(cb);
    }

    void OnVideoContinueClicked()
    {
        var cb = video;
        if (cb == null) return;
        SoundManager.PlayBtnSound();
        CloseVideo(cb);
    }

    void CloseVideo(SoliqVideoCallback cb)
    {
        video = null;
        videoOverlay?.SetActive(false);
        Post(Kind.VideoClose, cb, 0, null);
        UpdateFullWindow();
    }

    void OnVideoCreativeClicked()
    {
        if (video == null) return;
        SoundManager.PlayBtnSound();
        Post(Kind.VideoClick, video, 0, null);
    }

    void OnInterstitialCloseClicked()
    {
        var cb = interstitial;
        if (cb == null) return;
        SoundManager.PlayBtnSound();
        interstitial = null;
        interstitialOverlay?.SetActive(false);
        Post(Kind.AdClose, cb, 0, null);
        UpdateFullWindow();
    }

    void OnInterstitialCreativeClicked()
    {
        if (interstitial == null) return;
        SoundManager.PlayBtnSound();
        Post(Kind.AdClick, interstitial, 0, null);
    }

    void OnBannerClicked()
    {
        if (banner == null) return;
        SoundManager.PlayBtnSound();
        Post(Kind.AdClick, banner, 0, null);
    }

    void OnBannerCloseClicked()
    {
        var cb = banner;
        if (cb == null) return;
        SoundManager.PlayBtnSound();
        banner = null;
        bannerStrip?.SetActive(false);
        Post(Kind.AdClose, cb, 0, null);
    }

    void UpdateFullWindow()
    {
        bool now = IsShowingFullWindow;
        if (now == fullWindow) return;
        fullWindow = now;
        FullWindowChanged?.Invoke(now);
    }

    // ------------------------------------------------------------ time and delivery

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (state == SdkState.Starting)
        {
            startLeft -= dt;
            if (startLeft <= 0) FinishStart();
        }
        if (video != null && !videoDone) TickVideo(dt);
        else if (video != null && videoDone)
        {
            // The end card shows a moment, then the video closes itself; its button closes it sooner.
            endCardAge += dt;
            if (endCardAge >= EndCardSeconds) CloseVideo(video);
        }
        if (interstitial != null && interstitialCloseBtn != null && !interstitialCloseBtn.gameObject.activeSelf)
        {
            interstitialAge += dt;
            if (interstitialAge >= settings.InterstitialCloseDelaySeconds) interstitialCloseBtn.gameObject.SetActive(true);
        }
        Deliver();
    }

    void TickVideo(float dt)
    {
        var cb = video!;
        videoLeft -= dt;
        if (videoProgressFill != null)
        {
            float done = Math.Clamp(1f - videoLeft / videoLength, 0f, 1f);
            videoProgressFill.transform.localScale = new System.Numerics.Vector3(done, 1, 1);
        }
        if (videoLeft > 0)
        {
            ShowCountdown();
            return;
        }
        videoDone = true;
        endCardAge = 0;
        videoCloseBtn?.gameObject.SetActive(false);
        if (videoCountdownText != null)
        {
            videoCountdownText.key = "";
            videoCountdownText.args = null;
            videoCountdownText.text = "";
        }
        Localization.Show(videoEndCardText, videoFormat == SoliqAdFormat.RewardedVideo ? "Reward earned!" : "Thanks for watching!");
        videoEndCard?.SetActive(true);
        Post(Kind.VideoComplete, cb, 0, null);
        Post(Kind.VideoReward, cb, 0, null);
    }

    static readonly string[] rewardIn = new string[121];
    static readonly string[] endsIn = new string[121];
    // The seconds as the countdown text's value, one array per second, made once.
    static readonly string[]?[] secondArgs = new string[121][];
    // The language the two caches were filled in; another language empties them.
    static string cachedLanguage = "";

    void ShowCountdown()
    {
        int second = (int)MathF.Ceiling(MathF.Max(0, videoLeft));
        if (second == shownSecond || videoCountdownText == null) return;
        shownSecond = second;
        bool rewarded = videoFormat == SoliqAdFormat.RewardedVideo;
        int i = Math.Min(second, rewardIn.Length - 1);
        if (cachedLanguage != Localization.CurrentLanguage)
        {
            Array.Clear(rewardIn);
            Array.Clear(endsIn);
            cachedLanguage = Localization.CurrentLanguage;
        }
        var cache = rewarded ? rewardIn : endsIn;
        var key = rewarded ? "Reward in {0} s" : "Ends in {0} s";
        cache[i] ??= Countdown(key, i);
        // The key and its value stay on the text, so a change of language shows the same second anew.
        videoCountdownText.key = key;
        videoCountdownText.args = secondArgs[i] ??= new[] { i.ToString(CultureInfo.InvariantCulture) };
        videoCountdownText.text = cache[i];
    }

    /// <summary>The countdown line in the current language; the sheet's text has the seconds at {0}.</summary>
    static string Countdown(string key, int seconds)
    {
        var n = seconds.ToString(CultureInfo.InvariantCulture);
        var format = Localization.GetOrSelf(key);
        return format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", n, StringComparison.Ordinal) : key.Replace("{0}", n, StringComparison.Ordinal);
    }

    void Post(Kind kind, object target, int code, string? message) => incoming.Enqueue(new Pending(kind, target, code, message));

    void Deliver()
    {
        double now = Time.timeAsDouble;
        while (incoming.TryDequeue(out var p))
        {
            waiting.Add(p);
            waitingDue.Add(now + settings.CallbackDelaySeconds);
        }
        // In order: a callback waits for every one raised before it.
        int n = 0;
        while (n < waiting.Count && waitingDue[n] <= now + 1e-9) n++;
        if (n == 0) return;
        for (int i = 0; i < n; i++) Raise(waiting[i]);
        waiting.RemoveRange(0, n);
        waitingDue.RemoveRange(0, n);
    }

    static void Raise(in Pending p)
    {
        try
        {
            switch (p.kind)
            {
                case Kind.InitSuccess: ((SoliqInitCallback)p.target).Success(); break;
                case Kind.InitFailure: ((SoliqInitCallback)p.target).Failure(p.code, p.message ?? ""); break;
                case Kind.VideoShow: ((SoliqVideoCallback)p.target).Show(); break;
                case Kind.VideoShowFailed: ((SoliqVideoCallback)p.target).ShowFailed(p.code, p.message ?? ""); break;
                case Kind.VideoClick: ((SoliqVideoCallback)p.target).Click(); break;
                case Kind.VideoClose: ((SoliqVideoCallback)p.target).Close(); break;
                case Kind.VideoComplete: ((SoliqVideoCallback)p.target).Complete(); break;
                case Kind.VideoClickSkip: ((SoliqVideoCallback)p.target).ClickSkip(); break;
                case Kind.VideoReward: ((SoliqVideoCallback)p.target).Reward(); break;
                case Kind.AdShow: ((SoliqAdCallback)p.target).Show(); break;
                case Kind.AdShowFailed: ((SoliqAdCallback)p.target).ShowFailed(p.code, p.message ?? ""); break;
                case Kind.AdClick: ((SoliqAdCallback)p.target).Click(); break;
                case Kind.AdClose: ((SoliqAdCallback)p.target).Close(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

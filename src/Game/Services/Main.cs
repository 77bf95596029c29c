using System.Collections.Concurrent;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Progression;

namespace FlipBox.Services;

/// <summary>
/// Edition bootstrap of the Dravel edition: starts the store's player-protection service through
/// the Java bridge, reacts to its verdicts, and makes the back key (Escape on the desktop) leave
/// the game. Sits on the hub's object, so it lives for the whole process; it also pumps the
/// bridge's looper once per frame, which is how the service's callbacks reach the game's thread.
/// </summary>
public sealed class Main : Component
{
    public static Main? instance;

    public DravelContext? dravelContext;
    /// <summary>The service's entry class, kept for the release call.</summary>
    public JavaClass? fcmSDKClass;
    /// <summary>The signed-in player, once the service has reported one.</summary>
    public WardgateUser? user;

    static volatile bool backKeyDown;
    readonly ConcurrentQueue<(int code, string msg)> verdicts = new();
    int mainThread;

    /// <summary>This run is the Dravel edition (as the hub knows it).</summary>
    public static bool IsDravel => ZOVA.instance != null && ZOVA.instance.currentChannel == ZOVA.Channel.Dravel;

    protected override void Awake()
    {
        // Only the hub that survives wakes up, so the newest one is the live one.
        instance = this;
        mainThread = Environment.CurrentManagedThreadId;
    }

    protected override void Start()
    {
        // The build starts the service once, at start-up of the Dravel edition.
        if (IsDravel) InitSDK();
    }

    /// <summary>Configures and starts the protection service.</summary>
    public void InitSDK()
    {
        if (fcmSDKClass != null) return;
        if (!WardgateSettings.IsConfigured)
        {
            Log.Warning("Protection service not started: its start-up parameters are not configured");
            return;
        }
        try
        {
            dravelContext = DravelContext.Instance;
            var builder = new JavaObject(WardgateSDK.JavaName("WardgateParam$Builder"));
            builder = builder.Call<JavaObject>("setGameId", WardgateSettings.GameId)!;
            builder = builder.Call<JavaObject>("setDefaultPassword", WardgateSettings.DefaultPassword)!;
            builder = builder.Call<JavaObject>("setContact", WardgateSettings.Contact)!;
            builder = builder.Call<JavaObject>("setOrientation", 0)!;
            var param = builder.Call<JavaObject>("build");
            var sdk = new JavaClass(WardgateSDK.JavaName("WardgateSDK"));
            sdk.CallStatic("initSDK", dravelContext.GetCurrentActivity(), param, new WardgateListenerProxy(this));
            sdk.CallStatic("setDebug", true);
            fcmSDKClass = sdk;
        }
        catch (JavaException e)
        {
            Log.Warning("Protection service not started: " + e.Message);
        }
    }

    /// <summary>
    /// The host's back key (Escape): in the Dravel edition the game ends at the next frame and this
    /// returns true; in the other editions it returns false and the key is the host's to use.
    /// </summary>
    public static bool BackKeyDown()
    {
        if (instance == null || instance.gameObject.isDestroyed || !IsDravel) return false;
        backKeyDown = true;
        return true;
    }

    protected override void Update()
    {
        JavaRuntime.Pump(Time.deltaTime);
        while (verdicts.TryDequeue(out var v)) OnVerdict(v.code, v.msg);

        if (!backKeyDown) return;
        backKeyDown = false;
        if (!IsDravel) return;
        try
        {
            (dravelContext ?? DravelContext.Instance).GetCurrentActivity().Call("finish");
            if (JavaRuntime.IsRegistered(WardgateSDK.JavaName("LaunchActivity")))
                new JavaClass(WardgateSDK.JavaName("LaunchActivity")).CallStatic("exit");
        }
        catch (JavaException e)
        {
            Log.Warning("Back key: " + e.Message);
        }
        Application.Quit();
    }

    protected override void OnDestroy()
    {
        if (fcmSDKClass != null)
        {
            try { fcmSDKClass.CallStatic("releaseSDK"); }
            catch (JavaException e) { Log.Warning("Protection service not released: " + e.Message); }
            fcmSDKClass = null;
        }
        Log.Info("destroy : 游戏对象被销毁了");
        if (instance == this) instance = null;
    }

    /// <summary>Receives the verdicts on whatever thread the service calls from and hands them to the game's thread.</summary>
    internal void Receive(int code, string msg)
    {
        if (Environment.CurrentManagedThreadId == mainThread) OnVerdict(code, msg);
        else verdicts.Enqueue((code, msg));
    }

    void OnVerdict(int code, string msg)
    {
        Log.Info("code = " + code + ",msg = " + msg);
        switch (code)
        {
            case WardgateSDK.CodeMustStop:
            {
                var panel = ZOVA.instance?.ads?.QuitPanelAgeCheckUI;
                ProgressionUi.Show(panel, true);
                break;
            }
            case WardgateSDK.CodeLoginSuccess:
                try
                {
                    var u = fcmSDKClass?.CallStatic<JavaObject>("getUser");
                    if (u != null) user = new WardgateUser(u);
                }
                catch (JavaException e)
                {
                    Log.Warning("Protection service user: " + e.Message);
                }
                break;
        }
    }

    /// <summary>The game's implementation of the service's listener interface.</summary>
    public sealed class WardgateListenerProxy : JavaProxy
    {
        readonly Main owner;

        public WardgateListenerProxy(Main owner) : base(WardgateSDK.ListenerInterfaceName) => this.owner = owner;

        public void onFcm(int code, string msg) => owner.Receive(code, msg);
    }
}

/*
 * Counts a player's daily play time and tells the game when a minor must stop, behind Java-style
 * classes registered on the bridge. Publish registers the classes; the game fills a BuilderPeer,
 * builds a ParamPeer and passes it to initSDK, which checks it, loads the saved play time and
 * starts the heartbeat. Each beat adds to the day's seconds, asks StopReason for a verdict and
 * sends codes to the listener through Report. Static fields hold the one session, which releaseSDK
 * ends after saving the count to a small text file.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;

namespace FlipBox.Services;

/// <summary>
/// The player-protection service of the Dravel edition: an age and play-time guard. It publishes
/// its Java classes (<c>WardgateParam$Builder</c>, <c>WardgateSDK</c>, <c>LaunchActivity</c>) on
/// the bridge and talks back through the game's <c>WardgateListener</c>: code 100 once the player
/// is signed in, 2005 whenever play must stop (and again every recheck interval while it must),
/// 1005 shortly before the day's play time runs out, 1002 for bad start-up parameters. Its
/// heartbeat and its callbacks run on the bridge's looper, so on the game's thread.
/// </summary>
/// <remarks>Limits apply to minors: no play below the minimum age, none in the curfew hours, and a daily play time.</remarks>
public static partial class WardgateSDK
{
    public const int CodeLoginSuccess = 100;
    public const int CodeInvalidParameters = 1002;
    public const int CodeTimeWarning = 1005;
    public const int CodeMustStop = 2005;

    public const string PlayTimeFile = "wardgate-playtime.txt";

    public static string JavaName(string simpleName) => WardgateSettings.JavaPackage + "." + simpleName;

    public static string ListenerInterfaceName => JavaName("WardgateListener");

    /// <summary>
    /// warned and mustStop remember what the listener has been told: warned holds back a second
    /// time warning until the date changes or the service starts again, mustStop tells a first stop
    /// verdict from a repeated one.
    /// </summary>
    static bool initialized, debug, warned, mustStop;
    static JavaProxy? listener;
    static UserPeer? user;
    /// <summary>
    /// The date that playSeconds belongs to; it is also the date written to the file.
    /// </summary>
    static DateTime playDay;
    /// <summary>
    /// sinceVerdict grows only while a stop reason holds; sinceSave grows on each beat and is
    /// zeroed by SavePlayTime.
    /// </summary>
    static double playSeconds, sinceVerdict, sinceSave;
    static readonly Action<float> heartbeat = Heartbeat;

    /// <summary>The service has been started and not released.</summary>
    public static bool IsRunning => initialized;

    /// <summary>Seconds played today, as the guard counts them.</summary>
    public static double PlaySecondsToday => playSeconds;

    /// <summary>Puts the service's classes on the bridge (what linking the library into the build does on a phone).</summary>
    public static void Publish()
    {
        JavaRuntime.Register(JavaName("WardgateParam$Builder"), new JavaClasses.Static(JavaName("WardgateParam$Builder"), _ => new BuilderPeer()));
        JavaRuntime.Register(JavaName("WardgateSDK"), new JavaClasses.Static(JavaName("WardgateSDK"))
            .Method("initSDK", InitSDK)
            .Method("setDebug", a => { debug = JavaClasses.Arg<bool>(a, 0, "setDebug"); return null; })
            .Method("getUser", _ => user)
            .Method("releaseSDK", _ => { Release(); return null; }));
        JavaRuntime.Register(JavaName("LaunchActivity"), new JavaClasses.Static(JavaName("LaunchActivity"))
            .Method("exit", _ => { ExitRequested = true; return null; }));
    }

    /// <summary>The service's launch activity was asked to exit.</summary>
    public static bool ExitRequested { get; private set; }

    /// <summary>
    /// Reads activity, parameters and listener by position; a missing argument or a wrong type
    /// becomes null. A bad listener throws, as there is then nobody to report to, while a bad
    /// activity or parameter goes to the listener as a code and returns before the heartbeat is
    /// added.
    /// </summary>
    static object? InitSDK(object?[] args)
    {
        var activity = args.Length > 0 ? args[0] : null;
        var param = args.Length > 1 ? args[1] as ParamPeer : null;
        var proxy = args.Length > 2 ? args[2] as JavaProxy : null;
        if (proxy == null || proxy.JavaInterface != ListenerInterfaceName)
            throw new JavaException("java.lang.IllegalArgumentException: initSDK needs a " + ListenerInterfaceName);
        // Stored before the other checks, because their failure is reported through this listener.
        listener = proxy;
        string? problem = activity == null ? "activity" : param == null ? "parameters" : param.Problem();
        if (problem != null)
        {
            // Which field is wrong, never its value.
            JavaRuntime.Post(() => Report(CodeInvalidParameters, "invalid parameter: " + problem));
            return null;
        }
        initialized = true;
        ExitRequested = false;
        user = new UserPeer(WardgateSettings.PlayerAge, WardgateSettings.AdultAge);
        LoadPlayTime();
        mustStop = false;
        warned = false;
        sinceVerdict = 0;
        JavaRuntime.AddTicker(heartbeat);
        // Report looks up the listener when it runs, so a release before then drops this message.
        JavaRuntime.Post(() => Report(CodeLoginSuccess, "login success"));
        if (debug) Log.Info("Wardgate: started");
        return null;
    }

    /// <summary>
    /// The order matters: the date change comes first, then counting and saving, then the verdict,
    /// and the time warning only when play may go on.
    /// </summary>
    static void Heartbeat(float seconds)
    {
        if (!initialized) return;
        var now = WardgateSettings.Clock();
        // Compared for difference, so a clock set back to an earlier date also starts a new count.
        // The reset comes before the addition below, which gives this beat's seconds to the new
        // day.
        if (now.Date != playDay)
        {
            playDay = now.Date;
            playSeconds = 0;
            warned = false;
        }
        playSeconds += seconds;
        sinceSave += seconds;
        // With saves succeeding, a process that is killed loses only about the last 30 seconds of
        // the count.
        if (sinceSave >= 30) SavePlayTime();

        var reason = StopReason(now);
        if (reason != null)
        {
            sinceVerdict += seconds;
            // The first beat with a reason reports at once, later ones when the interval has built
            // up again: with a 60 s interval and 1 s beats, the next report comes on the 60th beat
            // after the last.
            if (!mustStop || sinceVerdict >= WardgateSettings.RecheckInterval.TotalSeconds)
            {
                // State is updated before the listener is called, so a call back into the service
                // from there sees the new values.
                mustStop = true;
                sinceVerdict = 0;
                Report(CodeMustStop, reason);
            }
            return;
        }
        // Clearing this lets the next stop reason be reported without waiting for the interval.
        mustStop = false;
        if (!warned && user != null && user.IsMinor)
        {
            double left = WardgateSettings.DailyPlayTime.TotalSeconds - playSeconds;
            if (left <= WardgateSettings.WarningBefore.TotalSeconds)
            {
                warned = true;
                // StopReason has already caught a used-up day, so left is above 0 here; rounding
                // up shows 241 s as 5 min.
                Report(CodeTimeWarning, "play time left: " + Math.Max(0, (int)Math.Ceiling(left / 60)).ToString(CultureInfo.InvariantCulture) + " min");
            }
        }
    }

    /// <summary>Why the signed-in player must stop now, or null when play may go on.</summary>
    static string? StopReason(DateTime now)
    {
        // Adults are never stopped. For a minor the order of the tests below decides which reason
        // is reported when several hold.
        if (user == null || !user.IsMinor) return null;
        if (user.Age < WardgateSettings.MinimumAge) return "below the minimum age";
        if (InCurfew(now.Hour)) return "outside the allowed hours";
        if (playSeconds >= WardgateSettings.DailyPlayTime.TotalSeconds) return "daily play time used up";
        return null;
    }

    /// <summary>
    /// The start hour is inside the curfew, the end hour outside. From 22 to 8 the range crosses
    /// midnight: hour 23 passes the first test, hour 7 the second, hour 8 neither. Equal hours mean
    /// no curfew.
    /// </summary>
    static bool InCurfew(int hour)
    {
        int a = WardgateSettings.CurfewStartHour, b = WardgateSettings.CurfewEndHour;
        if (a == b) return false;
        return a < b ? hour >= a && hour < b : hour >= a || hour < b;
    }

    /// <summary>
    /// An exception from the listener is logged and goes no further, so it cannot break off the
    /// heartbeat that called this.
    /// </summary>
    static void Report(int code, string msg)
    {
        var l = listener;
        if (l == null) return;
        try { l.Invoke("onFcm", new object?[] { code, msg }); }
        catch (Exception e) { Log.Warning("Wardgate listener failed: " + e.Message); }
    }

    static void Release()
    {
        // Saving only when started keeps a release without a start from overwriting the file with
        // an unset date and count.
        if (initialized) SavePlayTime();
        initialized = false;
        listener = null;
        user = null;
        JavaRuntime.RemoveTicker(heartbeat);
        if (debug) Log.Info("Wardgate: released");
    }

    /// <summary>Stops the service and forgets its state (tests).</summary>
    public static void ResetForTests()
    {
        // Unlike Release, this leaves the play-time file unwritten.
        initialized = false;
        debug = false;
        warned = false;
        mustStop = false;
        listener = null;
        user = null;
        playSeconds = 0;
        sinceVerdict = 0;
        sinceSave = 0;
        playDay = default;
        ExitRequested = false;
        JavaRuntime.RemoveTicker(heartbeat);
    }

    // ---- the day's play time, kept in the app data directory

    static string PlayTimePath => Path.Combine(Application.persistentDataPath, PlayTimeFile);

    /// <summary>
    /// A missing file, a malformed one, another day's count, a negative number or NaN all leave the
    /// count at zero; a read error does too, with a warning.
    /// </summary>
    static void LoadPlayTime()
    {
        // Set before the file is touched, so each early way out leaves a usable day and count.
        playDay = WardgateSettings.Clock().Date;
        playSeconds = 0;
        try
        {
            if (!File.Exists(PlayTimePath)) return;
            var parts = File.ReadAllText(PlayTimePath).Trim().Split('\t');
            if (parts.Length == 2
                && DateTime.TryParseExact(parts[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
                && day.Date == playDay && s >= 0)
                playSeconds = s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Wardgate: play time not read: " + e.Message);
        }
    }

    static void SavePlayTime()
    {
        // Zeroed even if the write then fails, so a failing disk is tried again after another 30
        // seconds and not on each beat.
        sinceSave = 0;
        try
        {
            var path = PlayTimePath;
            // The text goes to a temporary file that then replaces the real one, so a write cut
            // short leaves the earlier count whole.
            var tmp = FlipBox.Engine.Storage.SafeFile.TempPathFor(path);
            // The invariant culture writes 5400.25 with a point under any locale, which is the
            // form LoadPlayTime parses.
            File.WriteAllText(tmp, playDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "\t" + playSeconds.ToString("0.###", CultureInfo.InvariantCulture));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Wardgate: play time not saved: " + e.Message);
        }
    }

    // ---- Java objects of the service

    sealed class BuilderPeer : JavaRuntime.IPeer
    {
        readonly ParamPeer param = new();

        /// <summary>
        /// Setters return the builder so that calls can be chained, and check only the argument;
        /// the field rules wait for Problem.
        /// </summary>
        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "setGameId": param.gameId = JavaClasses.Arg<string>(args, 0, method); return this;
                case "setDefaultPassword": param.password = JavaClasses.Arg<string>(args, 0, method); return this;
                case "setContact": param.contact = JavaClasses.Arg<string>(args, 0, method); return this;
                case "setOrientation": param.orientation = JavaClasses.Arg<int>(args, 0, method); return this;
                // A copy, so later setter calls on this builder do not alter parameters already
                // built.
                case "build": return param.Copy();
                default: throw new JavaException("java.lang.NoSuchMethodError: WardgateParam$Builder." + method);
            }
        }
    }

    sealed class ParamPeer : JavaRuntime.IPeer
    {
        internal string gameId = "", password = "", contact = "";
        internal int orientation;

        public ParamPeer Copy() => new() { gameId = gameId, password = password, contact = contact, orientation = orientation };

        /// <summary>
        /// Names the first field that breaks its rule, or gives null when all pass; InitSDK puts
        /// that name in its message.
        /// </summary>
        public string? Problem()
        {
            if (!Digits().IsMatch(gameId) || gameId.Length != 5) return "game identifier";
            if (!Digits().IsMatch(password) || password.Length != 4) return "default password";
            if (!Mail().IsMatch(contact)) return "contact address";
            if (orientation < 0 || orientation > 1) return "orientation";
            return null;
        }

        // The values are secrets of the build: a parameter object never prints them.
        public override string ToString() => "WardgateParam";

        public object? Call(string method, object?[] args) =>
            method == "getOrientation" ? orientation : throw new JavaException("java.lang.NoSuchMethodError: WardgateParam." + method);
    }

    sealed class UserPeer : JavaRuntime.IPeer
    {
        /// <summary>
        /// Fixed when the service starts: later changes to the age settings wait for the next
        /// initSDK. An age equal to adultAge counts as adult.
        /// </summary>
        public UserPeer(int age, int adultAge)
        {
            Age = age;
            IsMinor = age < adultAge;
        }

        public int Age { get; }
        public bool IsMinor { get; }

        /// <summary>
        /// Remaining seconds lose their fraction: 3600 allowed and 3500.4 played give 99. Adults,
        /// who have no limit, get -1.
        /// </summary>
        public object? Call(string method, object?[] args) => method switch
        {
            "getAge" => Age,
            "isAdult" => !IsMinor,
            "getRemainingSeconds" => IsMinor ? (int)Math.Max(0, WardgateSettings.DailyPlayTime.TotalSeconds - playSeconds) : -1,
            _ => throw new JavaException("java.lang.NoSuchMethodError: WardgateUser." + method),
        };
    }

    /// <summary>
    /// Accepts ASCII digits only, where \d would also take digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Digits();

    /// <summary>
    /// Tests the shape alone: a single @, no white space, and a dot with text on both sides in the
    /// part after it.
    /// </summary>
    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex Mail();
}

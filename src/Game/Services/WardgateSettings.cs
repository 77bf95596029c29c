namespace FlipBox.Services;

/// <summary>
/// Settings of the player-protection service of the Dravel edition. The start-up parameters
/// (game identifier, default password, contact address) are configuration of the build and come
/// from the environment (or are set by the host before the scene is built); they are never written
/// to the log. The limits are the guard's own rules.
/// </summary>
public static class WardgateSettings
{
    public const string GameIdVariable = "FLIPBOX_WARDGATE_GAME_ID";
    public const string DefaultPasswordVariable = "FLIPBOX_WARDGATE_PASSWORD";
    public const string ContactVariable = "FLIPBOX_WARDGATE_CONTACT";
    public const string PlayerAgeVariable = "FLIPBOX_WARDGATE_PLAYER_AGE";

    /// <summary>Five decimal digits, as the service issues them.</summary>
    public static string GameId { get; set; } = "";
    /// <summary>Four decimal digits.</summary>
    public static string DefaultPassword { get; set; } = "";
    /// <summary>The contact e-mail address shown to players.</summary>
    public static string Contact { get; set; } = "";

    /// <summary>Java package under which the service publishes its classes.</summary>
    public static string JavaPackage { get; set; } = "com.wardgate.sdk";

    /// <summary>Age of the signed-in player; the limits below apply below <see cref="AdultAge"/>.</summary>
    public static int PlayerAge { get; set; } = 18;
    public static int AdultAge { get; set; } = 18;
    /// <summary>Players younger than this may not play at all.</summary>
    public static int MinimumAge { get; set; } = 8;
    /// <summary>Play time a minor has per calendar day.</summary>
    public static TimeSpan DailyPlayTime { get; set; } = TimeSpan.FromMinutes(90);
    /// <summary>Hours (local, 0 to 23) between which a minor may not play; equal hours mean no such hours.</summary>
    public static int CurfewStartHour { get; set; } = 22;
    public static int CurfewEndHour { get; set; } = 8;
    /// <summary>While play must stop, the verdict is given again this often.</summary>
    public static TimeSpan RecheckInterval { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Notice given this long before the day's play time runs out.</summary>
    public static TimeSpan WarningBefore { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>The wall clock the hours and days are read from.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    static WardgateSettings() => LoadFromEnvironment();

    /// <summary>Takes the start-up parameters (and the player's age) from the environment, where set.</summary>
    public static void LoadFromEnvironment()
    {
        GameId = Environment.GetEnvironmentVariable(GameIdVariable) ?? GameId;
        DefaultPassword = Environment.GetEnvironmentVariable(DefaultPasswordVariable) ?? DefaultPassword;
        Contact = Environment.GetEnvironmentVariable(ContactVariable) ?? Contact;
        if (int.TryParse(Environment.GetEnvironmentVariable(PlayerAgeVariable), out int age) && age >= 0) PlayerAge = age;
    }

    /// <summary>True when all three start-up parameters are set.</summary>
    public static bool IsConfigured => GameId.Length > 0 && DefaultPassword.Length > 0 && Contact.Length > 0;

    /// <summary>Back to the defaults and the environment (tests).</summary>
    public static void Reset()
    {
        GameId = "";
        DefaultPassword = "";
        Contact = "";
        JavaPackage = "com.wardgate.sdk";
        PlayerAge = 18;
        AdultAge = 18;
        MinimumAge = 8;
        DailyPlayTime = TimeSpan.FromMinutes(90);
        CurfewStartHour = 22;
        CurfewEndHour = 8;
        RecheckInterval = TimeSpan.FromSeconds(60);
        WarningBefore = TimeSpan.FromMinutes(5);
        Clock = () => DateTime.Now;
        LoadFromEnvironment();
    }
}

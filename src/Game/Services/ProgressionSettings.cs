using FlipBox.Engine.Hosting;

namespace FlipBox.Services;

/// <summary>
/// Build and run settings of the progression and the daily check: the time server, its request
/// limits and the IQ leaderboard. The command line sets them before the scene is built
/// (<c>--time-server URL</c>, or <c>--time-server off</c> for the computer's own clock).
/// </summary>
public static class ProgressionSettings
{
    /// <summary>
    /// No time server unless one is configured (settings file or <c>--time-server</c>): the game
    /// then takes the computer's clock and plays offline.
    /// </summary>
    public const string DefaultTimeServerUrl = "";

    /// <summary>The IQ board of the leaderboard service (an 18-character identifier).</summary>
    public const string DefaultIQLeaderboardId = "flipbox_iq_ranking";

    /// <summary>Where the daily check reads the time from.</summary>
    public static string TimeServerUrl { get; set; } = DefaultTimeServerUrl;

    /// <summary>Take the time from the server (true) or from the computer's clock (false).</summary>
    public static bool UseNetTime { get; set; }

    /// <summary>Retries after a failed time request, per process.</summary>
    public static int TimeServerRetries { get; set; } = 3;

    /// <summary>Time allowed for one time request, redirects included.</summary>
    public static TimeSpan TimeServerTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public static string IQLeaderboardId { get; set; } = DefaultIQLeaderboardId;

    /// <summary>
    /// Applies the value of <c>--time-server</c>: an http or https address, or "off" for the
    /// computer's clock. Returns false (and changes nothing) for anything else.
    /// </summary>
    public static bool TrySetTimeServer(string? value)
    {
        if (!IsTimeServerSetting(value)) return false;
        var v = value!.Trim();
        if (IsOff(v))
        {
            UseNetTime = false;
            return true;
        }
        TimeServerUrl = v;
        UseNetTime = true;
        return true;
    }

    /// <summary>Whether <paramref name="value"/> is an http or https address, or "off" ("none").</summary>
    public static bool IsTimeServerSetting(string? value) =>
        value != null && (IsOff(value.Trim()) || UrlSafety.IsWebAddress(value.Trim()));

    static bool IsOff(string v) => v.Equals("off", StringComparison.OrdinalIgnoreCase) || v.Equals("none", StringComparison.OrdinalIgnoreCase);

    /// <summary>No time server: the default address, the computer's clock.</summary>
    public static void ClearTimeServer()
    {
        TimeServerUrl = DefaultTimeServerUrl;
        UseNetTime = false;
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        TimeServerUrl = DefaultTimeServerUrl;
        UseNetTime = false;
        TimeServerRetries = 3;
        TimeServerTimeout = TimeSpan.FromSeconds(5);
        IQLeaderboardId = DefaultIQLeaderboardId;
    }
}

using FlipBox.Engine.Hosting;

namespace FlipBox.Services;

/// <summary>
/// One services server for every online feature (<c>services = URL</c> in the settings file, or
/// <c>--services URL</c>): the time of the daily check, the remote configuration (and through it
/// the catalogue), the level text, sign-in and the leaderboard. A feature's own setting
/// (<c>time-server</c>, <c>remote-config</c>) still wins where it is given. Empty means no server:
/// the game then plays as it always has, offline.
/// </summary>
public static class ServicesSettings
{
    /// <summary>The server's address without a final "/"; empty when none is set.</summary>
    public static string BaseUrl { get; private set; } = "";

    public static bool Enabled => BaseUrl.Length > 0;

    /// <summary>Time allowed for one request to the server.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Takes an http or https address; false (and nothing changed) for anything else.</summary>
    public static bool TrySet(string? url)
    {
        if (!UrlSafety.IsWebAddress(url)) return false;
        BaseUrl = url!.Trim().TrimEnd('/');
        return true;
    }

    public static string TimeUrl => BaseUrl + "/v1/time";
    public static string RemoteConfigUrl => BaseUrl + "/content/remote-config.json";
    public static string LevelConfigUrl => BaseUrl + "/content/LevelConfig.txt";
    public static string SignInUrl => BaseUrl + "/v1/players";
    public static string ScoresUrl(string board) => BaseUrl + "/v1/boards/" + Uri.EscapeDataString(board) + "/scores";
    public static string TopUrl(string board, int count) => BaseUrl + "/v1/boards/" + Uri.EscapeDataString(board) + "/top?count=" + count;
    public static string StandingUrl(string board, string playerId) =>
        BaseUrl + "/v1/boards/" + Uri.EscapeDataString(board) + "/players/" + Uri.EscapeDataString(playerId);

    public static void Reset()
    {
        BaseUrl = "";
        Timeout = TimeSpan.FromSeconds(5);
    }
}

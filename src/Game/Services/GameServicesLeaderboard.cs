using System.Globalization;
using System.Text.Json;
using FlipBox.Engine.Core;
using FlipBox.Engine.Net;

namespace FlipBox.Services;

/// <summary>One row of the global board.</summary>
public readonly record struct OnlineEntry(long Rank, string PlayerId, long Score);

/// <summary>What the server said of a board: its best rows, its size, and the signed-in player's standing when there is one.</summary>
public sealed record OnlineBoard(IReadOnlyList<OnlineEntry> Entries, long Players, long? OwnRank, long? OwnScore, string? OwnId);

/// <summary>
/// The leaderboard at the services server. Scores go up with the player's token; a score reported
/// before the sign-in has finished waits for it (the best one per board). Everything runs off the
/// main thread and ends in a log line; nothing reaches the player as an error.
/// </summary>
public sealed class LeaderboardService
{
    readonly AuthenticationService authentication;
    readonly object gate = new();
    readonly Dictionary<string, long> waiting = new(StringComparer.Ordinal);

    internal LeaderboardService(AuthenticationService authentication)
    {
        this.authentication = authentication;
        authentication.SignedInOnline += SendWaiting;
    }

    /// <summary>The last report's task (tests wait on it).</summary>
    public Task LastReport { get; private set; } = Task.CompletedTask;

    public void ReportScore(string board, long score)
    {
        if (!ServicesSettings.Enabled) return;
        string? token = authentication.Token;
        if (token == null)
        {
            lock (gate) waiting[board] = Math.Max(score, waiting.GetValueOrDefault(board, long.MinValue));
            return;
        }
        LastReport = Task.Run(() => SendAsync(board, score, token));
    }

    void SendWaiting()
    {
        KeyValuePair<string, long>[] due;
        lock (gate)
        {
            due = waiting.ToArray();
            waiting.Clear();
        }
        string? token = authentication.Token;
        if (token == null) return;
        foreach (var (board, score) in due) LastReport = Task.Run(() => SendAsync(board, score, token));
    }

    static async Task SendAsync(string board, long score, string token)
    {
        string body = "{\"score\": " + score.ToString(CultureInfo.InvariantCulture) + "}";
        var request = await ServicesHttp.PostJsonAsync(ServicesSettings.ScoresUrl(board), body, token).ConfigureAwait(false);
        if (request.result == WebResult.Success && ServicesHttp.Json(request) is { } j)
            Log.Info("Leaderboard: score " + score.ToString(CultureInfo.InvariantCulture) + " reported; rank "
                + (ServicesHttp.Long(j, "rank") ?? 0).ToString(CultureInfo.InvariantCulture) + " of "
                + (ServicesHttp.Long(j, "players") ?? 0).ToString(CultureInfo.InvariantCulture));
        else
            Log.Warning("Leaderboard: the score could not be reported: " + ServicesHttp.Problem(request));
    }

    /// <summary>The board's best <paramref name="count"/> and the player's own standing; null when the server did not answer.</summary>
    public async Task<OnlineBoard?> FetchAsync(string board, int count)
    {
        if (!ServicesSettings.Enabled) return null;
        var top = await ServicesHttp.GetAsync(ServicesSettings.TopUrl(board, count)).ConfigureAwait(false);
        if (top.result != WebResult.Success || ServicesHttp.Json(top) is not { } t
            || !t.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Log.Warning("Leaderboard: the global board could not be read: " + ServicesHttp.Problem(top));
            return null;
        }
        var entries = new List<OnlineEntry>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            if (ServicesHttp.Long(e, "rank") is long rank && ServicesHttp.String(e, "playerId") is string id && ServicesHttp.Long(e, "score") is long score)
                entries.Add(new OnlineEntry(rank, id, score));
            if (entries.Count == count) break;
        }
        long players = ServicesHttp.Long(t, "players") ?? entries.Count;

        string? own = authentication.IsOnline ? authentication.PlayerId : null;
        long? ownRank = null, ownScore = null;
        if (own != null)
        {
            var mine = await ServicesHttp.GetAsync(ServicesSettings.StandingUrl(board, own)).ConfigureAwait(false);
            if (mine.result == WebResult.Success && ServicesHttp.Json(mine) is { } m)
            {
                ownRank = ServicesHttp.Long(m, "rank");
                ownScore = ServicesHttp.Long(m, "score");
            }
        }
        return new OnlineBoard(entries, players, ownRank, ownScore, own);
    }
}

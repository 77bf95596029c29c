namespace FlipBox.Server.Storage;

public enum ReportOutcome
{
    /// <summary>The score is the player's new best and is stored.</summary>
    Improved,
    /// <summary>The player's stored best is as high or higher; it stays.</summary>
    NotImproved,
    /// <summary>Too many reports from this player to this board within the minute; nothing changed.</summary>
    RateLimited,
    /// <summary>No such player.</summary>
    UnknownPlayer,
}

public readonly record struct BoardEntry(long Rank, string PlayerId, long Score);

/// <summary>A player's standing: the best score, the rank (1 + players with a strictly higher score) and the board's size.</summary>
public readonly record struct Standing(long Score, long Rank, long Players);

public readonly record struct ReportResult(ReportOutcome Outcome, Standing Standing);

/// <summary>
/// Players and their best scores per board. Every write is committed before the call returns, so
/// what a caller was told is stored survives the server process being killed.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Engine { get; }

    /// <summary>Creates or upgrades the schema; safe when several processes start at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>The schema version in the database.</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct = default);

    Task CreatePlayerAsync(string playerId, long nowSeconds, CancellationToken ct = default);

    Task<bool> PlayerExistsAsync(string playerId, CancellationToken ct = default);

    /// <summary>
    /// Keeps <paramref name="score"/> when it beats the player's best. Counts against the player's
    /// limit of <paramref name="reportsPerMinute"/> reports per board, kept with the score so that
    /// every process sharing the database sees the same count.
    /// </summary>
    Task<ReportResult> ReportAsync(string board, string playerId, long score, long nowSeconds, int reportsPerMinute, CancellationToken ct = default);

    /// <summary>The best <paramref name="count"/> of a board, highest first; equal scores share a rank, the earlier one listed first.</summary>
    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct = default);

    /// <summary>The top list and the board's size, read together.</summary>
    Task<(IReadOnlyList<BoardEntry> entries, long players)> TopWithCountAsync(string board, int count, CancellationToken ct = default);

    /// <summary>The player's standing on the board; null when the player has no score there.</summary>
    Task<Standing?> StandingAsync(string board, string playerId, CancellationToken ct = default);

    /// <summary>Players with a score on the board.</summary>
    Task<long> PlayerCountAsync(string board, CancellationToken ct = default);

    /// <summary>
    /// Adds new players with their scores in one transaction and recounts the board (a bulk load,
    /// for moving a board or for measuring a large one).
    /// </summary>
    Task ImportAsync(string board, IReadOnlyList<(string playerId, long score)> rows, long nowSeconds, CancellationToken ct = default);
}

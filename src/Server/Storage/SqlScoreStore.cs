using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace FlipBox.Server.Storage;

/// <summary>
/// The score store on an SQL database. One schema and one set of migrations serve both engines;
/// the engines differ only in how a connection is opened, how a row is locked for a write and how
/// two processes keep from migrating at once. Every value travels as a parameter.
/// </summary>
/// <remarks>
/// A rank is 1 + the number of players with a strictly higher score. Counting those rows in the
/// score index costs as many steps as there are players above, which for a low score is nearly
/// the whole board. Instead two small tables count players per score value and per bucket of
/// <see cref="BucketWidth"/> values, kept in the same transaction as the score: a rank then adds
/// at most (highest allowed score / width) bucket rows and at most width - 1 score rows, however
/// many players there are. The rows of one transaction are always locked in the same order (the
/// player's score row, then the score counts from low to high, then the buckets from low to high),
/// so concurrent reports cannot deadlock.
/// </remarks>
public abstract class SqlScoreStore : IScoreStore
{
    public const int BucketWidth = 1024;

    /// <summary>
    /// The player parameter as the column's own type: PostgreSQL compares a CHAR column with a text
    /// parameter by converting the column, which no index serves (a scan of the whole table).
    /// </summary>
    public const string PlayerParam = "CAST(@p AS CHAR(32))";
    const int RateWindowSeconds = 60;

    /// <summary>The schema, one entry per version; never edit a shipped entry, add a new one.</summary>
    static readonly string[][] Migrations =
    {
        new[]
        {
            "CREATE TABLE players (id CHAR(32) NOT NULL PRIMARY KEY, created_at BIGINT NOT NULL)",
            "CREATE TABLE scores (board VARCHAR(64) NOT NULL, player_id CHAR(32) NOT NULL REFERENCES players (id), "
                + "score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, window_start BIGINT NOT NULL, window_count INTEGER NOT NULL, "
                + "PRIMARY KEY (board, player_id))",
            "CREATE INDEX scores_by_score ON scores (board, score DESC, achieved_at, player_id)",
            "CREATE TABLE score_counts (board VARCHAR(64) NOT NULL, score BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, score))",
            "CREATE TABLE bucket_counts (board VARCHAR(64) NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, bucket))",
        },
    };

    public static int LatestVersion => Migrations.Length;

    public abstract string Engine { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Appended to the select of the row a report changes.</summary>
    protected abstract string LockRowSuffix { get; }

    /// <summary>Starts a write transaction; for SQLite this takes the database's write lock at once.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Keeps other processes from migrating at the same time, for the rest of the transaction.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    /// <summary>Serialises this process's writers where the engine has one writer at a time; a no-op elsewhere.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public abstract ValueTask DisposeAsync();

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        await LockForMigrationAsync(c, tx, ct);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        int current = await CurrentVersionAsync(c, tx, ct);
        if (current > Migrations.Length)
            throw new InvalidOperationException($"the database has schema version {current}, newer than this server's {Migrations.Length}");
        for (int v = current + 1; v <= Migrations.Length; v++)
        {
            foreach (var statement in Migrations[v - 1]) await ExecAsync(c, tx, statement, ct);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", v));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await CurrentVersionAsync(c, null, ct);
    }

    static async Task<int> CurrentVersionAsync(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        object? v = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version", ct);
        return v == null || v is DBNull ? 0 : Convert.ToInt32(v);
    }

    public async Task CreatePlayerAsync(string playerId, long nowSeconds, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO players (id, created_at) VALUES (@p, @t)", ct, ("p", playerId), ("t", nowSeconds));
    }

    public async Task<bool> PlayerExistsAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, PlayerExistsSql, ct, ("p", playerId)) != null;
    }

    public async Task<ReportResult> ReportAsync(string board, string playerId, long score, long nowSeconds, int reportsPerMinute, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        ReportOutcome outcome;
        using (await EnterWriteAsync(ct))
        {
            await using var tx = await BeginWriteAsync(c, ct);
            outcome = await ReportInTransactionAsync(c, tx, board, playerId, score, nowSeconds, reportsPerMinute, ct);
            if (outcome is ReportOutcome.Improved or ReportOutcome.NotImproved) await tx.CommitAsync(ct);
            else await tx.RollbackAsync(ct);
        }
        if (outcome == ReportOutcome.UnknownPlayer) return new ReportResult(outcome, default);
        Standing? standing = await StandingAsync(c, board, playerId, ct);
        return new ReportResult(outcome, standing ?? default);
    }

    async Task<ReportOutcome> ReportInTransactionAsync(DbConnection c, DbTransaction tx, string board, string playerId, long score,
        long now, int limit, CancellationToken ct)
    {
        string select = "SELECT score, window_start, window_count FROM scores WHERE board = @b AND player_id = " + PlayerParam + LockRowSuffix;
        var row = await ReadRowAsync(c, tx, select, ct, ("b", board), ("p", playerId));
        if (row == null)
        {
            if (await ScalarAsync(c, tx, PlayerExistsSql, ct, ("p", playerId)) == null)
                return ReportOutcome.UnknownPlayer;
            int inserted = await ExecAsync(c, tx,
                "INSERT INTO scores (board, player_id, score, achieved_at, window_start, window_count) VALUES (@b, @p, @s, @t, @t, 1) "
                + "ON CONFLICT (board, player_id) DO NOTHING", ct, ("b", board), ("p", playerId), ("s", score), ("t", now));
            if (inserted == 1)
            {
                await AddCountAsync(c, tx, board, score, +1, ct);
                await AddBucketAsync(c, tx, board, score / BucketWidth, +1, ct);
                return ReportOutcome.Improved;
            }
            // Another process inserted the first score of this player meanwhile: take the row as it is now.
            row = await ReadRowAsync(c, tx, select, ct, ("b", board), ("p", playerId));
            if (row == null) throw new InvalidOperationException("score row vanished during a report");
        }

        var (old, windowStart, windowCount) = row.Value;
        if (now - windowStart >= RateWindowSeconds || now < windowStart)
        {
            windowStart = now;
            windowCount = 1;
        }
        else if (windowCount >= limit) return ReportOutcome.RateLimited;
        else windowCount++;

        if (score <= old)
        {
            await ExecAsync(c, tx, "UPDATE scores SET window_start = @w, window_count = @n WHERE board = @b AND player_id = " + PlayerParam, ct,
                ("w", windowStart), ("n", windowCount), ("b", board), ("p", playerId));
            return ReportOutcome.NotImproved;
        }
        await ExecAsync(c, tx,
            "UPDATE scores SET score = @s, achieved_at = @t, window_start = @w, window_count = @n WHERE board = @b AND player_id = " + PlayerParam, ct,
            ("s", score), ("t", now), ("w", windowStart), ("n", windowCount), ("b", board), ("p", playerId));
        // old < score: both orders below run from low to high.
        await AddCountAsync(c, tx, board, old, -1, ct);
        await AddCountAsync(c, tx, board, score, +1, ct);
        long oldBucket = old / BucketWidth, newBucket = score / BucketWidth;
        if (oldBucket != newBucket)
        {
            await AddBucketAsync(c, tx, board, oldBucket, -1, ct);
            await AddBucketAsync(c, tx, board, newBucket, +1, ct);
        }
        return ReportOutcome.Improved;
    }

    static Task<int> AddCountAsync(DbConnection c, DbTransaction tx, string board, long score, int delta, CancellationToken ct) =>
        delta > 0
            ? ExecAsync(c, tx, "INSERT INTO score_counts (board, score, n) VALUES (@b, @s, 1) ON CONFLICT (board, score) DO UPDATE SET n = score_counts.n + 1",
                ct, ("b", board), ("s", score))
            : ExecAsync(c, tx, "UPDATE score_counts SET n = n - 1 WHERE board = @b AND score = @s", ct, ("b", board), ("s", score));

    static Task<int> AddBucketAsync(DbConnection c, DbTransaction tx, string board, long bucket, int delta, CancellationToken ct) =>
        delta > 0
            ? ExecAsync(c, tx, "INSERT INTO bucket_counts (board, bucket, n) VALUES (@b, @k, 1) ON CONFLICT (board, bucket) DO UPDATE SET n = bucket_counts.n + 1",
                ct, ("b", board), ("k", bucket))
            : ExecAsync(c, tx, "UPDATE bucket_counts SET n = n - 1 WHERE board = @b AND bucket = @k", ct, ("b", board), ("k", bucket));

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct = default) =>
        (await TopWithCountAsync(board, count, ct)).entries;

    /// <summary>The top list and the board's size in one round trip.</summary>
    public async Task<(IReadOnlyList<BoardEntry> entries, long players)> TopWithCountAsync(string board, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT player_id, score, (SELECT COALESCE(SUM(n), 0) FROM bucket_counts WHERE board = @b) FROM scores WHERE board = @b "
            + "ORDER BY score DESC, achieved_at, player_id LIMIT @n", ("b", board), ("n", count));
        var list = new List<BoardEntry>(Math.Min(count, 1000));
        long players = 0;
        await using var r = await cmd.ExecuteReaderAsync(ct);
        long rank = 0, lastScore = long.MinValue;
        while (await r.ReadAsync(ct))
        {
            long s = r.GetInt64(1);
            // Equal scores share the rank of the first of them.
            if (s != lastScore) rank = list.Count + 1;
            lastScore = s;
            list.Add(new BoardEntry(rank, r.GetString(0).Trim(), s));
            players = Convert.ToInt64(r.GetValue(2));
        }
        return (list, players);
    }

    public async Task<Standing?> StandingAsync(string board, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await StandingAsync(c, board, playerId, ct);
    }

    /// <summary>
    /// One row, one round trip: the score, the players above it (buckets above, then the values
    /// above it within its own bucket), and the board's size.
    /// </summary>
    public static readonly string StandingSql =
        "SELECT s.score, "
        + $"(SELECT COALESCE(SUM(n), 0) FROM bucket_counts WHERE board = @b AND bucket > s.score / {BucketWidth}) + "
        + $"(SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE board = @b AND score > s.score AND score < (s.score / {BucketWidth} + 1) * {BucketWidth}), "
        + "(SELECT COALESCE(SUM(n), 0) FROM bucket_counts WHERE board = @b) "
        + "FROM scores s WHERE s.board = @b AND s.player_id = " + PlayerParam;

    public const string PlayerExistsSql = "SELECT 1 FROM players WHERE id = " + PlayerParam;

    static async Task<Standing?> StandingAsync(DbConnection c, string board, string playerId, CancellationToken ct)
    {
        await using var cmd = Command(c, null, StandingSql,
            ("b", board), ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Standing(r.GetInt64(0), Convert.ToInt64(r.GetValue(1)) + 1, Convert.ToInt64(r.GetValue(2)));
    }

    public async Task<long> PlayerCountAsync(string board, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        object? v = await ScalarAsync(c, null, "SELECT COALESCE(SUM(n), 0) FROM bucket_counts WHERE board = @b", ct, ("b", board));
        return Convert.ToInt64(v);
    }

    public async Task ImportAsync(string board, IReadOnlyList<(string playerId, long score)> rows, long nowSeconds, CancellationToken ct = default)
    {
        const int Batch = 500;
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        for (int start = 0; start < rows.Count; start += Batch)
        {
            int n = Math.Min(Batch, rows.Count - start);
            var players = new System.Text.StringBuilder("INSERT INTO players (id, created_at) VALUES ");
            var scores = new System.Text.StringBuilder("INSERT INTO scores (board, player_id, score, achieved_at, window_start, window_count) VALUES ");
            var playerArgs = new List<(string, object)> { ("t", nowSeconds) };
            var scoreArgs = new List<(string, object)> { ("b", board), ("t", nowSeconds) };
            for (int i = 0; i < n; i++)
            {
                var (id, score) = rows[start + i];
                if (i > 0) { players.Append(", "); scores.Append(", "); }
                players.Append("(@p").Append(i).Append(", @t)");
                scores.Append("(@b, @p").Append(i).Append(", @s").Append(i).Append(", @t, 0, 0)");
                playerArgs.Add(("p" + i, id));
                scoreArgs.Add(("p" + i, id));
                scoreArgs.Add(("s" + i, score));
            }
            await ExecAsync(c, tx, players.ToString(), ct, playerArgs.ToArray());
            await ExecAsync(c, tx, scores.ToString(), ct, scoreArgs.ToArray());
        }
        await ExecAsync(c, tx, "DELETE FROM score_counts WHERE board = @b", ct, ("b", board));
        await ExecAsync(c, tx, "INSERT INTO score_counts (board, score, n) SELECT board, score, COUNT(*) FROM scores WHERE board = @b GROUP BY board, score",
            ct, ("b", board));
        await ExecAsync(c, tx, "DELETE FROM bucket_counts WHERE board = @b", ct, ("b", board));
        await ExecAsync(c, tx, "INSERT INTO bucket_counts (board, bucket, n) SELECT board, score / " + BucketWidth + ", COUNT(*) FROM scores WHERE board = @b GROUP BY board, score / " + BucketWidth,
            ct, ("b", board));
        await tx.CommitAsync(ct);
        await AnalyzeAsync(c, ct);
    }

    /// <summary>Refreshes the planner's statistics after a bulk load.</summary>
    protected virtual Task AnalyzeAsync(DbConnection c, CancellationToken ct) => ExecAsync(c, null, "ANALYZE", ct);

    // ---- plumbing

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    static async Task<(long score, long windowStart, long windowCount)?> ReadRowAsync(DbConnection c, DbTransaction tx, string sql,
        CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
    }
}

/// <summary>The embedded engine: one database file in the data folder, written ahead through its log.</summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    readonly string connectionString;
    readonly SemaphoreSlim writer = new(1, 1);

    public SqliteScoreStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // The log survives the process being killed: a committed report is in it before the answer goes out.
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    public string Path { get; }

    public override string Engine => "sqlite";

    protected override string LockRowSuffix => "";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        // NORMAL in WAL mode: a commit is durable against a crash of this process (the kernel holds
        // the log); only a power cut could take the last commits.
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000";
        cmd.ExecuteNonQuery();
        return c;
    }

    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    sealed class Release(SemaphoreSlim s) : IDisposable
    {
        int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) s.Release(); }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}

/// <summary>The shared engine: any number of server processes on one PostgreSQL database.</summary>
public sealed class PostgresScoreStore : SqlScoreStore
{
    const long MigrationLockKey = 0x466C6970426F78; // any constant of our own
    readonly NpgsqlDataSource source;

    public PostgresScoreStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all the time: prepared once per connection, and no session
        // state to reset when a connection goes back to the pool.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        b.NoResetOnClose = true;
        source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Engine => "postgresql";

    protected override string LockRowSuffix => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MigrationLockKey));

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}

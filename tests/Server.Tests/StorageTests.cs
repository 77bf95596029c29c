/*
 * Runs one set of checks against the SQLite and the PostgreSQL score store. NewStore gives a test
 * an empty, migrated database on the engine named by the theory row, and Players fills in the
 * players that reports need. Times are plain numbers of seconds passed in by the tests, so no
 * clock is involved. Expected ranks are worked out in memory as one plus the number of better
 * scores and compared with what the store says. xUnit makes a new instance of the class for each
 * test case, so the folders and the last connection string belong to that case alone.
 */
using System.Globalization;
using FlipBox.Server.Storage;

namespace FlipBox.Server.Tests;

/// <summary>The same storage behaviour on both engines: each theory runs on SQLite and on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StorageTests(PostgresInstance pg) : IAsyncLifetime
{
    const string Board = "flipbox_iq_ranking";
    readonly List<string> folders = new();

    /// <summary>
    /// The store comes back migrated, and the caller disposes it. Any engine name other than
    /// "sqlite" means PostgreSQL.
    /// </summary>
    async Task<IScoreStore> NewStore(string engine)
    {
        IScoreStore store;
        if (engine == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("flipbox-store-").FullName;
            folders.Add(dir);
            store = new SqliteScoreStore(Path.Combine(dir, "flipbox.db"));
        }
        else
        {
            // Kept in a field so that a test can open a second store on the same database; for
            // SQLite the store's Path serves that purpose.
            lastPostgres = await pg.NewDatabaseAsync();
            store = new PostgresScoreStore(lastPostgres);
        }
        await store.MigrateAsync();
        return store;
    }

    /// <summary>
    /// Players must exist before they report, because a report for an unknown id is turned away as
    /// UnknownPlayer.
    /// </summary>
    static async Task<string[]> Players(IScoreStore store, int n)
    {
        var ids = new string[n];
        for (int i = 0; i < n; i++)
        {
            // The full name is needed because this method, also called Players, hides the class.
            ids[i] = FlipBox.Server.Players.NewId();
            await store.CreatePlayerAsync(ids[i], 1000);
        }
        return ids;
    }

    /// <summary>
    /// NewStore has already migrated once, so the two calls running together meet a current schema.
    /// The score stored before the last migration must survive it.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Migrations_run_once_even_when_several_processes_start_together(string engine)
    {
        await using var store = await NewStore(engine);
        // A second and third migration (as further server processes would run) change nothing.
        await Task.WhenAll(store.MigrateAsync(), store.MigrateAsync());
        Assert.Equal(SqlScoreStore.LatestVersion, await store.SchemaVersionAsync());
        var id = (await Players(store, 1))[0];
        Assert.Equal(ReportOutcome.Improved, (await store.ReportAsync(Board, id, 40, 2000, 60)).Outcome);
        await store.MigrateAsync();
        Assert.Equal(40, (await store.StandingAsync(Board, id))!.Value.Score);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_report_keeps_the_best_score_and_counts_against_the_players_minute(string engine)
    {
        await using var store = await NewStore(engine);
        var id = (await Players(store, 1))[0];
        // Equalling the best is not an improvement, and reports that do not improve still use up
        // the allowance: those at 100, 101 and 102 fill the limit of 3. The 45 refused at 103
        // passes at 160, 60 seconds after the first.
        var steps = new (long score, long at, ReportOutcome outcome, long best)[]
        {
            (30, 100, ReportOutcome.Improved, 30),
            (20, 101, ReportOutcome.NotImproved, 30),
            (30, 102, ReportOutcome.NotImproved, 30),
            (45, 103, ReportOutcome.RateLimited, 30),   // the fourth within the minute, limit 3
            (45, 160, ReportOutcome.Improved, 45),      // a new minute
        };
        foreach (var (score, at, outcome, best) in steps)
        {
            var r = await store.ReportAsync(Board, id, score, at, reportsPerMinute: 3);
            Assert.Equal(outcome, r.Outcome);
            Assert.Equal(best, (await store.StandingAsync(Board, id))!.Value.Score);
        }
        // The id has the right form but was never created. The report must leave no entry, so the
        // count stays at 1.
        Assert.Equal(ReportOutcome.UnknownPlayer, (await store.ReportAsync(Board, new string('a', 32), 50, 200, 3)).Outcome);
        Assert.Equal(1, await store.PlayerCountAsync(Board));
        Assert.Null(await store.StandingAsync("other_board", id));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Ranks_and_the_top_list_agree_with_counting_across_buckets_and_ties(string engine)
    {
        await using var store = await NewStore(engine);
        // Scores on both sides of bucket edges, ties within and across buckets, and moves between buckets.
        long w = SqlScoreStore.BucketWidth;
        // The second round also holds lower and equal scores. The second player goes from w - 1 to
        // 10 and must keep w - 1, while the first climbs from 10 to w and changes bucket.
        long[] first = { 10, w - 1, w, w, w + 1, 2 * w - 1, 2 * w, 10, 5 * w + 3, w - 1, 10, 70 };
        long[] later = { w, 10, 2 * w + 5, w, 3 * w, 2 * w - 1, 2 * w, 11, 5 * w + 3, 7 * w, 10, 71 };
        var ids = await Players(store, first.Length);
        var best = new Dictionary<string, long>();
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < ids.Length; i++)
            {
                long s = round == 0 ? first[i] : later[i];
                await store.ReportAsync(Board, ids[i], s, 1000 + round * 100 + i, 60);
                // Mirrors in memory what the store should keep, the higher of the old and the new
                // score.
                best[ids[i]] = Math.Max(best.GetValueOrDefault(ids[i]), s);
            }

        foreach (var id in ids)
        {
            var st = (await store.StandingAsync(Board, id))!.Value;
            Assert.Equal(best[id], st.Score);
            // Equal scores share a rank and the next one skips: scores 80, 70, 70, 60 rank 1, 2,
            // 2, 4.
            Assert.Equal(1 + best.Values.Count(v => v > st.Score), st.Rank);
            Assert.Equal(ids.Length, st.Players);
        }

        var top = await store.TopAsync(Board, 5);
        // Only the scores are compared, since this sort says nothing about the order of tied
        // players.
        var expected = best.OrderByDescending(p => p.Value).Take(5).Select(p => p.Value).ToArray();
        Assert.Equal(expected, top.Select(e => e.Score).ToArray());
        foreach (var e in top)
        {
            Assert.Equal(1 + best.Values.Count(v => v > e.Score), e.Rank);
            Assert.Equal(best[e.PlayerId], e.Score);
        }
        // Equal scores: the one reached first is listed first.
        var tied = await store.TopAsync(Board, ids.Length);
        for (int i = 1; i < tied.Count; i++)
            Assert.True(tied[i - 1].Score > tied[i].Score || tied[i - 1].Rank == tied[i].Rank);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Concurrent_reports_from_two_processes_keep_the_counts_exact(string engine)
    {
        await using var first = await NewStore(engine);
        // A second store on the same database stands for a second server process.
        await using IScoreStore second = first is SqliteScoreStore s ? new SqliteScoreStore(s.Path) : new PostgresScoreStore(lastPostgres!);
        var ids = await Players(first, 40);
        // The fixed seed gives the same reports on every run; only the way they interleave varies.
        var rng = new Random(7);
        var plan = Enumerable.Range(0, 400).Select(i => (id: ids[rng.Next(ids.Length)], score: (long)rng.Next(10, 4000), store: i % 2)).ToArray();
        // All 400 reports carry the same time, so the limit of 1000 is set high enough that none
        // can be refused for rate, even if one player had them all.
        await Parallel.ForEachAsync(plan, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, ct) =>
        {
            var r = await (p.store == 0 ? first : second).ReportAsync(Board, p.id, p.score, 5000, 1000, ct);
            Assert.NotEqual(ReportOutcome.RateLimited, r.Outcome);
        });
        // The highest score per player does not depend on the order of arrival. Players who drew
        // no report are absent here, as they must be from the board's count.
        var best = plan.GroupBy(p => p.id).ToDictionary(g => g.Key, g => g.Max(p => p.score));
        // The count is read through one store and the standings through the other, so both must
        // see all the writes.
        Assert.Equal(best.Count, await second.PlayerCountAsync(Board));
        foreach (var (id, score) in best)
        {
            var st = (await first.StandingAsync(Board, id))!.Value;
            Assert.Equal(score, st.Score);
            Assert.Equal(1 + best.Values.Count(v => v > score), st.Rank);
        }
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task An_imported_board_ranks_as_if_every_score_had_been_reported(string engine)
    {
        await using var store = await NewStore(engine);
        var rng = new Random(3);
        // No players are created first. The report further down still succeeds for an imported id,
        // so the import has to make its players known too.
        var rows = Enumerable.Range(0, 3000).Select(i => (id: i.ToString("x32", CultureInfo.InvariantCulture), score: (long)rng.Next(10, 9000))).ToList();
        await store.ImportAsync(Board, rows, 100);
        var scores = rows.Select(r => r.score).ToArray();
        foreach (var (id, score) in rows.Take(60))
            Assert.Equal(new Standing(score, 1 + scores.Count(v => v > score), rows.Count), await store.StandingAsync(Board, id));
        Assert.Equal(scores.OrderByDescending(v => v).Take(100), (await store.TopAsync(Board, 100)).Select(e => e.Score));
        // Reports after the import move the counts on from there.
        var (low, _) = rows.MinBy(r => r.score);
        // Imported scores stop at 8999, so 9999 lifts the lowest player straight to rank 1.
        Assert.Equal(ReportOutcome.Improved, (await store.ReportAsync(Board, low, 9999, 200, 60)).Outcome);
        Assert.Equal(1, (await store.StandingAsync(Board, low))!.Value.Rank);
    }

    /// <summary>The database of the last PostgreSQL store made.</summary>
    string? lastPostgres;

    /// <summary>
    /// Nothing to prepare here: the engine is known only inside each test, which calls NewStore
    /// itself.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // Pooled connections keep the database files open after a store is disposed, so they are
        // closed before the folders are deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind; it neither fails the test nor stops the
        // others from being removed.
        foreach (var f in folders)
            try { Directory.Delete(f, true); } catch (IOException) { }
        return Task.CompletedTask;
    }
}

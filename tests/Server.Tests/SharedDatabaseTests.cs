/*
 * Checks on a real PostgreSQL that servers sharing a database honour each other's tokens, scores
 * and limits, and that player lookups use indexes. Both classes get the collection's one
 * PostgresInstance and ask it for a new database, so no rows from other tests disturb them.
 * PostgresFact skips the tests where that instance cannot be started.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

namespace FlipBox.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database keep no state of their own.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedDatabaseTests(PostgresInstance pg)
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_answer_as_one()
    {
        string database = await pg.NewDatabaseAsync();
        // Both servers need the same key, because b must accept a token that a signed; with a key
        // of its own it would answer 401.
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var a = await RunningServer.StartAsync(c => { c.TokenKey = key; c.ReportsPerMinute = 2; }, database);
        await using var b = await RunningServer.StartAsync(c => { c.TokenKey = key; c.ReportsPerMinute = 2; }, database);

        // The reports go b, a, b. The third is only the second that b has seen, so a count kept in
        // b's memory would let it through.
        var (id, token) = await a.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await b.ReportAsync(token, "{\"score\": 120}")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await a.ReportAsync(token, "{\"score\": 130}")).StatusCode);
        // The per-player limit lives in the database: the third report in the minute is refused by either server.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await b.ReportAsync(token, "{\"score\": 140}")).StatusCode);

        var standing = await a.Http.GetFromJsonAsync<JsonElement>($"/v1/boards/flipbox_iq_ranking/players/{id}");
        Assert.Equal(130, standing.GetProperty("score").GetInt64());
        var top = await b.Http.GetFromJsonAsync<JsonElement>("/v1/boards/flipbox_iq_ranking/top");
        Assert.Equal(id, top.GetProperty("entries")[0].GetProperty("playerId").GetString());
    }
}

/// <summary>The lookups of a player go through indexes on PostgreSQL, whatever type the driver gives the parameter.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresPlanTests(PostgresInstance pg)
{
    [PostgresFact]
    public async Task A_players_standing_and_existence_are_read_through_indexes_not_scans()
    {
        string database = await pg.NewDatabaseAsync();
        await using (var store = new FlipBox.Server.Storage.PostgresScoreStore(database))
        {
            await store.MigrateAsync();
            // Ids are the row number as 32 hex digits, and scores run from 10 to 5009, four
            // players to each. The table must be large, since on a small one the planner prefers a
            // scan even where an index exists.
            var rows = Enumerable.Range(0, 20000).Select(i => (i.ToString("x32", CultureInfo.InvariantCulture), (long)(10 + i % 5000))).ToList();
            await store.ImportAsync("flipbox_iq_ranking", rows, 100);
        }
        await using var c = new Npgsql.NpgsqlConnection(database);
        await c.OpenAsync();
        foreach (var sql in new[] { FlipBox.Server.Storage.SqlScoreStore.StandingSql, FlipBox.Server.Storage.SqlScoreStore.PlayerExistsSql })
        {
            // EXPLAIN returns the plan without running the query.
            await using var cmd = new Npgsql.NpgsqlCommand("EXPLAIN " + sql, c);
            // Text parameters, as the server sends them.
            cmd.Parameters.AddWithValue("b", "flipbox_iq_ranking");
            cmd.Parameters.AddWithValue("p", 77.ToString("x32", CultureInfo.InvariantCulture));
            var plan = new List<string>();
            // The reader is closed before the next round, because a connection allows only one
            // open reader at a time.
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) plan.Add(r.GetString(0));
            Assert.DoesNotContain(plan, l => l.Contains("Seq Scan on scores") || l.Contains("Seq Scan on players"));
            Assert.Contains(plan, l => l.Contains("Index"));
        }
    }
}

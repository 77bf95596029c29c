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
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var a = await RunningServer.StartAsync(c => { c.TokenKey = key; c.ReportsPerMinute = 2; }, database);
        await using var b = await RunningServer.StartAsync(c => { c.TokenKey = key; c.ReportsPerMinute = 2; }, database);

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

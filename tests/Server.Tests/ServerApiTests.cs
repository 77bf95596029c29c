/*
 * Exercises the server's HTTP interface from outside, through requests to a server that really
 * runs. A typical test starts a RunningServer with the limits it needs, signs in for a player id
 * and token, and sends reports with that token. It then reads the board back with BestOf or the
 * server's own store, because a refusal counts only if the stored score stayed the same. Token
 * life and the report limit are tested by moving s.Clock, not by waiting. Folders that a test
 * makes itself are deleted in a finally block, after the server using them has stopped.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace FlipBox.Server.Tests;

public sealed class ServerApiTests
{
    /// <summary>
    /// The score cases depend on this board's range: 9 and 1000001 are refused as out of range,
    /// while 20 and 500 are accepted.
    /// </summary>
    const string Board = "flipbox_iq_ranking";

    /// <summary>
    /// Null means 404, a player with no score on the board. Any other failure throws, so a 429 or a
    /// 500 cannot pass for "no score" in the tests that expect null.
    /// </summary>
    static async Task<long?> BestOf(RunningServer s, string id)
    {
        var r = await s.Http.GetAsync($"/v1/boards/{Board}/players/{id}");
        if (r.StatusCode == HttpStatusCode.NotFound) return null;
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("score").GetInt64();
    }

    /// <summary>
    /// The Date header holds whole seconds, so the exact comparison works only while the test clock
    /// stands on a whole second and does not move between requests.
    /// </summary>
    [Fact]
    public async Task Every_answer_carries_the_servers_own_time()
    {
        await using var s = await RunningServer.StartAsync();
        var expected = s.Clock.GetUtcNow();
        // Refusals are listed beside successes because the header must be there on both. The POST
        // has neither token nor body and must be answered 401, not with a complaint about the
        // body.
        var requests = new (HttpMethod method, string path, HttpStatusCode status)[]
        {
            (HttpMethod.Get, "/v1/time", HttpStatusCode.OK),
            (HttpMethod.Get, "/content/remote-config.json", HttpStatusCode.OK),
            (HttpMethod.Get, "/content/icon1.png", HttpStatusCode.OK),
            (HttpMethod.Get, "/no/such/thing", HttpStatusCode.NotFound),
            (HttpMethod.Post, $"/v1/boards/{Board}/scores", HttpStatusCode.Unauthorized),
            (HttpMethod.Get, $"/v1/boards/{Board}/top?count=0", HttpStatusCode.BadRequest),
        };
        foreach (var (method, path, status) in requests)
        {
            var r = await s.Http.SendAsync(new HttpRequestMessage(method, path));
            Assert.Equal(status, r.StatusCode);
            Assert.Equal(expected, r.Headers.Date);
        }
        var time = await s.Http.GetAsync("/v1/time");
        // The body is the bare number of Unix milliseconds, with no JSON around it.
        Assert.Equal(expected.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), await time.Content.ReadAsStringAsync());
        // Without no-store a cache on the way could hand out an old time as the current one.
        Assert.True(time.Headers.CacheControl!.NoStore);
    }

    /// <summary>
    /// TokenDays is set here so that the jump of 31 days at the end lands one day past expiry,
    /// whatever the default is.
    /// </summary>
    [Fact]
    public async Task A_sign_in_token_reports_scores_and_signs_the_same_player_in_until_it_expires()
    {
        await using var s = await RunningServer.StartAsync(c => c.TokenDays = 30);
        var (id, token) = await s.SignInAsync();
        Assert.True(Players.IsValidId(id));

        // The sign-in route called with a valid token must answer with the same player id; without
        // one it makes a new player, as the second SignInAsync shows.
        var again = new HttpRequestMessage(HttpMethod.Post, "/v1/players");
        again.Headers.Authorization = new("Bearer", token);
        var renewed = await (await s.Http.SendAsync(again)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(id, renewed.GetProperty("playerId").GetString());

        var first = await s.ReportAsync(token, "{\"score\": 57}");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var j = await first.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(j.GetProperty("improved").GetBoolean());
        Assert.Equal(1, j.GetProperty("rank").GetInt64());
        // The second player's 80 beats 57, so the first player drops from rank 1 to rank 2 and the
        // list order becomes other, id.
        var (other, otherToken) = await s.SignInAsync();
        Assert.NotEqual(id, other);
        await s.ReportAsync(otherToken, "{\"score\": 80}");
        var top = await s.Http.GetFromJsonAsync<JsonElement>($"/v1/boards/{Board}/top?count=10");
        Assert.Equal(2, top.GetProperty("players").GetInt64());
        Assert.Equal(new[] { other, id }, top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()).ToArray());
        var mine = await s.Http.GetFromJsonAsync<JsonElement>($"/v1/boards/{Board}/players/{id}");
        Assert.Equal(2, mine.GetProperty("rank").GetInt64());

        // The token sent after the jump is the first one, not the renewed one. A score of 90 would
        // have beaten 57, so an unchanged 57 proves that the report was dropped.
        s.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.ReportAsync(token, "{\"score\": 90}")).StatusCode);
        Assert.Equal(57, await BestOf(s, id));
    }

    [Fact]
    public async Task Forged_and_damaged_tokens_get_401_and_change_nothing()
    {
        await using var s = await RunningServer.StartAsync();
        var (victim, token) = await s.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await s.ReportAsync(token, "{\"score\": 50}")).StatusCode);
        // A token is three parts joined by dots: the player id, the expiry as a whole number, and
        // the signature.
        string[] parts = token.Split('.');
        string stranger = Players.NewId();
        // A Tokens object with a random key issues a well-formed token for the real player, so
        // only the signature can give it away.
        var foreignKey = new Tokens(RandomNumberGenerator.GetBytes(32));
        // The changed signature swaps the last two characters for "AA", or for "BA" when the
        // second-last is already 'A', so the result differs from the real one every time. The last
        // entries have too few parts, too many parts or too great a length.
        var forged = new[]
        {
            stranger + "." + parts[1] + "." + parts[2],                                    // another player under this signature
            parts[0] + "." + (long.Parse(parts[1], CultureInfo.InvariantCulture) + 1) + "." + parts[2],                 // a longer life
            foreignKey.Issue(victim, DateTimeOffset.UtcNow.AddYears(5)),                   // signed with another key
            parts[0] + "." + parts[1] + "." + parts[2][..^2] + (parts[2][^2] == 'A' ? "BA" : "AA"), // a changed signature
            parts[0] + "." + parts[1],
            "garbage",
            token + "." + token,
            new string('a', 5000),
        };
        foreach (var f in forged)
        {
            // 999 is far above the victim's 50, so a single accepted forgery would show in the
            // check of the best score at the end.
            var r = await s.ReportAsync(f, "{\"score\": 999}");
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.Equal("Bearer", r.Headers.WwwAuthenticate.Single().Scheme);
            var signIn = new HttpRequestMessage(HttpMethod.Post, "/v1/players");
            // Added without validation so that the client passes the damaged value on as it is and
            // leaves the judgement to the server.
            signIn.Headers.TryAddWithoutValidation("Authorization", "Bearer " + f);
            var answer = await s.Http.SendAsync(signIn);
            // Any of these three refusals will do here, while the report above must get exactly
            // 401. What must not happen is a success that quietly opens a new player for a bad
            // token.
            Assert.True(answer.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.RequestHeaderFieldsTooLarge or HttpStatusCode.BadRequest,
                f + " gave " + answer.StatusCode);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.ReportAsync(null, "{\"score\": 999}")).StatusCode);
        Assert.Equal(50, await BestOf(s, victim));
        Assert.Null(await BestOf(s, stranger));
        // One player on the board means that no forged report added an entry, not even under an id
        // this test does not look up.
        Assert.Equal(1, await s.App.Store.PlayerCountAsync(Board));
    }

    [Fact]
    public async Task Bad_score_reports_get_4xx_and_change_nothing()
    {
        // The small body limit lets a body of about 5000 characters count as too large.
        await using var s = await RunningServer.StartAsync(c => c.MaxBodyBytes = 1024);
        var (id, token) = await s.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await s.ReportAsync(token, "{\"score\": 40}")).StatusCode);
        // 400 is for a body that is not an object with a whole-number score, 422 for a whole
        // number outside the board's range. So 1e30, which does not fit a long, gets 400, while
        // 9223372036854775807, the largest long, is read and gets 422. The deeply nested body gets
        // 400 although its score of 60 would be valid.
        var cases = new (string body, string type, string board, HttpStatusCode status)[]
        {
            ("{\"score\": 100, \"pad\": \"" + new string('x', 5000) + "\"}", "application/json", Board, HttpStatusCode.RequestEntityTooLarge),
            ("not json", "application/json", Board, HttpStatusCode.BadRequest),
            ("{\"score\": \"57\"}", "application/json", Board, HttpStatusCode.BadRequest),
            ("{\"score\": 57.5}", "application/json", Board, HttpStatusCode.BadRequest),
            ("{\"score\": 1e30}", "application/json", Board, HttpStatusCode.BadRequest),
            ("{}", "application/json", Board, HttpStatusCode.BadRequest),
            ("[57]", "application/json", Board, HttpStatusCode.BadRequest),
            ("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}, \"score\": 60}", "application/json", Board, HttpStatusCode.BadRequest),
            ("{\"score\": -5}", "application/json", Board, HttpStatusCode.UnprocessableEntity),
            ("{\"score\": 9}", "application/json", Board, HttpStatusCode.UnprocessableEntity),
            ("{\"score\": 1000001}", "application/json", Board, HttpStatusCode.UnprocessableEntity),
            ("{\"score\": 9223372036854775807}", "application/json", Board, HttpStatusCode.UnprocessableEntity),
            ("{\"score\": 70}", "text/plain", Board, HttpStatusCode.UnsupportedMediaType),
            ("{\"score\": 70}", "application/json", "no_such_board", HttpStatusCode.NotFound),
            ("{\"score\": 70}", "application/json", "Bad%20Board", HttpStatusCode.NotFound),
        };
        foreach (var (body, type, board, status) in cases)
        {
            var r = await s.ReportAsync(token, body, type, board);
            // The message names the failing case, with the body cut to 40 characters so that the
            // padded one does not flood the output.
            Assert.True(status == r.StatusCode, $"{body[..Math.Min(body.Length, 40)]} ({type}, {board}): {r.StatusCode}");
            Assert.Contains("\"error\"", await r.Content.ReadAsStringAsync());
        }

        // A body too large with no length announced is cut off by the server's limit all the same.
        var chunked = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Board}/scores")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"score\": 90, \"pad\": \"" + new string('y', 20000) + "\"}"))),
        };
        chunked.Content.Headers.ContentType = new("application/json");
        // A MemoryStream knows its length, and the client would announce it. Chunked encoding
        // leaves Content-Length out, so the server can notice the size only while reading.
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Http.SendAsync(chunked)).StatusCode);

        // Several refused bodies carried valid scores above 40, such as 60, 70 and 90, so a
        // refusal that still stored its score would show here.
        Assert.Equal(40, await BestOf(s, id));
        Assert.Equal(1, await s.App.Store.PlayerCountAsync(Board));
        // A count out of range is refused, not pulled back to the nearest allowed value.
        foreach (var bad in new[] { "count=0", "count=101", "count=x", "count=-1" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync($"/v1/boards/{Board}/top?{bad}")).StatusCode);
        // A malformed id gets 400, which keeps it apart from the 404 that BestOf reads as "no
        // score".
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync($"/v1/boards/{Board}/players/NOT-AN-ID")).StatusCode);
    }

    [Fact]
    public async Task Bursts_are_refused_per_address_per_player_and_for_sign_ins()
    {
        // Each block starts its own server, so the requests counted in one do not use up the
        // allowance of the other.
        await using (var s = await RunningServer.StartAsync(c => { c.ReportsPerMinute = 3; c.SignInsPerMinute = 4; }))
        {
            var (id, token) = await s.SignInAsync();
            // These three reports use up the whole minute's allowance, and each improves on the
            // one before, which leaves 40 as the best.
            foreach (var score in new[] { 20, 30, 40 })
                Assert.Equal(HttpStatusCode.OK, (await s.ReportAsync(token, $"{{\"score\": {score}}}")).StatusCode);
            var fourth = await s.ReportAsync(token, "{\"score\": 500}");
            Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
            Assert.NotNull(fourth.Headers.RetryAfter);
            Assert.Equal(40, await BestOf(s, id));
            // 61 seconds is just over the minute, so the same report that was refused must now
            // pass.
            s.Clock.Advance(TimeSpan.FromSeconds(61));
            Assert.Equal(HttpStatusCode.OK, (await s.ReportAsync(token, "{\"score\": 500}")).StatusCode);

            var signIns = new List<HttpStatusCode>();
            // Three passes out of a limit of four means that the sign-in made before the clock
            // moved still counts: advancing s.Clock is not expected to renew this allowance.
            for (int i = 0; i < 6; i++) signIns.Add((await s.Http.PostAsync("/v1/players", null)).StatusCode);
            // One sign-in above, three more pass, then the address is told to wait.
            Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK }, signIns.Take(3));
            Assert.All(signIns.Skip(3), c => Assert.Equal(HttpStatusCode.TooManyRequests, c));
        }

        await using (var s = await RunningServer.StartAsync(c => { c.AddressBurst = 20; c.AddressRequestsPerSecond = 1; }))
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => s.Http.GetAsync($"/v1/boards/{Board}/top")));
            int ok = answers.Count(a => a.StatusCode == HttpStatusCode.OK);
            // The burst lets 20 through at once. The room up to 23 is for requests allowed again
            // at one a second while the 60 are under way.
            Assert.InRange(ok, 20, 23);
            Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.StatusCode));
        }
    }

    [Fact]
    public async Task Content_is_served_as_the_folder_holds_it_now_and_nothing_outside_it()
    {
        string content = Directory.CreateTempSubdirectory("flipbox-content-").FullName;
        // The {server} mark must come back replaced by the address of the running server, as the
        // first check below shows.
        File.WriteAllText(Path.Combine(content, "remote-config.json"), "{\"iconADConfigURL\": \"{server}/content/icons.txt\"}");
        // Random bytes show that a media file is passed on byte for byte, with no text handling.
        byte[] media = RandomNumberGenerator.GetBytes(5000);
        File.WriteAllBytes(Path.Combine(content, "clip.mp4"), media);
        // The file has to exist, so that the 404 further down proves a refusal and not merely an
        // absence.
        File.WriteAllText(Path.Combine(content, ".secret"), "hidden");
        try
        {
            await using var s = await RunningServer.StartAsync(c => c.ContentDir = content);
            Assert.Equal("{\"iconADConfigURL\": \"" + s.Url + "/content/icons.txt\"}", await s.Http.GetStringAsync("/content/remote-config.json"));
            Assert.Equal(media, await s.Http.GetByteArrayAsync("/content/clip.mp4"));

            // Publishing is replacing the file; the next request sees it.
            string temp = Path.Combine(content, "remote-config.json.new");
            // The new text is written in full under another name and then moved over the old file,
            // so no request can meet a half-written config.
            File.WriteAllText(temp, "{\"showIconAD\": true}");
            File.Move(temp, Path.Combine(content, "remote-config.json"), true);
            Assert.Equal("{\"showIconAD\": true}", await s.Http.GetStringAsync("/content/remote-config.json"));
            // This file did not exist when the server started, so a list of the folder made at
            // startup would miss it.
            File.WriteAllText(Path.Combine(content, "LevelConfig.txt"), "0,1,2");
            Assert.Equal("0,1,2", await s.Http.GetStringAsync("/content/LevelConfig.txt"));

            // These try to reach the token key in the data folder through dots, escaped dots, an
            // escaped slash and its absolute path. They get the same 404 as a missing file, so the
            // answer does not tell whether the target exists.
            foreach (var path in new[] { "/content/../token.key", "/content/%2e%2e/token.key", "/content/..%2ftoken.key", "/content/.secret",
                         "/content/" + Uri.EscapeDataString(Path.Combine(s.Settings.DataDir, "token.key")), "/content/", "/content/missing.txt" })
            {
                var r = await s.Http.GetAsync(path);
                Assert.True(r.StatusCode == HttpStatusCode.NotFound, path + ": " + r.StatusCode);
            }
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public async Task No_token_or_key_reaches_a_log_line()
    {
        string token;
        string key;
        string[] lines;
        await using (var s = await RunningServer.StartAsync())
        {
            (_, token) = await s.SignInAsync();
            // The reports go through an accepted score, a damaged token, a score out of range and
            // an oversized body, since each may log something different. Their answers are not
            // checked here.
            await s.ReportAsync(token, "{\"score\": 44}");
            // The damaged token still contains the whole signature, so a log line quoting it would
            // be caught below.
            await s.ReportAsync(token + "x", "{\"score\": 45}");
            await s.ReportAsync(token, "{\"score\": -1}");
            await s.ReportAsync(token, "{\"score\": 46, \"p\": \"" + new string('z', 9000) + "\"}");
            key = File.ReadAllText(Path.Combine(s.Settings.DataDir, "token.key")).Trim();
            // Owner read and write only, which is what the startup check in the next test insists
            // on.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(s.Settings.DataDir, "token.key")));
            lines = s.LogText;
        }
        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(lines);
        string signature = token.Split('.')[2];
        // Looking for the signature alone also catches a token logged in part. The key is sought
        // both as Base64 text, as the file holds it, and as upper-case hex.
        Assert.DoesNotContain(lines, l => l.Contains(signature) || l.Contains(key) || l.Contains(Convert.ToHexString(Convert.FromBase64String(key))));
    }

    [Fact]
    public async Task A_key_file_others_can_read_keeps_the_server_from_starting()
    {
        string folder = Directory.CreateTempSubdirectory("flipbox-key-").FullName;
        try
        {
            string path = Path.Combine(folder, "token.key");
            // The key itself is well formed, 32 random bytes in Base64, so the file's mode is the
            // only thing left to object to.
            File.WriteAllText(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            // This is mode 604: the owner's usual rights plus reading for everybody else.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                ServerApp.StartAsync(new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = folder }));
            Assert.Contains("chmod 600", e.Message);
            // The error must tell the operator what to do without printing the key it is about.
            Assert.DoesNotContain(File.ReadAllText(path), e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}

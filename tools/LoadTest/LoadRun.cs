/*
 * Drives simulated players against one or more leaderboard servers over HTTP, measures how long
 * the answers take, and then checks that no accepted score went missing. RunAsync gives each
 * player a client and a task that loops until the time is up, choosing one request per turn; all
 * tasks write into one shared LoadResult, which therefore relies on locks and Interlocked. Once
 * every task has ended, VerifyAsync reads each signed-in player's stored score back through the
 * same clients, and only then are these disposed. LoadResult turns the figures into a report and
 * can compare the returned ranks with the stored scores.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace FlipBox.LoadTest;

public sealed class LoadOptions
{
    /// <summary>Server addresses; players are spread over them in turn (no balancer needed).</summary>
    public string[] Servers { get; set; } = { "http://127.0.0.1:5080" };
    public int Players { get; set; } = 200;
    /// <summary>
    /// No turn begins after this time, but a request already under way is still awaited, so the
    /// measured run can last a little longer.
    /// </summary>
    public double Seconds { get; set; } = 60;
    /// <summary>Requests per second of all players together; 0 means each player asks again as soon as it is answered.</summary>
    public double Rate { get; set; }
    /// <summary>Seconds between two score reports of one player (the server allows 60 a minute).</summary>
    public double ReportEvery { get; set; } = 1.5;
    /// <summary>On loopback, each player connects from an address of its own (127.0.0.2, ...), as players on the internet would.</summary>
    public bool SpreadAddresses { get; set; } = true;
    public string Board { get; set; } = "flipbox_iq_ranking";
    public int TopCount { get; set; } = 10;
    /// <summary>
    /// Applies to each request. One that runs out of time surfaces as TaskCanceledException and is
    /// counted as an error, not as a latency.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Seconds at the start whose requests are sent but left out of the figures (sign-ins, a cold server).</summary>
    public double Warmup { get; set; }
}

/// <summary>Latencies of one kind of request, in stopwatch ticks.</summary>
public sealed class Latencies
{
    /// <summary>
    /// Doubles as the lock object, because the players' tasks add to it at the same time.
    /// </summary>
    readonly List<long> ticks = new();
    public void Add(long t) { lock (ticks) ticks.Add(t); }
    public int Count { get { lock (ticks) return ticks.Count; } }

    /// <summary>
    /// Takes percentiles by nearest rank: the value at position ceil(n * p) of the sorted list,
    /// less one for the index. With 10 entries p50 is index 4 and p99 is index 9, the same as the
    /// maximum. An empty list gives zeros.
    /// </summary>
    public (double p50, double p99, double max) Milliseconds()
    {
        long[] a;
        // Copies under the lock and sorts the copy outside it, so writers are held up only for the
        // copy and the list keeps its order.
        lock (ticks) a = ticks.ToArray();
        if (a.Length == 0) return (0, 0, 0);
        Array.Sort(a);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        return (Ms(a[(int)Math.Min(a.Length - 1, Math.Ceiling(a.Length * 0.50) - 1)]),
            Ms(a[(int)Math.Min(a.Length - 1, Math.Ceiling(a.Length * 0.99) - 1)]), Ms(a[^1]));
    }
}

public sealed class LoadResult
{
    public double Elapsed;
    /// <summary>
    /// Counts answers whose body was read, error statuses included. Attempts that ended in an
    /// exception appear only in Errors.
    /// </summary>
    public long Requests;
    /// <summary>Requests after the warm-up, which the figures are made of.</summary>
    public long Counted;
    public double Warmup;
    public readonly Latencies All = new();
    /// <summary>
    /// The keys must match the kinds RunAsync assigns, as it indexes this without a fallback. No
    /// key is added later, which is why tasks may look entries up without a lock; each Latencies
    /// guards its own list.
    /// </summary>
    public readonly Dictionary<string, Latencies> ByKind = new() { ["sign-in"] = new(), ["report"] = new(), ["top"] = new(), ["rank"] = new() };
    public readonly Dictionary<string, int> Errors = new();
    public int SignedIn;
    public long Accepted;
    public int Verified;
    /// <summary>
    /// One line per player that failed the check: score missing, outside the expected range, or no
    /// answer from a server. Only VerifyAsync writes it, after the players have stopped, so it
    /// needs no lock.
    /// </summary>
    public readonly List<string> Lost = new();
    /// <summary>Each checked player's stored score and rank.</summary>
    public Dictionary<string, (long score, long rank)> RankChecks = new();

    /// <summary>Players whose rank is not 1 + the players above them (valid when the board holds only this run's players).</summary>
    public List<string> RankMismatches()
    {
        // Descending order lets the TakeWhile below stop at the first score that is not higher.
        var scores = RankChecks.Values.Select(v => v.score).OrderByDescending(v => v).ToArray();
        var wrong = new List<string>();
        foreach (var (id, (score, rank)) in RankChecks)
        {
            // Equal scores share a rank and the next lower one skips ahead: 50, 40, 40, 30 should
            // be ranked 1, 2, 2, 4.
            long expected = 1 + scores.TakeWhile(v => v > score).Count();
            if (expected != rank) wrong.Add($"{id}: score {score} rank {rank}, expected {expected}");
        }
        return wrong;
    }
    public int ErrorCount { get { lock (Errors) return Errors.Values.Sum(); } }

    /// <summary>
    /// Errors are grouped by text, so keep it free of details that vary per request, or the report
    /// gets a line for each.
    /// </summary>
    public void Error(string what)
    {
        lock (Errors) Errors[what] = Errors.GetValueOrDefault(what) + 1;
    }

    public string Describe(LoadOptions o)
    {
        var sb = new StringBuilder();
        var (p50, p99, max) = All.Milliseconds();
        string pace = o.Rate > 0 ? string.Format(CultureInfo.InvariantCulture, ", paced at {0:0} requests/s", o.Rate) : ", unpaced";
        sb.AppendLine(CultureInfo.InvariantCulture, $"{o.Players} players ({SignedIn} signed in) for {Elapsed:0.0} s against {string.Join(", ", o.Servers)}{pace}");
        // The rate divides by the time after the warm-up. The floor of 0.001 s avoids a division
        // by zero when the warm-up covers the whole run.
        sb.AppendLine(CultureInfo.InvariantCulture, $"requests {Requests} in all; after a {Warmup:0} s warm-up {Counted} ({Counted / Math.Max(0.001, Elapsed - Warmup):0} /s): p50 {p50:0.00} ms, p99 {p99:0.00} ms, max {max:0.0} ms; errors {ErrorCount}");
        foreach (var (kind, l) in ByKind)
        {
            var (a, b, c) = l.Milliseconds();
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {kind,-8} {l.Count,8}  p50 {a,6:0.00} ms  p99 {b,6:0.00} ms  max {c,7:0.0} ms");
        }
        lock (Errors)
            foreach (var (what, n) in Errors.OrderByDescending(e => e.Value)) sb.AppendLine(CultureInfo.InvariantCulture, $"  error {what}: {n}");
        sb.Append(CultureInfo.InvariantCulture, $"accepted scores {Accepted}; ");
        sb.Append(Lost.Count == 0
            ? $"verified: every accepted score is stored ({Verified} players checked)"
            : $"LOST {Lost.Count}: " + string.Join("; ", Lost.Take(10)));
        return sb.ToString();
    }
}

/// <summary>Simulated players: each signs in, then reports a rising score now and then and reads the board in between.</summary>
public static class LoadRun
{
    /// <summary>
    /// Builds a client with a connection pool of its own, so players do not share connections. The
    /// caller disposes it.
    /// </summary>
    public static HttpClient Client(string server, int player, bool spread, TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10), MaxConnectionsPerServer = 4 };
        var uri = new Uri(server);
        if (spread && uri.Host == "127.0.0.1")
        {
            var source = new IPAddress(new byte[] { 127, 0, (byte)(1 + player / 250), (byte)(2 + player % 250) });
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting is what fixes the source address; port 0 lets the
                    // system pick a free one.
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the stream exists nothing else owns the socket, so a failed bind or
                    // connect has to release it here.
                    socket.Dispose();
                    throw;
                }
            };
        }
        return new HttpClient(handler) { BaseAddress = uri, Timeout = timeout };
    }

    /// <summary>
    /// Used by its own task during the run and by VerifyAsync afterwards, never by both at once, so
    /// its fields need no lock.
    /// </summary>
    sealed class Player
    {
        public required int Index;
        public required HttpClient Http;
        public string Id = "";
        /// <summary>
        /// Empty means not signed in yet, which makes the next turn a sign-in.
        /// </summary>
        public string Token = "";
        public long AcceptedBest;   // highest score the server said it took
        public long AttemptedBest;  // highest score sent, answered or not
    }

    public static async Task<LoadResult> RunAsync(LoadOptions o, CancellationToken ct = default)
    {
        var result = new LoadResult();
        var players = Enumerable.Range(0, o.Players)
            .Select(i => new Player { Index = i, Http = Client(o.Servers[i % o.Servers.Length], i, o.SpreadAddresses, o.Timeout) }).ToArray();
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(o.Seconds);
        // Locals that all tasks raise through Interlocked; they are copied into the result once
        // the tasks are done.
        long requests = 0, counted = 0;
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            // A seed derived from the index gives each player its own sequence of draws, repeated
            // from run to run.
            var rng = new Random(p.Index * 7919 + 1);
            // The overall rate is shared out evenly: 200 players at 100 requests/s make one
            // request every 2 s each. Zero means unpaced.
            double interval = o.Rate > 0 ? o.Players / o.Rate : 0;
            // Spread the first requests over one interval so the players do not all start in step.
            double next = interval * rng.NextDouble();
            // Makes the first turn after the sign-in a report, whatever ReportEvery is.
            double lastReport = double.NegativeInfinity;
            long score = 10 + rng.Next(0, 50);
            int turn = 0;
            while (clock.Elapsed < end && !ct.IsCancellationRequested)
            {
                if (interval > 0)
                {
                    double wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0.001) await Task.Delay(TimeSpan.FromSeconds(wait), ct).ConfigureAwait(false);
                    // Advances from the planned time, not from now, so a player delayed by a slow
                    // answer skips its waits until it is back on schedule and the overall rate
                    // holds.
                    next += interval;
                }
                string kind;
                HttpRequestMessage m;
                if (p.Token.Length == 0)
                {
                    kind = "sign-in";
                    m = new HttpRequestMessage(HttpMethod.Post, "/v1/players");
                }
                else if (clock.Elapsed.TotalSeconds - lastReport >= o.ReportEvery)
                {
                    kind = "report";
                    // Always rises, by 1 to 20, so the newest score sent is also the highest. The
                    // assignments to AttemptedBest and AcceptedBest depend on this.
                    score += rng.Next(1, 21);
                    m = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{o.Board}/scores")
                    {
                        Content = new StringContent("{\"score\": " + score + "}", Encoding.UTF8, "application/json"),
                    };
                    m.Headers.Authorization = new("Bearer", p.Token);
                    // Recorded before sending, because a report whose answer is lost may still
                    // have been stored.
                    p.AttemptedBest = score;
                    lastReport = clock.Elapsed.TotalSeconds;
                }
                else
                {
                    // Reads alternate between the top list and the player's own rank.
                    kind = turn++ % 2 == 0 ? "top" : "rank";
                    m = new HttpRequestMessage(HttpMethod.Get, kind == "top" ? $"/v1/boards/{o.Board}/top?count={o.TopCount}" : $"/v1/boards/{o.Board}/players/{p.Id}");
                }
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await p.Http.SendAsync(m, ct).ConfigureAwait(false);
                    byte[] body = await answer.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                    // Taken after the body has been read, so the latency covers the whole answer
                    // and not just its headers.
                    long took = Stopwatch.GetTimestamp() - t0;
                    Interlocked.Increment(ref requests);
                    // A player with no accepted score may have no entry yet, so a 404 for its rank
                    // is a proper answer. After the first accepted score it is an error.
                    bool fine = answer.IsSuccessStatusCode || (kind == "rank" && answer.StatusCode == HttpStatusCode.NotFound && p.AcceptedBest == 0);
                    if (!fine)
                    {
                        result.Error(kind + " HTTP " + (int)answer.StatusCode);
                        continue;
                    }
                    // Decided when the answer is in, so a request sent during the warm-up but
                    // answered after it does count.
                    if (clock.Elapsed.TotalSeconds >= o.Warmup)
                    {
                        Interlocked.Increment(ref counted);
                        result.All.Add(took);
                        result.ByKind[kind].Add(took);
                    }
                    if (kind == "sign-in")
                    {
                        using var doc = JsonDocument.Parse(body);
                        p.Id = doc.RootElement.GetProperty("playerId").GetString()!;
                        p.Token = doc.RootElement.GetProperty("token").GetString()!;
                        Interlocked.Increment(ref result.SignedIn);
                    }
                    else if (kind == "report")
                    {
                        p.AcceptedBest = score;
                        Interlocked.Increment(ref result.Accepted);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // Tells a cancelled run, which ends the loop quietly, from a timeout, which
                    // raises the same exception type but is an error.
                    if (ct.IsCancellationRequested) break;
                    result.Error(kind + " " + e.GetType().Name);
                    // A server that is away: try again shortly rather than spin.
                    await Task.Delay(50, CancellationToken.None).ConfigureAwait(false);
                }
                finally { m.Dispose(); }
            }
        }, CancellationToken.None)));
        result.Elapsed = clock.Elapsed.TotalSeconds;
        result.Requests = requests;
        result.Counted = counted;
        // Capped so that Describe never subtracts more warm-up than the run lasted.
        result.Warmup = Math.Min(o.Warmup, result.Elapsed);
        // Needs the players' clients, so they are disposed only after it.
        await VerifyAsync(o, players, result);
        foreach (var p in players) p.Http.Dispose();
        return result;
    }

    /// <summary>Every score the server accepted must be stored: the stored best is at least the accepted one (at most the last one sent).</summary>
    static async Task VerifyAsync(LoadOptions o, Player[] players, LoadResult result)
    {
        var ranks = new Dictionary<string, (long score, long rank)>();
        foreach (var p in players.Where(p => p.Id.Length > 0))
        {
            // The player's own connection (and address), so the check keeps within the server's limits.
            string path = $"/v1/boards/{o.Board}/players/{p.Id}";
            HttpResponseMessage? answer = null;
            // Up to 40 tries, with a pause after each failure, give a server that is restarting
            // time to come back before its players are reported.
            for (int attempt = 0; attempt < 40 && answer == null; attempt++)
            {
                try
                {
                    var a = await p.Http.GetAsync(path);
                    if (a.IsSuccessStatusCode || a.StatusCode == HttpStatusCode.NotFound) answer = a;
                    else { a.Dispose(); await Task.Delay(250); }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { await Task.Delay(500); }
            }
            if (answer == null) { result.Lost.Add(p.Id + ": no server answered the check"); continue; }
            using (answer)
            {
                if (answer.StatusCode == HttpStatusCode.NotFound)
                {
                    // Nothing stored is right for a player who never had a score accepted.
                    if (p.AcceptedBest > 0) result.Lost.Add($"{p.Id}: accepted {p.AcceptedBest}, nothing stored");
                    else result.Verified++;
                    continue;
                }
                using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                long stored = doc.RootElement.GetProperty("score").GetInt64();
                // The stored score may exceed the accepted one when a report was stored but its
                // answer was lost. With 80 accepted and 95 sent last, anything from 80 to 95
                // passes, while 79 or 96 is reported.
                if (stored < p.AcceptedBest || stored > p.AttemptedBest)
                    result.Lost.Add($"{p.Id}: accepted {p.AcceptedBest}, sent at most {p.AttemptedBest}, stored {stored}");
                else result.Verified++;
                ranks[p.Id] = (stored, doc.RootElement.GetProperty("rank").GetInt64());
            }
        }
        result.RankChecks = ranks;
    }
}

/*
 * Command line of the load tool: it runs simulated players against servers, fills a store with
 * made-up players, or times top-list and rank lookups. Arguments are first split into options with
 * values and bare flags, then the switch runs one command and returns the exit code: 0 for
 * success, 1 for a failed check or errors, 2 for wrong usage. Seeding and benchmarking are tied
 * together by SeedId, which lets the bench ask for players by number without reading a list first.
 * The bench calls a store directly when one is named and goes through HTTP otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using FlipBox.LoadTest;
using FlipBox.Server.Storage;

// flipbox-load run   [--servers URL,URL] [--players N] [--seconds S] [--rate R] [--warmup S] [--report-every S] [--check-ranks] [--same-address] [--allow-errors]
// flipbox-load seed  (--sqlite FILE | --postgres CONNECTION) [--count N] [--board B]
// flipbox-load bench [--servers URL | --sqlite FILE | --postgres CONNECTION] [--count N] [--requests N] [--concurrency N] [--warmup N]
string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "run";
var opts = new Dictionary<string, string>(StringComparer.Ordinal);
var flags = new HashSet<string>(StringComparer.Ordinal);
// Starts at 0 when the command was left out, since the first argument is then already an option,
// and at 1 when it was named.
for (int i = command == "run" && (args.Length == 0 || args[0].StartsWith('-')) ? 0 : 1; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unexpected '{args[i]}'"); return 2; }
    // The next argument is the value unless it begins with "--", so "--rate 5" is an option and
    // "--check-ranks --rate" starts with a flag. A single dash still counts as a value, and a
    // repeated option keeps its last one.
    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) opts[args[i]] = args[++i];
    else flags.Add(args[i]);
}
string Opt(string name, string fallback) => opts.TryGetValue(name, out var v) ? v : fallback;
// Parses with the invariant culture, so 1.5 reads the same on every machine. Text that is not a
// number throws.
double Num(string name, double fallback) => opts.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
string[] servers = Opt("--servers", "http://127.0.0.1:5080").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
string board = Opt("--board", "flipbox_iq_ranking");

switch (command)
{
    case "run":
    {
        var o = new LoadOptions
        {
            Servers = servers, Board = board,
            Players = (int)Num("--players", 200), Seconds = Num("--seconds", 60), Rate = Num("--rate", 0),
            ReportEvery = Num("--report-every", 1.5), Warmup = Num("--warmup", 0), SpreadAddresses = !flags.Contains("--same-address"),
        };
        var r = await LoadRun.RunAsync(o);
        Console.WriteLine(r.Describe(o));
        // Stays empty without the flag, so ranks affect the exit code only when asked for. The
        // comparison makes sense only on a board that holds no players but this run's.
        var wrong = flags.Contains("--check-ranks") ? r.RankMismatches() : new List<string>();
        if (flags.Contains("--check-ranks"))
            Console.WriteLine(wrong.Count == 0 ? $"ranks: all {r.RankChecks.Count} agree with the stored scores" : "RANKS WRONG: " + string.Join("; ", wrong.Take(10)));
        bool allowErrors = flags.Contains("--allow-errors");
        // Lost scores and wrong ranks always fail the run; --allow-errors forgives only failed
        // requests, for instance when a server is restarted on purpose.
        return r.Lost.Count == 0 && wrong.Count == 0 && (allowErrors || r.ErrorCount == 0) ? 0 : 1;
    }
    case "seed":
    {
        int count = (int)Num("--count", 1_000_000);
        // --postgres wins if both stores are given; with neither, a SQLite file of the default
        // name is used.
        await using IScoreStore store = opts.TryGetValue("--postgres", out var pg) ? new PostgresScoreStore(pg)
            : new SqliteScoreStore(Opt("--sqlite", "flipbox.db"));
        await store.MigrateAsync();
        var clock = Stopwatch.StartNew();
        // A fixed seed makes each run with the same count produce the same scores for the same
        // ids.
        var rng = new Random(12345);
        // Bounds the rows held in memory and gives progress after each import: 450,000 players go
        // in as 200,000, 200,000 and 50,000.
        const int Chunk = 200_000;
        for (int start = 0; start < count; start += Chunk)
        {
            var rows = new List<(string, long)>(Chunk);
            for (int i = start; i < Math.Min(count, start + Chunk); i++)
                rows.Add((SeedId(i), SeedScore(rng)));
            await store.ImportAsync(board, rows, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded {Math.Min(count, start + Chunk)} of {count} ({clock.Elapsed.TotalSeconds:0.0} s)"));
        }
        Console.WriteLine($"players on {board}: {await store.PlayerCountAsync(board)}");
        return 0;
    }
    case "bench":
    {
        // The count should not exceed the number of players seeded on the board, because rank
        // lookups draw ids below it and an unknown id counts as an error.
        int count = (int)Num("--count", 1_000_000), requests = (int)Num("--requests", 20_000), concurrency = (int)Num("--concurrency", 4);
        // Requests sent first and not counted: a freshly started server compiles its code on the first ones.
        int warmup = (int)Num("--warmup", 2000);
        var top = new Latencies();
        var rank = new Latencies();
        // A ticket counter shared by all workers: each Interlocked.Increment hands out a number
        // once, so together they make exactly the requested number of calls however fast each one
        // is.
        int errors = 0, next = 0;
        // Started before the warm-up, so the total time printed at the end includes it while the
        // latencies do not.
        var clock = Stopwatch.StartNew();
        // --sqlite FILE or --postgres CONNECTION: the storage's own calls in this process, without HTTP.
        IScoreStore? direct = opts.TryGetValue("--postgres", out var dpg) ? new PostgresScoreStore(dpg)
            : opts.TryGetValue("--sqlite", out var dfile) ? new SqliteScoreStore(dfile) : null;
        if (direct != null)
        {
            await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
            {
                var rng = new Random(w + 99);
                int n;
                while ((n = Interlocked.Increment(ref next)) <= requests)
                {
                    // Even tickets read the top list and odd ones a rank, which splits the calls
                    // evenly between the two.
                    bool isTop = n % 2 == 0;
                    long t0 = Stopwatch.GetTimestamp();
                    // A null standing means the id is not on the board. It counts as an error, yet
                    // its time is still recorded below.
                    if (isTop) await direct.TopWithCountAsync(board, 100);
                    else if (await direct.StandingAsync(board, SeedId(rng.Next(count))) == null) Interlocked.Increment(ref errors);
                    (isTop ? top : rank).Add(Stopwatch.GetTimestamp() - t0);
                }
            })));
            // Only after all workers have finished, since they share this one store.
            await direct.DisposeAsync();
        }
        else await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            // Each worker has its own client and connections; spreading is off, so they all come
            // from the default address.
            using var http = LoadRun.Client(servers[w % servers.Length], w, false, TimeSpan.FromSeconds(10));
            var rng = new Random(w + 99);
            // Workers step through the warm-up in strides: with 4 of them, worker 1 sends 1, 5, 9
            // and so on, and together they cover each number below the limit once.
            for (int i = w; i < warmup; i += concurrency)
                using (var a = await http.GetAsync(i % 2 == 0 ? $"/v1/boards/{board}/top?count=100" : $"/v1/boards/{board}/players/{SeedId(rng.Next(count))}"))
                    await a.Content.ReadAsByteArrayAsync();
            int n;
            while ((n = Interlocked.Increment(ref next)) <= requests)
            {
                bool isTop = n % 2 == 0;
                string path = isTop ? $"/v1/boards/{board}/top?count=100" : $"/v1/boards/{board}/players/{SeedId(rng.Next(count))}";
                long t0 = Stopwatch.GetTimestamp();
                using var answer = await http.GetAsync(path);
                await answer.Content.ReadAsByteArrayAsync();
                long took = Stopwatch.GetTimestamp() - t0;
                // Failed requests are counted but kept out of the latencies, so quick error
                // answers cannot flatter the percentiles.
                if (!answer.IsSuccessStatusCode) { Interlocked.Increment(ref errors); continue; }
                (isTop ? top : rank).Add(took);
            }
        })));
        foreach (var (name, l) in new[] { ("top 100", top), ("rank", rank) })
        {
            var (p50, p99, max) = l.Milliseconds();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-8} {l.Count,7} requests  p50 {p50:0.00} ms  p99 {p99:0.00} ms  max {max:0.0} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{requests} {(direct != null ? "storage calls" : "requests")} in {clock.Elapsed.TotalSeconds:0.0} s, {concurrency} at a time; errors {errors}"));
        return errors == 0 ? 0 : 1;
    }
    default:
        Console.Error.WriteLine($"unknown command '{command}' (run, seed, bench)");
        return 2;
}

// Seeded players: ids the bench can name again; IQ-like scores, most of them low (the costly case for a rank).
static string SeedId(int i) => i.ToString("x32", CultureInfo.InvariantCulture);
// Turns a uniform draw into an exponential one with a mean of about 2000, shifted up by 10 and
// capped at a million. A draw of 0 gives 10 and a draw of 0.5 gives 1396. Subtracting from 1 keeps
// the logarithm away from zero, as NextDouble can return 0 but never 1.
static long SeedScore(Random rng) => Math.Min(1_000_000, 10 + (long)(-Math.Log(1 - rng.NextDouble()) * 2000));

/*
 * Builds and runs the score server, from checked settings to HTTP answers. StartAsync prepares the
 * data folder, token key, content and storage in that order, then sets up the web host and begins
 * to listen. A request passes the date and error wrapper, then the address limits, then a handler
 * in Endpoints. The handlers hold no state: they get the store, tokens, clock and settings from
 * the container. Refusals are written by Api.Error, so they share one JSON shape.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using FlipBox.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace FlipBox.Server;

/// <summary>One running server: Kestrel, the storage, the endpoints.</summary>
public sealed partial class ServerApp : IAsyncDisposable
{
    readonly WebApplication app;

    /// <summary>
    /// Private, so that an instance comes only from StartAsync, which calls this after the host is
    /// listening and the bound address is known.
    /// </summary>
    ServerApp(WebApplication app, IScoreStore store, string url)
    {
        this.app = app;
        Store = store;
        Url = url;
    }

    /// <summary>The first address bound (with the real port when the settings asked for port 0).</summary>
    public string Url { get; }

    public IScoreStore Store { get; }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>
    /// Stopping first gives running requests their chance to end before the services they use are
    /// disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>Builds and starts a server; refuses bad settings with the reasons.</summary>
    public static async Task<ServerApp> StartAsync(ServerSettings settings, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null, string[]? args = null)
    {
        // Checked here too, because a caller may start a server without going through the command
        // line.
        var problems = settings.Problems();
        if (problems.Count > 0) throw new InvalidOperationException("bad settings: " + string.Join("; ", problems));
        clock ??= TimeProvider.System;
        // The folder must exist before the next steps: the default key file and the SQLite
        // database live in it, and SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(settings.DataDir);
        byte[] key = Tokens.LoadKey(settings);
        // Only the default content folder is seeded. A folder named in ContentDir is left as it
        // is, even when empty.
        if (string.IsNullOrWhiteSpace(settings.ContentDir))
            ContentFiles.SeedIfEmpty(settings.ResolvedContentDir, Path.Combine(AppContext.BaseDirectory, "SampleContent"));

        IScoreStore store = string.IsNullOrWhiteSpace(settings.Postgres)
            ? new SqliteScoreStore(Path.Combine(settings.DataDir, "flipbox.db"))
            : new PostgresScoreStore(settings.Postgres);
        // The schema is brought up to date before the server listens, so no request of this
        // process meets an old one.
        await store.MigrateAsync();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? Array.Empty<string>() });
        builder.WebHost.UseUrls(settings.Urls);
        // With the default MaxBodyBytes of 4096 the hard body limit is 65536; only a setting above
        // 65536 raises it.
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The endpoints refuse bodies over MaxBodyBytes themselves (413) and Kestrel reads the rest
            // of a body up to this hard limit, so the client gets its answer on an orderly connection;
            // past it the connection is simply closed.
            k.Limits.MaxRequestBodySize = Math.Max(64 * 1024, settings.MaxBodyBytes);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // Called after the two filters, so a caller's own rule for the same category wins: among
        // equally specific rules the last one counts.
        logging?.Invoke(builder.Logging);
        // Endpoint handlers name these types as parameters. Registration is what makes the
        // framework fill them from the container instead of looking for them in the request.
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new Tokens(key));
        // Made now and handed out by a factory, so that the host disposes it when it stops.
        var content = new ContentFiles(settings.ResolvedContentDir);
        builder.Services.AddSingleton(_ => content);
        AddRateLimits(builder.Services, settings, clock);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("FlipBox.Server");
        // Added ahead of the limiter, so 429 answers pass through it as well. The header is set in
        // OnStarting, the last moment before the headers go out.
        app.Use(async (context, next) =>
        {
            // Every answer, errors included, carries the server's time; the daily check reads it.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.Date = clock.GetUtcNow().ToString("R", CultureInfo.InvariantCulture);
                return Task.CompletedTask;
            });
            // Reading a body past Kestrel's limit throws in the handler and becomes a JSON error
            // here. Once the answer has begun its status can't change, so the exception is then
            // left to the server.
            try { await next(context); }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await Api.Error(e.StatusCode, e.StatusCode == 413 ? "request body too large" : "bad request").ExecuteAsync(context);
            }
        });
        app.UseRateLimiter();
        Endpoints.Map(app);

        await app.StartAsync();
        // Can be read only after StartAsync, when port 0 has been replaced by the port the system
        // gave.
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        LogStarted(log, url, store.Engine, settings.ResolvedContentDir);
        return new ServerApp(app, store, url);
    }

    /// <summary>The client's address as the connection shows it.</summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Both limits are counted per address, and connections without one share the key "unknown". A
    /// sign-in needs a permit from each of them, other requests only from the general one.
    /// </summary>
    static void AddRateLimits(IServiceCollection services, ServerSettings settings, TimeProvider clock)
    {
        // Kept in this process's memory: behind a load balancer with N processes an address may make up to N times as many.
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // With the defaults an idle address may send 100 requests at once and then 50 a
            // second; an empty bucket is full again after 2 seconds. A queue of 0 refuses the
            // excess at once instead of holding it.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(AddressOf(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.AddressBurst,
                    TokensPerPeriod = settings.AddressRequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            // The count starts afresh with each window: by default the 21st sign-in within one
            // window is refused.
            o.AddPolicy(Endpoints.SignInPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter(AddressOf(context), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.SignInsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            // The status is already set when this runs; it adds the header and the JSON body. The
            // 1 is the refill period of the general bucket, in seconds.
            o.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = "1";
                await Api.Error(StatusCodes.Status429TooManyRequests, "too many requests from this address").ExecuteAsync(ctx.HttpContext);
            };
        });
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "FlipBox server on {Url}; storage {Engine}; content {Content}")]
    static partial void LogStarted(ILogger log, string url, string engine, string content);
}

/// <summary>Error answers: a status and one JSON member "error" saying what was wrong.</summary>
public static class Api
{
    /// <summary>
    /// A dictionary key is written as it stands, whatever naming policy applies to properties. The
    /// message reaches the client unchanged.
    /// </summary>
    public static IResult Error(int status, string message) =>
        Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: status);
}

/// <summary>The HTTP interface.</summary>
public static class Endpoints
{
    /// <summary>
    /// Ties the route in Map to the policy in AddRateLimits; a route that names an unregistered
    /// policy fails when it is requested.
    /// </summary>
    public const string SignInPolicy = "sign-in";

    public static void Map(WebApplication app)
    {
        // Unix time in milliseconds as bare digits. It must not be stored by caches, since an old
        // copy would be a wrong time.
        app.MapGet("/v1/time", (TimeProvider clock, HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        });

        // The double star lets the path contain slashes. With no-cache a copy may be kept but must
        // be checked again before use, so a replaced file is seen on the next request.
        app.MapGet("/content/{**path}", (string? path, ContentFiles content, ServerSettings settings, HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-cache";
            return content.ServeAsync(path, BaseUrl(settings, context.Request), context.RequestAborted);
        });

        app.MapPost("/v1/players", SignInAsync).RequireRateLimiting(SignInPolicy);
        app.MapPost("/v1/boards/{board}/scores", ReportAsync);
        app.MapGet("/v1/boards/{board}/top", TopAsync);
        app.MapGet("/v1/boards/{board}/players/{player}", StandingAsync);
        // Chosen only when no other route matches. The default fallback pattern leaves out paths
        // whose last segment looks like a file name.
        app.MapFallback(() => Api.Error(StatusCodes.Status404NotFound, "no such endpoint"));
    }

    /// <summary>
    /// Without PublicUrl this is the scheme and host the request came with, port included.
    /// ServeAsync cuts trailing slashes, so PublicUrl may end with one.
    /// </summary>
    static string BaseUrl(ServerSettings settings, HttpRequest request) =>
        settings.PublicUrl.Length > 0 ? settings.PublicUrl : request.Scheme + "://" + request.Host.Value;

    /// <summary>
    /// Anonymous sign-in. With a valid token the same player is signed in again (and the token
    /// renewed); without one a new player is made.
    /// </summary>
    static async Task<IResult> SignInAsync(HttpContext context, Tokens tokens, IScoreStore store, TimeProvider clock, ServerSettings settings)
    {
        var now = clock.GetUtcNow();
        string? playerId = null;
        string? bearer = Bearer(context.Request);
        if (bearer != null)
        {
            // A token that fails, or whose player is no longer stored, is refused rather than
            // exchanged for a new player, so a client can't lose its player without noticing.
            if (!tokens.TryValidate(bearer, now, out var id) || !await store.PlayerExistsAsync(id, context.RequestAborted))
                return Unauthorized("the token is not valid; sign in without one for a new player");
            playerId = id;
        }
        if (playerId == null)
        {
            playerId = Players.NewId();
            await store.CreatePlayerAsync(playerId, now.ToUnixTimeSeconds(), context.RequestAborted);
        }
        // Counted from now, not from the old expiry: with 180 days, a sign-in on day 100 makes the
        // new token last until day 280.
        var expires = now.AddDays(settings.TokenDays);
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new { playerId, token = tokens.Issue(playerId, expires), expires = expires.ToUnixTimeSeconds() });
    }

    /// <summary>
    /// The checks run from cheap to costly: token, board, declared length and content type come
    /// before the body is read. Only a well-formed score within range reaches the store, so earlier
    /// refusals don't count against the player's reports per minute.
    /// </summary>
    static async Task<IResult> ReportAsync(string board, HttpContext context, Tokens tokens, IScoreStore store, TimeProvider clock, ServerSettings settings)
    {
        var now = clock.GetUtcNow();
        if (!tokens.TryValidate(Bearer(context.Request), now, out var playerId)) return Unauthorized("a valid sign-in token is needed");
        if (!KnownBoard(settings, board)) return Api.Error(StatusCodes.Status404NotFound, "no such board");
        var request = context.Request;
        // A chunked body declares no length and passes here; ReadCappedAsync then applies the same
        // limit while reading.
        if (request.ContentLength is long length && length > settings.MaxBodyBytes)
            return Api.Error(StatusCodes.Status413PayloadTooLarge, "request body too large");
        if (!request.HasJsonContentType()) return Api.Error(StatusCodes.Status415UnsupportedMediaType, "the body must be application/json");

        byte[]? body = await ReadCappedAsync(request.Body, settings.MaxBodyBytes, context.RequestAborted);
        if (body == null) return Api.Error(StatusCodes.Status413PayloadTooLarge, "request body too large");
        long score;
        try
        {
            // The object test must come first, because TryGetProperty throws on an array or a
            // number, and not a JsonException. 120 is accepted; 120.5, "120" in quotes and numbers
            // beyond 64 bits get 400. If "score" appears twice, the last one counts. Nesting
            // deeper than 4 fails as not JSON.
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("score", out var s)
                || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out score))
                return Api.Error(StatusCodes.Status400BadRequest, "the body must be {\"score\": whole number}");
        }
        catch (JsonException) { return Api.Error(StatusCodes.Status400BadRequest, "the body is not JSON"); }
        // Both ends are allowed: with the defaults 10 and 1000000 pass, 9 gets 422.
        if (score < settings.ScoreMin || score > settings.ScoreMax)
            return Api.Error(StatusCodes.Status422UnprocessableEntity,
                $"the score must be from {settings.ScoreMin} to {settings.ScoreMax}");

        // The time is the server's, never the client's. The token check doesn't look the player
        // up, so the store may still answer UnknownPlayer.
        var result = await store.ReportAsync(board, playerId, score, now.ToUnixTimeSeconds(), settings.ReportsPerMinute, context.RequestAborted);
        switch (result.Outcome)
        {
            case ReportOutcome.UnknownPlayer: return Unauthorized("no such player; sign in again");
            case ReportOutcome.RateLimited:
                context.Response.Headers.RetryAfter = "60";
                return Api.Error(StatusCodes.Status429TooManyRequests, $"at most {settings.ReportsPerMinute} score reports a minute");
        }
        // Improved and NotImproved both arrive here. The standing holds the stored best: with a
        // best of 500, a report of 300 answers improved false and score 500.
        var st = result.Standing;
        return Results.Json(new { improved = result.Outcome == ReportOutcome.Improved, score = st.Score, rank = st.Rank, players = st.Players });
    }

    static async Task<IResult> TopAsync(string board, HttpContext context, IScoreStore store, ServerSettings settings)
    {
        if (!KnownBoard(settings, board)) return Api.Error(StatusCodes.Status404NotFound, "no such board");
        int count = 10;
        var q = context.Request.Query["count"];
        // NumberStyles.None takes digits only, so "+5" and " 5" are refused. A count out of range
        // is refused too, not cut to fit, and of repeated values only the first is read.
        if (q.Count > 0 && (!int.TryParse(q[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > settings.MaxTop))
            return Api.Error(StatusCodes.Status400BadRequest, $"count must be a whole number from 1 to {settings.MaxTop}");
        // One call for both, so that the list and the board's size belong together.
        var (top, players) = await store.TopWithCountAsync(board, count, context.RequestAborted);
        return Results.Json(new
        {
            players,
            entries = top.Select(e => new { rank = e.Rank, playerId = e.PlayerId, score = e.Score }),
        });
    }

    /// <summary>
    /// Needs no token: standings are open to anyone who knows the player's id. Its form is checked
    /// before the store is asked.
    /// </summary>
    static async Task<IResult> StandingAsync(string board, string player, HttpContext context, IScoreStore store, ServerSettings settings)
    {
        if (!KnownBoard(settings, board)) return Api.Error(StatusCodes.Status404NotFound, "no such board");
        if (!Players.IsValidId(player)) return Api.Error(StatusCodes.Status400BadRequest, "a player id is 32 lower-case hexadecimal digits");
        var st = await store.StandingAsync(board, player, context.RequestAborted);
        if (st == null) return Api.Error(StatusCodes.Status404NotFound, "the player has no score on this board");
        return Results.Json(new { playerId = player, score = st.Value.Score, rank = st.Value.Rank, players = st.Value.Players });
    }

    /// <summary>The whole body, or null when it is longer than <paramref name="max"/> bytes.</summary>
    static async Task<byte[]?> ReadCappedAsync(Stream body, long max, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[1024];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the limit. With 4096, a body of
            // exactly 4096 bytes passes and one more byte gives null.
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// An exact, case-sensitive match against the configured names.
    /// </summary>
    static bool KnownBoard(ServerSettings settings, string board) => Array.IndexOf(settings.BoardNames, board) >= 0;

    /// <summary>
    /// Null when the header is missing or names another scheme. The scheme may be in any case, and
    /// 7 is the length of the prefix with its space: "bearer abc" gives "abc".
    /// </summary>
    static string? Bearer(HttpRequest request)
    {
        string? h = request.Headers.Authorization;
        if (h == null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        return h[7..].Trim();
    }

    static UnauthorizedJson Unauthorized(string message)
    {
        return new UnauthorizedJson(message);
    }

    sealed class UnauthorizedJson(string message) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Must be set before the body is written, because headers can't change once the answer
            // has started.
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Api.Error(StatusCodes.Status401Unauthorized, message).ExecuteAsync(context);
        }
    }
}

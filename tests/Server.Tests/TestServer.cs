/*
 * Runs the server inside the test process on a real socket, with a clock the test controls and a
 * log it can read. RunningServer.StartAsync hands a ManualClock and a LogLines to ServerApp, then
 * points an HttpClient at the address the app reports. Tests send requests through the helpers or
 * Http, move Clock when time matters, and dispose the server at the end, which stops it and
 * deletes its temporary folder.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace FlipBox.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset now = start;
    /// <summary>
    /// Only the UTC time is overridden, so timers and timestamps taken from this provider still
    /// follow the base class's real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Every log line the server writes, kept for the test to read.</summary>
public sealed class LogLines : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Appends the exception's full text to the message, so one string holds all that was
        /// logged for the event.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(category + ": " + formatter(state, exception) + (exception == null ? "" : " " + exception));
    }
}

/// <summary>The real server, in this process, on Kestrel at a free loopback port.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public ServerApp App { get; private init; } = null!;
    public ServerSettings Settings { get; private init; } = null!;
    public ManualClock Clock { get; private init; } = null!;
    public LogLines Log { get; private init; } = null!;
    public HttpClient Http { get; private init; } = null!;
    public string Url => App.Url;
    string? ownFolder;

    public static async Task<RunningServer> StartAsync(Action<ServerSettings>? configure = null, string? postgres = null, DateTimeOffset? now = null)
    {
        string folder = Directory.CreateTempSubdirectory("flipbox-server-").FullName;
        // Port 0 makes the system pick a free port. It is known only once the app runs, which is
        // why the client's address comes from app.Url.
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = folder, Postgres = postgres ?? "" };
        // Runs after the defaults are set, so a test can replace them. Even if it changes DataDir,
        // the folder deleted on disposal is the one created above.
        configure?.Invoke(settings);
        var clock = new ManualClock(now ?? new DateTimeOffset(2031, 3, 4, 10, 20, 30, TimeSpan.Zero));
        var log = new LogLines();
        var app = await ServerApp.StartAsync(settings, clock, l =>
        {
            l.AddProvider(log);
            l.SetMinimumLevel(LogLevel.Trace);
            l.AddFilter("Microsoft.AspNetCore", LogLevel.Trace);
        });
        var server = new RunningServer
        {
            App = app, Settings = settings, Clock = clock, Log = log,
            Http = new HttpClient { BaseAddress = new Uri(app.Url) },
        };
        server.ownFolder = folder;
        return server;
    }

    /// <summary>Every line logged so far.</summary>
    public string[] LogText => Log.Lines.ToArray();

    public async Task<(string id, string token)> SignInAsync()
    {
        var r = await Http.PostAsync("/v1/players", null);
        r.EnsureSuccessStatusCode();
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (j.GetProperty("playerId").GetString()!, j.GetProperty("token").GetString()!);
    }

    public Task<HttpResponseMessage> ReportAsync(string? token, string body, string contentType = "application/json", string board = "flipbox_iq_ranking")
    {
        var m = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{board}/scores") { Content = new StringContent(body) };
        // StringContent labels its body text/plain by default, so the header is replaced here. The
        // body itself goes out unchanged, which lets a test send malformed JSON.
        m.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Http.SendAsync(m);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the app, then its store; the folder is deleted only after
        // them, when they should no longer be using it. An IOException there does not fail the
        // test.
        Http.Dispose();
        await App.DisposeAsync();
        await App.Store.DisposeAsync();
        if (ownFolder != null)
            try { Directory.Delete(ownFolder, true); } catch (IOException) { }
    }
}

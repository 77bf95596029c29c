/*
 * Runs the game against a loopback web server and checks how a remote JSON document reaches the ad
 * fields, what is left when the fetch fails, and how the typed getters and the anonymous player id
 * behave. Most tests prepare canned replies, start the game through PromoRun or TestGame, then
 * step frames until a request or a log line shows that the answer has been handled. The service
 * and settings classes are static and outlive a test, so tests that set them directly also reset
 * them. Log texts are asserted literally, which means that rewording a message breaks tests here.
 */
using System.Text;
using FlipBox.Advertising;
using FlipBox.Services;

namespace FlipBox.Tests;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// Joins the JSON from plain strings, so the addresses must not contain quotes or backslashes.
    /// The extra part is pasted in before the closing brace and has to bring its own leading comma.
    /// </summary>
    static string Document(string iconUrl, string videoUrl, string extra = ", \"adsRate\": 90") =>
        "{ \"showIconAD\": true, \"showVideoAD\": true, \"version\": \"2.0.1\", \"iconADConfigURL\": \"" + iconUrl
        + "\", \"videoADConfigURL\": \"" + videoUrl + "\"" + extra + " }";

    /// <summary>
    /// The catalogue addresses stand only in the remote document, so a request for either one shows
    /// that the document was fetched, parsed and applied first.
    /// </summary>
    [Fact]
    public void A_remote_answer_switches_both_promotions_on_and_starts_both_downloads()
    {
        using var server = new LoopbackServer();
        server.Text("/remote.json", Document(server.Url("/icons.txt"), server.Url("/videos.txt")));
        server.Text("/icons.txt", Cat.IconHeader);
        server.Text("/videos.txt", Cat.VideoHeader);
        using var run = PromoRun.Start(server.Url("/remote.json"));

        // Nothing is pumped before this check, so PromoRun.Start must return only after the answer
        // has been handled.
        Assert.True(PromoRun.HasLine("New settings loaded this session; update values accordingly."));
        var ads = run.Ads;
        Assert.True(ads.showIconAD);
        Assert.True(ads.showVideoAD);
        Assert.Equal("2.0.1", ads.version);
        Assert.Equal(server.Url("/icons.txt"), ads.iconADConfigURL);
        Assert.Equal(server.Url("/videos.txt"), ads.videoADConfigURL);
        Assert.Equal(90f, run.G.Hub.ads.adsRate);
        // Only the requests are waited for; what the ad layer does with the two header-only
        // catalogues is not looked at here.
        Assert.True(run.PumpUntil(() => server.Requests.Contains("/icons.txt") && server.Requests.Contains("/videos.txt")));
        Assert.Equal(1, server.Requests.Count(p => p == "/remote.json"));

        // The document is kept as the cache; the player signed in anonymously once.
        Assert.True(File.Exists(GameServices.RemoteConfig.CachePath));
        Assert.True(GameServices.Authentication.IsSignedIn);
        // The file is compared as a whole, so the id must be stored bare, without a newline or any
        // wrapping.
        Assert.Equal(File.ReadAllText(GameServices.Authentication.PlayerIdPath), GameServices.Authentication.PlayerId);
    }

    /// <summary>
    /// The document leaves out version, adsRate and both video keys, so those fields must come out
    /// as an empty string, 0 and false instead of keeping earlier values.
    /// </summary>
    [Fact]
    public void Keys_the_answer_lacks_take_their_defaults_and_a_switched_off_side_is_not_fetched()
    {
        using var server = new LoopbackServer();
        server.Text("/remote.json", "{ \"showIconAD\": true, \"iconADConfigURL\": \"\" }");
        using var run = PromoRun.Start(server.Url("/remote.json"));
        var ads = run.Ads;
        Assert.True(ads.showIconAD);
        Assert.False(ads.showVideoAD);
        Assert.Equal("", ads.version);
        Assert.Equal(0f, run.G.Hub.ads.adsRate);
        // The empty icon address is still asked for; it fails at once and nothing is read.
        Assert.True(run.PumpUntil(() => PromoRun.HasLine("Warning: Cross-promotion: the icon configuration could not be fetched from (empty)")));
        Assert.Null(ads._iconADTxtData);
        Assert.Equal("", ads.videoADConfigURL);
    }

    /// <summary>
    /// Both runs use the same dataDir, which is how the second one finds the first one's cache and
    /// player id. Cached values can be read through appConfig but are not copied into the ad
    /// fields: GetBool gives true for showIconAD while second.Ads.showIconAD stays false.
    /// </summary>
    [Fact]
    public void A_failed_fetch_answers_from_the_cache_of_an_earlier_run_and_changes_nothing()
    {
        using var server = new LoopbackServer();
        string dataDir = Path.Combine(Path.GetTempPath(), "flipbox-rc-" + Guid.NewGuid().ToString("N"));
        server.Text("/remote.json", Document(server.Url("/icons.txt"), server.Url("/videos.txt")));
        // Not a using declaration, because first is disposed in the finally block. The second
        // run's scope ends with the try block, so second is taken down before first.
        var first = PromoRun.Start(server.Url("/remote.json"), dataDir);
        try
        {
            string id = GameServices.Authentication.PlayerId!;
            // The first run's catalogue fetches are out of the way before the second run starts.
            Assert.True(first.PumpUntil(() => server.Requests.Contains("/icons.txt") && server.Requests.Contains("/videos.txt")));
            // The same address now answers 503, which leaves the second run nothing but the cache.
            server.Status("/remote.json", 503);
            // Marks where the first run's requests end. After one configuration and two catalogue
            // requests this is 3, and Skip(3) leaves only what the second run asked for.
            int before = server.Requests.Length;
            using var second = PromoRun.Start(server.Url("/remote.json"), dataDir);
            Assert.True(PromoRun.HasLine("No settings loaded this session; using cached values from a previous session."));
            Assert.True(PromoRun.HasLine("Warning: Remote configuration: fetch failed: HTTP 503"));
            Assert.True(GameServices.RemoteConfig.appConfig.GetBool("showIconAD"));
            Assert.False(second.Ads.showIconAD);
            Assert.False(second.Ads.showVideoAD);
            Assert.Equal("", second.Ads.version);
            // Gives an unwanted catalogue download 0.3 seconds to appear before the request list
            // is compared.
            second.PumpFor(0.3);
            Assert.Equal(new[] { "/remote.json" }, server.Requests.Skip(before).ToArray());
            // The same anonymous player as in the first run.
            Assert.Equal(id, GameServices.Authentication.PlayerId);

            // Listeners hear of a fetch on the main thread, with its origin.
            var (origin, thread) = FetchAgain(second);
            Assert.Equal(ConfigOrigin.Cached, origin);
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
        }
        finally
        {
            first.Dispose();
        }
    }

    /// <summary>
    /// Starts one more fetch and returns the origin and the thread id as the listener saw them. The
    /// listener is added before the fetch starts, so it cannot miss the answer.
    /// </summary>
    static (ConfigOrigin origin, int thread) FetchAgain(PromoRun run)
    {
        ConfigOrigin? seen = null;
        int thread = -1;
        GameServices.RemoteConfig.FetchCompleted += r => { seen = r.requestOrigin; thread = Environment.CurrentManagedThreadId; };
        // The task is not awaited. The pump below keeps frames running until the event arrives,
        // and the caller then compares the event's thread with its own.
        _ = GameServices.RemoteConfig.FetchConfigsAsync(new MyConfigTool.userAttributes(), new MyConfigTool.appAttributes());
        Assert.True(run.PumpUntil(() => seen != null));
        return (seen!.Value, thread);
    }

    /// <summary>
    /// Each row holds a label, the reply to serve (null means that no address is set) and the log
    /// text to look for. The list row's text stops inside an open bracket, so it stands for part of
    /// a line, not a whole one.
    /// </summary>
    public static IEnumerable<object[]> Failures()
    {
        yield return new object[] { "no address", null!, "Remote configuration: no address is set" };
        // The body is a valid document, so this row shows that the status code alone is enough to
        // refuse an answer.
        yield return new object[] { "server error", new LoopbackServer.Reply(500, Encoding.UTF8.GetBytes("{}")), "Warning: Remote configuration: fetch failed: HTTP 500" };
        yield return new object[] { "not JSON", new LoopbackServer.Reply(200, Encoding.UTF8.GetBytes("<html>")), "Warning: Remote configuration: the answer is not a configuration document" };
        // This parses as JSON, but the values are looked up by key, so only an object is accepted
        // at the top level.
        yield return new object[] { "a JSON list", new LoopbackServer.Reply(200, Encoding.UTF8.GetBytes("[1,2]")), "Warning: Remote configuration: the answer is not a configuration document (the document is a array" };
        // 3000 letters and 8 characters of JSON around them make 3008 bytes, above the limit of
        // 2000 that the test sets.
        yield return new object[] { "too large", new LoopbackServer.Reply(200, Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', 3000) + "\"}")), "Warning: Remote configuration: fetch failed: response larger than the limit" };
        // The reply never finishes, so the one-second timeout set in the test has to end the
        // fetch, well inside the ten seconds that the wait loop allows.
        yield return new object[] { "hangs", new LoopbackServer.Reply(200, Array.Empty<byte>(), Hang: true), "Warning: Remote configuration: fetch failed: request timed out" };
        // The expected text names the refused scheme, so following the redirect and failing to
        // read the target would not pass.
        yield return new object[] { "redirect to a file", new LoopbackServer.Reply(302, Array.Empty<byte>(), Location: "file:///etc/passwd"), "Warning: Remote configuration: fetch failed: redirect to a non-HTTP address refused" };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_an_answer_or_a_cache_the_defaults_switch_both_promotions_off(string what, LoopbackServer.Reply? reply, string logLine)
    {
        using var server = new LoopbackServer();
        if (reply != null) server.Serve("/remote.json", reply);
        // The resets come before the assignments, which they could otherwise undo. The address and
        // limits must be in place before TestGame.Start, because the game fetches by itself and
        // the test never calls for it.
        RemoteConfigSettings.Reset();
        CatalogueSettings.Reset();
        GameServices.Reset();
        RemoteConfigSettings.Url = reply == null ? "" : server.Url("/remote.json");
        RemoteConfigSettings.TimeoutSeconds = 1;
        RemoteConfigSettings.MaxBytes = 2000;
        using var g = TestGame.Start();
        try
        {
            // Switched on by hand before the answer comes: the defaults switch them off again.
            g.Hub.myAds.showIconAD = true;
            g.Hub.myAds.showVideoAD = true;
            // A wall-clock limit turns a missing log line into a failed assertion instead of an
            // endless loop. The short sleep leaves the network work some time between frames.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!PromoRun.HasLine("No settings loaded this session; using default values.") && clock.Elapsed.TotalSeconds < 10)
            {
                g.Step();
                Thread.Sleep(1);
            }
            Assert.True(PromoRun.HasLine("No settings loaded this session; using default values."), what);
            Assert.True(PromoRun.HasLine(logLine), "missing: " + logLine);
            Assert.False(g.Hub.myAds.showIconAD);
            Assert.False(g.Hub.myAds.showVideoAD);
            // A refused answer must not be stored, or a later run would take it for valid cached
            // values.
            Assert.False(File.Exists(GameServices.RemoteConfig.CachePath));
            Assert.Equal(0, GameServices.RemoteConfig.appConfig.Count);
        }
        finally
        {
            RemoteConfigSettings.Reset();
            GameServices.Reset();
        }
    }

    /// <summary>
    /// Makes three starts on one folder: the first creates an id, the second must read the same one
    /// back, and the third finds unusable text and must make a new one. GameServices.Reset between
    /// them plays the part of a new process, so the id has to come from disk.
    /// </summary>
    [Fact]
    public async Task The_anonymous_player_id_is_made_once_and_a_damaged_one_is_replaced()
    {
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-id-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameServices.Reset();
            await GameServices.InitializeAsync(dir).WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(ServicesInitializationState.Initialized, GameServices.State);
            // Initialising does not sign the player in; that takes the separate call below.
            Assert.False(GameServices.Authentication.IsSignedIn);
            await GameServices.Authentication.SignInAnonymouslyAsync().WaitAsync(TimeSpan.FromSeconds(5));
            string id = GameServices.Authentication.PlayerId!;
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.StartsWith(dir, GameServices.Authentication.PlayerIdPath);

            GameServices.Reset();
            await GameServices.InitializeAsync(dir).WaitAsync(TimeSpan.FromSeconds(5));
            await GameServices.Authentication.SignInAnonymouslyAsync().WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(id, GameServices.Authentication.PlayerId);

            // This text does not have the form of 32 lower-case hex digits, so it must be given up
            // as a whole for a fresh id.
            File.WriteAllText(GameServices.Authentication.PlayerIdPath, "../../not an id");
            GameServices.Reset();
            await GameServices.InitializeAsync(dir).WaitAsync(TimeSpan.FromSeconds(5));
            await GameServices.Authentication.SignInAnonymouslyAsync().WaitAsync(TimeSpan.FromSeconds(5));
            Assert.NotEqual(id, GameServices.Authentication.PlayerId);
            Assert.Matches("^[0-9a-f]{32}$", GameServices.Authentication.PlayerId!);
        }
        finally
        {
            GameServices.Reset();
            // DirectoryNotFoundException is an IOException too, so a folder that was never created
            // does not hide the real test failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_failed_initialisation_is_logged_and_reported_as_failed()
    {
        // The app data directory is a file, so the services folder cannot be made.
        string file = Path.GetTempFileName();
        try
        {
            GameServices.Reset();
            var task = GameServices.InitializeAsync(file);
            // Subclasses of IOException are accepted, since the exact type is not the point. A
            // hang would end in a TimeoutException, which is not one of them, and so fails the
            // test.
            await Assert.ThrowsAnyAsync<IOException>(() => task.WaitAsync(TimeSpan.FromSeconds(5)));
            Assert.Equal(ServicesInitializationState.Failed, GameServices.State);
            Assert.True(PromoRun.HasLine("Error: Game services: initialisation failed"));
        }
        finally
        {
            GameServices.Reset();
            File.Delete(file);
        }
    }

    /// <summary>
    /// Each row stores one JSON value under k and reads it three ways, with the defaults false, -1
    /// and "dflt". 90.0 is whole and reads as 90, while 90.5 and 99999999999 (above the int maximum
    /// of 2147483647) give -1 but keep their text. Quoted values are converted, so "TRUE" gives
    /// true and "120" gives 120. A null or an object gives the default in all three.
    /// </summary>
    [Theory]
    [InlineData("true", true, -1, "true")]
    [InlineData("false", false, -1, "false")]
    [InlineData("\"TRUE\"", true, -1, "TRUE")]
    [InlineData("90", false, 90, "90")]
    [InlineData("90.0", false, 90, "90.0")]
    [InlineData("90.5", false, -1, "90.5")]
    [InlineData("\"120\"", false, 120, "120")]
    [InlineData("99999999999", false, -1, "99999999999")]
    [InlineData("null", false, -1, "dflt")]
    [InlineData("{\"x\":1}", false, -1, "dflt")]
    [InlineData("\"yes\"", false, -1, "yes")]
    public void Typed_getters_read_what_fits_and_give_the_default_otherwise(string json, bool asBool, int asInt, string asString)
    {
        Assert.True(RuntimeConfig.TryParse("{\"k\": " + json + "}", out var config, out _));
        Assert.Equal(asBool, config.GetBool("k", false));
        Assert.Equal(asInt, config.GetInt("k", -1));
        Assert.Equal(asString, config.GetString("k", "dflt"));
        Assert.Equal(-1, config.GetInt("missing", -1));
        // The default here is true, so a getter that simply returned false for an absent key would
        // be caught.
        Assert.True(config.GetBool("missing", true));
    }
}

/*
 * Plays the game against a real ServerApp in the same process and checks what passes between them:
 * sign-in, remote values, ad media, level text, the time and the IQ ranking. Start prepares a
 * temporary folder, starts the server on it, then starts the game with a services address; the Run
 * it returns owns all of these and takes them down. Answers arrive while frames are stepped, so
 * tests wait with PumpUntil before they look at a result. The remaining tests cover an address
 * where nobody answers and the order in which settings override each other.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using FlipBox.Advertising;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Desktop;
using FlipBox.Scenes;
using FlipBox.Server;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>The game against the real services server, hosted in this process on a loopback port.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ServicesTests
{
    /// <summary>A server clock on another day than the computer's, so the day can only come from the server.</summary>
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// The clock stands still, so the time the game receives can be compared for exact
        /// equality.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }

    static readonly DateTimeOffset ServerNow = new(2031, 3, 4, 10, 20, 30, TimeSpan.Zero);

    sealed class Run : IDisposable
    {
        public required ServerApp Server;
        public required TestGame G;
        public required string Folder;
        public MyAds Ads => G.Hub.myAds;

        /// <summary>
        /// Steps frames until the condition holds. False means that it did not within the given
        /// seconds of real time, so callers assert the result.
        /// </summary>
        public bool PumpUntil(Func<bool> condition, double wallSeconds = 15) => G.StepUntil(condition, wallSeconds);

        /// <summary>
        /// The order matters: the game goes first so that it stops asking, then the server, then
        /// the store that its requests use, and last the folder that holds their files. The static
        /// settings are reset so that the next test does not inherit this server's address.
        /// </summary>
        public void Dispose()
        {
            G.Dispose();
            // Dispose cannot await, so the asynchronous shutdown is waited for in place.
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Server.Store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ServicesSettings.Reset();
            ProgressionSettings.Reset();
            RemoteConfigSettings.Reset();
            CatalogueSettings.Reset();
            GameServices.Reset();
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A server with the sample content and <paramref name="levels"/> as its level text, and a game started with --services.</summary>
    static Run Start(string levels, string? services = null, Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null)
    {
        string folder = Directory.CreateTempSubdirectory("flipbox-services-").FullName;
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        // The sample files are copied so that the level text can be overwritten below without
        // touching the shared originals.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "SampleContent")))
            File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(content, "LevelConfig.txt"), levels);
        // Port 0 lets the system pick a free port, so the real address is known only from
        // server.Url after the start.
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(folder, "server"), ContentDir = content };
        var server = ServerApp.StartAsync(settings, new FixedClock(ServerNow), logging).GetAwaiter().GetResult();

        // The options go through the real command line parser. A caller's services address changes
        // only where the game looks; the server is started either way.
        var (options, _) = CommandLine.Parse(new[] { "--headless", "--services", services ?? server.Url });
        GameServices.Reset();
        VideoDecoding.Factory = new FakeVideoFactory();
        // A player who has the IQ panel (IQ 57) and has answered the consent dialog.
        var g = TestGame.Start(options: options, prefs: s =>
        {
            s.SetInt("showPrivacy", 1);
            s.SetInt("hasIQ", 2);
            s.SetInt("IQCount", 57);
        });
        g.SkipIntro();
        return new Run { Server = server, G = g, Folder = folder };
    }

    /// <summary>
    /// Gives the shipped levels in reverse order, so a test can tell the server's text from the
    /// built-in one. The final newline is cut off before the split and added again afterwards;
    /// otherwise an empty line would end up first.
    /// </summary>
    static string ReversedLevels()
    {
        var lines = TestGame.ShippedLevels.TrimEnd('\n').Split('\n');
        Array.Reverse(lines);
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>
    /// Follows one player through a whole run. The second player is put on the board before the
    /// game reports its own score, so that both the rank and the order on the screen have something
    /// to show.
    /// </summary>
    [Fact]
    public async Task A_run_with_services_gets_everything_from_the_server_and_its_IQ_is_ranked_there()
    {
        string levels = ReversedLevels();
        using var run = Start(levels);
        var server = run.Server;
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        // Another player already on the board, above this one.
        var other = await (await http.PostAsync("/v1/players", null)).Content.ReadFromJsonAsync<JsonElement>();
        // The score is sent with the other player's own token. 80 is above the 57 of the game's
        // player, who must therefore come second.
        var report = new HttpRequestMessage(HttpMethod.Post, "/v1/boards/flipbox_iq_ranking/scores") { Content = JsonContent.Create(new { score = 80 }) };
        report.Headers.Authorization = new("Bearer", other.GetProperty("token").GetString());
        (await http.SendAsync(report)).EnsureSuccessStatusCode();

        // Signed in at the server: its player id and token, kept for the next run.
        Assert.True(run.PumpUntil(() => GameServices.Authentication.IsOnline), "no sign-in at the server");
        string id = GameServices.Authentication.PlayerId!;
        Assert.True(await server.Store.PlayerExistsAsync(id));
        Assert.Contains(id, File.ReadAllText(GameServices.Authentication.SessionPath));
        // The session file holds the sign-in token, so its mode must be exactly read and write for
        // the owner, with nothing for group or others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(GameServices.Authentication.SessionPath));

        // Remote values from the server's document switch both promotions on; its catalogue names the server's own media.
        Assert.True(run.PumpUntil(() => run.Ads.showIconAD && run.Ads.showVideoAD), "the remote values never switched the promotions on");
        Assert.Equal(server.Url + "/content/icons.txt", run.Ads.iconADConfigURL);
        // The sample catalogue gives four icons and two videos; changing the sample content means
        // changing these counts.
        Assert.True(run.PumpUntil(() => run.Ads.HasDownloadedIconADsIDList.Count == 4 && run.Ads.HasDownloadedVideoADsIDList.Count == 2),
            "the catalogue media were not all downloaded");
        foreach (int row in run.Ads.HasDownloadedVideoADsIDList)
        {
            // Takes the last part of the download address to find the served file in the content
            // folder, so that the local copy can be compared with it byte by byte.
            string served = Path.Combine(run.Folder, "content", Path.GetFileName(new Uri(run.Ads.VideoADDownloadURL(row)).LocalPath));
            Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(run.Ads.VideoADLocalURL(row)));
        }

        // The level text is the server's, from the next level load on.
        var game = run.G.Game;
        Assert.True(run.PumpUntil(() => game.hasDownloadLevelConfig), "the level text was not downloaded");
        Assert.Equal(levels, File.ReadAllText(game.configCachedPathURL));
        game.LoadLevel(1);
        // The text ends in a newline, so Split yields an empty last entry, and the game's own list
        // must have it too.
        Assert.Equal(levels.Split('\n'), game.Levels);

        // The day is the server's, not the computer's.
        var daily = run.G.Hub.myDailyCheck;
        Assert.True(run.PumpUntil(() => daily.HasTime), "no time from the server");
        // The game shows local time, so the server's UTC time is converted first: in a zone two
        // hours ahead, 10:20:30 becomes 12:20:30.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(ServerNow.UtcDateTime, TimeZoneInfo.Local), daily.NowDateTime);

        // Opening the IQ panel reports the IQ; the server ranks it.
        Assert.True(run.G.Click(game.IQBtn!));
        // One frame lets the click take effect. Without it, LastReport could still be a task from
        // before the panel was opened.
        run.G.Step();
        Assert.True(run.PumpUntil(() => GameServices.Leaderboard!.LastReport.IsCompleted));
        var standing = await server.Store.StandingAsync("flipbox_iq_ranking", id);
        // The score is 57 and the rank 2 of 2, the same figures that the foot of the screen must
        // show below.
        Assert.Equal(new FlipBox.Server.Storage.Standing(57, 2, 2), standing);

        // The leaderboard screen shows the global board: the other player first, this one marked, its rank at the foot.
        Assert.True(run.G.Click(game.IQRankBtn!));
        var screen = game.leaderboardScreen!;
        Assert.True(run.PumpUntil(() => screen.showsGlobal), "the global board never showed");
        Assert.Equal(new[] { "1", "2" }, screen.rankTexts.Take(2).Select(t => t.text));
        Assert.Equal(new[] { "80", "57" }, screen.scoreTexts.Take(2).Select(t => t.text));
        Assert.Equal(LeaderboardScreen.PlayerName, screen.nameTexts[1].text);
        Assert.StartsWith("Player ", screen.nameTexts[0].text);
        // The board has two players, so the third row must be hidden instead of showing empty or
        // old text.
        Assert.False(screen.rows[2].activeSelf);
        Assert.Equal("Your rank: 2 of 2", screen.footText.text);
    }

    /// <summary>
    /// Sign-in has to succeed without a server: IsSignedIn becomes true with the id from the local
    /// file, while IsOnline stays false.
    /// </summary>
    [Fact]
    public void Without_an_answer_the_screen_shows_the_local_board_marked_and_the_player_stays_local()
    {
        // Nothing listens at this address.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Opening and closing a listener yields a port that was free a moment ago, so connections
        // to it are refused.
        probe.Start();
        string dead = "http://127.0.0.1:" + ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var run = Start(ReversedLevels(), services: dead);

        Assert.True(run.PumpUntil(() => GameServices.Authentication.IsSignedIn));
        Assert.False(GameServices.Authentication.IsOnline);
        Assert.Equal(File.ReadAllText(GameServices.Authentication.PlayerIdPath), GameServices.Authentication.PlayerId);
        var game = run.G.Game;
        Assert.True(run.G.Click(game.IQBtn!));
        run.G.Step();
        Assert.True(run.G.Click(game.IQRankBtn!));
        var screen = game.leaderboardScreen!;
        // Waits for the offline mark first, because showsGlobal could also be false while the
        // request is still open and would prove little by itself.
        Assert.True(run.PumpUntil(() => screen.footText.text == LeaderboardScreen.OfflineText), "the local board was not marked");
        Assert.False(screen.showsGlobal);
        // The local board holds this computer's score.
        Assert.Equal("57", screen.scoreTexts[0].text);
        Assert.Equal(LeaderboardScreen.PlayerName, screen.nameTexts[0].text);
        Assert.False(game.hasDownloadLevelConfig);
    }

    /// <summary>
    /// Each case writes a settings file, parses its arguments, starts a game and then reads the
    /// static settings that the start has left.
    /// </summary>
    [Fact]
    public void The_services_setting_points_every_feature_at_one_server_and_a_features_own_setting_wins()
    {
        const string S = "http://127.0.0.1:9";
        // In order: a trailing slash must not be doubled in the built addresses; time-server = off
        // stops network time but leaves its address set; a remote-config line in the file wins
        // over --services; --time-server wins over the address built from services; and an ftp
        // address is dropped, which leaves everything off and empty.
        var cases = new (string settings, string[] args, bool netTime, string time, string remote)[]
        {
            ("services = " + S + "/", Array.Empty<string>(), true, S + "/v1/time", S + "/content/remote-config.json"),
            ("services = " + S + "\ntime-server = off", Array.Empty<string>(), false, S + "/v1/time", S + "/content/remote-config.json"),
            ("remote-config = http://127.0.0.1:10/rc.json", new[] { "--services", S }, true, S + "/v1/time", "http://127.0.0.1:10/rc.json"),
            ("services = " + S, new[] { "--time-server", "http://127.0.0.1:11/t" }, true, "http://127.0.0.1:11/t", S + "/content/remote-config.json"),
            ("services = ftp://127.0.0.1/x", Array.Empty<string>(), false, "", ""),
        };
        foreach (var (settings, args, netTime, time, remote) in cases)
        {
            // Clearing before and after each case keeps one from passing on values that the
            // previous one left.
            ProgressionSettings.Reset();
            RemoteConfigSettings.Reset();
            GameServices.Reset();
            string dir = Directory.CreateTempSubdirectory("flipbox-settings-").FullName;
            File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), settings);
            var (options, _) = CommandLine.Parse(args);
            using (var g = TestGame.Start(dataDir: dir, options: options))
            {
                Assert.True(netTime == ProgressionSettings.UseNetTime, settings);
                Assert.Equal(time, ProgressionSettings.TimeServerUrl);
                Assert.Equal(remote, RemoteConfigSettings.Url);
                // One feature in use is enough. The second case has no network time but still has
                // a remote address, so the services count as enabled.
                Assert.Equal(remote.Length > 0 || netTime, ServicesSettings.Enabled);
            }
            ServicesSettings.Reset();
            ProgressionSettings.Reset();
            RemoteConfigSettings.Reset();
            GameServices.Reset();
        }
        // A bad address on the command line stops the parse with an exception, whereas the ftp
        // line in the settings file above is dropped and the game still starts.
        Assert.Throws<CommandLine.ParseException>(() => CommandLine.Parse(new[] { "--services", "not an address" }));
    }
}

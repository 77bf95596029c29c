/*
 * Exercises the game's cross-promotion catalogue: reading the tab-separated texts, fetching and
 * caching icons and videos, and choosing which row to show. A test usually starts a game through
 * PromoRun, hands MyAds a catalogue either by address from a LoopbackServer or directly as text,
 * and then steps frames until a list or a log line shows the outcome. Frames advance just while a
 * test pumps them, whereas the server answers on background tasks, so results have to be waited
 * for. RemoteConfigSettings, CatalogueSettings, GameServices, VideoDecoding.Factory and Log.Recent
 * are static and shared by all runs, which is why PromoRun resets the settings on start and again
 * on dispose.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using FlipBox.Advertising;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the catalogue tests: fixed replies by path, every request
/// path recorded in arrival order. It serves a bounded number of connections and stops by itself
/// after 90 s at the latest.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// What the server answers for one path. Location is sent as a header when it is not null,
    /// whatever the status. Hang takes precedence over everything else: the request is read and
    /// recorded, but no byte goes back.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, string ContentType = "application/octet-stream", string? Location = null, bool Hang = false);

    const int MaxConnections = 400;
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once; the constructor
    /// reads the chosen number back.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Shared by the accept loop, all reads and writes, and hanging replies, so one cancellation,
    /// by Dispose or by the 90 s running out, releases every one of them.
    /// </summary>
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(90));
    /// <summary>
    /// Keyed by the request target exactly as sent, query string included and case-sensitive.
    /// "/bad.png" and "/bad.png?name=x" are therefore two different routes.
    /// </summary>
    readonly ConcurrentDictionary<string, Reply> routes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();

    public LoopbackServer()
    {
        // Must come before the port is read: until the listener is started, its local endpoint
        // still says port 0.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => "http://127.0.0.1:" + Port + path;
    public string[] Requests => requests.ToArray();

    /// <summary>
    /// Takes effect for the next request, also while the server is running; a second call for the
    /// same path replaces the first reply.
    /// </summary>
    public void Serve(string path, Reply reply) => routes[path] = reply;
    public void Text(string path, string text) => Serve(path, new Reply(200, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8"));
    public void Bytes(string path, byte[] bytes) => Serve(path, new Reply(200, bytes));
    public void Status(string path, int status) => Serve(path, new Reply(status, Encoding.UTF8.GetBytes("status " + status), "text/plain"));

    async Task AcceptLoop()
    {
        try
        {
            for (int i = 0; i < MaxConnections; i++)
            {
                TcpClient client = await listener.AcceptTcpClientAsync(stop.Token);
                // Each connection gets its own task, so a hanging reply does not keep other
                // requests from being answered.
                _ = Task.Run(() => Handle(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the request head. The 16384
                // cap stops a client that never sends that line from growing the buffer further. A
                // request body is not read.
                while (head.Length < 16384 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    // Zero bytes means the client closed before finishing its head; such a
                    // connection leaves no entry in Requests.
                    if (await stream.ReadAsync(one, stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                // "GET /i/1 HTTP/1.1" splits into three parts, and the middle one is the path. A
                // first line without a space counts as a request for "/".
                var parts = head.ToString().Split("\r\n")[0].Split(' ');
                string path = parts.Length > 1 ? parts[1] : "/";
                // Recorded before the reply is looked up, so paths answered with 404 and hanging
                // paths show up in Requests too. Tests rely on this to see that a fetch was tried
                // even though it failed.
                requests.Enqueue(path);
                var reply = routes.TryGetValue(path, out var r) ? r : new Reply(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
                if (reply.Hang)
                {
                    // Ends by cancellation alone, which surfaces as an exception caught below.
                    // Until then the connection stays open and silent, so it is the client's own
                    // timeout that has to end the wait.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var header = new StringBuilder();
                header.Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(reply.Status < 400 ? "OK" : "Error").Append("\r\n");
                header.Append("Content-Type: ").Append(reply.ContentType).Append("\r\n");
                // The length lets the client tell a complete body from a broken one, and
                // "Connection: close" matches this handler, which answers one request and then
                // disposes the client.
                header.Append("Content-Length: ").Append(reply.Body.Length).Append("\r\n");
                if (reply.Location != null) header.Append("Location: ").Append(reply.Location).Append("\r\n");
                header.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), stop.Token);
                await stream.WriteAsync(reply.Body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Cancelling first wakes the pending accept, reads and hanging replies; stopping the
        // listener then frees the port.
        stop.Cancel();
        try { listener.Stop(); } catch (SocketException) { }
    }
}

/// <summary>A video decoder of the tests: frames appear when the test pushes them.</summary>
internal sealed class FakeVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// Guards shade and frames together, so a copy cannot pair the new count with the old shade
    /// when frames are pushed from another thread.
    /// </summary>
    readonly object gate = new();
    long frames;
    byte shade;

    public FakeVideoDecoder(string path, int width, int height, bool loop)
    {
        Path = path;
        Width = width;
        Height = height;
        Loop = loop;
    }

    public string Path { get; }
    public bool Loop { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Disposed { get; private set; }
    /// <summary>
    /// The fake does not run out of frames by itself, whatever Loop says; it counts as ended once
    /// it is disposed.
    /// </summary>
    public bool HasEnded => Disposed;
    public string? Error => null;

    public void PushFrame(byte value)
    {
        lock (gate) { shade = value; frames++; }
    }

    /// <summary>
    /// The caller keeps lastFrame and passes it back on each call. After PushFrame(7) and
    /// PushFrame(9), a call with 0 fills the buffer with 9, sets lastFrame to 2 and returns true;
    /// the next call returns false and leaves the buffer alone. Frames pushed in between are
    /// skipped, not queued. Every byte gets the shade, alpha included.
    /// </summary>
    public bool TryCopyLatestFrame(byte[] rgba, ref long lastFrame)
    {
        lock (gate)
        {
            if (frames == lastFrame) return false;
            Array.Fill(rgba, shade);
            lastFrame = frames;
            return true;
        }
    }

    public void Dispose() => Disposed = true;
}

internal sealed class FakeVideoFactory : IVideoDecoderFactory
{
    /// <summary>
    /// Holds each decoder handed to the game, in opening order, so that a test can push frames into
    /// it or look at its path and Disposed flag.
    /// </summary>
    public List<FakeVideoDecoder> Opened { get; } = new();
    public bool IsAvailable => true;

    public IVideoDecoder? OpenVideo(string path, int width, int height, bool loop)
    {
        var d = new FakeVideoDecoder(path, width, height, loop);
        Opened.Add(d);
        return d;
    }

    /// <summary>
    /// Returns an already completed task with the same silent clip for any path; maxSeconds and
    /// cancel have no effect.
    /// </summary>
    public Task<AudioClip?> DecodeAudioAsync(string path, float maxSeconds, CancellationToken cancel) =>
        Task.FromResult<AudioClip?>(new AudioClip("fake sound", new float[22050], 44100));

    /// <summary>
    /// IsAvailable is always true here, so a call means the game took the wrong branch; throwing
    /// makes the test fail instead of passing quietly.
    /// </summary>
    public void ReportUnavailable() => throw new InvalidOperationException("the fake decoder is always available");
}

/// <summary>
/// One game run for the promotion tests: its own data folder, the remote address and the video
/// decoder given, the settings put back afterwards. The start waits until the remote
/// configuration has answered, so that its switches do not change under the test.
/// </summary>
internal sealed class PromoRun : IDisposable
{
    public TestGame G { get; }
    public MyAds Ads => G.Hub.myAds;

    PromoRun(TestGame g) => G = g;

    public static PromoRun Start(string? remoteUrl = null, string? dataDir = null, IVideoDecoderFactory? video = null)
    {
        // The static settings are cleared and then set before the game starts, so nothing from an
        // earlier test reaches this run. It also means that a test wanting its own
        // CatalogueSettings has to set them after Start, or they are wiped here.
        RemoteConfigSettings.Reset();
        CatalogueSettings.Reset();
        GameServices.Reset();
        // Without a remote address the setting becomes empty, and the wait below then accepts the
        // log line saying that no settings were loaded.
        RemoteConfigSettings.Url = remoteUrl ?? "";
        VideoDecoding.Factory = video ?? new FakeVideoFactory();
        // The consent dialog stays away (answered earlier) and the age notice is let pass, so the
        // views are the topmost interface.
        var g = TestGame.Start(dataDir: dataDir, prefs: s => s.SetInt("showPrivacy", 1));
        g.SkipIntro();
        var run = new PromoRun(g);
        // Either outcome of the remote configuration will do; what matters is that it is over
        // before the test touches the ads.
        Assert.True(run.PumpUntil(() => HasLine("No settings loaded this session;") || HasLine("New settings loaded this session;")),
            "the remote configuration never answered");
        return run;
    }

    /// <summary>Steps frames, with a short real pause each, until the condition holds or 10 s of real time pass.</summary>
    public bool PumpUntil(Func<bool> condition, double wallSeconds = 10) => G.StepUntil(condition, wallSeconds);

    /// <summary>Steps frames for a stretch of real time (for "nothing more happens" checks).</summary>
    public void PumpFor(double wallSeconds) => PumpUntil(() => false, wallSeconds);

    /// <summary>
    /// Matches the start of a line, with case and punctuation, so the rest of a message, such as an
    /// address with a random port, need not be known.
    /// </summary>
    public static bool HasLine(string start)
    {
        foreach (var l in Log.Recent)
            if (l.StartsWith(start, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int CountLines(string start)
    {
        int n = 0;
        foreach (var l in Log.Recent)
            if (l.StartsWith(start, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        // The game goes first, while its settings and decoder factory are still the ones it ran
        // with. The static state is put back after that for whichever test comes next.
        G.Dispose();
        RemoteConfigSettings.Reset();
        CatalogueSettings.Reset();
        GameServices.Reset();
        VideoDecoding.Factory = new FfmpegVideoDecoderFactory();
    }
}

/// <summary>Catalogue texts and media for the tests.</summary>
internal static class Cat
{
    /// <summary>
    /// Seven tab-separated columns for icons, nine for videos. Icon and Video below must join their
    /// values in the same order and number, since a line with another number of fields is logged as
    /// an error and ends the read.
    /// </summary>
    public const string IconHeader = "name\tplatform\ticon\tstore\tapp\tpriority\treserved";
    public const string VideoHeader = "name\tplatform\tlayout\ttitle\tvideo\tstore\tapp\tpriority\treserved";

    public static string Icon(string name, string platform, string iconUrl, string store, string app, string priority) =>
        string.Join('\t', name, platform, iconUrl, store, app, priority, "0");

    public static string Video(string name, string platform, string layout, string title, string videoUrl, string store, string app, string priority) =>
        string.Join('\t', name, platform, layout, title, videoUrl, store, app, priority, "0");

    /// <summary>
    /// Puts no line feed after the last row. That matters: a trailing one yields an extra line with
    /// one empty field, which stops the media downloads. Tests that want this case append the line
    /// feed themselves.
    /// </summary>
    public static string Text(string header, params string[] lines) => header + "\n" + string.Join("\n", lines);

    /// <summary>A small PNG of one colour.</summary>
    public static byte[] Png(byte r, byte g, byte b, int size = 8)
    {
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        return PictureCodec.EncodePng(new DecodedPicture(size, size, rgba));
    }

    /// <summary>The paths of the server's requests that start with <paramref name="prefix"/>, in order.</summary>
    public static string[] Paths(LoopbackServer server, string prefix) =>
        server.Requests.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Every file under the data folder, relative, with "/" separators.</summary>
    public static string[] FilesUnder(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
}

public sealed class CatalogueTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Media_download_one_at_a_time_by_priority_first_of_equals_first(bool icons)
    {
        // Declared before the run, so it is disposed after it: the game is shut down while the
        // server can still answer.
        using var server = new LoopbackServer();
        using var run = PromoRun.Start();
        var ads = run.Ads;
        // Row ids count from 1, so these are the priorities of rows 1 to 4. The two equal values
        // of 200 are there to check the tie rule.
        int[] priorities = { 5, 200, 50, 200 };
        var lines = new string[4];
        for (int i = 0; i < 4; i++)
        {
            string media = "/media/" + (i + 1);
            if (icons)
            {
                server.Bytes(media, Cat.Png((byte)(40 * i), 90, 200));
                lines[i] = Cat.Icon("App" + (i + 1), "GP", server.Url(media), "https://store.example/app" + (i + 1), "com.other.app" + (i + 1), priorities[i].ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                server.Bytes(media, Encoding.ASCII.GetBytes("video " + (i + 1)));
                lines[i] = Cat.Video("App" + (i + 1), "GP", "1", "Title", server.Url(media), "https://store.example/app" + (i + 1), "com.other.app" + (i + 1), priorities[i].ToString(CultureInfo.InvariantCulture));
            }
        }
        server.Text("/config.txt", Cat.Text(icons ? Cat.IconHeader : Cat.VideoHeader, lines));

        if (icons) { ads.iconADConfigURL = server.Url("/config.txt"); ads.DownloadIconADConfigTxt(); }
        else { ads.videoADConfigURL = server.Url("/config.txt"); ads.DownloadVideoADConfigTxt(); }
        // This is the list the game itself fills, not a snapshot, so its count grows while the
        // frames are pumped.
        var downloaded = icons ? ads.HasDownloadedIconADsIDList : ads.HasDownloadedVideoADsIDList;
        Assert.True(run.PumpUntil(() => downloaded.Count == 4));

        // Rows 2 and 4 share priority 200 and keep their text order, then come row 3 with 50 and
        // row 1 with 5. The server records requests in arrival order, so this shows the fetching
        // order, and the next line the order of completion.
        Assert.Equal(new[] { "/media/2", "/media/4", "/media/3", "/media/1" }, Cat.Paths(server, "/media/"));
        Assert.Equal(new[] { 2, 4, 3, 1 }, downloaded);
        // The platform list keeps text order, unlike the download list. The first-show list takes
        // just the rows with 200; 50 is too low for it.
        Assert.Equal(new[] { 1, 2, 3, 4 }, icons ? ads.CurrentPlatformIconADsIDList : ads.CurrentPlatformVideoADsIDList);
        Assert.Equal(new[] { 2, 4 }, icons ? ads.NeedFirstShowIconADsIDList : ads.NeedFirstShowVideoADsIDList);

        // Icons are kept re-encoded as PNG under the hash of their address; videos as received, with ".mp4".
        for (int id = 1; id <= 4; id++)
        {
            string url = server.Url("/media/" + id);
            // ADCachePath ends with a slash, so the hash can be appended directly. The port is
            // part of the hashed address, hence the name is worked out from the live URL and not
            // written as a constant.
            string expected = ads.ADCachePath() + MyAds.StableHash(url) + (icons ? "" : ".mp4");
            Assert.Equal(expected, icons ? ads.IconADLocalURL(id) : ads.VideoADLocalURL(id));
            var bytes = File.ReadAllBytes(expected);
            if (icons) Assert.True(PictureCodec.TryDecode(bytes, 64, out var pic, out _) && pic.Width == 8, "cached icon is not a PNG of the picture");
            else Assert.Equal("video " + id, Encoding.ASCII.GetString(bytes));
        }
    }

    [Fact]
    public void First_show_icons_come_highest_first_then_random_and_priority_zero_is_never_shown()
    {
        using var server = new LoopbackServer();
        using var run = PromoRun.Start();
        var ads = run.Ads;
        string[] names = { "Low", "Mid", "Top", "Plain", "Zero" };
        // Rows 1 to 5 in order. 150 and 300 make first-show rows, 10 and 20 ordinary ones, and 0 a
        // row that is kept on disk but not shown. Paths count from 0, so "/i/4" belongs to row 5.
        string[] priorities = { "10", "150", "300", "20", "0" };
        var lines = new string[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            server.Bytes("/i/" + i, Cat.Png(200, (byte)(30 * i), 40));
            lines[i] = Cat.Icon(names[i], "GP", server.Url("/i/" + i), "https://store.example/" + names[i], "com.other." + i, priorities[i]);
        }
        // The priority-0 row was cached by an earlier run.
        Directory.CreateDirectory(ads.ADCachePath());
        File.WriteAllBytes(ads.ADCachePath() + MyAds.StableHash(server.Url("/i/4")), Cat.Png(1, 2, 3));
        server.Text("/icons.txt", Cat.Text(Cat.IconHeader, lines));
        ads.iconADConfigURL = server.Url("/icons.txt");
        ads.DownloadIconADConfigTxt();
        // Five entries are four downloads plus the row already on disk. The cached row stands
        // first because it is listed while the text is read, before any download can finish, and
        // its path is not requested from the server.
        Assert.True(run.PumpUntil(() => ads.HasDownloadedIconADsIDList.Count == 5));
        Assert.DoesNotContain("/i/4", server.Requests);
        Assert.Equal(5, ads.HasDownloadedIconADsIDList[0]);
        Assert.DoesNotContain(5, ads.CurrentPlatformIconADsIDList);

        // Each call uses up one first-show row, highest priority first: Top with 300, then Mid
        // with 150. After the second call the list is empty and the choice becomes random.
        Assert.NotNull(ads.IconSprite());
        Assert.Equal("Top", ads.currentIconADName);
        Assert.Equal("https://store.example/Top", ads.currentIconADStoreURL);
        var second = ads.IconSprite();
        Assert.Equal("Mid", ads.currentIconADName);
        Assert.Empty(ads.NeedFirstShowIconADsIDList);
        Assert.Equal(8, second!.texture.Width);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), second.pivot);

        var seen = new HashSet<string>();
        // Four rows remain eligible. With sixty draws that are anywhere near even, seeing fewer
        // than three of them is practically impossible, so the bound of 3 allows for chance
        // without making the check meaningless.
        for (int i = 0; i < 60; i++)
        {
            Assert.NotNull(ads.IconSprite());
            seen.Add(ads.currentIconADName);
        }
        Assert.DoesNotContain("Zero", seen);
        Assert.True(seen.Count >= 3, "random choice should reach several rows: " + string.Join(",", seen));
    }

    [Fact]
    public void Videos_first_show_rows_rule_the_choice()
    {
        using var server = new LoopbackServer();
        using var run = PromoRun.Start();
        var ads = run.Ads;
        // Row 1 is a first-show row whose video the server does not have; row 2 is cached from an earlier run.
        server.Text("/videos.txt", Cat.Text(Cat.VideoHeader,
            Cat.Video("First", "GP", "1", "Watch first", server.Url("/v/1"), "https://store.example/first", "com.other.first", "200"),
            Cat.Video("Plain", "GP", "0", "Plain title", server.Url("/v/2"), "https://store.example/plain", "com.other.plain", "50")));
        Directory.CreateDirectory(ads.ADCachePath());
        File.WriteAllBytes(ads.ADCachePath() + MyAds.StableHash(server.Url("/v/2")) + ".mp4", new byte[] { 1, 2, 3 });
        ads.videoADConfigURL = server.Url("/videos.txt");
        ads.DownloadVideoADConfigTxt();
        // Waits for the request as well as the warning: the server has no route for "/v/1" and
        // answers 404, which must leave row 1 out of the downloaded list but still in the
        // first-show list.
        Assert.True(run.PumpUntil(() => server.Requests.Contains("/v/1") && PromoRun.HasLine("Warning: Cross-promotion: video of row 1 could not be downloaded")),
            string.Join("\n", Log.Recent));
        Assert.Equal(new[] { 2 }, ads.HasDownloadedVideoADsIDList);
        Assert.Equal(new[] { 1 }, ads.NeedFirstShowVideoADsIDList);

        // Row 2 is on disk and could be played, yet the answer is no: as long as the first-show
        // list has an entry, an ordinary row is not used in its place.
        Assert.False(ads.HasVideoAD());
        Assert.Equal("", ads.currentVideoPlayerURL);

        // With the first-show row out of the way, rows are drawn at random, at most length + 1 times
        // a call; a missed draw is logged. Only the cached row can come out.
        ads.NeedFirstShowVideoADsIDList.Clear();
        int found = 0, calls = 0;
        // One call may miss on all its draws, so up to 40 calls are allowed for 5 hits.
        for (; calls < 40 && found < 5; calls++)
            if (ads.HasVideoAD()) found++;
        Assert.Equal(5, found);
        Assert.True(PromoRun.HasLine("a=1<=currVideoAdListCount=2"));
        // The catalogue has two rows, so the draw counter may reach 2 at most; a line starting
        // with "a=3" would mean one draw too many.
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("a=3", StringComparison.Ordinal));
        Assert.Equal("Plain", ads.currentVideoADName);
        Assert.Equal("Plain title", ads.currentVideoADTitle);
        Assert.Equal("https://store.example/plain", ads.currentVideoADStoreURL);
        Assert.Equal(ads.VideoADLocalURL(2), ads.currentVideoPlayerURL);
        Assert.False(ads.isHPAD);
    }

    [Fact]
    public void A_video_text_ending_with_a_line_feed_lists_its_rows_but_downloads_nothing()
    {
        using var server = new LoopbackServer();
        using var run = PromoRun.Start();
        var ads = run.Ads;
        server.Bytes("/v/1", new byte[] { 9 });
        server.Bytes("/v/2", new byte[] { 9 });
        server.Text("/videos.txt", Cat.Text(Cat.VideoHeader,
            Cat.Video("A", "GP", "1", "Title A", server.Url("/v/1"), "https://store.example/a", "com.other.a", "50"),
            Cat.Video("B", "GP", "1", "Title B", server.Url("/v/2"), "https://store.example/b", "com.other.b", "60")) + "\n");
        Directory.CreateDirectory(ads.ADCachePath());
        // Row A is put on disk beforehand, so the test can tell the two effects apart: downloads
        // do not start, but a cached row can still be chosen.
        File.WriteAllBytes(ads.ADCachePath() + MyAds.StableHash(server.Url("/v/1")) + ".mp4", new byte[] { 1 });
        ads.videoADConfigURL = server.Url("/videos.txt");
        ads.DownloadVideoADConfigTxt();
        Assert.True(run.PumpUntil(() => PromoRun.HasLine("Error: Cross-promotion: line 3 of the video configuration has 1 fields")));
        // Keeps stepping after the error so that a download starting late would still reach the
        // server and be caught below.
        run.PumpFor(0.3);

        Assert.Equal(new[] { 1, 2 }, ads.CurrentPlatformVideoADsIDList);
        Assert.Empty(Cat.Paths(server, "/v/"));
        Assert.True(ads.HasVideoAD());
        Assert.Equal("A", ads.currentVideoADName);
    }

    [Fact]
    public void Media_cached_in_one_run_are_not_fetched_again_in_the_next()
    {
        using var server = new LoopbackServer();
        string dataDir = Path.Combine(Path.GetTempPath(), "flipbox-cat-" + Guid.NewGuid().ToString("N"));
        server.Bytes("/i/1", Cat.Png(10, 200, 10));
        server.Bytes("/i/2", Cat.Png(10, 10, 200));
        server.Bytes("/v/1", Encoding.ASCII.GetBytes("movie"));
        server.Text("/icons.txt", Cat.Text(Cat.IconHeader,
            Cat.Icon("One", "GP", server.Url("/i/1"), "https://store.example/1", "com.other.1", "10"),
            Cat.Icon("Two", "GP", server.Url("/i/2"), "https://store.example/2", "com.other.2", "20")));
        server.Text("/videos.txt", Cat.Text(Cat.VideoHeader,
            Cat.Video("Film", "GP", "1", "A film", server.Url("/v/1"), "https://store.example/f", "com.other.f", "10")));

        // The downloaded lists also take in rows found on disk, so the same counts, two icons and
        // one video, mark the end of reading in both runs.
        void Read(PromoRun run)
        {
            run.Ads.iconADConfigURL = server.Url("/icons.txt");
            run.Ads.videoADConfigURL = server.Url("/videos.txt");
            run.Ads.DownloadIconADConfigTxt();
            run.Ads.DownloadVideoADConfigTxt();
            Assert.True(run.PumpUntil(() => run.Ads.HasDownloadedIconADsIDList.Count == 2 && run.Ads.HasDownloadedVideoADsIDList.Count == 1));
        }

        // Both runs use the same folder. The first is disposed in the finally block, after the
        // second has been disposed at the end of the try block, so nothing its Dispose does to the
        // folder can affect what the second run reads.
        var first = PromoRun.Start(dataDir: dataDir);
        try
        {
            Read(first);
            // Two icons and one video. The total has to be still 3 after the second run, although
            // the texts themselves are fetched again each time.
            Assert.Equal(3, Cat.Paths(server, "/i/").Length + Cat.Paths(server, "/v/").Length);
            using var second = PromoRun.Start(dataDir: dataDir);
            Read(second);
            second.PumpFor(0.3);
            Assert.Equal(2, server.Requests.Count(p => p == "/icons.txt"));
            Assert.Equal(3, Cat.Paths(server, "/i/").Length + Cat.Paths(server, "/v/").Length);
            Assert.True(second.Ads.HasIconAD());
        }
        finally
        {
            first.Dispose();
        }
    }

    /// <summary>
    /// Android, Linux and the editor take "GP" rows, the iPhone takes "iOS" rows, and the
    /// comparison respects case, so "gp" matches nothing on Android.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "GP", true)]
    [InlineData(RuntimePlatform.Android, "iOS", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "GP", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, "GP", true)]
    [InlineData(RuntimePlatform.WindowsPlayer, "iOS", false)]
    [InlineData(RuntimePlatform.Editor, "GP", true)]
    [InlineData(RuntimePlatform.Android, "gp", false)]
    public void Rows_are_listed_for_their_platform_only(RuntimePlatform platform, string rowPlatform, bool listed)
    {
        using var run = PromoRun.Start();
        // Changed after the start but before the text is read, because the rows are filtered
        // during the read.
        run.G.Platform.Platform = platform;
        var ads = run.Ads;
        ads._iconADTxtData = Cat.Text(Cat.IconHeader,
            Cat.Icon("Other", rowPlatform, "http://127.0.0.1:9/none", "https://store.example/o", "com.other", "10"),
            Cat.Icon("Self", rowPlatform, "http://127.0.0.1:9/self", "https://store.example/s", run.G.Platform.AppIdentifier, "10"));
        ads.ReadIconADConfigAndDownloadIcon();
        // At most row 1 is listed. Row 2 advertises the running game's own identifier and is left
        // out even on the right platform, while IconADIsSelf recognises it whether or not its
        // platform matches.
        Assert.Equal(listed ? new[] { 1 } : Array.Empty<int>(), ads.CurrentPlatformIconADsIDList);
        Assert.True(ads.IconADIsSelf(2));
    }

    public static IEnumerable<object[]> BadTexts()
    {
        string row1 = Cat.Icon("A", "GP", "http://127.0.0.1:9/a", "https://s/a", "com.a", "10");
        string row2 = Cat.Icon("B", "GP", "http://127.0.0.1:9/b", "https://s/b", "com.b", "20");
        // text, rows listed, whether the media chain starts, the start of the expected log line (or null)
        yield return new object[] { Cat.IconHeader, Array.Empty<int>(), false, "Cross-promotion: the icon configuration has no ad lines" };
        // Five fields in place of seven. Row 1 was read before the bad line and stays listed, but
        // an error anywhere in the text keeps the media downloads from starting.
        yield return new object[] { Cat.Text(Cat.IconHeader, row1, "B\tGP\thttp://x\tstore\tcom.b"), new[] { 1 }, false, "Error: Cross-promotion: line 2 of the icon configuration has 5 fields" };
        yield return new object[] { Cat.Text(Cat.IconHeader, row1, row2.Replace("\t20\t", "\ttwenty\t")), new[] { 1 }, false, "Error: Cross-promotion: line 2 of the icon configuration has the priority \"twenty\"" };
        // An empty line in the middle counts as a line with one field; row 2 behind it is not
        // reached.
        yield return new object[] { Cat.Text(Cat.IconHeader, row1, "", row2), new[] { 1 }, false, "Error: Cross-promotion: line 2 of the icon configuration has 1 fields" };
        yield return new object[] { Cat.Text(Cat.IconHeader, row1, row2) + "\n", new[] { 1, 2 }, false, "Error: Cross-promotion: line 3 of the icon configuration has 1 fields" };
        // Windows line ends are accepted: both rows are listed, the downloads start and no log
        // line is expected.
        yield return new object[] { (Cat.Text(Cat.IconHeader, row1, row2)).Replace("\n", "\r\n"), new[] { 1, 2 }, true, null! };
        // A bad priority on a row of another platform is never read.
        yield return new object[] { Cat.Text(Cat.IconHeader, row1.Replace("\tGP\t", "\tiOS\t").Replace("\t10\t", "\tx\t"), row2), new[] { 2 }, true, null! };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Configuration_texts_are_read_line_by_line_and_a_bad_line_ends_the_read(string text, int[] listed, bool chainStarts, string? logLine)
    {
        using var run = PromoRun.Start();
        var ads = run.Ads;
        ads._iconADTxtData = text;
        ads.ReadIconADConfigAndDownloadIcon();
        Assert.Equal(listed, ads.CurrentPlatformIconADsIDList);
        // Asked right after the read, before another frame is stepped, so a chain that was started
        // has had no chance to finish.
        Assert.Equal(chainStarts, ads.IsRoutineRunning("DownloadIconByAdId"));
        if (logLine != null) Assert.True(PromoRun.HasLine(logLine), "missing log line: " + logLine);
    }

    /// <summary>A PNG that claims a picture of <paramref name="w"/> × <paramref name="h"/> but holds no pixel data.</summary>
    static byte[] PngHeaderOnly(int w, int h)
    {
        var ihdr = new byte[13];
        // PNG stores numbers with the high byte first: 5000 is 0x1388 and becomes 0, 0, 0x13,
        // 0x88.
        ihdr[0] = (byte)(w >> 24); ihdr[1] = (byte)(w >> 16); ihdr[2] = (byte)(w >> 8); ihdr[3] = (byte)w;
        ihdr[4] = (byte)(h >> 24); ihdr[5] = (byte)(h >> 16); ihdr[6] = (byte)(h >> 8); ihdr[7] = (byte)h;
        // Eight bits per channel and colour type 6, RGB with alpha; the remaining three bytes stay
        // 0, the standard methods without interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        var chunkType = Encoding.ASCII.GetBytes("IHDR");
        // The checksum covers the chunk type and its data but not the length field in front of
        // them.
        uint crc = Crc32(chunkType.Concat(ihdr).ToArray());
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        bytes.AddRange(chunkType);
        bytes.AddRange(ihdr);
        bytes.Add((byte)(crc >> 24)); bytes.Add((byte)(crc >> 16)); bytes.Add((byte)(crc >> 8)); bytes.Add((byte)crc);
        bytes.AddRange(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 });
        return bytes.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit: start with all ones, shift right,
    /// apply the reversed polynomial whenever a 1 drops out, and invert at the end. Speed does not
    /// matter for 17 bytes.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public static IEnumerable<object[]> BadMedia()
    {
        // a name, the reply, and the start of the log line
        yield return new object[] { "not a picture", new LoopbackServer.Reply(200, Encoding.ASCII.GetBytes("<html>hello</html>")), "is refused: not a picture" };
        yield return new object[] { "absurd size", new LoopbackServer.Reply(200, PngHeaderOnly(5000, 5000)), "is refused: picture of 5000x5000 is outside the limit" };
        // 5000 bytes exceed the limit of 4000 that the test sets, so the content is not what
        // decides here.
        yield return new object[] { "over the size limit", new LoopbackServer.Reply(200, new byte[5000]), "could not be downloaded from" };
        yield return new object[] { "server hangs", new LoopbackServer.Reply(200, Array.Empty<byte>(), Hang: true), "could not be downloaded from" };
        yield return new object[] { "redirect to a file", new LoopbackServer.Reply(302, Array.Empty<byte>(), Location: "file:///etc/passwd"), "could not be downloaded from" };
        yield return new object[] { "server error", new LoopbackServer.Reply(500, Encoding.ASCII.GetBytes("oops")), "could not be downloaded from" };
    }

    [Theory]
    [MemberData(nameof(BadMedia))]
    public void Bad_icon_downloads_are_logged_and_leave_nothing_on_disk(string what, LoopbackServer.Reply reply, string logPart)
    {
        using var server = new LoopbackServer();
        using var run = PromoRun.Start();
        // Set after PromoRun.Start, which resets these settings, and before the read. The
        // one-second timeout keeps the hanging case short, well within the 10 s of PumpUntil.
        CatalogueSettings.IconMaxBytes = 4000;
        CatalogueSettings.IconTimeoutSeconds = 1;
        var ads = run.Ads;
        var before = Cat.FilesUnder(run.G.DataDir);
        // The address carries a path that would climb out of the cache if it were used as a name.
        string bad = "/bad.png?name=../../../evil";
        server.Serve(bad, reply);
        ads._iconADTxtData = Cat.Text(Cat.IconHeader, Cat.Icon("Bad", "GP", server.Url(bad), "https://s/bad", "com.bad", "10"));
        ads.ReadIconADConfigAndDownloadIcon();
        // Waits for the chain to end as well as for the warning, so that no file can still be
        // written after the folder is compared.
        Assert.True(run.PumpUntil(() => PromoRun.HasLine("Warning: Cross-promotion: icon of row 1") && !ads.IsRoutineRunning("DownloadIconByAdId")), what);
        Assert.True(Log.Recent.Any(l => l.StartsWith("Warning: Cross-promotion: icon of row 1", StringComparison.Ordinal) && l.Contains(logPart, StringComparison.Ordinal)),
            string.Join("\n", Log.Recent));
        Assert.False(ads.HasIconAD());
        Assert.Empty(ads.HasDownloadedIconADsIDList);
        // Player.log is left out because the game's own log may appear in the data folder without
        // any download.
        var added = Cat.FilesUnder(run.G.DataDir).Except(before).Where(f => f != "Player.log").ToArray();
        Assert.Empty(added);
    }

    [Fact]
    public void Cache_names_come_from_a_stable_hash_of_the_whole_address()
    {
        // FNV-1a, 32 bits, over the UTF-8 bytes: fixed values, the same on every run.
        Assert.Equal(unchecked((int)2166136261u), MyAds.StableHash(""));
        // The cast reinterprets the 32 bits as a signed number: 0xE40C292C becomes -468965076.
        // Values from 0x80000000 up turn negative, which is why the name pattern further down
        // allows a leading minus. Changing the hash would orphan every file cached so far.
        Assert.Equal(unchecked((int)0xE40C292Cu), MyAds.StableHash("a"));
        Assert.Equal(unchecked((int)0xBF9CF968u), MyAds.StableHash("foobar"));
        // A lone question mark at the end changes the name, so addresses that differ only in their
        // query do not share a cache file.
        Assert.NotEqual(MyAds.StableHash("http://h/a.png"), MyAds.StableHash("http://h/a.png?"));

        using var run = PromoRun.Start();
        var ads = run.Ads;
        ads._videoADTxtData = Cat.Text(Cat.VideoHeader,
            Cat.Video("V", "GP", "1", "T", "http://127.0.0.1:9/../../../etc/passwd", "https://s", "com.v", "0"));
        ads.ReadVideoADConfigAndDownloadVideo();
        string name = Path.GetFileName(ads.VideoADLocalURL(1));
        Assert.Matches("^-?[0-9]+\\.mp4$", name);
        // GetDirectoryName drops the trailing separator that the cache path has, so it is added
        // back before comparing. The "../" parts of the address must have had no effect on the
        // folder.
        Assert.Equal(Path.GetFullPath(ads.ADCachePath()), Path.GetDirectoryName(Path.GetFullPath(ads.VideoADLocalURL(1))) + Path.DirectorySeparatorChar);
        Assert.StartsWith(run.G.DataDir, ads.ADCachePath());
        Assert.EndsWith("/ADCache/", ads.ADCachePath());
    }

    [Fact]
    public void The_sample_catalogue_reads_and_caches_completely()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "FlipBox.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string samples = Path.Combine(dir!, "samples", "catalogue");
        using var server = new LoopbackServer();
        // The sample names its own address; served from another port here, the texts are moved along.
        foreach (var file in Directory.GetFiles(samples))
        {
            var bytes = File.ReadAllBytes(file);
            // Just the texts are decoded and rewritten; passing a picture or video through UTF-8
            // would damage its bytes.
            if (file.EndsWith(".txt", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
                bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("http://127.0.0.1:8765", server.Url("")));
            server.Bytes("/" + Path.GetFileName(file), bytes);
        }

        // All replies are in place before this, since the game asks for its remote configuration
        // while starting. The test itself calls no download method.
        using var run = PromoRun.Start(server.Url("/remote-config.json"));
        var ads = run.Ads;
        Assert.True(run.PumpUntil(() => ads.HasDownloadedIconADsIDList.Count == 4 && ads.HasDownloadedVideoADsIDList.Count == 2),
            string.Join("\n", Log.Recent));
        Assert.Equal(90f, run.G.Hub.ads.adsRate);
        Assert.DoesNotContain("/icon5.png", server.Requests); // the iOS row
        // Checks the whole log, because the sample is meant to read without a single error or
        // promotion warning, not merely to end with the right counts.
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Warning: Cross-promotion", StringComparison.Ordinal));
        for (int id = 1; id <= 4; id++) Assert.NotNull(ads.LoadTextureByIO(ads.IconADLocalURL(id)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(samples, "video1.mp4")), File.ReadAllBytes(ads.VideoADLocalURL(1)));
        // Each call chooses a row afresh and overwrites the current fields, so they are checked
        // between the two calls.
        Assert.True(ads.HasVideoAD());
        Assert.Equal("Cube Stack", ads.currentVideoADName);
        Assert.True(ads.isHPAD);
        Assert.True(ads.HasVideoAD());
        Assert.Equal("Orbit Hop", ads.currentVideoADName);
        Assert.False(ads.isHPAD);
    }

    [Fact]
    public void Writes_outside_the_cache_folder_are_refused()
    {
        using var run = PromoRun.Start();
        string outside = Path.Combine(run.G.DataDir, "elsewhere.txt");
        // CreateFile reports a refusal in the log and does not throw, so the test has to look for
        // the missing files and the log line.
        run.Ads.CreateFile(new FileInfo(outside), new byte[] { 1 });
        // Lies below the cache folder but not directly in it, and is refused as well: being under
        // the cache path is not enough.
        run.Ads.CreateFile(new FileInfo(run.Ads.ADCachePath() + "sub/inner"), new byte[] { 1 });
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(run.Ads.ADCachePath() + "sub/inner"));
        Assert.True(PromoRun.HasLine("Error: Cross-promotion: refused to write"));
    }
}

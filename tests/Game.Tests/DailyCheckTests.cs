/*
 * Checks how the daily check learns the time, stores it and works out new days and reward streaks.
 * Network tests start a loopback server first, hand its address to a ProgressionScope, then make a
 * rig and create the component, which sends its request while the host is stepped. Tests that set
 * the time themselves go without the server and call the component directly. The preference store
 * is static state, so the rig puts in a store of its own before the component reads it.
 * DateTime.MinValue stands for "no time known" throughout.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that writes its reply byte for byte, so a header can be sent in
/// any letter case or left out. It counts the requests it answered.
/// </summary>
internal sealed class TimeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number exists only once the listener has
    /// started, which is why Url reads it from the endpoint.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Thread thread;
    /// <summary>
    /// Written by the disposing thread and read by the serving thread, hence volatile.
    /// </summary>
    volatile bool stopping;
    /// <summary>
    /// Counted on the serving thread and read by the test thread, so it is changed with Interlocked
    /// and read with Volatile.
    /// </summary>
    int requests;

    /// <summary>The status line after "HTTP/1.1 ".</summary>
    public string Status = "200 OK";
    /// <summary>The date header line without its line end, or null for none.</summary>
    public string? DateLine;

    public TimeServer(string? dateLine)
    {
        DateLine = dateLine;
        // Listening begins before the thread does, so Url is valid as soon as the constructor
        // returns, and an early connection waits in the queue until it is accepted.
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "TimeServer" };
        thread.Start();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
    public int Requests => Volatile.Read(ref requests);

    /// <summary>
    /// The zone is literal text and nothing is converted, so the caller must pass a UTC time.
    /// 12:30:07 on 5 March 2024 becomes "Tue, 05 Mar 2024 12:30:07 GMT".
    /// </summary>
    public static string HttpDate(DateTime utc) => utc.ToString("ddd, dd MMM yyyy HH':'mm':'ss 'GMT'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Handles one connection at a time on the background thread. A connection that fails is
    /// dropped and the loop goes on to the next.
    /// </summary>
    void Serve()
    {
        while (!stopping)
        {
            TcpClient client;
            // This call blocks while no client comes. Stopping the listener in Dispose makes it
            // throw, and that ends the thread.
            try { client = listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    // A client that connects and then stays silent for 3 seconds ends in an
                    // IOException. It is not counted, because counting comes after the read loop.
                    client.ReceiveTimeout = 3000;
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var head = new StringBuilder();
                    // Read the request head (bounded by its size).
                    while (head.Length < 16384 && !head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        // The head may arrive in several pieces, so reading goes on until the
                        // blank line. Zero bytes means the client has finished sending, and it is
                        // still counted and answered.
                        int n = stream.Read(buffer, 0, buffer.Length);
                        if (n <= 0) break;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // Counted before the reply is written, so a test that sees the effect of a
                    // reply also sees its request. The reverse does not hold: the count can rise
                    // while the client is still waiting.
                    Interlocked.Increment(ref requests);
                    var reply = new StringBuilder();
                    reply.Append("HTTP/1.1 ").Append(Status).Append("\r\n");
                    if (DateLine != null) reply.Append(DateLine).Append("\r\n");
                    // The length must match the two-byte body "ok". Closing after each reply makes
                    // every request a new connection, so the next one can be accepted.
                    reply.Append("Content-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                    var bytes = Encoding.ASCII.GetBytes(reply.ToString());
                    stream.Write(bytes, 0, bytes.Length);
                    stream.Flush();
                }
                catch (IOException) { }
                catch (SocketException) { }
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        listener.Stop();
        // The wait is bounded, so a connection still waiting on its read cannot hold up the test
        // for longer than 2 seconds.
        thread.Join(2000);
    }
}

/// <summary>The daily check alone, on a world of its own with a fresh preference store.</summary>
internal sealed class DailyCheckRig : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "flipbox-daily-" + Guid.NewGuid().ToString("N"));
    readonly PreferenceStore? previous;

    /// <summary>
    /// The callback fills the new store before any component exists, so a test can prepare what the
    /// component reads when it is created.
    /// </summary>
    public DailyCheckRig(Action<PreferenceStore>? prefs = null)
    {
        Directory.CreateDirectory(dir);
        previous = PlayerPrefs.Store;
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(dir, "prefs.txt"));
        prefs?.Invoke(PlayerPrefs.Store);
        World = new World();
        Host = new HeadlessHost(World);
        // Tests search the recent log for exact lines, so lines left by earlier tests must go
        // first.
        Log.ClearRecent();
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// Each call adds a new component over the same store. A second call therefore acts as the next
    /// start of the game.
    /// </summary>
    public MyDailyCheck Create() => new SceneObject("ZOVA").AddComponent<MyDailyCheck>();

    public void Dispose()
    {
        if (previous != null) PlayerPrefs.Store = previous;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public class DailyCheckTests
{
    [Theory]
    [InlineData("Date")]
    [InlineData("date")]
    [InlineData("DATE")]
    [InlineData("dAtE")]
    public void The_server_time_is_read_from_the_date_header_in_any_letter_case(string name)
    {
        var utc = new DateTime(2024, 3, 5, 12, 30, 7, DateTimeKind.Utc);
        using var server = new TimeServer(name + ": " + TimeServer.HttpDate(utc));
        using var scope = new ProgressionScope(timeServer: server.Url);
        using var rig = new DailyCheckRig();
        var check = rig.Create();
        // The reply comes in over several frames, so the host is stepped until the time is set.
        // The assertion fails if that does not happen.
        Assert.True(Progression.StepUntil(rig.Host, () => check.NowDateTime != DateTime.MinValue));
        Assert.Equal(utc.ToLocalTime(), check.NowDateTime);
        Assert.Equal(DateTimeKind.Local, check.NowDateTime.Kind);
        Assert.Equal(1, server.Requests);
        Assert.Contains(server.Url + " 的 北京时间：" + utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), Log.Recent);
    }

    [Fact]
    public void An_error_status_is_retried_three_times_and_later_requests_are_not_retried()
    {
        // The reply carries a good date along with the 503, so the unchanged time below proves
        // that the status alone rejects it.
        using var server = new TimeServer("Date: " + TimeServer.HttpDate(DateTime.UtcNow)) { Status = "503 Service Unavailable" };
        using var scope = new ProgressionScope(timeServer: server.Url);
        using var rig = new DailyCheckRig();
        var check = rig.Create();
        // One first request and three retries make four. The routine must have ended too, since
        // the server counts a request before the client has dealt with the reply.
        Assert.True(Progression.StepUntil(rig.Host, () => server.Requests >= 4 && !check.IsRoutineRunning("IServerTime")));
        // Runs on for a bounded while to give an unwanted fifth request the chance to appear. The
        // result is ignored because the next line checks the count.
        Progression.StepUntil(rig.Host, () => server.Requests > 4, 300);
        Assert.Equal(4, server.Requests);
        Assert.Equal(3, check.connectrionRetries);
        Assert.Equal(DateTime.MinValue, check.NowDateTime);

        // The retry count is still 3 from the first round, so this call sends a single request,
        // the fifth, and gives up when it fails.
        check.GetNowDateTimeAndLastLoginDataTime();
        Assert.True(Progression.StepUntil(rig.Host, () => server.Requests >= 5 && !check.IsRoutineRunning("IServerTime")));
        Progression.StepUntil(rig.Host, () => server.Requests > 5, 300);
        Assert.Equal(5, server.Requests);
        Assert.Equal(3, check.connectrionRetries);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Date: ")]
    public void A_reply_without_a_usable_date_header_changes_nothing_and_is_not_retried(string? dateLine)
    {
        // With null the header is left out altogether; with "Date: " it is sent without a value.
        using var server = new TimeServer(dateLine);
        using var scope = new ProgressionScope(timeServer: server.Url);
        using var rig = new DailyCheckRig();
        var check = rig.Create();
        Assert.True(Progression.StepUntil(rig.Host, () => server.Requests >= 1 && !check.IsRoutineRunning("IServerTime")));
        Progression.StepUntil(rig.Host, () => server.Requests > 1, 300);
        Assert.Equal(1, server.Requests);
        // A 200 reply counts as answered even without a date, so no retry is used up.
        Assert.Equal(0, check.connectrionRetries);
        Assert.Equal(DateTime.MinValue, check.NowDateTime);
        Assert.False(check.HasTime);
    }

    [Fact]
    public void A_connection_refused_is_retried_like_an_error_status()
    {
        // A port that was just free: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Starting the listener makes the system assign a port, which has to be read before the
        // listener is stopped.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var scope = new ProgressionScope(timeServer: "http://127.0.0.1:" + port + "/");
        using var rig = new DailyCheckRig();
        var check = rig.Create();
        Assert.True(Progression.StepUntil(rig.Host, () => check.connectrionRetries == 3 && !check.IsRoutineRunning("IServerTime")));
        // No server is there to count, so the component's own counter shows the first request and
        // its three retries.
        Assert.Equal(4, check.requestCount);
        Assert.Equal(DateTime.MinValue, check.NowDateTime);
    }

    [Theory]
    [InlineData("Tue, 05 Mar 2024 12:00:00 GMT", 2024, 3, 5, 12, 0)]
    [InlineData("Sun, 31 Dec 2023 23:59:00 GMT", 2023, 12, 31, 23, 59)]
    [InlineData("Tue, 05 Mar 2024 20:00:00 GMT+08:00", 2024, 3, 5, 12, 0)]
    [InlineData("Tue, 05 Mar 2024 10:30:00 +02:00", 2024, 3, 5, 8, 30)]
    public void GMT2Local_gives_the_instant_of_an_HTTP_date_in_local_time(string text, int y, int mo, int d, int h, int mi)
    {
        // The expected value is built in UTC and then converted, so the test holds in any time
        // zone. An offset in the text is taken off first: 20:00 at +08:00 is 12:00 UTC, and 10:30
        // at +02:00 is 08:30 UTC.
        var expected = new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc).ToLocalTime();
        var local = MyDailyCheck.GMT2Local(text);
        Assert.Equal(expected, local);
        Assert.Equal(DateTimeKind.Local, local.Kind);
    }

    // A date without a zone is read the same on every player's machine, whatever its culture.
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    [InlineData("ja-JP")]
    public void A_date_without_a_zone_reads_alike_in_every_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // The month comes first, so this is 5 March; a day-first culture such as ru-RU would
            // make it 3 May. DateTime equality ignores the kind, so the clock reading alone is
            // compared, and it must not be shifted.
            Assert.Equal(new DateTime(2024, 3, 5, 12, 30, 0), MyDailyCheck.GMT2Local("03/05/2024 12:30:00"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("yesterday at noon GMT")]
    [InlineData("Xyz, 99 Foo 2024 12:00:00 GMT")]
    [InlineData("")]
    public void An_unreadable_date_gives_the_earliest_date_time(string text)
    {
        // Bad text, empty text included, must give the "no time" value and not throw.
        Assert.Equal(DateTime.MinValue, MyDailyCheck.GMT2Local(text));
    }

    [Fact]
    public void Stored_times_drop_the_seconds_keep_the_fraction_and_read_back_in_the_round_trip_format()
    {
        // A tick is 100 nanoseconds, so 1234567 ticks add 0.1234567 seconds to 09:41:37.
        var t = new DateTime(2024, 3, 5, 9, 41, 37, DateTimeKind.Local).AddTicks(1234567);
        var text = MyDailyCheck.Stored(t);
        Assert.Matches(@"^2024-03-05T09:41:00\.1234567[+-]\d\d:\d\d$", text);
        Assert.True(MyDailyCheck.TryParseStored(text, out var back));
        // Only the 37 whole seconds are lost, and the fraction survives the round trip.
        Assert.Equal(t.AddSeconds(-37), back);
    }

    [Theory]
    // last reward (y, m, d), its streak day, today (y, m, d), today's streak day
    [InlineData(2024, 3, 3, 3, 2024, 3, 4, 4)]
    [InlineData(2024, 3, 3, 7, 2024, 3, 4, 1)]
    [InlineData(2024, 1, 31, 3, 2024, 2, 1, 1)]
    [InlineData(2023, 12, 31, 2, 2024, 1, 1, 1)]
    [InlineData(2024, 3, 4, 5, 2024, 3, 4, 5)]
    [InlineData(2024, 3, 2, 3, 2024, 3, 4, 1)]
    [InlineData(2024, 3, 3, 6, 2024, 3, 4, 7)]
    public void The_streak_goes_on_the_day_after_a_reward_and_restarts_after_a_gap_a_month_change_or_day_seven(
        int ly, int lm, int ld, int lastDay, int ny, int nm, int nd, int expected)
    {
        using var scope = new ProgressionScope();
        using var rig = new DailyCheckRig(s =>
        {
            // The reward is at 18:05 and "today" is 10:00, under 16 hours later on the following
            // date. Day 3 still becomes day 4, so calendar days count and not spans of 24 hours.
            s.SetString("LastRewardTime", MyDailyCheck.Stored(new DateTime(ly, lm, ld, 18, 5, 0, DateTimeKind.Local)));
            s.SetInt("LastRewardDayNum", lastDay);
        });
        var check = rig.Create();
        Assert.Equal(lastDay, check.LastRewardDayNum);
        // The current time has to be set before the streak day is worked out from it. A second
        // look on the reward's own date keeps its number, as with 5 on 4 March.
        check.SetNowDateTime(new DateTime(ny, nm, nd, 10, 0, 0, DateTimeKind.Local));
        check.GetCurrentRewardDayNum();
        Assert.Equal(expected, check.CurrentRewardDayNum);
    }

    [Fact]
    public void A_first_run_finds_a_new_day_stores_the_login_and_the_same_day_is_not_new_again()
    {
        using var scope = new ProgressionScope();
        using var rig = new DailyCheckRig();
        var check = rig.Create();
        Assert.Equal(0, check.LastRewardDayNum);
        // With nothing stored the day counts as new. The call also stores the present login, which
        // is why the same call further down finds no new day.
        check.GetLastLoginDateTime();
        Assert.True(check.IsNewDay);
        Assert.Contains("last login time str = null ", Log.Recent);
        var stored = PlayerPrefs.GetString("LastLoginTime");
        Assert.True(MyDailyCheck.TryParseStored(stored, out var login));
        Assert.Equal(0, login.Second);
        Assert.Equal(DateTime.Now.Date, login.Date);
        check.GetLastLoginDateTime();
        Assert.False(check.IsNewDay);
    }

    [Fact]
    public void A_recorded_reward_is_read_back_by_the_next_start()
    {
        using var scope = new ProgressionScope();
        using var rig = new DailyCheckRig();
        var first = rig.Create();
        first.GetCurrentRewardDayNum();
        Assert.Equal(1, first.CurrentRewardDayNum);
        first.RecordRewardDay(first.CurrentRewardDayNum);
        Assert.Equal(1, PlayerPrefs.GetInt("LastRewardDayNum"));

        // The new component has only the store to go by, so these values show that RecordRewardDay
        // saved both the day number and the time.
        var next = rig.Create();
        Assert.Equal(1, next.LastRewardDayNum);
        Assert.Equal(DateTime.Now.Date, next.LastRewardDateTime.Date);
        next.GetCurrentRewardDayNum();
        Assert.Equal(1, next.CurrentRewardDayNum);
        // The next calendar day continues the streak (unless a month ends in between).
        var tomorrow = DateTime.Now.AddDays(1);
        next.SetNowDateTime(tomorrow);
        next.GetCurrentRewardDayNum();
        // The streak also restarts at a month's end, so on the last day of a month the expected
        // number is 1 and not 2.
        Assert.Equal(tomorrow.Month == DateTime.Now.Month ? 2 : 1, next.CurrentRewardDayNum);
    }

    [Fact]
    public void With_the_server_time_the_panel_still_meets_the_new_day_at_its_first_refresh()
    {
        var now = DateTime.UtcNow;
        using var server = new TimeServer("date: " + TimeServer.HttpDate(now));
        using var scope = new ProgressionScope(timeServer: server.Url);
        using var g = TestGame.Start(prefs: s =>
        {
            s.SetInt("hasSciBox", 1);
            s.SetInt("hasIQ", 2);
            // A login stored one day back makes today a new day, and the 14 levels saved for the
            // task are what that new day must clear.
            s.SetString("LastLoginTime", MyDailyCheck.Stored(DateTime.Now.AddDays(-1)));
            s.SetInt("task1CompleteLevelCount", 14);
        });
        var check = g.Hub.myDailyCheck;
        // The server time has to arrive before the panel is opened, to show that its arrival does
        // not use up the new day.
        Assert.True(Progression.StepUntil(g.Host, () => check.HasTime));
        Assert.Equal(1, server.Requests);
        g.SkipIntro();

        Assert.True(g.Click(g.Game.IQBtn!));
        // The first opening sees the new day and shows the task back at 0 of 12. Closing and
        // opening again finds the day already used.
        Assert.True(check.IsNewDay);
        Assert.Equal("( 0/12 )", g.Game.Task1ProgressText!.text);
        Assert.True(g.Click(g.Game.CloseIQUIBtn!));
        Assert.True(g.Click(g.Game.IQBtn!));
        Assert.False(check.IsNewDay);
    }
}

using System.Collections;
using System.Diagnostics;
using System.Globalization;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Net;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using WebRequest = FlipBox.Engine.Net.WebRequest;

namespace FlipBox.Services;

/// <summary>
/// The daily check: reads the current time from the Date header of a web server, so that moving
/// the computer's clock does not move the day, and answers the two questions of the daily tasks:
/// is this a new calendar day since the last login, and which day of the seven-day reward streak
/// is today. Lives on the hub for the whole process.
/// </summary>
/// <remarks>
/// The time of the reply keeps running on a monotonic clock, so a session that lasts past midnight
/// still meets the new day. Until a server time is known (no reply yet, no network, or the server
/// clock switched off) the computer's clock stands in, so the game plays offline too.
/// </remarks>
public sealed class MyDailyCheck : Component
{
    public const string TimeFormat = "O";

    public int CurrentRewardDayNum = 1;
    public int LastRewardDayNum;
    public bool IsNewDay = true;
    public DateTime NowDateTime = DateTime.MinValue;
    public DateTime LastRewardDateTime = DateTime.MinValue;
    public DateTime LastLoginDateTime = DateTime.MinValue;
    public bool useNetTime = true;
    public int maxRetries = 3;
    public int connectrionRetries;

    /// <summary>The time server (configuration).</summary>
    public string serverURL = ProgressionSettings.DefaultTimeServerUrl;

    /// <summary>Requests sent in this process (diagnostics).</summary>
    public int requestCount;

    bool timeKnown;
    readonly Stopwatch sinceTimeKnown = new();

    protected override void Awake()
    {
        serverURL = ProgressionSettings.TimeServerUrl;
        useNetTime = ProgressionSettings.UseNetTime;
        maxRetries = ProgressionSettings.TimeServerRetries;
        GetNowDateTimeAndLastLoginDataTime();
        GetLastRewardDateTime();
    }

    /// <summary>True once a time has been taken from the server or the clock of this process.</summary>
    public bool HasTime => timeKnown;

    /// <summary>
    /// The time the day tests use: the obtained time moved on by the time since it was obtained;
    /// before that, the computer's clock.
    /// </summary>
    public DateTime CurrentTime()
    {
        if (!timeKnown) return DateTime.Now;
        var elapsed = sinceTimeKnown.Elapsed;
        // A server date at the very end of the calendar stays there instead of running off it.
        if (elapsed.Ticks > DateTime.MaxValue.Ticks - NowDateTime.Ticks) return DateTime.SpecifyKind(DateTime.MaxValue, NowDateTime.Kind);
        return NowDateTime + elapsed;
    }

    /// <summary>Takes <paramref name="time"/> as the current time, from now on.</summary>
    public void SetNowDateTime(DateTime time)
    {
        NowDateTime = time;
        timeKnown = time != DateTime.MinValue;
        sinceTimeKnown.Restart();
    }

    // ------------------------------------------------------------------ current time

    public void GetNowDateTimeAndLastLoginDataTime()
    {
        if (useNetTime)
        {
            StartRoutine("IServerTime", IServerTime(serverURL));
            return;
        }
        SetNowDateTime(DateTime.Now);
    }

    public IEnumerator IServerTime(string url)
    {
        requestCount++;
        var request = WebRequest.Get(url, new WebRequestOptions { Timeout = ProgressionSettings.TimeServerTimeout, MaxBytes = 1024 * 1024 });
        try
        {
            yield return request;
            if (request.result == WebResult.ConnectionError || request.result == WebResult.ProtocolError)
            {
                Log.Info("Server time request failed: " + request.error);
                if (connectrionRetries < maxRetries)
                {
                    connectrionRetries++;
                    GetNowDateTimeAndLastLoginDataTime();
                }
                yield break;
            }

            var date = DateHeader(request.ResponseHeaders);
            if (string.IsNullOrEmpty(date)) yield break;

            var local = GMT2Local(date);
            Log.Info(url + " 的 北京时间：" + Show(local));
            SetNowDateTime(local);
            Log.Info("Now2222 time : " + Show(NowDateTime));
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The value of the header named "DATE" in any letter case; null when there is none.</summary>
    public static string? DateHeader(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null || headers.Count == 0) return null;
        if (headers.TryGetValue("DATE", out var v)) return v;
        foreach (var pair in headers)
            if (string.Equals(pair.Key, "DATE", StringComparison.OrdinalIgnoreCase)) return pair.Value;
        return null;
    }

    /// <summary>An HTTP date ("Tue, 05 Mar 2024 12:00:00 GMT") as local time; the earliest date-time when unreadable.</summary>
    public static DateTime GMT2Local(string gmt)
    {
        var result = DateTime.MinValue;
        if (gmt == null) return result;
        string? format = null;
        if (gmt.Contains("+0", StringComparison.Ordinal))
        {
            gmt = gmt.Replace("GMT", "", StringComparison.Ordinal);
            format = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
        }
        if (gmt.ToUpperInvariant().Contains("GMT", StringComparison.Ordinal))
            format = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";
        try
        {
            if (format != null)
            {
                var utc = DateTime.ParseExact(gmt.Trim(), format, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
                result = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), TimeZoneInfo.Local);
            }
            else
            {
                // A date from the network reads the same on every machine, whatever the player's culture.
                result = Convert.ToDateTime(gmt, CultureInfo.InvariantCulture);
            }
        }
        catch (FormatException)
        {
            result = DateTime.MinValue;
        }
        catch (ArgumentException)
        {
            result = DateTime.MinValue;
        }
        return result;
    }

    // ------------------------------------------------------------------ new day

    /// <summary>New-day test against the stored last login; then stores the current time as the last login.</summary>
    public void GetLastLoginDateTime()
    {
        var now = CurrentTime();
        var str = SavedKeys.LastLoginTime.Get();
        Log.Info("last login time str = " + str);
        if (string.IsNullOrEmpty(str))
        {
            Log.Info("last login time str = null ");
            IsNewDay = true;
        }
        else if (TryParseStored(str, out var last))
        {
            LastLoginDateTime = last;
            Log.Info("Last time : " + Show(LastLoginDateTime));
            Log.Info("Now time : " + Show(now));
            IsNewDay = !SameDay(now, LastLoginDateTime);
        }
        else
        {
            Log.Warning("Unreadable last login time; counted as a new day");
            IsNewDay = true;
        }
        StoreLogin(now);
    }

    public void SetLastLoginDateTime() => StoreLogin(CurrentTime());

    static void StoreLogin(DateTime now)
    {
        Log.Info("22now data time str = " + Show(now));
        var text = Stored(now);
        SavedKeys.LastLoginTime.Set(text);
        Log.Info("22last login time str = " + text);
    }

    // ------------------------------------------------------------------ reward streak

    public void GetLastRewardDateTime()
    {
        var str = SavedKeys.LastRewardTime.Get();
        if (string.IsNullOrEmpty(str))
        {
            LastRewardDayNum = 0;
            return;
        }
        SavedKeys.LastRewardDayNum.Refresh(ref LastRewardDayNum);
        if (TryParseStored(str, out var t)) LastRewardDateTime = t;
        else Log.Warning("Unreadable last reward time");
    }

    /// <summary>Refreshes the time and stores it as the time of the last reward.</summary>
    public void SetLastRewardDateTime()
    {
        GetNowDateTimeAndLastLoginDataTime();
        var text = Stored(CurrentTime());
        SavedKeys.LastRewardTime.Set(text);
        if (TryParseStored(text, out var t)) LastRewardDateTime = t;
    }

    /// <summary>Records a reward claimed on streak day <paramref name="day"/>, for this run and the next start.</summary>
    public void RecordRewardDay(int day)
    {
        LastRewardDayNum = day;
        SavedKeys.LastRewardDayNum.Set(day);
        SetLastRewardDateTime();
    }

    public void GetCurrentRewardDayNum()
    {
        var now = CurrentTime();
        var last = LastRewardDateTime;
        if (SameDay(now, last))
        {
            CurrentRewardDayNum = LastRewardDayNum;
        }
        else if (now.Year == last.Year && now.Month == last.Month && now.Day == last.Day + 1 && LastRewardDayNum != 7)
        {
            CurrentRewardDayNum = LastRewardDayNum + 1;
        }
        else
        {
            LastRewardDayNum = 0;
            CurrentRewardDayNum = 1;
        }
    }

    // ------------------------------------------------------------------ helpers

    static bool SameDay(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;

    /// <summary>The stored form: the seconds field set to 0 (the fraction stays), round-trip format.</summary>
    public static string Stored(DateTime t) => t.AddSeconds(-t.Second).ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static bool TryParseStored(string text, out DateTime t) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out t);

    static string Show(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

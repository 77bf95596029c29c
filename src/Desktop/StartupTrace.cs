using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FlipBox.Desktop;

/// <summary>
/// Times from the process start to the named stages of start-up (game built, window open, renderer
/// ready, fonts ready, sound open, first frame drawn), written as one log line after the first frame.
/// </summary>
public static class StartupTrace
{
    const int Capacity = 16;
    static readonly string[] names = new string[Capacity];
    static readonly double[] times = new double[Capacity];
    static int count;
    static long originTicks;
    static bool haveOrigin;

    /// <summary>Milliseconds since the process started, or since the first call when the start time is unknown.</summary>
    public static double Now()
    {
        if (!haveOrigin)
        {
            haveOrigin = true;
            double sinceStart = 0;
            try { sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
            originTicks = Stopwatch.GetTimestamp() - (long)(sinceStart * Stopwatch.Frequency / 1000.0);
        }
        return (Stopwatch.GetTimestamp() - originTicks) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Notes that the named stage has ended now.</summary>
    public static void Mark(string stage)
    {
        double t = Now();
        if (count < Capacity) { names[count] = stage; times[count] = t; count++; }
    }

    /// <summary>"Start-up stages: main 8 ms, game 30 ms (+22), ..." of the stages marked so far.</summary>
    public static string Line()
    {
        var sb = new StringBuilder("Start-up stages:");
        double prev = 0;
        for (int i = 0; i < count; i++)
        {
            sb.Append(i == 0 ? " " : ", ").Append(names[i]).Append(' ')
              .Append(times[i].ToString("0", CultureInfo.InvariantCulture)).Append(" ms");
            if (i > 0) sb.Append(" (+").Append((times[i] - prev).ToString("0", CultureInfo.InvariantCulture)).Append(')');
            prev = times[i];
        }
        return sb.ToString();
    }
}

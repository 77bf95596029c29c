using System.Globalization;

namespace FlipBox.Desktop;

/// <summary>
/// The process's resident memory as the system counts it: the highest so far (VmHWM) and now (VmRSS),
/// from /proc/self/status; null where there is no such file (not Linux).
/// </summary>
public readonly record struct ResidentMemory(long PeakBytes, long NowBytes)
{
    public static ResidentMemory? Read(string path = "/proc/self/status")
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        long? peak = null, now = null;
        foreach (var line in lines)
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line);
        }
        return peak is long p && now is long n ? new ResidentMemory(p * 1024, n * 1024) : null;
    }

    /// <summary>"VmHWM:	  203116 kB" gives 203116; a line not of that form gives null.</summary>
    static long? Kilobytes(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 3 && parts[2] == "kB" && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : null;
    }

    /// <summary>The bench's memory line, with the managed heap's committed size beside it.</summary>
    public string Line(long managedCommittedBytes) => string.Format(CultureInfo.InvariantCulture,
        "memory  peak {0:0.0} MB resident (VmHWM)   {1:0.0} MB at the last frame (VmRSS)   managed heap {2:0.0} MB committed",
        PeakBytes / 1048576.0, NowBytes / 1048576.0, managedCommittedBytes / 1048576.0);
}

using System.Runtime.InteropServices;
using System.Text;

namespace FlipBox.Desktop;

/// <summary>
/// Catches what native libraries print straight to the process's stdout and stderr while a call
/// runs (the sound library's device probing prints dozens of lines when there is no sound card),
/// so it can go to the log instead of the player's console. Linux only; elsewhere the call just runs.
/// </summary>
public static class NativeOutputCapture
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int fflush(nint stream);
    [DllImport("libc", SetLastError = true, BestFitMapping = false)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    const int O_RDWR = 0x2, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000;

    /// <summary>Runs <paramref name="call"/> and returns what it printed on stdout and stderr ("" when nothing).</summary>
    public static string Run(Action call)
    {
        if (!OperatingSystem.IsLinux()) { call(); return ""; }
        string path = Path.Combine(Path.GetTempPath(), "flipbox-native-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".txt");
        int file = -1, savedOut = -1, savedErr = -1;
        try
        {
            file = open(path, O_RDWR | O_CREAT | O_EXCL | O_CLOEXEC, 0x180); // 0600
            if (file < 0) { call(); return ""; }
            Console.Out.Flush();
            Console.Error.Flush();
            // The results below are not needed: a stream that cannot be flushed or redirected only
            // leaves its lines out of the captured text, and the call runs in every case.
            _ = fflush(0);
            savedOut = dup(1);
            savedErr = dup(2);
            if (savedOut < 0 || savedErr < 0) { call(); return ""; }
            _ = dup2(file, 1);
            _ = dup2(file, 2);
            try { call(); }
            finally
            {
                _ = fflush(0);
                _ = dup2(savedOut, 1);
                _ = dup2(savedErr, 2);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
            return "";
        }
        finally
        {
            if (savedOut >= 0) _ = close(savedOut);
            if (savedErr >= 0) _ = close(savedErr);
            if (file >= 0) _ = close(file);
        }
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        finally
        {
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The captured text as one line: its lines trimmed and joined with " | ".</summary>
    public static string OneLine(string text)
    {
        var sb = new StringBuilder();
        foreach (var raw in text.Split('\n'))
        {
            var l = raw.Trim();
            if (l.Length == 0) continue;
            if (sb.Length > 0) sb.Append(" | ");
            sb.Append(l);
        }
        return sb.ToString();
    }
}

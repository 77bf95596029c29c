using System.Text;

namespace FlipBox.Engine;

/// <summary>
/// The player log: plain text lines into a file (flushed per line) and, when asked, to stderr.
/// Info lines are written exactly as given, so the game's own log lines appear verbatim;
/// warnings and errors carry a "Warning: " / "Error: " prefix. Safe to call from any thread.
/// </summary>
public static class Log
{
    public const int RecentCapacity = 2000;

    private static readonly object Gate = new();
    private static readonly string[] RecentRing = new string[RecentCapacity];
    private static int _recentStart;
    private static int _recentCount;
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Also write every line to stderr.</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>Raised after a line was written, on the thread that wrote it.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>The file lines go to, or null when none is open.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    /// <summary>A copy of the last <see cref="RecentCapacity"/> lines, oldest first.</summary>
    public static IReadOnlyList<string> Recent
    {
        get
        {
            lock (Gate)
            {
                var copy = new string[_recentCount];
                for (int i = 0; i < _recentCount; i++)
                    copy[i] = RecentRing[(_recentStart + i) % RecentCapacity];
                return copy;
            }
        }
    }

    public static void Info(string line) => Write(line);

    public static void Warning(string line) => Write("Warning: " + line);

    public static void Error(string line) => Write("Error: " + line);

    public static void Exception(Exception e) => Write("Exception: " + e);

    public static void ClearRecent()
    {
        lock (Gate)
        {
            Array.Clear(RecentRing);
            _recentStart = 0;
            _recentCount = 0;
        }
    }

    /// <summary>
    /// Sends lines to <paramref name="path"/> from now on (appending; the folder is created).
    /// A file that cannot be opened is reported on stderr and the log goes on without a file.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _file = null;
                _filePath = null;
                TryStderr("Error: cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Closes the log file, if one is open; lines still go to the console and to <see cref="Recent"/>.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        if (_file == null) return;
        try { _file.Dispose(); }
        catch (IOException) { }
        _file = null;
        _filePath = null;
    }

    private static void Write(string line)
    {
        line ??= "";
        lock (Gate)
        {
            if (_recentCount < RecentCapacity)
            {
                RecentRing[(_recentStart + _recentCount) % RecentCapacity] = line;
                _recentCount++;
            }
            else
            {
                RecentRing[_recentStart] = line;
                _recentStart = (_recentStart + 1) % RecentCapacity;
            }

            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk must not take the game down; keep logging to the console.
                    CloseFileLocked();
                    TryStderr("Error: log file write failed: " + e.Message);
                }
            }

            if (EchoToConsole) TryStderr(line);
        }

        var handlers = LineWritten;
        if (handlers == null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(line); }
            catch (Exception) { /* a listener's fault must not break logging */ }
        }
    }

    private static void TryStderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }
}

using System.Text;

namespace FlipBox.Engine.Core;

/// <summary>
/// The player log: plain text lines into a file (flushed per line) and, when asked, to stderr.
/// Info lines are written as given, so the game's own log lines appear verbatim; warnings and
/// errors carry a "Warning: " / "Error: " prefix. Safe to call from any thread.
/// Bounds: control characters are escaped (a line is one line), a line is cut at
/// <see cref="MaxLineLength"/> characters, a run of identical lines is written once with a count,
/// and the file is kept under <see cref="MaxFileBytes"/> with one older file beside it (".1").
/// A write that fails (a full disk) drops lines until the file can be opened again.
/// </summary>
public static class Log
{
    public const int RecentCapacity = 2000;
    public const int MaxLineLength = 4000;

    /// <summary>Size at which the file is moved to "NAME.1" and a new one started.</summary>
    public static long MaxFileBytes { get; set; } = 4L << 20;

    private static readonly object Gate = new();
    private static readonly string[] RecentRing = new string[RecentCapacity];
    private static int _recentStart;
    private static int _recentCount;
    private static StreamWriter? _file;
    private static string? _filePath;
    // The file asked for while writing to it fails; opened again at most once a second.
    private static string? _brokenPath;
    private static long _brokenSince, _lostLines;
    private static long _fileBytes;
    private static string? _lastWritten;
    private static int _repeats;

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

    /// <summary>A line the player must see even without --verbose: to the log and always to stderr.</summary>
    public static void Alert(string line)
    {
        Write(line);
        if (!EchoToConsole) TryStderr(Clean(line ?? ""));
    }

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
            _brokenPath = null;
            if (!TryOpenLocked(path, out string? error))
                TryStderr("Error: cannot open log file " + path + ": " + error);
        }
    }

    private static bool TryOpenLocked(string path, out string? error)
    {
        error = null;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _filePath = path;
            _fileBytes = stream.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            _filePath = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Closes the log file, if one is open; lines still go to the console and to <see cref="Recent"/>.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        FlushRepeatsLocked();
        _lastWritten = null;
        _brokenPath = null;
        if (_file == null) return;
        try { _file.Dispose(); }
        catch (IOException) { }
        _file = null;
        _filePath = null;
    }

    private static void Write(string line)
    {
        line = Clean(line ?? "");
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

            if (line == _lastWritten)
            {
                _repeats++;
            }
            else
            {
                FlushRepeatsLocked();
                _lastWritten = line;
                Emit(line);
            }
        }

        var handlers = LineWritten;
        if (handlers == null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(line); }
            catch (Exception) { /* a listener's fault must not break logging */ }
        }
    }

    // Writes one line to the file (rotating it when full, reopening it after a failure) and the console.
    private static void Emit(string line)
    {
        if (_file == null && _brokenPath != null && Environment.TickCount64 - _brokenSince >= 1000)
        {
            string path = _brokenPath;
            if (TryOpenLocked(path, out _))
            {
                _brokenPath = null;
                WriteToFile("Warning: log file writable again; " + _lostLines + " lines were lost");
            }
            else _brokenSince = Environment.TickCount64;
        }
        if (_file != null) WriteToFile(line);
        else if (_brokenPath != null) _lostLines++;
        if (EchoToConsole) TryStderr(line);
    }

    private static void WriteToFile(string line)
    {
        try
        {
            if (_fileBytes + line.Length + 1 > MaxFileBytes && _fileBytes > 0) Rotate();
            _file!.WriteLine(line);
            _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk must not take the game down: lines go to the console, and the file is tried again later.
            string? path = _filePath;
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            _filePath = null;
            _brokenPath = path;
            _brokenSince = Environment.TickCount64;
            _lostLines = 1;
            TryStderr("Error: log file write failed: " + e.Message);
        }
    }

    // The full file becomes NAME.1 (the one before it is dropped) and a new file starts.
    private static void Rotate()
    {
        string path = _filePath!;
        _file!.Dispose();
        _file = null;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!TryOpenLocked(path, out string? error)) throw new IOException("cannot start a new log file: " + error);
    }

    private const string RepeatNoteStart = "(the line above repeated ", RepeatNoteEnd = " more times)";
    private static readonly char[] RepeatNote = new char[RepeatNoteStart.Length + 11 + RepeatNoteEnd.Length];

    // The count of a run of repeats, written without making a string (steady play logs repeats).
    private static void FlushRepeatsLocked()
    {
        if (_repeats == 0) return;
        int n = _repeats;
        _repeats = 0;
        RepeatNoteStart.CopyTo(RepeatNote);
        n.TryFormat(RepeatNote.AsSpan(RepeatNoteStart.Length), out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        RepeatNoteEnd.CopyTo(RepeatNote.AsSpan(RepeatNoteStart.Length + digits));
        int length = RepeatNoteStart.Length + digits + RepeatNoteEnd.Length;
        if (_file != null)
        {
            try
            {
                _file.WriteLine(RepeatNote, 0, length);
                _fileBytes += length + 1;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                WriteToFile(new string(RepeatNote, 0, length)); // takes the failure path
            }
        }
        if (EchoToConsole)
        {
            try { Console.Error.WriteLine(RepeatNote, 0, length); }
            catch (IOException) { }
        }
    }

    /// <summary>The line as written: control characters escaped, cut at <see cref="MaxLineLength"/>.</summary>
    public static string Clean(string line)
    {
        bool ok = line.Length <= MaxLineLength;
        for (int i = 0; ok && i < line.Length; i++)
            if (line[i] < ' ' || line[i] == '\u007f') ok = false;
        if (ok) return line;

        var sb = new StringBuilder(Math.Min(line.Length, MaxLineLength) + 48);
        int i2 = 0;
        for (; i2 < line.Length && sb.Length < MaxLineLength; i2++)
        {
            char c = line[i2];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ' || c == '\u007f') sb.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (i2 < line.Length) sb.Append(" [... ").Append(line.Length - i2).Append(" more characters]");
        return sb.ToString();
    }

    private static void TryStderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }
}

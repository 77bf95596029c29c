using System.Globalization;
using System.Text;
using FlipBox.Engine.Core;

namespace FlipBox.Engine.Storage;

/// <summary>
/// Int, float and string values by case-sensitive key. A missing key, or a key stored with
/// another type, reads as the caller's default. Every write is saved at once: the whole store
/// goes to a temporary file in the same folder, is flushed to disk and then atomically replaces
/// the old file, so a crash leaves either the old or the new file, never a mix.
/// </summary>
/// <remarks>
/// File format (UTF-8, "\n" line ends):
/// <code>
/// FlipBoxPrefs 1
/// i	key	123
/// f	key	0.5
/// s	key	text
/// end	3
/// </code>
/// Keys and strings escape backslash, tab, line feed, carriage return and other control or
/// unpaired surrogate characters (\\, \t, \n, \r, \uXXXX). Floats use the invariant culture's
/// round-trip form. The end line carries the entry count and must be the last line.
/// A file that does not match this exactly is damaged: every whole, valid entry is kept, a copy of
/// the original is set aside, each dropped line is logged and the cleaned store is written back.
/// A file that cannot be read at all (permissions, not a regular file, over <see cref="MaxFileBytes"/>)
/// is left where it is, never replaced: the run keeps its values in memory and saves nothing.
/// </remarks>
public sealed class PreferenceStore
{
    internal const string Header = "FlipBoxPrefs 1";
    private const string EndMarker = "end";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    // Keys kept in ordinal order as they are added, so a save neither sorts nor allocates.
    private readonly List<string> _sortedKeys = new();
    private readonly StringBuilder _builder = new();
    private readonly Encoder _encoder = StrictUtf8.GetEncoder();
    private byte[] _bytes = new byte[4096];
    private byte[]? _tempPathUtf8, _pathUtf8;
    private readonly char[] _floatScratch = new char[32];
    private readonly string? _tempPath;
    private byte[]? _folderUtf8;
    private int _writeCount;
    private bool _lastWriteFailed;

    /// <summary>Files larger than this are not read (and not replaced).</summary>
    public const int MaxFileBytes = 64 << 20;
    /// <summary>Longest key read from the file; longer lines are dropped.</summary>
    public const int MaxKeyLength = 1024;
    /// <summary>Longest string value read from the file; longer lines are dropped.</summary>
    public const int MaxStringLength = 64 << 10;
    /// <summary>Dropped lines logged one by one; the rest are counted.</summary>
    const int DroppedLinesLogged = 20;

    /// <param name="path">The file to keep the values in; null keeps them in memory only.</param>
    public PreferenceStore(string? path)
    {
        Path = path;
        if (path == null) return;
        // One temporary file per process, so two writers never share one.
        _tempPath = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        if (OperatingSystem.IsLinux())
        {
            _tempPathUtf8 = NulTerminated(_tempPath);
            _pathUtf8 = NulTerminated(path);
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) _folderUtf8 = NulTerminated(folder);
        }
        bool repaired = Load(path);
        foreach (string key in _entries.Keys) _sortedKeys.Add(key);
        _sortedKeys.Sort(static (a, b) => string.CompareOrdinal(a, b));
        if (repaired) lock (_gate) SaveLocked();
    }

    /// <summary>
    /// Set when the file exists but could not be read: it is left untouched and nothing is saved
    /// this run. The reason is in <see cref="ReadProblem"/>.
    /// </summary>
    public bool SavingDisabled { get; private set; }

    /// <summary>Why the file could not be read (null when it was read, or there was none).</summary>
    public string? ReadProblem { get; private set; }

    /// <summary>The file the values are saved in, or null for an in-memory store.</summary>
    public string? Path { get; }

    /// <summary>Number of saves that reached the disk (for an in-memory store: number of writes).</summary>
    public int WriteCount
    {
        get { lock (_gate) return _writeCount; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key)) RemoveSortedKey(key);
            SaveLocked();
        }
    }

    /// <summary>A copy of every entry (boxed int, float or string), ordered by key.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            var copy = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (KeyValuePair<string, Entry> pair in _entries)
            {
                Entry e = pair.Value;
                copy[pair.Key] = e.Kind switch
                {
                    Kind.Int => e.Int,
                    Kind.Float => e.Float,
                    _ => e.Text!,
                };
            }
            return copy;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_entries.ContainsKey(key)) AddSortedKey(key);
            _entries[key] = entry;
            SaveLocked();
        }
    }

    // ---- saving ----

    private void SaveLocked()
    {
        if (Path == null)
        {
            _writeCount++;
            return;
        }
        if (SavingDisabled) return;

        int length = SerializeToBytes();
        try
        {
            if (_pathUtf8 != null) UnixFile.WriteReplace(_tempPathUtf8!, _pathUtf8, _folderUtf8, _bytes, length);
            else
            {
                using (var handle = File.OpenHandle(_tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.None))
                {
                    RandomAccess.Write(handle, new ReadOnlySpan<byte>(_bytes, 0, length), 0);
                    RandomAccess.FlushToDisk(handle);
                }
                File.Move(_tempPath!, Path, overwrite: true);
            }
            _writeCount++;
            if (_lastWriteFailed)
            {
                _lastWriteFailed = false;
                Log.Alert("Preferences saved again to " + Path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; report once until a save succeeds again.
            if (!_lastWriteFailed)
            {
                _lastWriteFailed = true;
                Log.Alert("Error: cannot save preferences to " + Path + ": " + e.Message + "; progress is kept for this run only until a save succeeds");
            }
        }
    }

    private void AddSortedKey(string key)
    {
        int lo = 0, hi = _sortedKeys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (string.CompareOrdinal(_sortedKeys[mid], key) < 0) lo = mid + 1; else hi = mid;
        }
        _sortedKeys.Insert(lo, key);
    }

    private void RemoveSortedKey(string key)
    {
        for (int i = 0; i < _sortedKeys.Count; i++)
            if (string.Equals(_sortedKeys[i], key, StringComparison.Ordinal)) { _sortedKeys.RemoveAt(i); return; }
    }

    private static byte[] NulTerminated(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        var b = new byte[Encoding.UTF8.GetByteCount(full) + 1];
        Encoding.UTF8.GetBytes(full, 0, full.Length, b, 0);
        return b;
    }

    /// <summary>The file's text into the reused byte buffer, without a string in between; returns its length.</summary>
    private int SerializeToBytes()
    {
        StringBuilder sb = BuildText();
        int need = StrictUtf8.GetMaxByteCount(sb.Length);
        if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
        _encoder.Reset();
        int n = 0;
        foreach (ReadOnlyMemory<char> chunk in sb.GetChunks())
            n += _encoder.GetBytes(chunk.Span, _bytes.AsSpan(n), flush: false);
        n += _encoder.GetBytes(ReadOnlySpan<char>.Empty, _bytes.AsSpan(n), flush: true);
        return n;
    }

    private void AppendInvariant(StringBuilder sb, int value)
    {
        value.TryFormat(_floatScratch, out int written, default, CultureInfo.InvariantCulture);
        sb.Append(_floatScratch, 0, written);
    }

    private StringBuilder BuildText()
    {
        StringBuilder sb = _builder;
        sb.Clear();
        sb.Append(Header).Append('\n');
        foreach (string key in _sortedKeys)
        {
            Entry e = _entries[key];
            switch (e.Kind)
            {
                case Kind.Int:
                    sb.Append('i').Append('\t');
                    AppendEscaped(sb, key);
                    sb.Append('\t');
                    AppendInvariant(sb, e.Int);
                    break;
                case Kind.Float:
                    sb.Append('f').Append('\t');
                    AppendEscaped(sb, key);
                    sb.Append('\t');
                    e.Float.TryFormat(_floatScratch, out int written, "R", CultureInfo.InvariantCulture);
                    sb.Append(_floatScratch, 0, written);
                    break;
                default:
                    sb.Append('s').Append('\t');
                    AppendEscaped(sb, key);
                    sb.Append('\t');
                    AppendEscaped(sb, e.Text!);
                    break;
            }
            sb.Append('\n');
        }
        sb.Append(EndMarker).Append('\t');
        AppendInvariant(sb, _sortedKeys.Count);
        sb.Append('\n');
        return sb;
    }

    internal static void AppendEscaped(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); continue;
                case '\t': sb.Append("\\t"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
            }

            bool unpaired = false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    sb.Append(c).Append(s[i + 1]);
                    i++;
                    continue;
                }
                unpaired = true;
            }
            else if (char.IsLowSurrogate(c))
            {
                unpaired = true;
            }

            if (unpaired || c < ' ' || c == '\u007f')
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); // rare: control characters only
            else
                sb.Append(c);
        }
    }

    // ---- loading ----

    // Reads the file; returns true when it was damaged and the cleaned entries should be written back.
    private bool Load(string path)
    {
        DeleteLeftoverTemporaryFiles(path);

        if (Directory.Exists(path))
        {
            Log.Error("preferences path " + path + " is a folder; starting on defaults");
            return false;
        }
        if (!File.Exists(path))
        {
            EnsureFolder(path);
            return false;
        }

        byte[]? bytes = SafeFile.ReadBytes(path, MaxFileBytes, out string? problem);
        if (bytes == null)
        {
            // Never replace what could not be read: it may be whole, and the player's progress.
            SavingDisabled = true;
            ReadProblem = problem;
            Log.Alert("Error: preferences file " + path + " " + problem + "; it is left as it is and this run plays without saving");
            return false;
        }

        var dropped = new List<string>();
        Parse(bytes, _entries, dropped);
        if (dropped.Count == 0) return false;
        SetAsideCopy(path, dropped);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every whole, valid entry of the file's bytes and adds to
    /// <paramref name="dropped"/> what was wrong (line by line); nothing added means the file is whole.
    /// </summary>
    internal static void Parse(byte[] bytes, Dictionary<string, Entry> into, List<string> dropped)
    {
        int start = 0;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            dropped.Add("a byte-order mark at the start, dropped");
            start = 3;
        }

        int lineNo = 0, entryLines = 0, crlf = 0;
        bool endSeen = false, headerSeen = false;
        int? endCount = null;
        int pos = start;
        while (pos < bytes.Length)
        {
            int nl = Array.IndexOf(bytes, (byte)'\n', pos);
            bool complete = nl >= 0;
            int end = complete ? nl : bytes.Length;
            int len = end - pos;
            lineNo++;
            int at = pos;
            pos = complete ? nl + 1 : bytes.Length;

            if (len > 0 && bytes[at + len - 1] == (byte)'\r')
            {
                len--;
                crlf++;
            }
            if (!complete)
            {
                // A cut-short last line may hold a cut-short value: never trust it.
                dropped.Add("line " + lineNo + " dropped: incomplete last line");
                break;
            }
            if (len > MaxStringLength + MaxKeyLength + 16)
            {
                dropped.Add("line " + lineNo + " dropped: " + len + " bytes, too long");
                continue;
            }
            string line;
            try { line = StrictUtf8.GetString(bytes, at, len); }
            catch (DecoderFallbackException)
            {
                dropped.Add("line " + lineNo + " dropped: not valid UTF-8");
                continue;
            }

            if (lineNo == 1)
            {
                headerSeen = true;
                if (line != Header) dropped.Add("line 1: unknown header \"" + Shorten(line) + "\"");
                if (line == Header || !LooksLikeEntry(line)) continue;
            }
            if (endSeen)
            {
                dropped.Add("line " + lineNo + " dropped: text after the end line");
                continue;
            }
            if (line.StartsWith(EndMarker + "\t", StringComparison.Ordinal))
            {
                endSeen = true;
                if (TryParseCount(line.AsSpan(EndMarker.Length + 1), out int c)) endCount = c;
                else dropped.Add("line " + lineNo + ": bad entry count");
                continue;
            }
            entryLines++;
            string? problem = ParseEntry(line, into);
            if (problem != null) dropped.Add("line " + lineNo + " dropped: " + problem);
        }

        if (!headerSeen) dropped.Add("empty file");
        if (crlf > 0) dropped.Add(crlf + " lines end with CR LF");
        if (headerSeen && !endSeen) dropped.Add("no end line (cut short?)");
        else if (endCount.HasValue && endCount.Value != entryLines)
            dropped.Add("entry count " + endCount.Value + " does not match " + entryLines + " entries");
    }

    private static bool LooksLikeEntry(string line) =>
        line.Length > 2 && line[1] == '\t' && (line[0] == 'i' || line[0] == 'f' || line[0] == 's');

    // Adds one entry line to the store; returns what is wrong with it, or null.
    private static string? ParseEntry(string line, Dictionary<string, Entry> into)
    {
        string[] parts = line.Split('\t');
        if (parts.Length != 3 || parts[0].Length != 1) return "not an entry";
        if (parts[1].Length > MaxKeyLength) return "key of " + parts[1].Length + " characters, too long";
        string? key = Unescape(parts[1]);
        if (key == null) return "bad key escape";
        if (into.ContainsKey(key)) return "duplicate key \"" + Shorten(key) + "\" (the first one is kept)";

        Entry entry;
        switch (parts[0][0])
        {
            case 'i':
                if (!IsCanonicalInt(parts[2], out int iv)) return "bad number \"" + Shorten(parts[2]) + "\" for \"" + Shorten(key) + "\"";
                entry = new Entry(Kind.Int, iv, 0f, null);
                break;
            case 'f':
                if (parts[2].Length == 0 ||
                    !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float fv))
                    return "bad number \"" + Shorten(parts[2]) + "\" for \"" + Shorten(key) + "\"";
                entry = new Entry(Kind.Float, 0, fv, null);
                break;
            case 's':
                if (parts[2].Length > MaxStringLength)
                    return "value of " + parts[2].Length + " characters for \"" + Shorten(key) + "\", over the limit of " + MaxStringLength;
                string? sv = Unescape(parts[2]);
                if (sv == null) return "bad string escape for \"" + Shorten(key) + "\"";
                entry = new Entry(Kind.String, 0, 0f, sv);
                break;
            default:
                return "unknown type '" + parts[0] + "'";
        }
        into.Add(key, entry);
        return null;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static bool TryParseCount(ReadOnlySpan<char> s, out int count)
    {
        count = 0;
        if (s.Length == 0 || s.Length > 9) return false;
        foreach (char c in s)
        {
            if (c < '0' || c > '9') return false;
            count = count * 10 + (c - '0');
        }
        return true;
    }

    private static bool IsCanonicalInt(string s, out int value)
    {
        // Only the form the writer produces: stray text like " 12", "+12" or "012" marks the file as damaged.
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
               && value.ToString(CultureInfo.InvariantCulture) == s;
    }

    /// <summary>Reverses <see cref="AppendEscaped"/>; null on a malformed escape.</summary>
    internal static string? Unescape(string s)
    {
        if (s.IndexOf('\\') < 0)
        {
            foreach (char c in s)
                if (c == '\r' || c < ' ') return null;
            return s;
        }

        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < ' ') return null;
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= s.Length) return null;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 4 >= s.Length) return null;
                    if (!int.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        return null;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    return null;
            }
        }
        return sb.ToString();
    }

    // Copies the damaged original aside (the file itself is rewritten with what was kept) and logs what was dropped.
    private void SetAsideCopy(string path, List<string> dropped)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        string where;
        try
        {
            File.Copy(path, aside);
            where = "a copy of the original is at " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy the original must stay as it is.
            SavingDisabled = true;
            where = "no copy could be made (" + e.Message + "), so the file is left as it is and this run plays without saving";
        }
        Log.Warning("preferences file " + path + " is damaged: kept " + _entries.Count + " entries, " + dropped.Count + " problems; " + where);
        for (int i = 0; i < dropped.Count && i < DroppedLinesLogged; i++) Log.Warning("preferences file: " + dropped[i]);
        if (dropped.Count > DroppedLinesLogged) Log.Warning("preferences file: " + (dropped.Count - DroppedLinesLogged) + " more problems not listed");
    }

    // Temporary files of saves cut short (this store's own, and the older shared name); the main file is still whole.
    private static void DeleteLeftoverTemporaryFiles(string path)
    {
        TryDelete(path + ".tmp");
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            foreach (string f in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(path) + ".*.tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    private static void EnsureFolder(string path)
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("cannot create the preferences folder for " + path + ": " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal enum Kind : byte { Int, Float, String }

    internal readonly struct Entry
    {
        public Entry(Kind kind, int i, float f, string? text)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = text;
        }

        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
    }
}


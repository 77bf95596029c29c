using System.Text;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Ui;

/// <summary>
/// The localization table: a sheet of text keys with one column per language, read from a CSV file
/// among the shipped assets. Setting the current language rewrites every keyed <see cref="UiText"/>
/// at once; texts created later pick the current language up when they are built.
/// A key or language missing from the sheet falls back to English, with one log line per key.
/// </summary>
public static class Localization
{
    /// <summary>The column every lookup falls back to.</summary>
    public const string FallbackLanguage = "English";

    static readonly Dictionary<string, string[]> rows = new(StringComparer.Ordinal);
    static readonly List<string> languages = new();
    static readonly Dictionary<string, int> languageIndex = new(StringComparer.Ordinal);
    static readonly HashSet<string> loggedKeys = new(StringComparer.Ordinal);
    static readonly List<UiText> texts = new();
    static readonly List<UiText> pending = new();
    static int pruneAt = 256;
    static int currentColumn = -1, fallbackColumn = -1;
    static bool flushQueued;

    /// <summary>The name the sheet was read under, or null before any sheet was read.</summary>
    public static string? SheetName { get; private set; }
    public static bool IsLoaded => SheetName != null;
    /// <summary>The language now shown, as the sheet names it.</summary>
    public static string CurrentLanguage { get; private set; } = FallbackLanguage;
    /// <summary>The sheet's language columns, in sheet order.</summary>
    public static IReadOnlyList<string> Languages => languages;
    public static IEnumerable<string> Keys => rows.Keys;
    /// <summary>Raised after the current language changed and the keyed texts were rewritten.</summary>
    public static event Action? LanguageChanged;

    /// <summary>Reads the sheet "<paramref name="sheetName"/>.csv" from the assets folder; false (and a log line) when it cannot be read.</summary>
    public static bool Load(string sheetName)
    {
        var path = Path.Combine(Hosting.Application.assetsPath, sheetName + ".csv");
        string csv;
        try { csv = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Localization sheet " + sheetName + " could not be read: " + e.Message);
            return false;
        }
        LoadFromText(csv, sheetName);
        return true;
    }

    /// <summary>Takes the sheet from CSV text: a header row (key column, then language names), then one row per key.</summary>
    public static void LoadFromText(string csv, string sheetName = "Localization")
    {
        rows.Clear();
        languages.Clear();
        languageIndex.Clear();
        loggedKeys.Clear();
        var records = ParseCsv(csv);
        if (records.Count > 0)
        {
            var header = records[0];
            for (int c = 1; c < header.Length; c++)
            {
                var name = header[c].Trim();
                if (name.Length == 0 || languageIndex.ContainsKey(name)) continue;
                languageIndex[name] = c - 1;
                languages.Add(name);
            }
            int columns = Math.Max(0, header.Length - 1);
            for (int r = 1; r < records.Count; r++)
            {
                var rec = records[r];
                if (rec.Length == 0 || rec[0].Length == 0) continue;
                var key = rec[0];
                if (rows.ContainsKey(key))
                {
                    Log.Warning("Localization sheet " + sheetName + ": key \"" + key + "\" appears twice; the first row is kept");
                    continue;
                }
                var values = new string[columns];
                for (int c = 0; c < columns; c++) values[c] = c + 1 < rec.Length ? rec[c + 1] : "";
                rows[key] = values;
            }
        }
        SheetName = sheetName;
        fallbackColumn = languageIndex.TryGetValue(FallbackLanguage, out var f) ? f : -1;
        currentColumn = languageIndex.TryGetValue(CurrentLanguage, out var cur) ? cur : -1;
        ApplyAll();
    }

    /// <summary>Shows <paramref name="language"/> (a column name of the sheet) on every keyed text, now and from now on.</summary>
    public static void SetLanguage(string language)
    {
        CurrentLanguage = language ?? FallbackLanguage;
        currentColumn = languageIndex.TryGetValue(CurrentLanguage, out var c) ? c : -1;
        ApplyAll();
        LanguageChanged?.Invoke();
    }

    public static bool HasLanguage(string language) => languageIndex.ContainsKey(language);
    public static bool HasKey(string key) => rows.ContainsKey(key);

    /// <summary>The key's text in the current language (English when missing there; the key itself when missing everywhere).</summary>
    public static string Get(string key) => Lookup(key, currentColumn, CurrentLanguage) ?? key;

    /// <summary>
    /// <paramref name="text"/>'s text in the current language when the loaded sheet has it as a key;
    /// otherwise the text itself, without a warning (for a text that may be a key or already a sentence).
    /// </summary>
    public static string GetOrSelf(string text) => IsLoaded && HasKey(text) ? Get(text) : text;

    /// <summary>The key's text in a given language, with the same fallback as <see cref="Get(string)"/>.</summary>
    public static string Get(string key, string language) =>
        Lookup(key, languageIndex.TryGetValue(language, out var c) ? c : -1, language) ?? key;

    /// <summary>The cell itself, without fallback: false when the key or language is missing or the cell is empty.</summary>
    public static bool TryGetExact(string key, string language, out string value)
    {
        value = "";
        if (!rows.TryGetValue(key, out var row) || !languageIndex.TryGetValue(language, out var c)) return false;
        value = row[c];
        return value.Length > 0;
    }

    static string? Lookup(string key, int column, string language)
    {
        if (!rows.TryGetValue(key, out var row))
        {
            if (loggedKeys.Add(key)) Log.Warning("Localization: no key \"" + key + "\" in the sheet");
            return null;
        }
        if (column >= 0 && row[column].Length > 0) return row[column];
        if (loggedKeys.Add(key)) Log.Warning("Localization: key \"" + key + "\" has no " + language + " text; using " + FallbackLanguage);
        if (fallbackColumn >= 0 && row[fallbackColumn].Length > 0) return row[fallbackColumn];
        return null;
    }

    /// <summary>Shows a text's key in the current language now (for code that sets a key after building the text).</summary>
    public static void Apply(UiText t)
    {
        if (t.key.Length == 0) return;
        // A composed text (one with a suffix or values) without a sheet or a row shows its key: such keys are their English text.
        var v = (IsLoaded ? Lookup(t.key, currentColumn, CurrentLanguage) : null) ?? (t.suffix.Length > 0 || t.args != null ? t.key : null);
        if (v == null) return;
        v = Format(v, t.args);
        t.text = t.suffix.Length == 0 ? v : v + t.suffix;
    }

    /// <summary>A sheet text with its values put in at {0}, {1}...</summary>
    public static string Format(string value, string[]? args)
    {
        if (args == null) return value;
        for (int i = 0; i < args.Length; i++)
            value = value.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", args[i], StringComparison.Ordinal);
        return value;
    }

    /// <summary>
    /// Gives a text a key of the sheet (with values for its {0}, {1}... when it has them) and shows it
    /// in the current language; it follows every later change of language too.
    /// </summary>
    public static void Show(UiText? t, string key, params string[]? args)
    {
        if (t == null) return;
        t.key = key;
        t.suffix = "";
        t.args = args is { Length: > 0 } ? args : null;
        // Without a sheet or a row the key shows as it is: such keys are their English text.
        t.text = Format(key, t.args);
        Apply(t);
    }

    /// <summary>Forgets the sheet, the language and the texts: the state of a fresh process.</summary>
    public static void Reset()
    {
        rows.Clear();
        languages.Clear();
        languageIndex.Clear();
        loggedKeys.Clear();
        texts.Clear();
        pending.Clear();
        flushQueued = false;
        SheetName = null;
        CurrentLanguage = FallbackLanguage;
        currentColumn = fallbackColumn = -1;
        LanguageChanged = null;
    }

    static void ApplyAll()
    {
        Prune();
        pending.Clear();
        for (int i = 0; i < texts.Count; i++) Apply(texts[i]);
    }

    static bool Gone(UiText t) => t.destroyed || t.gameObject.isDestroyed || t.gameObject.world != World.Current;

    static void Prune()
    {
        int w = 0;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (Gone(t)) continue;
            texts[w++] = t;
        }
        texts.RemoveRange(w, texts.Count - w);
        pruneAt = Math.Max(256, texts.Count * 2);
    }

    // ------------------------------------------------------------ texts of the scene

    /// <summary>Called by the interface system for every widget component that joins the scene.</summary>
    internal static void OnUiComponentAdded(Component c)
    {
        if (c is UiText t)
        {
            if (texts.Count >= pruneAt) Prune();
            texts.Add(t);
            // A copied text already carries its key; a new one gets it from its builder right after this call.
            if (t.key.Length > 0) Apply(t);
            else
            {
                pending.Add(t);
                // Built inside a build: the end of that build shows it (Awake waits for it).
                var w = t.gameObject.world;
                if (w != null && w.IsBuilding && !flushQueued)
                {
                    flushQueued = true;
                    t.gameObject.AddComponent<LocalizedTexts>().oneShot = true;
                }
            }
        }
        else if (c is UiCanvas cv)
        {
            cv.gameObject.AddComponent<LocalizedTexts>();
        }
    }

    /// <summary>Shows the texts created since the last pass whose builders have given them a key.</summary>
    internal static void FlushPending()
    {
        flushQueued = false;
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var t = pending[i];
            if (!Gone(t)) Apply(t);
        }
        pending.Clear();
    }

    /// <summary>
    /// Sits on each canvas: when the build that made it ends (its Awake) and at the end of each frame, it
    /// shows the texts built since in the current language. Costs one count check in a steady frame.
    /// A text built without a canvas gets a one-shot helper instead, which acts when its build ends.
    /// </summary>
    internal sealed class LocalizedTexts : Component
    {
        /// <summary>Set on the helper a text's object gets when no canvas is built with it: it acts at the build's end only.</summary>
        internal bool oneShot;

        protected internal override void Awake() => FlushPending();

        protected internal override void LateUpdate()
        {
            if (!oneShot) FlushPending();
        }
    }

    // ------------------------------------------------------------ CSV

    /// <summary>
    /// Splits CSV text into records (RFC 4180): comma separated, CRLF or LF line ends, fields in double
    /// quotes may hold commas, line breaks and doubled quotes. A leading byte order mark is skipped;
    /// empty lines are dropped.
    /// </summary>
    public static List<string[]> ParseCsv(string text)
    {
        var records = new List<string[]>();
        var fields = new List<string>();
        var field = new StringBuilder();
        int i = 0, n = text.Length;
        if (n > 0 && text[0] == '\uFEFF') i = 1;
        bool quoted = false, fieldStarted = false;
        while (i < n)
        {
            char ch = text[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    if (i + 1 < n && text[i + 1] == '"') { field.Append('"'); i += 2; continue; }
                    quoted = false; i++; continue;
                }
                field.Append(ch); i++; continue;
            }
            if (ch == '"' && field.Length == 0) { quoted = true; fieldStarted = true; i++; continue; }
            if (ch == ',')
            {
                fields.Add(field.ToString()); field.Clear(); fieldStarted = true; i++; continue;
            }
            if (ch == '\r' || ch == '\n')
            {
                EndRecord();
                i += ch == '\r' && i + 1 < n && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            field.Append(ch); fieldStarted = true; i++;
        }
        EndRecord();
        return records;

        void EndRecord()
        {
            if (fieldStarted || field.Length > 0 || fields.Count > 0)
            {
                fields.Add(field.ToString());
                records.Add(fields.ToArray());
            }
            fields.Clear(); field.Clear(); fieldStarted = false;
        }
    }
}

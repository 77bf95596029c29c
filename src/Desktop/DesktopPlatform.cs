using System.Buffers;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// What the game asks of the desktop: language from the locale, the running system, the app's
/// version, the browser for web addresses, the clipboard, a local leaderboard file, review prompts
/// and quitting. Haptics have no device here; the game's haptics tool shakes the camera itself.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices
{
    public const string LeaderboardFile = "leaderboard.txt";
    const int LeaderboardSize = 50;
    const string PlayerName = "You";

    readonly object boardGate = new();
    List<(string name, long score)>? loadedBoard;
    string clipboardFallback = "";

    public DesktopPlatform(string dataPath, string appIdentifier = "com.flipbox.game")
    {
        DataPath = dataPath;
        AppIdentifier = appIdentifier;
        DeviceLanguage = DetectLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);
        Platform = DetectPlatform();
        AppVersion = BuildInfo.Version;
    }

    public string DeviceLanguage { get; set; }
    public RuntimePlatform Platform { get; }
    public string AppVersion { get; }
    public string AppIdentifier { get; }
    public string DataPath { get; }

    /// <summary>Raised when the game asks for a store review, so it can show its own prompt.</summary>
    public event Action? ReviewRequested;
    public int ReviewRequests { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the window loop stops at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>How long an address waits for the opener's verdict before it counts as opened.</summary>
    public int OpenerWaitMs { get; set; } = 1500;

    /// <summary>Starts the system opener; replaceable for tests.</summary>
    public Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    // Language

    /// <summary>LC_ALL, then LC_MESSAGES, then LANG, then the UI culture; "ja_JP.UTF-8" becomes "ja-JP".</summary>
    public static string DetectLanguage(Func<string, string?> env, CultureInfo? culture)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = NormalizeLocale(env(name));
            if (v != null) return v;
        }
        var c = culture?.Name;
        return string.IsNullOrEmpty(c) ? "en-US" : c;
    }

    static readonly SearchValues<char> LocaleSuffix = SearchValues.Create(".@");

    /// <summary>A POSIX locale name as a culture name, or null when unset ("", "C", "POSIX").</summary>
    public static string? NormalizeLocale(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        int cut = v.AsSpan().IndexOfAny(LocaleSuffix);
        if (cut >= 0) v = v[..cut];
        if (v.Length == 0 || v == "C" || v == "POSIX") return null;
        return v.Replace('_', '-');
    }

    public static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    // Addresses

    /// <summary>The command that opens a web address on this system: the address is one argument, no shell.</summary>
    public static ProcessStartInfo OpenCommand(string url, RuntimePlatform platform)
    {
        var psi = new ProcessStartInfo
        {
            FileName = platform switch
            {
                RuntimePlatform.WindowsPlayer => "explorer",
                RuntimePlatform.OSXPlayer => "open",
                _ => "xdg-open",
            },
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public bool OpenURL(string url)
    {
        if (!UrlSafety.IsWebAddress(url))
        {
            Log.Warning("Refused to open a non-web address");
            return false;
        }
        try
        {
            using var p = StartProcess(OpenCommand(url.Trim(), Platform));
            if (p == null)
            {
                Log.Warning("Could not open " + url.Trim());
                return false;
            }
            // An opener that finds no browser says so by its exit code, within moments; one that
            // is still running has handed the address on.
            if (p.WaitForExit(OpenerWaitMs) && p.ExitCode != 0)
            {
                Log.Warning("Could not open " + url.Trim() + ": the opener exited with code " + p.ExitCode.ToString(CultureInfo.InvariantCulture));
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Warning("Could not open " + url.Trim() + ": " + e.Message);
            return false;
        }
    }

    // Clipboard and sharing

    public string Clipboard
    {
        get
        {
            if (!Raylib.IsWindowReady()) return clipboardFallback;
            return Raylib.GetClipboardText_() ?? "";
        }
        set
        {
            clipboardFallback = value ?? "";
            if (Raylib.IsWindowReady()) Raylib.SetClipboardText(clipboardFallback);
        }
    }

    /// <summary>No share sheet on the desktop: the text and link go to the clipboard.</summary>
    public void Share(string text, string link)
    {
        text ??= "";
        link ??= "";
        Clipboard = link.Length == 0 ? text : text.Length == 0 ? link : text + " " + link;
        Log.Info("Copied to the clipboard for sharing");
    }

    public void Vibrate() { }
    public void Haptic(HapticKind kind) { }

    // Leaderboard: one local board of "name\tscore" lines in the data folder.

    public string LeaderboardPath => Path.Combine(DataPath, LeaderboardFile);

    public void ReportScore(string board, long score)
    {
        lock (boardGate)
        {
            var entries = LoadBoard();
            int mine = entries.FindIndex(e => e.name == PlayerName);
            if (mine >= 0)
            {
                if (entries[mine].score >= score) return;
                entries[mine] = (PlayerName, score);
            }
            else entries.Add((PlayerName, score));
            entries.Sort((a, b) => b.score.CompareTo(a.score));
            if (entries.Count > LeaderboardSize) entries.RemoveRange(LeaderboardSize, entries.Count - LeaderboardSize);
            SaveBoard(entries);
        }
    }

    public IReadOnlyList<(string name, long score)> Leaderboard(string board)
    {
        lock (boardGate) return LoadBoard().ToArray();
    }

    List<(string name, long score)> LoadBoard()
    {
        if (loadedBoard != null) return loadedBoard;
        loadedBoard = new List<(string, long)>();
        try
        {
            if (File.Exists(LeaderboardPath))
            {
                foreach (var line in File.ReadAllLines(LeaderboardPath, Encoding.UTF8))
                {
                    int tab = line.LastIndexOf('\t');
                    if (tab <= 0) continue;
                    if (!long.TryParse(line.AsSpan(tab + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s)) continue;
                    loadedBoard.Add((line[..tab], s));
                }
                loadedBoard.Sort((a, b) => b.score.CompareTo(a.score));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not read the leaderboard: " + e.Message);
        }
        return loadedBoard;
    }

    void SaveBoard(List<(string name, long score)> entries)
    {
        var sb = new StringBuilder();
        foreach (var (name, score) in entries)
            sb.Append(name.Replace('\t', ' ').Replace('\n', ' ')).Append('\t').Append(score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        string tmp = FlipBox.Engine.Storage.SafeFile.TempPathFor(LeaderboardPath);
        try
        {
            Directory.CreateDirectory(DataPath);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, LeaderboardPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not save the leaderboard: " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    // Review and quitting

    public void RequestReview()
    {
        ReviewRequests++;
        var h = ReviewRequested;
        if (h == null) return;
        try { h(); } catch (Exception e) { Log.Exception(e); }
    }

    public void Quit() => QuitRequested = true;
}

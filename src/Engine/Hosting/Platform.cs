namespace FlipBox.Engine.Hosting;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Editor }

public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>What the game asks of the device and the operating system. The host supplies it.</summary>
public interface IPlatformServices
{
    /// <summary>The device language as a culture name ("en-US", "zh-Hans", "ja").</summary>
    string DeviceLanguage { get; }
    RuntimePlatform Platform { get; }
    string AppVersion { get; }
    string AppIdentifier { get; }
    /// <summary>The app data directory (caches, editable files, log).</summary>
    string DataPath { get; }
    /// <summary>Opens an http or https address with the system's opener; returns false when refused.</summary>
    bool OpenURL(string url);
    void Share(string text, string link);
    string Clipboard { get; set; }
    void Vibrate();
    void Haptic(HapticKind kind);
    void ReportScore(string board, long score);
    IReadOnlyList<(string name, long score)> Leaderboard(string board);
    void RequestReview();
    void Quit();
}

/// <summary>The services of the running host.</summary>
public static class Platform
{
    public static IPlatformServices Services { get; set; } = new RecordingPlatform();
}

/// <summary>A platform that does nothing but remember what it was asked; used headless and in tests.</summary>
public class RecordingPlatform : IPlatformServices
{
    readonly Dictionary<string, List<(string, long)>> boards = new();

    public string DeviceLanguage { get; set; } = "en-US";
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public string AppVersion { get; set; } = "1.0.0";
    public string AppIdentifier { get; set; } = "com.flipbox.game";
    public string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "flipbox-headless");
    public List<string> OpenedUrls { get; } = new();
    public List<(string text, string link)> Shares { get; } = new();
    public List<string> Haptics { get; } = new();
    public int ReviewRequests { get; private set; }
    public int QuitRequests { get; private set; }
    public string Clipboard { get; set; } = "";

    public virtual bool OpenURL(string url)
    {
        if (!UrlSafety.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public virtual void Share(string text, string link) { Shares.Add((text, link)); Clipboard = text + " " + link; }
    public virtual void Vibrate() => Haptics.Add("Vibrate");
    public virtual void Haptic(HapticKind kind) => Haptics.Add(kind.ToString());

    public virtual void ReportScore(string board, long score)
    {
        if (!boards.TryGetValue(board, out var l)) boards[board] = l = new();
        l.Add(("You", score));
    }

    public virtual IReadOnlyList<(string name, long score)> Leaderboard(string board) =>
        boards.TryGetValue(board, out var l) ? l : Array.Empty<(string, long)>();

    public virtual void RequestReview() => ReviewRequests++;
    public virtual void Quit() => QuitRequests++;
}

public static class UrlSafety
{
    /// <summary>True for absolute http and https addresses only.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);
}

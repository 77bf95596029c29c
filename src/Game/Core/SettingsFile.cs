using FlipBox.Engine.Core;

namespace FlipBox.Core;

/// <summary>
/// The player's settings file, "settings.txt" in the preference folder: one "name = value" per
/// line, "#" starts a comment. Names are those of the command-line options without the dashes
/// (edition, lang, services, time-server, remote-config). Options given on the command line win.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.txt";

    static readonly string[] known = { "edition", "lang", "services", "time-server", "remote-config", "media-cache-mb" };

    /// <summary>Far above any real settings file; a larger one (or a device, a pipe) is not read.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Reads the file; unknown names and malformed lines are logged and skipped.</summary>
    public static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        var text = FlipBox.Engine.Storage.SafeFile.ReadText(path, MaxBytes, out string? problem);
        if (text == null)
        {
            Log.Warning($"Settings file not read: {path} {problem}");
            return values;
        }
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Log.Warning($"Settings file line {i + 1} ignored: no \"name = value\"");
                continue;
            }
            var name = line[..eq].Trim().ToLowerInvariant();
            var value = line[(eq + 1)..].Trim();
            if (Array.IndexOf(known, name) < 0)
            {
                Log.Warning($"Settings file line {i + 1} ignored: unknown setting \"{name}\"");
                continue;
            }
            values[name] = value;
        }
        return values;
    }
}

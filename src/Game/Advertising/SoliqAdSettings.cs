using System.Globalization;
using FlipBox.Engine.Core;

namespace FlipBox.Advertising;

/// <summary>
/// How the desktop ad SDK behaves: whether its start or its shows fail, and how long things take.
/// Read from "adsdk.txt" in the app data directory (key=value lines, '#' starts a comment), then
/// from <see cref="ExtraLines"/> (the command line); tests set the fields directly.
/// </summary>
public sealed class SoliqAdSettings
{
    public const string FileName = "adsdk.txt";

    /// <summary>The start reports failure with <see cref="FailStartCode"/> and <see cref="FailStartMessage"/>.</summary>
    public bool FailStart;
    public int FailStartCode = 1003;
    public string FailStartMessage = "network unavailable";
    /// <summary>Every show (video, interstitial, banner) reports "show failed".</summary>
    public bool FailShow;
    /// <summary>Only the video shows fail.</summary>
    public bool FailVideo;
    /// <summary>Only the interstitial shows fail.</summary>
    public bool FailInterstitial;
    /// <summary>Only the banner shows fail.</summary>
    public bool FailBanner;
    public int FailShowCode = 3001;
    public string FailShowMessage = "ad failed to load";
    /// <summary>No video in stock: readiness answers no and video shows fail with "no fill".</summary>
    public bool NoFill;
    /// <summary>Seconds from the start call to its callback.</summary>
    public float StartDelaySeconds = 0.5f;
    /// <summary>Length of a video ad; the reward is earned when it has played to the end.</summary>
    public float VideoSeconds = 5f;
    /// <summary>Seconds before the close button of an interstitial appears.</summary>
    public float InterstitialCloseDelaySeconds = 1f;
    /// <summary>Extra latency of every callback, as the SDK's own thread would add.</summary>
    public float CallbackDelaySeconds;

    /// <summary>Lines applied after the file, e.g. from the command line ("FailShow=true").</summary>
    public static readonly List<string> ExtraLines = new();

    /// <summary>Defaults, then the settings file of <paramref name="dataDirectory"/> if there is one, then <see cref="ExtraLines"/>.</summary>
    public static SoliqAdSettings Load(string? dataDirectory)
    {
        var s = new SoliqAdSettings();
        if (!string.IsNullOrEmpty(dataDirectory))
        {
            var path = Path.Combine(dataDirectory, FileName);
            try
            {
                if (File.Exists(path)) s.Apply(File.ReadAllText(path), FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{FileName} not read: {e.Message}");
            }
        }
        for (int i = 0; i < ExtraLines.Count; i++) s.ApplyLine(ExtraLines[i], "command line", 0);
        return s;
    }

    /// <summary>Applies key=value lines; a bad line is logged and skipped.</summary>
    public void Apply(string text, string source)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) ApplyLine(lines[i], source, i + 1);
    }

    /// <summary>Applies one line; returns false (and logs why) when it was ignored.</summary>
    public bool ApplyLine(string line, string source, int number)
    {
        string? problem = TryApply(line);
        if (problem == null) return true;
        string where = number > 0 ? $"{source} line {number}" : source;
        Log.Warning($"{where}: {problem}; ignored");
        return false;
    }

    /// <summary>What is wrong with one key=value line (null when a fresh settings object takes it).</summary>
    public static string? Check(string line)
    {
        var l = line.Trim();
        if (l.Length == 0 || l[0] == '#') return $"\"{l}\" is not key=value";
        return new SoliqAdSettings().TryApply(l);
    }

    // Sets the line's value; returns null when set (or a blank or comment line), otherwise what was wrong.
    string? TryApply(string line)
    {
        var l = line.Trim();
        if (l.Length == 0 || l[0] == '#') return null;
        int eq = l.IndexOf('=');
        if (eq <= 0) return $"\"{l}\" is not key=value";
        return Set(l[..eq].Trim(), l[(eq + 1)..].Trim());
    }

    // Returns null when set, otherwise what was wrong.
    string? Set(string key, string value)
    {
        switch (key.ToLowerInvariant())
        {
            case "failstart": return Bool(value, ref FailStart);
            case "failstartcode": return Int(value, ref FailStartCode);
            case "failstartmessage": FailStartMessage = value; return null;
            case "failshow": return Bool(value, ref FailShow);
            case "failvideo": return Bool(value, ref FailVideo);
            case "failinterstitial": return Bool(value, ref FailInterstitial);
            case "failbanner": return Bool(value, ref FailBanner);
            case "failshowcode": return Int(value, ref FailShowCode);
            case "failshowmessage": FailShowMessage = value; return null;
            case "nofill": return Bool(value, ref NoFill);
            case "startdelayseconds": return Seconds(value, ref StartDelaySeconds);
            case "videoseconds": return Seconds(value, ref VideoSeconds);
            case "interstitialclosedelayseconds": return Seconds(value, ref InterstitialCloseDelaySeconds);
            case "callbackdelayseconds": return Seconds(value, ref CallbackDelaySeconds);
            default: return $"unknown key \"{key}\"";
        }
    }

    static string? Bool(string v, ref bool field)
    {
        switch (v.ToLowerInvariant())
        {
            case "1": case "true": case "yes": case "on": field = true; return null;
            case "0": case "false": case "no": case "off": field = false; return null;
            default: return $"\"{v}\" is not true or false";
        }
    }

    static string? Int(string v, ref int field)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return $"\"{v}\" is not a whole number";
        field = n;
        return null;
    }

    static string? Seconds(string v, ref float field)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || float.IsNaN(f) || float.IsInfinity(f))
            return $"\"{v}\" is not a number of seconds";
        if (f < 0 || f > 3600) return $"{f.ToString(CultureInfo.InvariantCulture)} s is out of range (0 to 3600)";
        field = f;
        return null;
    }

    /// <summary>True when video shows fail (all shows, or videos only).</summary>
    public bool VideoShowsFail => FailShow || FailVideo;
    public bool InterstitialShowsFail => FailShow || FailInterstitial;
    public bool BannerShowsFail => FailShow || FailBanner;
}

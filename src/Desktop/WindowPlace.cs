using System.Globalization;
using FlipBox.Engine.Core;

namespace FlipBox.Desktop;

/// <summary>
/// Where the window was when the game last closed: its windowed size and position and whether it
/// was full screen, kept in "window.txt" in the preference folder as one line "x y width height
/// fullscreen". A damaged or absurd file is ignored (the window opens at its default size).
/// </summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.txt";

    /// <summary>Positions further than this from the origin are no screen's.</summary>
    const int MaxOffset = 1 << 16;

    public static WindowPlace? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > 256) { Log.Warning("Window place file ignored: too large"); return null; }
            var parts = File.ReadAllText(path).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 5 || !Int(parts[0], out int x) || !Int(parts[1], out int y) || !Int(parts[2], out int w) || !Int(parts[3], out int h)
                || (parts[4] != "0" && parts[4] != "1"))
            {
                Log.Warning("Window place file ignored: not \"x y width height fullscreen\"");
                return null;
            }
            if (Math.Abs(x) > MaxOffset || Math.Abs(y) > MaxOffset
                || w < CommandLine.MinWindowWidth || h < CommandLine.MinWindowHeight || w > CommandLine.MaxWindowSide || h > CommandLine.MaxWindowSide)
            {
                Log.Warning("Window place file ignored: a size or position out of range");
                return null;
            }
            return new WindowPlace(x, y, w, h, parts[4] == "1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Window place file not read: " + e.Message);
            return null;
        }
    }

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    public void Write(string path)
    {
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height} {(FullScreen ? 1 : 0)}\n"));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Window place not saved: " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    /// <summary>Whether a window at (x, y) with its top-left 100 x 60 pixels shows on one of the given screens (x, y, width, height).</summary>
    public static bool OnAScreen(int x, int y, IReadOnlyList<(int x, int y, int w, int h)> screens)
    {
        foreach (var s in screens)
            if (x + 100 > s.x && x < s.x + s.w - 40 && y >= s.y - 10 && y + 60 < s.y + s.h) return true;
        return false;
    }
}

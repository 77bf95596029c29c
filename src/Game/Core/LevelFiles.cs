using FlipBox.Engine.Core;
using FlipBox.Engine.Storage;

namespace FlipBox.Core;

/// <summary>
/// Reading level data files: regular files only, up to <see cref="MaxBytes"/>; anything else (a
/// device, a pipe, a huge file, a missing or unreadable one) is refused with one log line.
/// </summary>
public static class LevelFiles
{
    /// <summary>Far above any level list (a level line is about 110 bytes).</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>The file's text, or null after one log line naming <paramref name="what"/> and the reason.</summary>
    public static string? Read(string path, string what)
    {
        var text = SafeFile.ReadText(path, MaxBytes, out string? problem);
        if (text == null) Log.Warning($"{what} {path} {problem}; not used");
        return text;
    }
}

using System.Globalization;

namespace FlipBox.Desktop;

/// <summary>Which of the game's sounds reach the sound device.</summary>
public enum SoundSelection { All, Effects, Music, None }

/// <summary>
/// A text log of what happened when, for measurements from outside the process (a recording of the
/// sound output, a key press sent to the window): one line per event, "seconds frame kind detail",
/// the seconds being wall-clock time (Unix epoch, microseconds), which other programs on the machine
/// can read too. Lines are written as they happen and flushed at once.
/// </summary>
public sealed class EventLog : IDisposable
{
    readonly TextWriter writer;

    public EventLog(string path)
    {
        writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    /// <summary>The frame the window loop is in (set by whoever runs the loop).</summary>
    public long Frame { get; set; }

    public static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public void Write(string kind, string detail = "")
    {
        writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:0.000000} {1} {2} {3}", Now(), Frame, kind, detail).TrimEnd());
    }

    public void Dispose() => writer.Dispose();
}

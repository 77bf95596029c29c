using System.Runtime.InteropServices;

namespace FlipBox.Desktop;

/// <summary>
/// Whether a window can be opened at all: on Linux the X server named by DISPLAY must answer. The
/// window library crashes the process when it cannot reach one, so this is asked before.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage = "flipbox: no display found; run it in a desktop session or under xvfb-run";

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    /// <summary>True when a window can be opened here.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return false;
            _ = XCloseDisplay(d); // the probe's connection only; nothing to report
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot open a window either.
            return false;
        }
    }
}

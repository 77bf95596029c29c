using System.Globalization;

namespace FlipBox.Desktop;

/// <summary>How much of the window the frames drew again, counted in whole percents so the median costs no allocation.</summary>
public sealed class RedrawFigures
{
    readonly long[] percents = new long[101];

    public long Frames { get; private set; }
    public long Whole { get; private set; }
    public long Nothing { get; private set; }
    /// <summary>Frames drawn whole straight into the window, the view or light having moved.</summary>
    public long Moving { get; private set; }
    /// <summary>Still frames that laid the picture straight into a window that kept its last frame.</summary>
    public long InWindow { get; private set; }

    public void CountMoving()
    {
        Frames++;
        Moving++;
        percents[100]++;
    }

    public void Count(RedrawRegion region, bool inWindow)
    {
        Frames++;
        if (inWindow) InWindow++;
        if (region.Whole) Whole++;
        else if (region.IsEmpty) Nothing++;
        long window = (long)region.Width * region.Height;
        int p = window == 0 ? 0 : (int)Math.Ceiling(100.0 * region.Area / window);
        percents[Math.Clamp(p, 0, 100)]++;
    }

    /// <summary>The share of the window (whole percent, rounded up) the middle frame drew again.</summary>
    public int MedianPercent
    {
        get
        {
            long seen = 0;
            for (int p = 0; p <= 100; p++)
            {
                seen += percents[p];
                if (2 * seen >= Frames && Frames > 0) return p;
            }
            return 0;
        }
    }

    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "redrawn  median {0} % of the window a frame; all of it in {1} of {2} frames ({3} with the view or light moving), nothing in {4}; "
        + "{5} still frames straight into a window that kept its last frame",
        MedianPercent, Whole + Moving, Frames, Moving, Nothing, InWindow);
}

/// <summary>What drawing every frame whole as well, and comparing, found.</summary>
public sealed class RedrawCheckFigures
{
    public long Frames { get; private set; }
    public long Differing { get; private set; }
    public long FirstDiffering { get; private set; } = -1;
    public int MostPixels { get; private set; }
    public int MostDifference { get; private set; }

    /// <summary>One frame compared: how many pixels differed, and by how much at most (of 255).</summary>
    public void Count(long frame, int pixels, int most)
    {
        Frames++;
        if (pixels == 0) return;
        Differing++;
        if (FirstDiffering < 0) FirstDiffering = frame;
        MostPixels = Math.Max(MostPixels, pixels);
        MostDifference = Math.Max(MostDifference, most);
    }

    public string Line() => Differing == 0
        ? string.Format(CultureInfo.InvariantCulture, "redraw check  {0} frames also drawn whole: the kept picture matched in every one", Frames)
        : string.Format(CultureInfo.InvariantCulture,
            "redraw check  {0} frames also drawn whole: {1} differed, the first at frame {2}, at most {3} pixels, by up to {4} of 255",
            Frames, Differing, FirstDiffering, MostPixels, MostDifference);
}

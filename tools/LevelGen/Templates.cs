namespace FlipBox.LevelGen;

/// <summary>The kinds of layout the generator builds, each with the puzzle element it is after.</summary>
internal enum Style
{
    /// <summary>Islands joined by one-wide bridges.</summary>
    Bridges,

    /// <summary>Islands joined by two-wide corridors that are crossed lying down.</summary>
    Corridor,

    /// <summary>A goal at the end of a pocket that can be entered from one side only.</summary>
    Pocket,

    /// <summary>A field of floor with holes punched in it.</summary>
    Holes,

    /// <summary>A frame around a hollow middle.</summary>
    Ring,

    /// <summary>A compact, dense field for the special levels, where every floor tile carries a star.</summary>
    Sweep,
}

/// <summary>Starting layouts for each style; the hill climb then shapes them.</summary>
internal static class Templates
{
    public static Layout Build(Style style, Rng rng) => style switch
    {
        Style.Bridges => Linked(rng, wide: false),
        Style.Corridor => Linked(rng, wide: true),
        Style.Pocket => Pocket(rng),
        Style.Holes => Holes(rng),
        Style.Ring => Ring(rng),
        Style.Sweep => Sweep(rng),
        _ => throw new ArgumentOutOfRangeException(nameof(style)),
    };

    /// <summary>Puts the start and the goal on floor tiles well apart, unless already set.</summary>
    public static void PlaceEnds(Layout l, Rng rng)
    {
        var floor = FloorCells(l);
        if (floor.Count < 3)
        {
            return;
        }

        if (l.Goal < 0 || !l.Floor[l.Goal])
        {
            l.Goal = floor[rng.Next(floor.Count)];
        }

        if (l.Start < 0 || !l.Floor[l.Start] || l.Start == l.Goal)
        {
            int best = -1, bestDist = -1;
            for (int k = 0; k < 6; k++)
            {
                int s = floor[rng.Next(floor.Count)];
                int d = Manhattan(s, l.Goal);
                if (s != l.Goal && d > bestDist)
                {
                    best = s;
                    bestDist = d;
                }
            }

            l.Start = best;
        }
    }

    public static List<int> FloorCells(Layout l)
    {
        var cells = new List<int>();
        for (int i = 0; i < Layout.Count; i++)
        {
            if (l.Floor[i])
            {
                cells.Add(i);
            }
        }

        return cells;
    }

    public static int Manhattan(int a, int b) =>
        Math.Abs(a / Layout.Cols - b / Layout.Cols) + Math.Abs(a % Layout.Cols - b % Layout.Cols);

    // Two or three islands, top to bottom, joined by bridges (one wide) or corridors (two wide).
    private static Layout Linked(Rng rng, bool wide)
    {
        var l = new Layout();
        int islands = rng.Chance(0.5) ? 2 : 3;
        var centres = new List<(int R, int C)>();
        int band = Layout.Rows / islands;
        for (int k = 0; k < islands; k++)
        {
            int h = rng.Next(2, 4), w = rng.Next(2, 4);
            int r0 = Math.Clamp(k * band + rng.Next(0, Math.Max(1, band - h + 1)), 0, Layout.Rows - h);
            int c0 = rng.Next(0, Layout.Cols - w + 1);
            l.FillRect(r0, c0, h, w);
            centres.Add((r0 + rng.Next(h), c0 + rng.Next(w)));
        }

        for (int k = 0; k + 1 < centres.Count; k++)
        {
            var (r1, c1) = centres[k];
            var (r2, c2) = centres[k + 1];
            bool verticalFirst = rng.Chance(0.5);
            if (verticalFirst)
            {
                Line(l, r1, c1, r2, c1, wide);
                Line(l, r2, c1, r2, c2, wide);
            }
            else
            {
                Line(l, r1, c1, r1, c2, wide);
                Line(l, r1, c2, r2, c2, wide);
            }
        }

        // Goal and start on different islands.
        if (rng.Chance(0.5))
        {
            centres.Reverse();
        }

        l.Start = Layout.Index(centres[0].R, centres[0].C);
        l.Goal = Layout.Index(centres[^1].R, centres[^1].C);
        return l;
    }

    private static void Line(Layout l, int r1, int c1, int r2, int c2, bool wide)
    {
        int dr = Math.Sign(r2 - r1), dc = Math.Sign(c2 - c1);
        int r = r1, c = c1;
        while (true)
        {
            l.Set(r, c);
            if (wide)
            {
                // Widen across the line's direction, staying on the board.
                if (dr != 0)
                {
                    l.Set(r, c + 1 < Layout.Cols ? c + 1 : c - 1);
                }
                else
                {
                    l.Set(r + 1 < Layout.Rows ? r + 1 : r - 1, c);
                }
            }

            if (r == r2 && c == c2)
            {
                break;
            }

            r += dr;
            c += dc;
        }
    }

    // A field with a stub of three tiles sticking out of it; the goal ends the stub.
    private static Layout Pocket(Rng rng)
    {
        var l = Blob(rng, 2, 3);
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int i = rng.Next(Layout.Count);
            if (!l.Floor[i])
            {
                continue;
            }

            int r = i / Layout.Cols, c = i % Layout.Cols;
            int dir = rng.Next(4);
            int dr = dir switch { 0 => -1, 1 => 1, _ => 0 };
            int dc = dir switch { 2 => -1, 3 => 1, _ => 0 };
            int gr = r + 3 * dr, gc = c + 3 * dc;
            if (!Layout.OnBoard(gr, gc) || l.IsFloor(r + dr, c + dc))
            {
                continue;
            }

            for (int k = 1; k <= 3; k++)
            {
                l.Set(r + k * dr, c + k * dc);
            }

            l.Goal = Layout.Index(gr, gc);
            return l;
        }

        return l;
    }

    private static Layout Holes(Rng rng)
    {
        var l = Blob(rng, 2, 4);
        int holes = rng.Next(3, 9);
        for (int k = 0; k < holes; k++)
        {
            l.Floor[rng.Next(Layout.Count)] = false;
        }

        return l;
    }

    private static Layout Ring(Rng rng)
    {
        var l = new Layout();
        int h = rng.Next(5, 10), w = rng.Next(4, 7);
        int r0 = rng.Next(0, Layout.Rows - h + 1), c0 = rng.Next(0, Layout.Cols - w + 1);
        int t = rng.Chance(0.5) ? 1 : 2;
        l.FillRect(r0, c0, h, w);
        if (h > 2 * t && w > 2 * t)
        {
            l.FillRect(r0 + t, c0 + t, h - 2 * t, w - 2 * t, false);
        }

        if (rng.Chance(0.5))
        {
            // A cross bar through the middle.
            int rm = r0 + h / 2;
            l.FillRect(rm, c0, 1, w);
        }

        return l;
    }

    private static Layout Sweep(Rng rng)
    {
        var l = new Layout();
        int h = rng.Next(4, 7), w = rng.Next(4, 7);
        int r0 = rng.Next(0, Layout.Rows - h + 1), c0 = rng.Next(0, Layout.Cols - w + 1);
        l.FillRect(r0, c0, h, w);
        int holes = rng.Next(0, 4);
        for (int k = 0; k < holes; k++)
        {
            l.Set(r0 + rng.Next(h), c0 + rng.Next(w), false);
        }

        return l;
    }

    private static Layout Blob(Rng rng, int minRects, int maxRects)
    {
        var l = new Layout();
        int rects = rng.Next(minRects, maxRects + 1);
        int r = rng.Next(0, 4), c = rng.Next(0, 3);
        for (int k = 0; k < rects; k++)
        {
            int h = rng.Next(2, 5), w = rng.Next(2, 5);
            r = Math.Clamp(r + rng.Next(-1, 3), 0, Layout.Rows - h);
            c = Math.Clamp(c + rng.Next(-2, 3), 0, Layout.Cols - w);
            l.FillRect(r, c, h, w);
            r += h - 1;
        }

        return l;
    }
}

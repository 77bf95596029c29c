/*
 * Searches for level layouts that fit a plan: a puzzle style, a target for the fewest moves and an
 * accepted window around it. Make runs many independent climbs in parallel and picks one result.
 * Each climb builds a template, then repeatedly changes a copy and keeps it when the cheap Score
 * is no worse. The full Analysis runs only at the end of a climb, and Make ranks the finished
 * climbs on it with Quality.
 */
using FlipBox.Core;

namespace FlipBox.LevelGen;

/// <summary>What one level of the set should be: its style and its fewest-moves window.</summary>
internal sealed record Plan(int Level, Style Style, int Target, int Lo, int Hi)
{
    /// <summary>
    /// Highest average of open edges per floor tile that costs nothing. A solid 4 by 5 block has 18
    /// open edges on 20 tiles, so 0.9, while a straight one-wide strip is above 2.
    /// </summary>
    public double NoiseCap => Style switch
    {
        Style.Bridges => 1.8,
        Style.Ring => 1.6,
        Style.Sweep => 1.15,
        _ => 1.4,
    };

    /// <summary>Cost of each changed cell (beyond a few) against the template, so that the climb
    /// keeps the style's shape.</summary>
    public double ShapeWeight => Style switch
    {
        Style.Bridges or Style.Corridor or Style.Ring => 0.35,
        Style.Pocket => 0.1,
        Style.Holes => 0.05,
        _ => 0,
    };

    public int MinTiles => Style switch
    {
        Style.Bridges => 10,
        Style.Sweep => 18,
        _ => 13,
    };

    public int MaxTiles => Style switch
    {
        Style.Bridges => 30,
        Style.Corridor => 34,
        _ => 40,
    };

    /// <summary>
    /// Floor tiles over bounding box area. Score only penalises a lower value, while HasElement
    /// requires it for Sweep.
    /// </summary>
    public double MinDensity => Style == Style.Sweep ? 0.72 : 0;
}

/// <summary>A finished level: the layout and what the solver found out about it.</summary>
internal sealed record Level(int Number, Plan? Plan, Layout Layout, Analysis Analysis, bool HandMade, bool HasElement);

/// <summary>Shapes layouts by hill climbing towards a plan and picks the best of many climbs.</summary>
internal sealed class Generator(ulong seed, int climbs, int iterations)
{
    /// <summary>
    /// Skips layouts whose line is already in used, but does not add the chosen one; the caller
    /// must do that before asking for the next level.
    /// </summary>
    public Level Make(Plan plan, ISet<string> used)
    {
        var results = new (Layout Layout, Analysis Analysis)?[climbs];
        // Each climb has its own generator, derived from seed, level and climb number, and writes
        // only its own slot, so thread timing cannot change the outcome.
        Parallel.For(0, climbs, k => results[k] = Climb(plan, Rng.For(seed, plan.Level, k)));

        // Best of the climbs, in climb order so that ties always go the same way.
        (Layout, Analysis)? best = null;
        double bestQ = double.NegativeInfinity;
        bool bestHas = false;
        foreach (var r in results)
        {
            if (r is not { } c || used.Contains(c.Layout.ToLine()))
            {
                continue;
            }

            bool has = HasElement(plan, c.Analysis);
            bool inRange = c.Analysis.Moves >= plan.Lo && c.Analysis.Moves <= plan.Hi;
            // The window dominates: a climb inside it gains 100, one that misses by 2 moves loses
            // 10, and showing the style's element adds 8. An out-of-window layout can still win if
            // nothing better was found.
            double q = Quality(plan, c.Analysis) + (inRange ? 100 : -5 * Distance(c.Analysis.Moves, plan.Lo, plan.Hi)) + (has ? 8 : 0);
            // Strictly greater, so the earliest climb wins a tie.
            if (q > bestQ)
            {
                best = c;
                bestQ = q;
                bestHas = has;
            }
        }

        if (best is not { } chosen)
        {
            throw new InvalidOperationException($"No layout found for level {plan.Level}.");
        }

        return new Level(plan.Level, plan, chosen.Item1, chosen.Item2, false, bestHas);
    }

    /// <summary>
    /// Tells whether the solved layout really shows what its style stands for. Ring and Holes have
    /// no test of their own and only need a path at least 2 moves longer than on an open board.
    /// </summary>
    public static bool HasElement(Plan plan, Analysis a) => plan.Style switch
    {
        Style.Bridges => a.BridgeTiles >= 3,
        Style.Corridor => a.LyingRun >= 3 && a.NeedsLying,
        Style.Pocket => a.Approaches == 1,
        Style.Sweep => a.Density >= plan.MinDensity && a.Tiles >= plan.MinTiles,
        _ => a.Detour >= 2,
    };

    private static int Distance(int m, int lo, int hi) => m < lo ? lo - m : m > hi ? m - hi : 0;

    /// <summary>
    /// Ranks finished climbs by closeness to the target, detour and number of reachable poses. The
    /// detour stops counting at 12, so it adds at most 7.2.
    /// </summary>
    private static double Quality(Plan plan, Analysis a)
    {
        double q = -1.0 * Math.Abs(a.Moves - plan.Target) + 0.6 * Math.Min(a.Detour, 12) + 0.01 * a.States;
        q -= 4 * Math.Max(0, a.Noise - plan.NoiseCap);
        if (plan.Style == Style.Sweep)
        {
            q += 0.3 * a.Tiles + 10 * Math.Min(0, a.Density - plan.MinDensity);
        }

        return q;
    }

    /// <summary>
    /// Returns null when none of 60 templates gives a solvable start; Make then skips this climb.
    /// </summary>
    private (Layout, Analysis)? Climb(Plan plan, Rng rng)
    {
        Layout? current = null;
        double score = double.NegativeInfinity;
        for (int attempt = 0; attempt < 60 && current is null; attempt++)
        {
            var l = Templates.Build(plan.Style, rng);
            Templates.PlaceEnds(l, rng);
            // The ends are checked first because Score indexes Floor with them. Passing the layout
            // as its own template means no shape cost yet.
            if (l.Start >= 0 && l.Goal >= 0 && Score(plan, l, l) is { } s)
            {
                current = l;
                score = s;
            }
        }

        if (current is null)
        {
            return null;
        }

        var template = current;
        var box = Bounds(current);
        var best = current;
        double bestScore = score;
        for (int it = 0; it < iterations; it++)
        {
            var next = current.Clone();
            Mutate(next, plan, rng, box);
            // Equal scores are accepted, so the climb can drift across a plateau. The score never
            // drops, and best stays the first layout that reached the highest one.
            if (Score(plan, next, template) is not { } s || s < score)
            {
                continue;
            }

            current = next;
            score = s;
            if (s > bestScore)
            {
                best = next;
                bestScore = s;
            }
        }

        // Floor that no reachable pose covers is dead weight (and an unreachable star on a
        // reward level): take it away. The reachable poses stay the same.
        var a = Analysis.Run(best)!;
        var pruned = best.Clone();
        for (int i = 0; i < Layout.Count; i++)
        {
            if (pruned.Floor[i] && !a.Covered[i] && i != pruned.Start && i != pruned.Goal)
            {
                pruned.Floor[i] = false;
            }
        }

        // Analysed again because removing tiles changes the tile count, noise and density. The
        // result is non-null since the solution's tiles were all kept.
        return (pruned, Analysis.Run(pruned)!);
    }

    /// <summary>
    /// Makes one random change in place: 12% of draws try to move the start, the next 10% the goal,
    /// and the rest flip one or two cells. For Pocket the goal stays put, so its share goes to
    /// flipping cells.
    /// </summary>
    private static void Mutate(Layout l, Plan plan, Rng rng, (int R0, int C0, int R1, int C1) box)
    {
        double p = rng.NextDouble();
        if (p < 0.12)
        {
            int s = RandomFloor(l, rng);
            if (s >= 0 && s != l.Goal)
            {
                l.Start = s;
            }
        }
        else if (p < 0.22 && plan.Style != Style.Pocket)
        {
            int g = RandomFloor(l, rng);
            if (g >= 0 && g != l.Start)
            {
                l.Goal = g;
            }
        }
        else
        {
            int cells = rng.Chance(0.2) ? 2 : 1;
            int i = rng.Next(Layout.Count);
            int r = i / Layout.Cols, c = i % Layout.Cols;
            bool horizontal = rng.Chance(0.5);
            // Taken from the first cell and applied to both, so a pair is filled or cleared
            // together.
            bool value = !l.Floor[i];
            for (int k = 0; k < cells; k++)
            {
                int rr = horizontal ? r : r + k, cc = horizontal ? c + k : c;
                // At the board's edge the second cell is clamped back onto the first, so only one
                // cell changes.
                int j = Layout.Index(Math.Min(rr, Layout.Rows - 1), Math.Min(cc, Layout.Cols - 1));
                if (j == l.Start || j == l.Goal)
                {
                    continue;
                }

                // A Sweep field may gain floor only inside the template's bounding box, which
                // keeps it compact; removing floor is not limited.
                if (value && plan.Style == Style.Sweep)
                {
                    int jr = j / Layout.Cols, jc = j % Layout.Cols;
                    if (jr < box.R0 || jr > box.R1 || jc < box.C0 || jc > box.C1)
                    {
                        continue;
                    }
                }

                l.Floor[j] = value;
            }
        }
    }

    private static int RandomFloor(Layout l, Rng rng)
    {
        for (int k = 0; k < 20; k++)
        {
            int i = rng.Next(Layout.Count);
            if (l.Floor[i])
            {
                return i;
            }
        }

        // All 20 draws hit gaps; the caller then leaves the layout unchanged.
        return -1;
    }

    private static (int, int, int, int) Bounds(Layout l)
    {
        // Starting values lie outside the board's index range, so the first floor tile replaces
        // them all.
        int r0 = 9, c0 = 9, r1 = -1, c1 = -1;
        for (int i = 0; i < Layout.Count; i++)
        {
            if (l.Floor[i])
            {
                int r = i / Layout.Cols, c = i % Layout.Cols;
                r0 = Math.Min(r0, r); r1 = Math.Max(r1, r);
                c0 = Math.Min(c0, c); c1 = Math.Max(c1, c);
            }
        }

        return (r0, c0, r1, c1);
    }

    // Cheap score for the climb: the solver's fewest moves against the window, the detour, and
    // the shape.
    private static double? Score(Plan plan, Layout l, Layout template)
    {
        if (!l.Floor[l.Start] || !l.Floor[l.Goal])
        {
            return null;
        }

        var solved = LevelSolver.Solve(l.ToCodes());
        if (!solved.Solvable)
        {
            return null;
        }

        int m = solved.Moves;
        // With target 20 and window 18 to 22, 24 moves cost 3 * 2 + 0.4 * 4 = 7.6.
        double s = -3 * Distance(m, plan.Lo, plan.Hi) - 0.4 * Math.Abs(m - plan.Target);
        s += 0.6 * Math.Min(m - FreeBoard.Moves(l.Start, l.Goal), 12);

        int tiles = 0, edges = 0, r0 = 9, c0 = 9, r1 = -1, c1 = -1;
        for (int r = 0; r < Layout.Rows; r++)
        {
            for (int c = 0; c < Layout.Cols; c++)
            {
                if (!l.IsFloor(r, c))
                {
                    continue;
                }

                tiles++;
                r0 = Math.Min(r0, r); r1 = Math.Max(r1, r);
                c0 = Math.Min(c0, c); c1 = Math.Max(c1, c);
                edges += (l.IsFloor(r - 1, c) ? 0 : 1) + (l.IsFloor(r + 1, c) ? 0 : 1)
                    + (l.IsFloor(r, c - 1) ? 0 : 1) + (l.IsFloor(r, c + 1) ? 0 : 1);
            }
        }

        // At least the start is floor here, so tiles is never zero.
        s -= 4 * Math.Max(0, (double)edges / tiles - plan.NoiseCap);
        int changed = 0;
        for (int i = 0; i < Layout.Count; i++)
        {
            if (l.Floor[i] != template.Floor[i])
            {
                changed++;
            }
        }

        // The first 6 changed cells are free; at weight 0.35, 10 changed cells cost 1.4.
        s -= plan.ShapeWeight * Math.Max(0, changed - 6);
        s -= 0.5 * Math.Max(0, tiles - plan.MaxTiles) + 0.5 * Math.Max(0, plan.MinTiles - tiles);
        if (plan.Style == Style.Sweep)
        {
            double density = (double)tiles / ((r1 - r0 + 1) * (c1 - c0 + 1));
            s += 0.15 * tiles - 10 * Math.Max(0, plan.MinDensity - density);
        }

        return s;
    }
}

/*
 * Builds two level sets, the main one and the legacy one, and writes each to its own file plus a
 * shared report. After the options are read, Build takes the hand-made openings as they are and
 * asks a Generator for the rest, using MainPlan or LegacyPlan for style and difficulty. Build also
 * adds to the shared used set and report, so the order of its two calls matters. With --hand it
 * only prints the analysed opening levels and writes nothing.
 */
using System.Globalization;
using System.Text;
using FlipBox.Core;
using FlipBox.Legacy;
using FlipBox.LevelGen;

// Writes the shipped level data text and the legacy level list. Deterministic: the same seed gives
// the same files. Usage: levelgen [--seed N] [--levels N] [--legacy N] [--climbs N] [--iterations N]
//                                 [--out DIR] [--report FILE] [--hand]
ulong seed = 20250611;
int levelCount = 120, legacyCount = 50, climbs = 96, iterations = 2000;
string? outDir = null, reportPath = null;
bool handOnly = false;
for (int i = 0; i < args.Length; i++)
{
    // Advances i past the value so that the loop does not read it as an option. When the value is
    // missing, i has not moved and the error names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seed": seed = ulong.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--levels": levelCount = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--legacy": legacyCount = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--climbs": climbs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--iterations": iterations = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--out": outDir = Value(); break;
        case "--report": reportPath = Value(); break;
        case "--hand": handOnly = true; break;
        default:
            Console.Error.WriteLine($"levelgen: unknown option {args[i]}");
            return 2;
    }
}

string root = FindRepoRoot();
outDir ??= Path.Combine(root, "src", "Game", "Assets");
reportPath ??= Path.Combine(root, "tools", "LevelGen", "LevelReport.txt");

var hand = new List<Layout> { HandLevels.RightOnly, HandLevels.RightRightDownDown };
hand.AddRange(HandLevels.Opening);
if (handOnly)
{
    for (int k = 0; k < hand.Count; k++)
    {
        var a = Analysis.Run(hand[k]);
        Console.WriteLine($"hand {k + 1}: " + (a is null ? "UNSOLVABLE" : Describe(a)));
        Console.Write(hand[k].ToArt("    "));
    }

    return 0;
}

// Shared by both sets, so a generated legacy level cannot repeat any main level. Hand-made levels
// are not checked, and the first two appear in both sets.
var used = new HashSet<string>();
var report = new StringBuilder();

var main = Build("level data", levelCount, hand, MainPlan, seed);
// The changed seed gives this set its own random climbs, although its level numbers overlap with
// the main set.
var legacy = Build("legacy list", legacyCount, hand.GetRange(0, 2), LegacyPlan, seed ^ 0xA5A5A5A5UL);

Directory.CreateDirectory(outDir);
var data = new StringBuilder();
foreach (var level in main)
{
    data.Append(level.Layout.ToLine()).Append('\n');
}

File.WriteAllText(Path.Combine(outDir, "LevelData.txt"), data.ToString());

// Line 0 of the legacy list is never played; it repeats level 1 so that every line reads the same way.
var legacyLines = new List<string> { LegacyLevelFormat.FromCodes(legacy[0].Layout.ToCodes()) };
foreach (var level in legacy)
{
    legacyLines.Add(LegacyLevelFormat.FromCodes(level.Layout.ToCodes()));
}

File.WriteAllText(Path.Combine(outDir, "LegacyLevels.txt"), string.Join("\n", legacyLines));
File.WriteAllText(reportPath, report.ToString());
Console.Write(report.ToString());
return 0;

// Returns levels in order, numbered from 1, and appends the set's section to report. Progress goes
// to the error stream, apart from the report on standard output.
List<Level> Build(string title, int count, List<Layout> opening, Func<int, int, Plan> planOf, ulong setSeed)
{
    var levels = new List<Level>();
    var gen = new Generator(setSeed, climbs, iterations);
    // Counts levels that are not Sweep, hand-made ones included, and picks the style in
    // NormalPlan's cycle. In the main set it is 5 after the openings; level 6 is Sweep and leaves
    // it alone, so level 7 gets entry 5, Ring.
    int normal = 0;
    for (int n = 1; n <= count; n++)
    {
        Level level;
        if (n <= opening.Count)
        {
            // An unsolvable hand-made level stops the run before any file is written.
            var a = Analysis.Run(opening[n - 1]) ?? throw new InvalidOperationException($"Hand level {n} is unsolvable.");
            level = new Level(n, null, opening[n - 1], a, true, true);
        }
        else
        {
            var plan = planOf(n, normal);
            level = gen.Make(plan, used);
        }

        if (level.Plan is null || level.Plan.Style != Style.Sweep)
        {
            normal++;
        }

        // Must happen before the next Make, which rejects layouts found in this set.
        used.Add(level.Layout.ToLine());
        levels.Add(level);
        Console.Error.WriteLine($"{title} {n}: {Describe(level.Analysis)}");
    }

    report.Append(CultureInfo.InvariantCulture, $"# {title}: {count} levels, seed {setSeed}\n\n");
    foreach (var level in levels)
    {
        string kind = level.HandMade ? "hand" : level.Plan!.Style.ToString();
        string window = level.Plan is { } s ? $"target {s.Target} [{s.Lo}..{s.Hi}]" : "";
        string element = level.HasElement ? "" : " (element missing)";
        report.Append(CultureInfo.InvariantCulture, $"{level.Number,3} {kind,-8} {window,-18} {Describe(level.Analysis)}{element}\n");
        report.Append(level.Layout.ToArt("      "));
    }

    var moves = levels.Select(l => l.Analysis.Moves).Order().ToArray();
    report.Append(CultureInfo.InvariantCulture, $"\nfewest moves: min {moves[0]}, median {Median(moves)}, max {moves[^1]}\n");
    report.Append("every 10th level:");
    for (int n = 10; n <= levels.Count; n += 10)
    {
        report.Append(CultureInfo.InvariantCulture, $" {n}:{levels[n - 1].Analysis.Moves}");
    }

    report.Append("\n\n");
    return levels;
}

// Every sixth level is a Sweep with its own gentle climb, from 7 moves at level 6 to 16 at level
// 120 of 120. The others rise from 6 towards 32 moves along a slightly bent curve.
Plan MainPlan(int n, int normalIndex)
{
    if (n % 6 == 0)
    {
        // Special levels: compact fields to sweep for stars, or to race through in a challenge.
        int t = (int)Math.Round(7 + 9.0 * n / levelCount);
        return new Plan(n, Style.Sweep, t, t - 1, t + 1);
    }

    double x = Math.Clamp((n - 6) / (double)(levelCount - 6), 0, 1);
    double target = 6 + 26 * Math.Pow(x, 0.9);
    // Varies the difficulty within each group of six: the level after a Sweep is 35% easier, so 20
    // becomes 13, and the one before the next Sweep is 2 moves harder. Level 7 of 120 would come
    // to about 4 and is raised to 6.
    target += (n % 6) switch { 1 => -0.35 * target, 3 => 1, 4 => -1, 5 => 2, _ => 0 };
    return NormalPlan(n, normalIndex, Math.Max(6, (int)Math.Round(target)));
}

// Rises from 5 to 26 moves, with each fifth level cut to 70%. Level 50 of 50 gets 26 * 0.7 = 18.2,
// so target 18 and window 17 to 19.
Plan LegacyPlan(int n, int normalIndex)
{
    double x = Math.Clamp((n - 3) / (double)(legacyCount - 3), 0, 1);
    double target = 5 + 21 * Math.Pow(x, 0.9);
    if (n % 5 == 0)
    {
        target *= 0.7;
    }

    return NormalPlan(n, normalIndex, Math.Max(5, (int)Math.Round(target)));
}

static Plan NormalPlan(int n, int normalIndex, int t)
{
    Style[] cycle = [Style.Bridges, Style.Corridor, Style.Pocket, Style.Holes, Style.Bridges, Style.Ring, Style.Corridor, Style.Pocket];
    // Targets of 20 or more accept 2 moves either side, shorter ones only 1.
    int spread = t >= 20 ? 2 : 1;
    return new Plan(n, cycle[normalIndex % cycle.Length], t, t - spread, t + spread);
}

static string Describe(Analysis a) =>
    string.Create(CultureInfo.InvariantCulture,
        $"moves {a.Moves,2} detour {a.Detour,2} states {a.States,3} tiles {a.Tiles,2} approaches {a.Approaches} lyingRun {a.LyingRun} needsLying {(a.NeedsLying ? 1 : 0)} bridge {a.BridgeTiles} noise {a.Noise:F2} path {a.Path}");

// Needs a sorted, non-empty array. With an even count the mean of the middle pair is cut to a
// whole number, so 7 and 10 give 8.
static int Median(int[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

// Walks up from the working directory first, then from the program's own folder, to the nearest
// folder holding the solution file. If neither finds it, the default paths start at the working
// directory.
static string FindRepoRoot()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FlipBox.sln")))
            {
                return dir.FullName;
            }
        }
    }

    return Directory.GetCurrentDirectory();
}

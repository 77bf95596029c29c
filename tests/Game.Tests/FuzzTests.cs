/*
 * Feeds generated text and bytes to the game's readers of outside data: level lists, the
 * preference file, catalogue texts, HTTP dates, remote configuration and the localization sheet.
 * Each fact passes Fuzz.Run a name, a case count, a seed and a body; Run calls the body on a
 * worker thread, and the static generators here build that case's input from the one Random it
 * hands over. A failed assertion ends the worker's loop and is thrown again on the test thread.
 * The reader facts also count their outcomes and demand a minimum, so a generator that stops
 * producing one kind of input is noticed. Log, Localization, PlayerPrefs and GameServices are
 * reached through static members, so state set by one fact has to be cleared or put back for the
 * next.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using FlipBox.Advertising;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Engine.Ui;
using FlipBox.Legacy;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>
/// Generated outside data, a fixed seed and a few thousand cases per reader: each case either works
/// (and then reads back what was meant) or is refused with a log line; none throws, none writes an
/// exception into the log, none takes longer than its time budget.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every fact: old log lines
    /// cannot satisfy a later search of Log.Recent, and the game's own random numbers start from
    /// the same seed.
    /// </summary>
    public FuzzTests()
    {
        Log.ClearRecent();
        GameRandom.InitState(5);
    }

    /// <summary>
    /// Runs after each fact, also after a failed one, so languages and sheets loaded by a fact do
    /// not reach the next.
    /// </summary>
    public void Dispose()
    {
        Localization.Reset();
        Log.CloseFile();
    }

    // ------------------------------------------------------------ level data text

    [Fact]
    public void Level_texts_load_or_are_refused_and_the_solver_agrees_with_itself()
    {
        using var g = TestGame.Start();
        g.SkipIntro();
        g.PressPlay();
        var shipped = TestGame.ShippedLevels.Split('\n');
        int solvable = 0, unsolvable = 0;
        // Shipped lines are the raw material for a quarter of the texts. The seed differs from
        // fact to fact, and within a fact it fixes the whole sequence of cases.
        Fuzz.Run("level text", 2500, 101, (r, i) =>
        {
            string text = LevelText(r, shipped);
            var game = g.Game;
            game.LocalLevelDataText = text;
            game.isNewLevelConfig = false;
            var lines = text.Split('\n');
            // The candidates are level 1, a number from two below zero to two past the line count,
            // one from 1 to 399, and either a multiple of 6 up to 114 or int.MaxValue.
            int[] levels = { 1, r.Next(-2, lines.Length + 3), r.Next(1, 400), r.Next(0, 2) == 0 ? 6 * r.Next(1, 20) : int.MaxValue };
            // Takes the first one to four candidates, so level 1 is tried in every case and the
            // int.MaxValue candidate in about one case of eight.
            foreach (int level in levels.AsSpan(0, 1 + r.Next(0, 4)))
            {
                game.UIShowLevelCount = level;
                game.LoadLevel(level);
                // The level count may fall short of the number of lines, but never exceed it. Zero
                // and negative levels pass the condition below as well, so they too must be
                // recorded as the current level just as they were asked for.
                Assert.InRange(game.maxLevelCount, 0, lines.Length);
                if (level <= game.maxLevelCount) Assert.Equal(level, game.CurrentloadLevelCount);
                var p = g.Player.transform.position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "block at " + p);
                g.Step(2);
            }
            // Now and then a few rolls on whatever the board has become (refusals, falls, restarts).
            if (i % 5 == 0)
            {
                MyData.CanTouch = true;
                for (int k = 0; k < 3; k++) g.Host.Swipe(PlayState.ToSwipe("RLUD"[r.Next(4)]));
                g.Step(r.Next(10, 40));
            }
            // Swipes left over from this case would otherwise still be there when the next case
            // loads its level.
            g.World.Swipes.Clear();

            foreach (var line in lines)
            {
                // The solver is checked on the raw lines, apart from what the game made of them.
                // The split is on line feeds alone, so a line from a CRLF text keeps its carriage
                // return and SplitLine has to cope with it.
                var codes = LevelSolver.SplitLine(line);
                var solved = LevelSolver.Solve(codes);
                if (!solved.Solvable)
                {
                    // A line without a solution is reported by Moves of -1, not 0, so it cannot be
                    // mistaken for a path without moves.
                    Assert.Equal(-1, solved.Moves);
                    unsolvable++;
                    continue;
                }
                solvable++;
                // The shortest path really passes, and solving from the start tile's pose finds one as short.
                Assert.Equal(MoveOutcome.Passed, LevelSolver.Play(codes, solved.Path, out _, out int played));
                // The number of moves played must equal the path length: a pass before the last
                // move would show that the path was not the shortest.
                Assert.Equal(solved.Path.Length, played);
                Assert.True(LevelSolver.TryGetStart(codes, out var start));
                Assert.Equal(solved.Moves, LevelSolver.Solve(codes, start).Moves);
                // Halfway along a shortest path, the rest of it is a shortest path from there.
                int half = solved.Moves / 2;
                // With 7 moves half is 3: the first 3 are played and the solver must find 4 more
                // from that pose. With 1 move half is 0, the slice is empty and the full count
                // must come out again.
                LevelSolver.Play(codes, solved.Path[..half], out var midway, out _);
                Assert.Equal(solved.Moves - half, LevelSolver.Solve(codes, midway).Moves);
            }
        });
        // Without these minimums the fact could pass while the generator gave only one kind of
        // line, leaving half of the checks above unused.
        Assert.True(solvable > 100 && unsolvable > 100, $"{solvable} solvable and {unsolvable} unsolvable lines");
    }

    /// <summary>
    /// Picks with equal chance among damaged shipped lines, lines built from tile codes, plain
    /// noise and a fixed list of edge cases. The first two get past the early checks of a reader,
    /// the last two test the checks themselves.
    /// </summary>
    static string LevelText(Random r, string[] shipped)
    {
        switch (r.Next(4))
        {
            case 0:
            {
                // The start is a valid index, so at least one line is taken; near the end of the
                // list Take returns fewer than n without complaint.
                int from = r.Next(shipped.Length), n = r.Next(1, 12);
                var text = string.Join("\n", shipped.Skip(from).Take(n));
                for (int k = r.Next(1, 4); k > 0; k--) text = Fuzz.Mutate(r, text);
                return text;
            }
            case 1:
            {
                var sb = new StringBuilder();
                int lines = r.Next(0, 14);
                for (int l = 0; l < lines; l++)
                {
                    // One line break in eight is CRLF, which leaves a carriage return stuck to the
                    // last code of the line before it.
                    if (l > 0) sb.Append(r.Next(8) == 0 ? "\r\n" : "\n");
                    // The lengths crowd around 54, the number of tiles on the board: 53 and 55
                    // miss by one, and 54 stands three times so that full lines come up often
                    // enough to be solved.
                    int[] counts = { 0, 1, 2, 53, 54, 54, 54, 55, 90 };
                    int codes = r.Next(3) == 0 ? r.Next(0, 70) : counts[r.Next(counts.Length)];
                    for (int c = 0; c < codes; c++)
                    {
                        if (c > 0) sb.Append(',');
                        sb.Append(TileCode(r));
                    }
                }
                return sb.ToString();
            }
            case 2:
                return Fuzz.Noise(r, r.Next(0, 400));
            default:
            {
                // Covers no text, bare line breaks, single codes, padded codes, a full board of
                // one repeated code, and 60 commas, which split into 61 empty codes.
                string[] edge = { "", "\n", "\n\n\n", "1", "3", "2,3", " 2 , 3 ", "0,0,0", string.Join(",", Enumerable.Repeat("1", 54)), string.Join(",", Enumerable.Repeat("3", 54)), new string(',', 60) };
                return edge[r.Next(edge.Length)];
            }
        }
    }

    /// <summary>
    /// Out of 100 draws about 50 give "1", 25 give "0", 5 each give "2" and "3", 12 give a near
    /// miss from the junk list and 3 give noise. The low share of junk leaves some long lines fully
    /// readable.
    /// </summary>
    static string TileCode(Random r)
    {
        int k = r.Next(100);
        if (k < 50) return "1";
        if (k < 75) return "0";
        if (k < 80) return "2";
        if (k < 85) return "3";
        string[] junk = { "", " 3\r", " 1 ", "-1", "4", "02", "+3", "99999999999", "1.0", "\t2", "\u0663" };
        // Commas are kept out of the noise because one would split the code in two and change the
        // line's count. A line feed can still occur and break the line.
        return k < 97 ? junk[r.Next(junk.Length)] : Fuzz.Noise(r, r.Next(1, 5), allowComma: false);
    }

    // ------------------------------------------------------------ legacy level list

    [Fact]
    public void Legacy_lists_build_or_are_refused_and_both_readers_of_a_line_agree()
    {
        var shippedLines = LegacyGame.ShippedList.Split('\n');
        var world = new World();
        Platform.Services = new RecordingPlatform();
        var board = new SceneObject("Board");
        // Index 0 holds the board itself and the tiles sit at 1 to 54, so a tile's number is its
        // index and the array needs 55 places.
        var grounds = new Transform[55];
        grounds[0] = board.transform;
        for (int t = 1; t <= 54; t++)
        {
            var tile = new SceneObject("Tile", board.transform);
            // Lays the tiles out in rows of 6 going down the negative Z axis: tile 1 is at (0, 0,
            // 0), tile 7 at (0, 0, -1) and tile 54 at (5, 0, -8).
            tile.transform.position = new System.Numerics.Vector3((t - 1) % 6, 0, -((t - 1) / 6));
            grounds[t] = tile.transform;
        }
        var trigger = new SceneObject("PassLevel");
        var player = new SceneObject("Player");
        var walls = new SceneObject("WallRoot");
        var cam = new SceneObject("CameraRig");

        int built = 0, refused = 0;
        Fuzz.Run("legacy list", 3000, 202, (r, i) =>
        {
            string list = LegacyList(r, shippedLines);
            SetLevels? levels = null;
            var holder = new SceneObject("Levels");
            // The fields are filled inside the build callback because the component has read
            // LevelsText by the time Build returns: the level count is checked right after it,
            // with no other call in between.
            world.Build(() =>
            {
                levels = holder.AddComponent<SetLevels>();
                levels.Grounds = grounds;
                levels.PassLevelTrigger = trigger;
                levels.WallRoot = walls.transform;
                levels.Player = player;
                levels.MainCamera = cam.transform;
                levels.LevelsText = list;
            });
            Assert.NotNull(levels);
            var lines = list.Split('\n');
            // The count is the highest line index, not the number of lines, since levels index the
            // lines directly: four lines give 3, with indexes 0 to 3.
            Assert.Equal(lines.Length - 1, MyData.AllLevelsCount);
            for (int k = 0; k < 3; k++)
            {
                // The first try is level 1, which a list of one line does not have. The others run
                // from -1 to the line count, so both sides of the valid range are reached.
                int level = k == 0 ? 1 : r.Next(-1, lines.Length + 1);
                MyData.CurrentLevelCount = level;
                // Cleared before each level so that the warning looked for below comes from this
                // call and not from an earlier one.
                Log.ClearRecent();
                levels!.SettingLevels();
                bool inList = level >= 0 && level < lines.Length;
                int[]? numbers = null;
                if (inList)
                {
                    // ParseNumbers decides what the component should do with the line.
                    // FormatException is the one refusal accepted; another type, such as an
                    // OverflowException for "2147483648", escapes and fails the case.
                    try { numbers = LegacyLevelFormat.ParseNumbers(lines[level]); }
                    catch (FormatException) { }
                }
                if (numbers != null)
                {
                    built++;
                    Assert.Equal(numbers, levels.CurrentNumbers);
                    var codes = LegacyLevelFormat.ToCodes(lines[level]);
                    // Codes count from 0 and tiles from 1, hence t - 1. Tiles with code "0" or "3"
                    // must be inactive and the rest active, which also shows that nothing is left
                    // over from the level built before on the same tiles.
                    for (int t = 1; t <= 54; t++)
                        Assert.Equal(codes[t - 1] != "0" && codes[t - 1] != "3", grounds[t].gameObject.activeSelf);
                    Assert.True(float.IsFinite(cam.transform.position.X) && float.IsFinite(cam.transform.position.Z));
                    LegacyRoundTrip(codes);
                    // The result is not looked at: the call has to come back without throwing and
                    // within the case's time budget.
                    LevelSolver.LegacySolve(lines[level]);
                }
                else
                {
                    refused++;
                    Assert.True(Log.Recent.Any(l => l.StartsWith("Warning: Legacy level", StringComparison.Ordinal)),
                        "no refusal logged for level " + level + " of " + Show(list));
                }
            }
            SceneObject.Destroy(holder);
            world.Tick(1f / 60);
        });
        Assert.True(built > 500 && refused > 500, $"{built} levels built, {refused} refused");
    }

    /// <summary>
    /// The way from codes to the legacy line and back is checked where there is exactly one "2" and
    /// one "3"; a line with two of either, or none, returns unchecked.
    /// </summary>
    static void LegacyRoundTrip(string[] codes)
    {
        if (codes.Count(c => c == "2") != 1 || codes.Count(c => c == "3") != 1) return;
        Assert.Equal(codes, LegacyLevelFormat.ToCodes(LegacyLevelFormat.FromCodes(codes)));
    }

    /// <summary>
    /// Chooses among shipped lines with a single edit, up to nine lines of numbers with odd entries
    /// mixed in, and plain noise.
    /// </summary>
    static string LegacyList(Random r, string[] shipped)
    {
        var sb = new StringBuilder();
        switch (r.Next(3))
        {
            case 0:
                sb.Append(string.Join("\n", shipped.Skip(r.Next(shipped.Length)).Take(r.Next(1, 10))));
                return Fuzz.Mutate(r, sb.ToString());
            case 1:
                int lines = r.Next(1, 10);
                for (int l = 0; l < lines; l++)
                {
                    if (l > 0) sb.Append('\n');
                    // Zero numbers leave an empty line in the list, a case the parser must either
                    // read or refuse.
                    int n = r.Next(0, 12);
                    for (int k = 0; k < n; k++)
                    {
                        if (k > 0) sb.Append(',');
                        int pick = r.Next(20);
                        // Twelve of the twenty picks give a tile number from 1 to 54. The rest are
                        // the neighbours 0 and 55, a negative, padding, an empty entry, one more
                        // than int.MaxValue, a carriage return and noise without commas.
                        sb.Append(pick switch
                        {
                            0 => "0",
                            1 => "55",
                            2 => "-7",
                            3 => " 12 ",
                            4 => "",
                            5 => "2147483648",
                            6 => "1\r",
                            7 => Fuzz.Noise(r, 2, allowComma: false),
                            _ => r.Next(1, 55).ToString(CultureInfo.InvariantCulture),
                        });
                    }
                }
                return sb.ToString();
            default:
                return Fuzz.Noise(r, r.Next(0, 200));
        }
    }

    // ------------------------------------------------------------ preference file

    [Fact]
    public void Preference_files_open_whole_or_are_set_aside_and_anything_written_reads_back()
    {
        // The Guid gives each run a directory of its own, so two runs on one machine cannot delete
        // or damage each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-fuzz-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.txt");
        try
        {
            int taken = 0, setAside = 0;
            Fuzz.Run("preference file", 2500, 303, (r, i) =>
            {
                // Each case starts with an empty directory, so a damaged copy found later was made
                // by this case.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                Log.ClearRecent();
                // The case number picks the input: remainder 0 writes through the store and reads
                // back, 1 is random bytes, and 2 is a well-formed file with up to three edits.
                if (i % 3 == 0)
                {
                    // What the store writes, any keys and values at all, reads back the same.
                    var expected = new Dictionary<string, object>(StringComparer.Ordinal);
                    var w = new PreferenceStore(path);
                    // Keys can be empty and can repeat, also with another type. The dictionary
                    // keeps the last value, so the store has to let the last write win as well.
                    for (int k = r.Next(0, 8); k > 0; k--)
                    {
                        string key = Fuzz.Noise(r, r.Next(0, 12));
                        switch (r.Next(3))
                        {
                            case 0: { int v = r.Next(int.MinValue, int.MaxValue); w.SetInt(key, v); expected[key] = v; break; }
                            case 1: { float v = AnyFloat(r); w.SetFloat(key, v); expected[key] = v; break; }
                            default: { string v = Fuzz.Noise(r, r.Next(0, 30)); w.SetString(key, v); expected[key] = v; break; }
                        }
                    }
                    // A second store on the same path sees just what is on disk. No save is
                    // called, so every Set must already have reached the file.
                    var back = new PreferenceStore(path).Snapshot();
                    Assert.Equal(expected.Count, back.Count);
                    foreach (var (key, value) in expected)
                    {
                        Assert.True(back.TryGetValue(key, out var got), "lost key " + Show(key));
                        // Floats go through SameFloat because plain equality would take -0 for 0.
                        // The cast also fails the case when a value came back as another type.
                        if (value is float fv) Assert.True(SameFloat(fv, (float)got), $"{fv} read back as {got}");
                        else Assert.Equal(value, got);
                    }
                    Assert.DoesNotContain(Log.Recent, l => l.Contains("damaged", StringComparison.Ordinal));
                    return;
                }

                byte[] bytes = i % 3 == 1 ? Fuzz.Bytes(r, r.Next(0, 300)) : MutatedPreferenceFile(r);
                File.WriteAllBytes(path, bytes);
                var store = new PreferenceStore(path);
                var aside = Directory.GetFiles(dir, "prefs.txt.damaged-*");
                // The store itself decides whether a file is damaged, and the case does not
                // predict it. It reads the verdict from the directory and then holds the store to
                // the promises of that branch.
                if (aside.Length > 0)
                {
                    // Damaged: a copy of the original set aside, said so, and what was kept written back whole.
                    setAside++;
                    Assert.Contains(Log.Recent, l => l.StartsWith("Warning: preferences file", StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
                    Assert.Single(aside);
                    Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
                    // The warning from the first opening has to go, or the check that the second
                    // opening finds nothing wrong would trip over it.
                    Log.ClearRecent();
                    var kept = store.Snapshot();
                    var reread = new PreferenceStore(path).Snapshot();
                    Assert.DoesNotContain(Log.Recent, l => l.Contains("damaged", StringComparison.Ordinal));
                    Assert.Equal(kept.Count, reread.Count);
                    foreach (var (key, value) in kept)
                        Assert.True(value is float a ? SameFloat(a, (float)reread[key]) : Equals(value, reread[key]), "changed " + Show(key));
                }
                else
                {
                    // Taken: the file is left as it was, and the next save writes back what was read.
                    taken++;
                    Assert.DoesNotContain(Log.Recent, l => l.Contains("damaged", StringComparison.Ordinal));
                    Assert.Equal(bytes, File.ReadAllBytes(path));
                    var read = store.Snapshot();
                    // Setting a value makes the store write the whole file again, so what was read
                    // must survive a trip through the writer.
                    store.SetInt("fuzz.marker", 1);
                    var again = new PreferenceStore(path).Snapshot();
                    // The marker adds one entry unless the file already had that key: 3 entries
                    // become 4, or stay 3 when the marker was among them.
                    Assert.Equal(read.Count + (read.ContainsKey("fuzz.marker") ? 0 : 1), again.Count);
                    foreach (var (key, value) in read)
                        if (key != "fuzz.marker")
                            Assert.True(value is float a ? SameFloat(a, (float)again[key]) : Equals(value, again[key]), "changed " + Show(key));
                }
            });
            // About a quarter of the 833 edited files get no edit at all, some 200 intact files,
            // which keeps the first minimum within reach. The random byte cases carry much of the
            // second.
            Assert.True(taken > 100 && setAside > 500, $"{taken} files taken, {setAside} set aside");
        }
        finally
        {
            // A file that is still held open must not turn a passed test into a failure or hide
            // the reason for a failed one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds a file of a header line, tab-separated entries of type, key and value, and an end
    /// line with the entry count, then edits its bytes. Cutting the file short loses the end line,
    /// and dropping an entry makes the count wrong.
    /// </summary>
    static byte[] MutatedPreferenceFile(Random r)
    {
        var sb = new StringBuilder("FlipBoxPrefs 1\n");
        int n = r.Next(0, 6);
        for (int k = 0; k < n; k++)
        {
            // The running number in front keeps the keys distinct, so the count on the end line
            // matches the number of different keys.
            string key = "k" + k.ToString(CultureInfo.InvariantCulture) + Escaped(Fuzz.Noise(r, r.Next(0, 5)));
            switch (r.Next(3))
            {
                case 0: sb.Append("i\t").Append(key).Append('\t').Append(r.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture)); break;
                case 1: sb.Append("f\t").Append(key).Append('\t').Append(AnyFloat(r).ToString("R", CultureInfo.InvariantCulture)); break;
                default: sb.Append("s\t").Append(key).Append('\t').Append(Escaped(Fuzz.Noise(r, r.Next(0, 10)))); break;
            }
            sb.Append('\n');
        }
        sb.Append("end\t").Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
        string text = sb.ToString();
        // U+FFFD is also what decoding UTF-8 yields for broken bytes, so it is taken out of the
        // generated text; an unedited file then contains no sign of broken encoding. The encoder
        // writes no byte order mark.
        var bytes = new UTF8Encoding(false).GetBytes(text.Replace("\uFFFD", "?"));
        int mutations = r.Next(0, 4);
        var list = new List<byte>(bytes);
        // The test on the count is needed because a cut at position 0 empties the list, and
        // removing or replacing a byte in an empty list would throw.
        for (int m = 0; m < mutations && list.Count > 0; m++)
        {
            int at = r.Next(list.Count);
            switch (r.Next(4))
            {
                case 0: list.RemoveAt(at); break;
                case 1: list.Insert(at, (byte)r.Next(256)); break;
                case 2: list[at] = (byte)r.Next(256); break;
                default: list.RemoveRange(at, list.Count - at); break;
            }
        }
        return list.ToArray();
    }

    static string Escaped(string s)
    {
        var sb = new StringBuilder();
        PreferenceStoreEscape(sb, s);
        return sb.ToString();
    }

    // The file's own escaping, for building files by hand.
    static void PreferenceStoreEscape(StringBuilder sb, string s)
    {
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    // Surrogates are escaped one UTF-16 unit at a time since the noise contains
                    // unpaired ones, which UTF-8 cannot hold. Tab, line feed and carriage return
                    // never get here, having short forms above.
                    if (c < ' ' || c == '\u007f' || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }

    /// <summary>
    /// Six of eight draws give a special value. The other two turn 32 random bits into a float,
    /// which also reaches subnormal numbers and NaNs with unusual bits.
    /// </summary>
    static float AnyFloat(Random r) => r.Next(8) switch
    {
        0 => float.NaN,
        1 => float.PositiveInfinity,
        2 => float.NegativeInfinity,
        3 => -0f,
        4 => float.Epsilon,
        5 => float.MaxValue,
        _ => BitConverter.Int32BitsToSingle(r.Next(int.MinValue, int.MaxValue)),
    };

    /// <summary>
    /// NaN counts as equal to NaN whatever its bits, since the text form does not keep them.
    /// Everything else is compared by bits, so -0 and 0 are different.
    /// </summary>
    static bool SameFloat(float a, float b) => float.IsNaN(a) ? float.IsNaN(b) : BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // ------------------------------------------------------------ catalogue texts

    [Fact]
    public void Catalogue_texts_list_only_usable_rows_and_a_short_line_is_refused_with_a_log_line()
    {
        using var g = TestGame.Start();
        var ads = g.Hub.myAds;
        int listedRows = 0, refusals = 0;
        Fuzz.Run("catalogue text", 2500, 404, (r, i) =>
        {
            bool icon = i % 2 == 0;
            int fields = icon ? MyAds.IconFieldCount : MyAds.VideoFieldCount;
            // The generator says whether the text has a short line that the reader will reach. A
            // false value promises nothing, as noise may hold short lines too, and so the check
            // below runs in one direction.
            string text = CatalogueText(r, fields, out bool shortLine);
            Log.ClearRecent();
            if (icon)
            {
                ads._iconADTxtData = text;
                ads.ReadIconADConfigAndDownloadIcon();
            }
            else
            {
                ads._videoADTxtData = text;
                ads.ReadVideoADConfigAndDownloadVideo();
            }
            var lines = text.Split('\n');
            var listed = icon ? ads.CurrentPlatformIconADsIDList : ads.CurrentPlatformVideoADsIDList;
            var firstShow = icon ? ads.NeedFirstShowIconADsIDList : ads.NeedFirstShowVideoADsIDList;
            foreach (int id in listed)
            {
                Assert.InRange(id, 1, lines.Length - 1);
                var row = lines[id].Split('\t');
                Assert.True(row.Length >= fields);
                Assert.Equal("GP", row[1]);
                // A listed row needs a priority above 0, so rows with "0" or "-3" must have been
                // left out.
                Assert.True((icon ? ads.IconADPriority(id) : ads.VideoADPriority(id)) > 0);
            }
            foreach (int id in firstShow)
            {
                // The first-show list is a subset of the listed rows, limited to priorities above
                // 100: "101" and "150" belong, "50" does not.
                Assert.Contains(id, listed);
                Assert.True((icon ? ads.IconADPriority(id) : ads.VideoADPriority(id)) > 100);
            }
            listedRows += listed.Count;
            if (shortLine)
            {
                refusals++;
                Assert.Contains(Log.Recent, l => l.StartsWith("Error: Cross-promotion: line", StringComparison.Ordinal));
            }
            // The choices run over whatever was listed; nothing is cached, so nothing is chosen.
            Assert.False(ads.HasIconAD());
            Assert.Null(ads.IconSprite());
            Assert.False(ads.HasVideoAD());
            g.Step();
        });
        Assert.True(listedRows > 500 && refusals > 200, $"{listedRows} rows listed, {refusals} texts with a short line");
    }

    static string CatalogueText(Random r, int fieldCount, out bool shortLine)
    {
        shortLine = false;
        // Replacing "http" keeps noise from forming a web address that the readers would then try
        // to fetch.
        if (r.Next(6) == 0) return Fuzz.Noise(r, r.Next(0, 300)).Replace("http", "htp", StringComparison.OrdinalIgnoreCase);
        var sb = new StringBuilder(fieldCount == MyAds.IconFieldCount ? Cat.IconHeader : Cat.VideoHeader);
        int rows = r.Next(0, 9);
        bool stopped = false;
        for (int k = 0; k < rows; k++)
        {
            sb.Append('\n');
            // One row in ten is short, with anything from no fields to one too few. Of the others
            // one in six has one or two fields too many, which the reader must accept.
            int n = r.Next(10) == 0 ? r.Next(0, fieldCount) : fieldCount + (r.Next(6) == 0 ? r.Next(1, 3) : 0);
            // A short row counts while the reader would still get to it. Once an earlier row has
            // ended the read, later ones produce no log line, and expecting one would fail the
            // case.
            if (n < fieldCount && !stopped) shortLine = true;
            var row = new string[n];
            for (int f = 0; f < n; f++) row[f] = CatalogueField(r, f, fieldCount);
            sb.Append(string.Join("\t", row));
            // A row that is listed with a priority that is not a whole number ends the read before later short lines.
            if (n >= fieldCount && row[1] == "GP" && row[fieldCount == MyAds.IconFieldCount ? 4 : 6] != "com.flipbox.game"
                && !int.TryParse(row[fieldCount == MyAds.IconFieldCount ? 5 : 7], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                stopped = true;
            // The first short row ends the read as well, so later rows no longer alter the
            // prediction.
            if (n < fieldCount) stopped = true;
        }
        if (r.Next(5) == 0)
        {
            // A line feed after the last row leaves an empty line, which is a line of too few fields.
            sb.Append(r.Next(2) == 0 ? "\n" : "\r\n");
            // Splitting gives one empty field for the empty last line, fewer than either catalogue
            // asks for, so it is short if the read gets that far.
            if (!stopped) shortLine = true;
        }
        return sb.ToString();
    }

    static string CatalogueField(Random r, int field, int fieldCount)
    {
        bool icon = fieldCount == MyAds.IconFieldCount;
        int priorityField = icon ? 5 : 7, selfField = icon ? 4 : 6;
        // Six in ten rows carry the platform mark that is accepted. "gp" and "GP\r" are near
        // misses that must not match. The noise leaves out tabs and line feeds, which would shift
        // the fields or split the row.
        if (field == 1) return r.Next(10) switch { < 6 => "GP", 6 => "iOS", 7 => "gp", 8 => "GP\r", _ => Fuzz.Noise(r, 3, allowTab: false) };
        if (field == priorityField)
        {
            // " 7", "7 " and "+20" parse as whole numbers under NumberStyles.Integer. "abc", the
            // empty text, "1e3" and "2147483648" do not, and in a row that gets that far they stop
            // the read.
            string[] p = { "0", "1", "50", "101", "150", "-3", "abc", "", "2147483648", " 7", "7 ", "1e3", "+20" };
            return p[r.Next(p.Length)];
        }
        // One row in four names the game itself; the prediction in CatalogueText treats such a row
        // as passed over before its priority is read.
        if (field == selfField) return r.Next(4) == 0 ? "com.flipbox.game" : "com.other." + r.Next(100).ToString(CultureInfo.InvariantCulture);
        // Addresses and names: never a web address, so nothing leaves the machine.
        return r.Next(3) == 0 ? "mem://promo/" + r.Next(1000).ToString(CultureInfo.InvariantCulture) : Fuzz.Noise(r, r.Next(0, 12), allowTab: false).Replace("http", "htp", StringComparison.OrdinalIgnoreCase);
    }

    // ------------------------------------------------------------ HTTP dates

    [Fact]
    public void Http_dates_parse_to_the_instant_or_the_earliest_date_and_the_daily_check_survives_either()
    {
        using var g = TestGame.Start();
        var check = g.Hub.myDailyCheck;
        var keep = PlayerPrefs.Store;
        // The login times written below go to this store and not to the one in use before, which
        // the finally block puts back.
        PlayerPrefs.Store = new PreferenceStore(null);
        try
        {
            int exact = 0, unreadable = 0;
            Fuzz.Run("HTTP date", 3000, 505, (r, i) =>
            {
                string date = HttpDate(r, out DateTime? instant);
                var local = MyDailyCheck.GMT2Local(date);
                if (instant.HasValue) exact++;
                if (local == DateTime.MinValue) unreadable++;
                // The expected time is converted to the machine's own zone in the same way, so the
                // result does not depend on where the test runs. Dates without a known instant are
                // tested for survival alone.
                if (instant.HasValue)
                    Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(instant.Value, TimeZoneInfo.Local), local);
                // Half of the dictionaries compare keys exactly, so DateHeader has to find "date"
                // and "DATE" without help from the comparer.
                var headers = new Dictionary<string, string>(r.Next(2) == 0 ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal)
                {
                    [r.Next(3) switch { 0 => "Date", 1 => "date", _ => "DATE" }] = date,
                };
                Assert.Equal(date, MyDailyCheck.DateHeader(headers));

                // The daily check takes whatever the header gave and answers its questions.
                check.SetNowDateTime(local);
                // In half of the cases the stored login time is left as earlier cases made it, so
                // the check also meets values from a quite different year.
                if (r.Next(2) == 0) PlayerPrefs.SetString("LastLoginTime", r.Next(2) == 0 ? MyDailyCheck.Stored(local) : Fuzz.Noise(r, 20));
                check.GetLastLoginDateTime();
                check.GetCurrentRewardDayNum();
                // Day 0 only on the earliest day of the calendar, which is also the day of "no reward yet".
                Assert.InRange(check.CurrentRewardDayNum, check.CurrentTime().Date == DateTime.MinValue.Date ? 0 : 1, 7);
                var now = check.CurrentTime();
                // The first and last years of the calendar are left out of the round trip.
                // Elsewhere the stored form drops the seconds: 12:34:56 is read back as 12:34:00.
                if (now.Year > 1 && now.Year < 9999)
                {
                    Assert.True(MyDailyCheck.TryParseStored(MyDailyCheck.Stored(now), out var back));
                    Assert.Equal(now.AddSeconds(-now.Second), back);
                }
            });
            Assert.True(exact > 500 && unreadable > 300, $"{exact} exact dates, {unreadable} unreadable");

            // A server clock at the very end of the calendar: the time goes on from it without running off the end.
            check.SetNowDateTime(DateTime.MaxValue.AddMilliseconds(-100));
            Thread.Sleep(200);
            check.GetLastLoginDateTime();
            check.GetCurrentRewardDayNum();
            Assert.Equal(DateTime.MaxValue, check.CurrentTime());
        }
        finally
        {
            PlayerPrefs.Store = keep;
        }
    }

    /// <summary>
    /// Sets the instant just for the two branches in five whose text is a correct date. The others
    /// leave it null, even where the text might still be readable, so the caller makes no claim
    /// about them.
    /// </summary>
    static string HttpDate(Random r, out DateTime? instant)
    {
        instant = null;
        var t = new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(r.NextDouble() * (DateTime.MaxValue - DateTime.MinValue).TotalSeconds);
        // The header format has no fractions of a second, so they are cut off here; otherwise the
        // parsed time could not equal the instant.
        t = t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond));
        // One date in six is moved to the last second of the calendar or into its first minute,
        // where a conversion to local time could run off the end.
        if (r.Next(6) == 0) t = r.Next(2) == 0 ? new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc) : new DateTime(1, 1, 1, 0, 0, r.Next(60), DateTimeKind.Utc);
        string rfc = t.ToString("r", CultureInfo.InvariantCulture);
        switch (r.Next(5))
        {
            case 0:
            case 1:
                instant = t;
                return rfc;
            case 2:
                // Writes an offset such as "+05:30" in place of GMT, and in a third of the cases
                // both together.
                return t.ToString("ddd, dd MMM yyyy HH':'mm':'ss", CultureInfo.InvariantCulture) + " +0" + r.Next(10).ToString(CultureInfo.InvariantCulture) + ":" + (r.Next(2) == 0 ? "00" : "30") + (r.Next(3) == 0 ? " GMT" : "");
            case 3:
                string s = rfc;
                for (int k = r.Next(1, 4); k > 0; k--) s = Fuzz.Mutate(r, s);
                return s;
            default:
                // Mixes older date forms, ISO text and a bare number with dates that cannot exist:
                // 30 February, hour 25 and a year of five digits.
                string[] other = { "", " ", "GMT", "+0", "Sunday, 06-Nov-94 08:49:37 GMT", "Sun Nov  6 08:49:37 1994", "2024-03-05T12:00:00Z", "1709640000", "Tue, 30 Feb 2024 12:00:00 GMT", "Tue, 05 Mar 2024 25:00:00 GMT", "Tue, 05 Mar 10000 12:00:00 GMT" };
                return r.Next(3) == 0 ? Fuzz.Noise(r, r.Next(0, 40)) : other[r.Next(other.Length)];
        }
    }

    // ------------------------------------------------------------ remote configuration document

    [Fact]
    public void Remote_configuration_documents_apply_their_values_or_are_refused_with_a_log_line()
    {
        RemoteConfigSettings.Reset();
        GameServices.Reset();
        using var g = TestGame.Start();
        // The cases use service.appConfig, so none may begin before the services are initialized
        // and a configuration is present.
        Assert.True(g.Host.RunUntil(() => GameServices.State == ServicesInitializationState.Initialized && GameServices.RemoteConfig.appConfig != null, 5f));
        var service = GameServices.RemoteConfig;
        var tool = g.Hub.GetComponent<MyConfigTool>()!;
        var ads = g.Hub.myAds;
        try
        {
            int read = 0, turnedDown = 0;
            Fuzz.Run("remote configuration", 2000, 606, (r, i) =>
            {
                string doc = ConfigDocument(r);
                bool parsed = RuntimeConfig.TryParse(doc, out var config, out string? problem);
                if (parsed) read++; else turnedDown++;
                Assert.True(parsed || !string.IsNullOrEmpty(problem));
                if (!parsed) Assert.Same(RuntimeConfig.Empty, config);
                // The getters also run on refused documents, where config is the shared empty one,
                // so missing keys and values of another type must both give a result. A number
                // such as 1e400 must not come out as an infinite float.
                foreach (var key in new[] { "showIconAD", "showVideoAD", "version", "iconADConfigURL", "videoADConfigURL", "adsRate" })
                {
                    config.GetBool(key);
                    config.GetInt(key, -7);
                    config.GetLong(key);
                    Assert.True(float.IsFinite(config.GetFloat(key)));
                    config.GetString(key);
                    config.GetJson(key);
                }
                // The route through cache file, fetch and game is taken by one case in four, 500
                // of the 2000.
                if (i % 4 != 0) return;

                // The way it reaches the game: the document is the cache of an earlier run, the fetch
                // (with no address) falls back to it, and the values are applied as a fresh answer's.
                File.WriteAllText(service.CachePath, doc, new UTF8Encoding(false));
                Log.ClearRecent();
                Assert.True(service.FetchConfigsAsync(new MyConfigTool.userAttributes(), new MyConfigTool.appAttributes()).Wait(5000));
                GameServices.Pump();
                var applied = service.appConfig;
                // The verdict is taken from the file and not from doc, because the two can differ:
                // unpaired surrogates are replaced when written as UTF-8, and a leading byte order
                // mark is dropped when read.
                if (!RuntimeConfig.TryParse(File.ReadAllText(service.CachePath, Encoding.UTF8), out var fromFile, out _))
                {
                    // Refused as damaged (or as too large, which is looked at first).
                    Assert.Contains(Log.Recent, l => l.StartsWith("Warning: Remote configuration: the cache file is", StringComparison.Ordinal));
                    // After a refusal no values may remain from the case before: the applied
                    // configuration has to be empty.
                    Assert.Equal(0, applied.Count);
                    return;
                }
                Assert.Equal(fromFile.Count, applied.Count);
                tool.ApplyRemoteSettings(new ConfigResponse(ConfigOrigin.Remote, ConfigRequestStatus.Success));
                Assert.Equal(applied.GetBool("showIconAD"), ads.showIconAD);
                Assert.Equal(applied.GetString("version"), ads.version);
                Assert.Equal(applied.GetInt("adsRate", 0), g.Hub.ads.adsRate);
                g.Step();
            });
            Assert.True(read > 300 && turnedDown > 300, $"{read} documents read, {turnedDown} refused");
        }
        finally
        {
            GameServices.Reset();
            RemoteConfigSettings.Reset();
        }
    }

    /// <summary>
    /// A quarter are edits of a valid document, a quarter are noise, and half are built by
    /// JsonValue. "http" is broken up so that no address in a document leads to the web.
    /// </summary>
    static string ConfigDocument(Random r)
    {
        const string valid = "{ \"showIconAD\": true, \"showVideoAD\": \"FALSE\", \"version\": \"2.0.1\", \"iconADConfigURL\": \"mem://icons\", \"videoADConfigURL\": \"mem://videos\", \"adsRate\": 90 }";
        switch (r.Next(4))
        {
            case 0:
                var s = valid;
                for (int k = r.Next(1, 4); k > 0; k--) s = Fuzz.Mutate(r, s);
                return s.Replace("http", "htp", StringComparison.OrdinalIgnoreCase);
            case 1:
                return Fuzz.Noise(r, r.Next(0, 120)).Replace("http", "htp", StringComparison.OrdinalIgnoreCase);
            default:
                var sb = new StringBuilder();
                JsonValue(r, sb, 0, top: true);
                return sb.ToString();
        }
    }

    /// <summary>
    /// Members drawn from these names hit the keys the game reads. The same name can be drawn twice
    /// within one object.
    /// </summary>
    static readonly string[] ConfigKeys = { "showIconAD", "showVideoAD", "version", "iconADConfigURL", "videoADConfigURL", "adsRate" };

    /// <summary>
    /// Writes one random value and calls itself for nested ones. The text is mostly valid JSON,
    /// with a stray comma or raw odd characters here and there to be refused.
    /// </summary>
    static void JsonValue(Random r, StringBuilder sb, int depth, bool top = false)
    {
        // Seven in eight documents have an object at the top. Further down, kinds 6 and 7 both
        // mean an object; below depth 36 just kinds 0 to 4 are left, none of which nests, so the
        // recursion ends.
        int kind = top ? (r.Next(8) == 0 ? r.Next(7) : 6) : r.Next(depth > 36 ? 5 : 8);
        switch (kind)
        {
            case 0: sb.Append(r.Next(2) == 0 ? "true" : "false"); break;
            case 1: sb.Append("null"); break;
            case 2:
            {
                // The numbers sit on and just beyond the limits of int, beyond the range of
                // double, and include whole values in other spellings such as 90.0 and 1E2.
                string[] n = { "0", "-0", "90", "90.0", "90.5", "2147483647", "2147483648", "-2147483649", "1e400", "-1e400", "1E2", "0.000001", "123456789012345678901234567890" };
                sb.Append(n[r.Next(n.Length)]);
                break;
            }
            case 3:
            case 4:
            {
                // These go between the quotes as they stand, so the backslash forms are JSON
                // escapes for the reader to decode, among them half of a surrogate pair.
                string[] t = { "true", "TRUE", "False", "yes", "90", " 90", "", "mem://x", "\\u00e9", "\\ud800", "\\\"", "\\n" };
                sb.Append('"').Append(r.Next(3) == 0 ? JsonText(r) : t[r.Next(t.Length)]).Append('"');
                break;
            }
            case 5:
                sb.Append('[');
                // Up to three elements near the top but at most one from depth 4 on, so deep
                // nesting gives a long chain and not a tree that grows without measure.
                for (int k = r.Next(0, depth < 4 ? 4 : 2); k > 0; k--) { JsonValue(r, sb, depth + 1); if (k > 1) sb.Append(','); }
                sb.Append(']');
                break;
            default:
                sb.Append('{');
                int members = r.Next(0, depth < 2 ? 8 : 2);
                for (int k = 0; k < members; k++)
                {
                    if (k > 0) sb.Append(',');
                    string key = r.Next(3) == 0 ? JsonText(r) : ConfigKeys[r.Next(ConfigKeys.Length)];
                    sb.Append('"').Append(key).Append("\":");
                    JsonValue(r, sb, depth + 1);
                }
                // One object in ten gets a trailing comma, which strict JSON does not allow.
                if (r.Next(10) == 0) sb.Append(',');
                sb.Append('}');
                break;
        }
    }

    /// <summary>
    /// Escapes quotes, backslashes and control characters so the string ends where it should.
    /// Unpaired surrogates pass through as they are.
    /// </summary>
    static string JsonText(Random r)
    {
        var s = Fuzz.Noise(r, r.Next(0, 10)).Replace("http", "htp", StringComparison.OrdinalIgnoreCase);
        var sb = new StringBuilder();
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------ localization sheet

    [Fact]
    public void Localization_sheets_read_back_every_cell_and_any_text_at_all_loads_without_harm()
    {
        Localization.Reset();
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Localization.csv"));
        int cells = 0;
        Fuzz.Run("localization sheet", 2500, 707, (r, i) =>
        {
            if (i % 2 == 0)
            {
                var (csv, languages, rows) = Sheet(r);
                cells += rows.Count * languages.Length;
                Localization.LoadFromText(csv, "Fuzz");
                Assert.Equal(languages, Localization.Languages);
                Assert.Equal(rows.Count, Localization.Keys.Count());
                // Inside this loop cells is the row's own array and hides the counter added to
                // above.
                foreach (var (key, cells) in rows)
                {
                    for (int c = 0; c < languages.Length; c++)
                    {
                        bool has = Localization.TryGetExact(key, languages[c], out var v);
                        // An empty cell counts as not there, whether it was written as an empty
                        // field or left off the end of its row.
                        Assert.Equal(cells[c].Length > 0, has);
                        if (has) Assert.Equal(cells[c], v);
                    }
                }
            }
            else
            {
                string text = r.Next(3) switch
                {
                    0 => Fuzz.Noise(r, r.Next(0, 300)),
                    1 => Fuzz.Mutate(r, Fuzz.Mutate(r, shipped.Substring(0, Math.Min(shipped.Length, r.Next(50, 4000))))),
                    _ => Fuzz.Mutate(r, Sheet(r).csv),
                };
                Localization.LoadFromText(text, "Fuzz");
                foreach (var key in Localization.Keys.Take(20))
                {
                    // Get must hand back some text for a key even where the language has no cell
                    // for it, and for keys that do not exist.
                    Assert.NotNull(Localization.Get(key));
                    foreach (var lang in Localization.Languages) Assert.NotNull(Localization.Get(key, lang));
                }
                // Half or more of the languages set here are noise. The choice is not undone, so
                // later cases load their sheets under it.
                Localization.SetLanguage(r.Next(2) == 0 && Localization.Languages.Count > 0 ? Localization.Languages[r.Next(Localization.Languages.Count)] : Fuzz.Noise(r, 6));
                Assert.NotNull(Localization.Get(Fuzz.Noise(r, 5)));
            }
        });
        // 1250 sheets with about 7 rows and 3 languages give some 26,000 cells, so the minimum
        // fails if sheets turn out mostly empty.
        Assert.True(cells > 10000, cells + " cells read back");
    }

    // A run over its time limit fails, and its worker is stopped before the failure is reported: a
    // worker still setting languages and loading sheets after the test would change the texts of the
    // tests run next (a home screen showing "№1" for "NO.1").
    [Fact]
    public void A_run_over_its_time_limit_fails_and_leaves_no_worker_behind()
    {
        int started = 0, ended = 0;
        // Three cases of 1.2 s each against a limit of 3 × 0.5 s: the second is under way when time runs out.
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => Fuzz.Run("overrun", 3, 1, (r, i) =>
        {
            Interlocked.Increment(ref started);
            Thread.Sleep(1200);
            Localization.SetLanguage("Russian");
            Interlocked.Increment(ref ended);
        }));
        Assert.Contains("still running", e.Message);
        // The case under way ran to its end before the failure came back, and the third never began.
        int begun = Volatile.Read(ref started);
        // The lower bound allows for a slow machine on which the first case is still under way at
        // the limit. Three would mean that the stop was ignored.
        Assert.InRange(begun, 1, 2);
        Assert.Equal(begun, Volatile.Read(ref ended));

        // Undoes the language set by the cases that did run. The wait that follows is longer than
        // one case, so a case still running would have set Russian again before the last check.
        Localization.Reset();
        Thread.Sleep(1500);
        Assert.Equal(begun, Volatile.Read(ref started));
        Assert.Equal(Localization.FallbackLanguage, Localization.CurrentLanguage);
    }

    /// <summary>A random table and its CSV text, quoted where the rules need it.</summary>
    static (string csv, string[] languages, List<(string key, string[] cells)> rows) Sheet(Random r)
    {
        int langCount = r.Next(1, 6);
        var languages = new List<string>();
        while (languages.Count < langCount)
        {
            var name = r.Next(2) == 0 ? "Lang" + r.Next(100).ToString(CultureInfo.InvariantCulture) : Fuzz.Noise(r, r.Next(1, 8)).Trim();
            // Empty or repeated names are drawn again until the count is reached, since a column
            // needs a name of its own to be looked up. Names are trimmed, keys and cells are not.
            if (name.Length == 0 || languages.Contains(name)) continue;
            languages.Add(name);
        }
        var rows = new List<(string, string[])>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int k = r.Next(0, 15); k > 0; k--)
        {
            var key = Fuzz.Noise(r, r.Next(1, 10));
            // A repeated key is skipped without a new draw, so a sheet may have fewer rows than k
            // started with.
            if (key.Length == 0 || !keys.Add(key)) continue;
            var cells = new string[langCount];
            for (int c = 0; c < langCount; c++) cells[c] = r.Next(5) == 0 ? "" : Fuzz.Noise(r, r.Next(0, 20));
            rows.Add((key, cells));
        }
        var sb = new StringBuilder();
        string eol = r.Next(2) == 0 ? "\n" : "\r\n";
        sb.Append(CsvField("Key"));
        foreach (var l in languages) sb.Append(',').Append(CsvField(l));
        foreach (var (key, cells) in rows)
        {
            sb.Append(eol).Append(CsvField(key));
            // Trailing empty cells may be left out of a row.
            int last = cells.Length;
            // For cells "a", "" and "", last drops from 3 to 1 and the row is written as the key
            // and "a" alone. A row of empty cells shrinks to its key.
            if (r.Next(3) == 0) while (last > 0 && cells[last - 1].Length == 0) last--;
            for (int c = 0; c < last; c++) sb.Append(',').Append(CsvField(cells[c]));
        }
        if (r.Next(2) == 0) sb.Append(eol);
        return (sb.ToString(), languages.ToArray(), rows);
    }

    static readonly SearchValues<char> CsvQuoted = SearchValues.Create(",\"\r\n");

    /// <summary>
    /// Quotes a field that holds a comma, a quote or a line break and doubles the quotes within it:
    /// a"b becomes "a""b". Spaces at the ends stay unquoted and must still be read back.
    /// </summary>
    static string CsvField(string s) =>
        s.AsSpan().IndexOfAny(CsvQuoted) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;

    /// <summary>A generated text as it may appear in a message: escaped, at most 200 characters.</summary>
    static string Show(string s)
    {
        // The cut to 200 characters comes before the escaping, and an escaped character takes six,
        // so the result can grow to 1200.
        var sb = new StringBuilder();
        foreach (char c in s.Length > 200 ? s[..200] : s)
            sb.Append(c < ' ' || c > '~' ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString());
        return sb.ToString();
    }
}

/// <summary>
/// Runs generated cases on a worker with a budget of processor time per case (the worker's own
/// time, so a busy machine does not make a case look slow), and reports the first that failed.
/// A run that goes over its wall-clock limit is stopped before the test ends: a worker left running
/// would go on changing the process-wide state (the language sheet, the preference store) under
/// the tests that come after.
/// </summary>
internal static class Fuzz
{
    /// <summary>
    /// Used twice: as the limit on one case's measured time and, multiplied by the number of cases,
    /// as the limit on the whole run.
    /// </summary>
    public static readonly TimeSpan CaseBudget = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// One Random serves all cases in turn, so the input of case i depends on what the cases before
    /// it drew. To repeat a failure, run the same seed from case 0 and stop at the reported number,
    /// without changing the earlier draws.
    /// </summary>
    public static void Run(string what, int cases, int seed, Action<Random, int> body)
    {
        var rng = new Random(seed);
        Exception? failure = null;
        int current = -1;
        double slowest = 0;
        int slowestCase = -1;
        bool stop = false;
        var clock = Stopwatch.StartNew();
        // The engine writes what a component or routine throws into the log and goes on: such a line is a crash too.
        string? exceptionLine = null;
        int exceptionCase = -1;
        // Keeps the first such line and the case under way at that moment. It may be called from
        // whichever thread writes the log, hence the volatile read.
        void OnLine(string line)
        {
            if (exceptionLine == null && line.StartsWith("Exception: ", StringComparison.Ordinal))
            {
                exceptionLine = line;
                exceptionCase = Volatile.Read(ref current);
            }
        }
        // The 64 MB stack leaves room for readers that recurse into deeply nested input. As a
        // background thread, a worker that hangs cannot keep the process alive.
        var worker = new Thread(() =>
        {
            // The stop flag is looked at between cases, so a case that has begun is left to finish
            // and does not leave shared state half changed.
            for (int i = 0; i < cases && !Volatile.Read(ref stop); i++)
            {
                Volatile.Write(ref current, i);
                var start = ThreadCpuClock.Now;
                // An exception leaving a thread would end the test process, so it is stored for
                // the test thread. The run stops here, which leaves current at the failed case.
                try { body(rng, i); }
                catch (Exception e) { failure = e; return; }
                double ms = (ThreadCpuClock.Now - start).TotalMilliseconds;
                if (ms > slowest) { slowest = ms; slowestCase = i; }
            }
        }, 64 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + what };
        // Subscribed before the worker starts so that lines from the first case are seen, and
        // removed in the finally block so that later runs do not report to this one.
        Log.LineWritten += OnLine;
        bool finished;
        try
        {
            worker.Start();
            // Three cases give 1.5 s. From 180 cases on the cap of 90 s applies, so 2500 cases get
            // 90 s and not 1250.
            var limit = TimeSpan.FromTicks(Math.Min(CaseBudget.Ticks * cases, TimeSpan.FromSeconds(90).Ticks));
            finished = worker.Join(limit);
            if (!finished)
            {
                // Let the case under way end, then no further one starts; a case that hangs is given up on.
                Volatile.Write(ref stop, true);
                worker.Join(TimeSpan.FromSeconds(30));
            }
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
        // The time limit is judged first: a run that passed it fails even if the worker ended
        // during the extra 30 s. The fields the worker wrote are read after a Join that succeeded.
        Assert.True(finished, $"{what}: case {Volatile.Read(ref current)} (seed {seed}) still running after {clock.Elapsed.TotalSeconds:F0} s");
        if (failure != null) throw new Xunit.Sdk.XunitException($"{what}: case {current} (seed {seed}) failed: {failure}");
        Assert.True(exceptionLine == null, $"{what}: case {exceptionCase} (seed {seed}) logged {exceptionLine}");
        Assert.True(slowest < CaseBudget.TotalMilliseconds,
            $"{what}: case {slowestCase} took {slowest:F0} ms of {(ThreadCpuClock.IsThreadTime ? "processor" : "wall")} time");
    }

    /// <summary>
    /// Characters that mean something to the formats under test, such as separators, quotes, signs
    /// and digits, plus a few troublesome ones. The comma stands twice and so is drawn twice as
    /// often.
    /// </summary>
    const string Specials = ",,\t\r\n \"\\;:-+.0123456789GMT\u00e9\u4e2d\u0663\u200f\ufeff\uffff\u0000\u007f";

    public static char AnyChar(Random r, bool allowComma = true, bool allowTab = true)
    {
        while (true)
        {
            int k = r.Next(10);
            // Half of the draws come from Specials, three in ten are printable ASCII, and two in
            // ten are an arbitrary UTF-16 unit, which can be an unpaired surrogate.
            char c = k < 5 ? Specials[r.Next(Specials.Length)] : k < 8 ? (char)r.Next(32, 127) : (char)r.Next(0, 0x10000);
            if (!allowComma && c == ',') continue;
            // Forbidding tabs also forbids line feeds, so a field made this way can neither split
            // its row nor start a new one.
            if (!allowTab && (c == '\t' || c == '\n')) continue;
            return c;
        }
    }

    public static string Noise(Random r, int length, bool allowComma = true, bool allowTab = true)
    {
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(AnyChar(r, allowComma, allowTab));
        return sb.ToString();
    }

    public static byte[] Bytes(Random r, int length)
    {
        var b = new byte[length];
        r.NextBytes(b);
        return b;
    }

    /// <summary>One small edit: a deletion, an insertion, a replacement, a repeated slice, a cut, or a swap.</summary>
    public static string Mutate(Random r, string s)
    {
        var sb = new StringBuilder(s);
        // An empty text gives position 0, where an insertion is still possible. The cases that
        // need a character are guarded and fall to the default, which leaves texts shorter than
        // two characters alone.
        int at = sb.Length == 0 ? 0 : r.Next(sb.Length);
        switch (r.Next(6))
        {
            case 0 when sb.Length > 0: sb.Remove(at, Math.Min(sb.Length - at, r.Next(1, 8))); break;
            case 1: sb.Insert(at, Noise(r, r.Next(1, 6))); break;
            case 2 when sb.Length > 0: sb[at] = AnyChar(r); break;
            case 3 when sb.Length > 0:
                // Repeats up to 39 characters right where they stand, which can double a
                // separator, a field or a whole short line.
                int len = Math.Min(sb.Length - at, r.Next(1, 40));
                sb.Insert(at, sb.ToString(at, len));
                break;
            case 4 when sb.Length > 0: sb.Length = at; break;
            default:
                if (sb.Length > 1)
                {
                    // Both positions may be the same, so a mutation can return the text unchanged;
                    // callers must not take the result to be damaged.
                    int b = r.Next(sb.Length);
                    (sb[at], sb[b]) = (sb[b], sb[at]);
                }
                break;
        }
        return sb.ToString();
    }
}

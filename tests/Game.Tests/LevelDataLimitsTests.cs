/*
 * Checks that the main game keeps running on extreme counters and bad level data, and that it logs
 * what it turned down. Counters are seeded through the saved keys, and faulty boards through the
 * level text or real files in a temporary folder. Most checks pair a look at Log.Recent with
 * BoardShown, since a refusal must leave both a message and a playable board. The message texts
 * are compared word for word, so rewording a warning means changing it here too.
 */
using System.Diagnostics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Scenes;

namespace FlipBox.Tests;

/// <summary>Counters that stop at their limit, and level data that is bounded and says what is wrong with it.</summary>
public sealed class LevelDataLimitsTests
{
    /// <summary>
    /// The carriage return is cut off so that the last code stays clean when tests split and
    /// rebuild the line.
    /// </summary>
    static string FirstShippedLine => TestGame.ShippedLevels.Split('\n')[0].TrimEnd('\r');

    /// <summary>
    /// A level counts as shown only with some floor and a visible goal; an empty board fails on
    /// both.
    /// </summary>
    static bool BoardShown(TestGame g) => g.Game.ShowGrounds.Count > 0 && g.Game.passLevelTriggerObj.gameObject.activeSelf;

    [Fact]
    public void Counters_at_the_top_of_their_range_stay_there_and_the_next_board_is_not_empty()
    {
        // One more than int.MaxValue would wrap round to a negative number, so each counter has to
        // stop at the limit instead of adding.
        using var g = TestGame.Start(prefs: s =>
        {
            s.SetInt("UIShowLevelCount", int.MaxValue);
            s.SetInt("playTimes", int.MaxValue);
            s.SetInt("starCount", int.MaxValue);
        });
        Assert.True(BoardShown(g));

        g.Game.OnPassLevel();
        g.Game.AddStar();

        Assert.Equal(int.MaxValue, g.Game.UIShowLevelCount);
        Assert.Equal(int.MaxValue, g.Game.playTimes);
        Assert.Equal(int.MaxValue, g.Game.starCount);
        Assert.Equal(int.MaxValue, SavedKeys.UIShowLevelCount.Get());
        Assert.Equal(int.MaxValue, SavedKeys.StarCount.Get());
        // Loads by the largest number there is, so choosing a board for it must not overflow or
        // come out empty.
        g.Game.LoadLevel(g.Game.UIShowLevelCount);
        Assert.True(BoardShown(g), "the level after the last counter value is empty");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_saved_level_counter_below_1_is_read_as_1_with_a_log_line(int saved)
    {
        using var g = TestGame.Start(prefs: s => s.SetInt("UIShowLevelCount", saved));
        Assert.Equal(1, g.Game.UIShowLevelCount);
        Assert.Contains(Log.Recent, l => l == $"Warning: Saved UIShowLevelCount {saved} is below 1; read as 1");
        Assert.True(BoardShown(g));
    }

    [Fact]
    public void Each_fault_of_a_level_line_gets_one_log_line_naming_the_level()
    {
        string good = FirstShippedLine;
        string[] codes = good.Split(',');
        // Returns a copy of the good line with one code replaced, so each case holds a single
        // fault. The index counts from 0 while the log counts tiles from 1, hence plain + 1 in the
        // expected texts.
        string With(int tile, string code) { var c = (string[])codes.Clone(); c[tile] = code; return string.Join(',', c); }
        int start = Array.IndexOf(codes, "2"), goal = Array.IndexOf(codes, "3"), plain = Array.IndexOf(codes, "1");
        var cases = new (string line, string said)[]
        {
            (With(plain, "7"), $"Level 1 has 1 unknown codes (the first, \"7\", at tile {plain + 1})"),
            (With(plain, "-1"), $"Level 1 has 1 unknown codes (the first, \"-1\", at tile {plain + 1})"),
            (string.Join(',', codes.Take(10)), $"Level 1 has 10 codes for {codes.Length} tiles"),
            (With(start, "1"), "Level 1 has no start tile (code 2)"),
            (With(goal, "1"), "Level 1 has no goal (code 3)"),
        };
        foreach (var (line, said) in cases)
        {
            // The faulty line comes first, which makes it level 1, with a good line after it.
            using var g = TestGame.Start(levelText: line + "\n" + good + "\n");
            Assert.Single(Log.Recent, l => l.Contains(said, StringComparison.Ordinal));
        }
        // The counter-check: two good lines must give no level warning at all.
        using (var ok = TestGame.Start(levelText: good + "\n" + good + "\n"))
            Assert.DoesNotContain(Log.Recent, l => l.StartsWith("Warning: Level ", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_files_that_are_not_regular_or_too_large_or_missing_are_refused_with_one_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string fifo = Path.Combine(dir, "pipe.txt"), huge = Path.Combine(dir, "huge.txt");
            // A pipe that nobody writes to blocks a plain read for good, so it has to be
            // recognised by its type before it is opened for reading. The mkfifo command ties this
            // test to Unix-like systems.
            Process.Start("mkfifo", fifo)!.WaitForExit();
            // Setting the length gives a file one byte over the limit without writing its
            // contents.
            using (var f = File.Create(huge)) f.SetLength(LevelFiles.MaxBytes + 1);
            foreach (var (path, said) in new[]
                     {
                         ("/dev/zero", "is not a regular file"),
                         (fifo, "is not a regular file"),
                         (huge, $"is {LevelFiles.MaxBytes + 1} bytes, over the limit of {LevelFiles.MaxBytes}"),
                         (Path.Combine(dir, "missing.txt"), "does not exist"),
                         (dir, "is a folder"),
                     })
            {
                Log.ClearRecent();
                var clock = Stopwatch.StartNew();
                Assert.Null(LevelFiles.Read(path, "Level file"));
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), path + " took " + clock.Elapsed);
                // The log was cleared for this path, so Single proves both the wording and that
                // the refusal is reported once.
                Assert.Equal($"Warning: Level file {path} {said}; not used", Assert.Single(Log.Recent));
            }

            // A shipped level file that is missing says so, naming the file.
            string oldAssets = Application.assetsPath;
            // The assets path is process-wide, so it points at the folder without a LevelData.txt
            // only inside the try and is put back afterwards.
            Application.assetsPath = dir;
            try
            {
                Log.ClearRecent();
                Assert.Equal("", GameSceneOptions.ReadShippedLevels());
                Assert.Single(Log.Recent, l => l.Contains("Shipped level file " + Path.Combine(dir, "LevelData.txt") + " does not exist", StringComparison.Ordinal));
            }
            finally
            {
                Application.assetsPath = oldAssets;
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_downloaded_level_cache_is_read_once_and_a_pipe_there_does_not_hang_the_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "flipbox-cache-" + Guid.NewGuid().ToString("N"));
        string cache = Path.Combine(dir, "Config", "LevelConfig.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        string good = FirstShippedLine;
        string other = string.Join(',', good.Split(',').Select(c => c == "1" ? "0" : c)); // a different board
        File.WriteAllText(cache, good + "\n" + good + "\n");
        using (var g = TestGame.Start(dataDir: dir))
        {
            // Cloned so that the comparison still holds the first board if the game refills the
            // same array on the next load.
            var first = (string[])g.Game.GroundIDs.Clone();
            File.WriteAllText(cache, other + "\n" + other + "\n");
            g.Game.LoadLevel(1);
            Assert.Equal(first, g.Game.GroundIDs); // not read again on a level load
        }

        // The folder is created again in case disposing the first game removed it, and the old
        // file is deleted because mkfifo fails on a name that exists.
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        File.Delete(cache);
        Process.Start("mkfifo", cache)!.WaitForExit();
        var clock = Stopwatch.StartNew();
        using (var g = TestGame.Start(dataDir: dir))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
            g.Game.LoadLevel(2);
            // Checked after the start and a further level load, so one line also shows that the
            // cache was not tried again.
            Assert.Single(Log.Recent, l => l.Contains("Level config cache " + cache + " is not a regular file; not used", StringComparison.Ordinal));
            Assert.True(BoardShown(g), "the shipped levels were not used in place of the cache");
        }
    }
}

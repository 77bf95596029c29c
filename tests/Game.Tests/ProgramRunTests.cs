/*
 * Starts the built game as a separate process and judges it by what it leaves behind: exit code,
 * standard output, log and saved files. ProgramRun owns a temporary data folder, passes it to the
 * game, and deletes it on disposal, so a test must read files before its using scope ends. The
 * tests check the exit code first, with the error stream as the message, and only then parse the
 * JSON dump or the log. Expected positions come from LevelSolver, run in the test process on the
 * same level data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FlipBox.Core;
using FlipBox.Legacy;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>The built game run as a child process in a fresh data folder, as a player or a script would start it.</summary>
internal sealed class ProgramRun : IDisposable
{
    /// <summary>
    /// The random part of the name keeps the saved keys of one run from reaching another, which the
    /// exact counts in the tests depend on.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "flipbox-run-" + Guid.NewGuid().ToString("N"));
    public int ExitCode { get; private set; }
    public string Stdout { get; private set; } = "";
    public string Stderr { get; private set; } = "";

    public ProgramRun() => Directory.CreateDirectory(DataDir);

    public static string Dll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "flipbox.dll");
            Assert.True(File.Exists(dll), "the game is not built next to the tests: " + dll);
            return dll;
        }
    }

    /// <summary>Runs the game with <paramref name="args"/> (and <c>--data-dir</c>) and waits for it to end.</summary>
    public ProgramRun Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        // The dotnet command line sets this variable to its own executable, so the child runs on
        // the same host as the tests. If it is unset or names no existing file, dotnet is looked
        // up on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(!string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(Dll)!,
        };
        // The dll must come first: the host hands what follows it to the game as arguments.
        // ArgumentList takes care of quoting, so a folder name with spaces stays one argument.
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        // These entries are laid over the inherited environment, so variables not named here keep
        // their values from the test process.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody is reading blocks on
        // its next write and would never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Passing true also ends processes the game started. Assert.Fail throws, so the
            // results below are not read after a timeout.
            p.Kill(true);
            Assert.Fail("the game did not end within " + timeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        p.WaitForExit();
        ExitCode = p.ExitCode;
        // Result blocks until the stream is closed, so the text is complete even if the last
        // output is still in the pipe at exit.
        Stdout = output.Result;
        Stderr = err.Result;
        return this;
    }

    public string LogText
    {
        get
        {
            // The log may lie at any depth under the data folder. Without one the text is empty,
            // and searches in it return -1 instead of throwing.
            var path = Directory.EnumerateFiles(DataDir, "Player.log", SearchOption.AllDirectories).FirstOrDefault();
            return path == null ? "" : File.ReadAllText(path);
        }
    }

    public void Dispose()
    {
        // A file still held open can make the delete fail; that leaves a temporary folder behind
        // but does not turn a passed test into a failure.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class ProgramRunTests
{
    [Fact]
    public void When_a_headless_run_ends_the_protection_service_is_released_and_the_minors_play_time_stored()
    {
        using var run = new ProgramRun();
        var env = new Dictionary<string, string>
        {
            [WardgateSettings.GameIdVariable] = "40213",
            [WardgateSettings.DefaultPasswordVariable] = "7305",
            [WardgateSettings.ContactVariable] = "guard-desk@flipbox.example",
            [WardgateSettings.PlayerAgeVariable] = "12",
        };
        // Ten seconds of play: well under the service's own 30 s saving interval.
        run.Run(new[] { "--headless", "--edition", "Dravel", "--frames", "600" }, env);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var log = run.LogText;
        int released = log.IndexOf("Wardgate: released", StringComparison.Ordinal);
        int destroyed = log.IndexOf("destroy : 游戏对象被销毁了", StringComparison.Ordinal);
        // This check has to precede the next one: with released at -1, a destroy line anywhere in
        // the log would satisfy the order test.
        Assert.True(released >= 0, "the service was not released:\n" + log);
        Assert.True(destroyed > released, "no destroy line after the release:\n" + log);

        // The file holds two fields separated by a tab, the second being the seconds played. 600
        // frames at 60 a second give 10, and the range allows half a second either way.
        var stored = File.ReadAllText(Path.Combine(run.DataDir, WardgateSDK.PlayTimeFile)).Trim().Split('\t');
        Assert.Equal(2, stored.Length);
        double seconds = double.Parse(stored[1], CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 9.5, 10.5);
    }

    /// <summary>The level line the run plays: the main game's shipped data, or the legacy list converted to tile codes.</summary>
    static string[] Codes(bool legacy, int level)
    {
        // The two lists are indexed differently: level 3 is entry 2 of the shipped lines but entry
        // 3 of the legacy list.
        if (!legacy) return LevelSolver.SplitLine(TestGame.ShippedLevels.Split('\n')[level - 1]);
        var list = LegacyLevelFormat.SplitLines(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "LegacyLevels.txt")));
        return LegacyLevelFormat.ToCodes(list[level]);
    }

    /// <summary>
    /// The last number is how many moves of the solver's path to replay, with -1 for the whole
    /// path.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 2)]
    [InlineData(false, 7, 5)]
    [InlineData(false, 9, -1)]
    [InlineData(true, 3, 1)]
    [InlineData(true, 5, 4)]
    [InlineData(true, 8, -1)]
    public void A_replayed_move_list_ends_where_the_solver_says_in_both_controllers(bool legacy, int level, int take)
    {
        var codes = Codes(legacy, level);
        var solution = LevelSolver.Solve(codes);
        Assert.True(solution.Solvable);
        // A prefix of a shortest path stops on the board; the whole path (-1) passes the level.
        string moves = take < 0 ? solution.Path : solution.Path[..Math.Min(take, solution.Path.Length - 1)];
        // The prefix is capped one short of the full path, so with take 5 a path of four moves is
        // cut to three and cannot pass the level. Play then gives the pose the game should end in.
        LevelSolver.Play(codes, moves, out var end, out _);

        using var run = new ProgramRun();
        var args = new List<string> { "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--moves", moves, "--dump-state" };
        if (legacy) args.Add("--legacy");
        run.Run(args);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Parse accepts a single JSON document and throws on other text around it, so standard
        // output must carry the dump alone.
        using var dump = JsonDocument.Parse(run.Stdout);
        var root = dump.RootElement;
        // Equal counts mean that no move was refused or dropped on the way from the argument to
        // the controller.
        Assert.Equal(moves.Length, root.GetProperty("rolls").GetInt32());
        Assert.Equal(0, root.GetProperty("falls").GetInt32());
        var keys = root.GetProperty("savedKeys");
        // The label shows the level played until the next one loads; the counter is saved at the pass.
        Assert.Equal(level, root.GetProperty("level").GetInt32());
        if (take < 0)
        {
            Assert.Equal(1, root.GetProperty("passes").GetInt32());
            // Passing level 9 stores 10, while the dump's own level field still reads 9.
            Assert.Equal(level + 1, keys.GetProperty("UIShowLevelCount").GetInt32());
        }
        else
        {
            Assert.Equal(0, root.GetProperty("passes").GetInt32());
            var cells = root.GetProperty("cells").EnumerateArray().Select(c => (c.GetProperty("row").GetInt32(), c.GetProperty("col").GetInt32()));
            Assert.Equal(BoardCells.CellsOf(end), cells);
        }
        if (!legacy) return;
        // The legacy run's own keys: the gold balance and the total score are in the dump and on disk.
        Assert.Equal(keys.TryGetProperty("GoldCount", out var g) ? g.GetInt32() : 0, root.GetProperty("gold").GetInt32());
        Assert.Equal(keys.TryGetProperty("totalScores", out var t) ? t.GetInt32() : 0, root.GetProperty("totalScores").GetInt32());
        Assert.Equal(take < 0 ? 1 : 0, keys.TryGetProperty("PlayTimes", out var p) ? p.GetInt32() : 0);
    }

    [Fact]
    public void Legacy_autoplay_passes_level_after_level_and_the_dump_shows_the_gold_it_earned()
    {
        using var run = new ProgramRun();
        run.Run(new[] { "--headless", "--legacy", "--autoplay", "--frames", "3600", "--dump-state", "--seed", "5" });
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var dump = JsonDocument.Parse(run.Stdout);
        var root = dump.RootElement;
        var keys = root.GetProperty("savedKeys");
        int level = keys.GetProperty("UIShowLevelCount").GetInt32();
        Assert.True(level >= 4, "autoplay got no further than level " + level);
        // The run can stop between a pass, which already saves the next number, and the loading of
        // that level, so the label may be one behind.
        Assert.InRange(root.GetProperty("level").GetInt32(), level - 1, level);
        Assert.Equal(level - 1, keys.GetProperty("PlayTimes").GetInt32());
        // Each pass pays 100 to 190 into both the balance and the total; arriving coins add to the balance alone.
        int total = root.GetProperty("totalScores").GetInt32();
        // The lower bound leaves out one pass, whose payment may not have arrived when the frames
        // run out. At level 4, with three passes, the total must lie between 200 and 570.
        Assert.InRange(total, 100 * (level - 2), 190 * (level - 1));
        Assert.True(root.GetProperty("gold").GetInt32() >= total);
        Assert.Equal(root.GetProperty("gold").GetInt32(), keys.GetProperty("GoldCount").GetInt32());
        Assert.Equal(total, keys.GetProperty("totalScores").GetInt32());
        Assert.Equal(0, root.GetProperty("falls").GetInt32());
    }
}

using System.Diagnostics;
using System.Globalization;
using FlipBox.Advertising;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Progression;

namespace FlipBox.Dev;

/// <summary>What a soak run did and saw.</summary>
public sealed class SoakReport
{
    public int Seed;
    public int LevelLoadsAsked;
    public SoakTally Tally = new();
    public long Frames;
    public double GameSeconds;
    public TimeSpan Elapsed;
    /// <summary>Managed memory after a full collection, at every 50th level load (level loads, bytes).</summary>
    public readonly List<(int levelLoads, long bytes)> Memory = new();
    /// <summary>Every "Exception: " and "Error: " line the log got during the run.</summary>
    public readonly List<string> FaultLines = new();
    /// <summary>Saved keys and game counters that disagree with the tallies (empty when all agree).</summary>
    public readonly List<string> Mismatches = new();
    /// <summary>Why the run ended early, or null when it did what was asked.</summary>
    public string? Stalled;
    /// <summary>The preference file the game wrote.</summary>
    public string PreferencePath = "";
    public int BlockFalls, BlockPasses;

    public bool Ok => Stalled == null && FaultLines.Count == 0 && Mismatches.Count == 0;

    /// <summary>Managed memory at the sample nearest to <paramref name="levelLoads"/> level loads.</summary>
    public long MemoryAt(int levelLoads)
    {
        long best = -1;
        int bestDistance = int.MaxValue;
        foreach (var (loads, bytes) in Memory)
        {
            int d = Math.Abs(loads - levelLoads);
            if (d < bestDistance) { bestDistance = d; best = bytes; }
        }
        return best;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"soak: seed {Seed}, {Tally.LevelLoads} of {LevelLoadsAsked} level loads in {Elapsed.TotalSeconds:F1} s ({Frames} frames, {GameSeconds / 3600:F2} h of game time)").AppendLine();
        sb.Append("soak: ").Append(Tally).AppendLine();
        sb.Append(c, $"soak: block falls {BlockFalls}, block passes {BlockPasses}").AppendLine();
        sb.Append("soak: memory after full collection:");
        foreach (var (loads, bytes) in Memory) sb.Append(c, $" {loads}:{bytes / 1024.0 / 1024.0:F2} MB");
        sb.AppendLine();
        sb.Append(c, $"soak: {FaultLines.Count} exception or error lines in the log").AppendLine();
        foreach (var l in FaultLines.Take(5)) sb.Append("  ").Append(l.Split('\n')[0]).AppendLine();
        foreach (var m in Mismatches) sb.Append("soak: mismatch: ").Append(m).AppendLine();
        if (Stalled != null) sb.Append("soak: stalled: ").Append(Stalled).AppendLine();
        sb.Append(Ok ? "soak: OK" : "soak: FAILED");
        return sb.ToString();
    }
}

/// <summary>
/// A long unattended run: the game headless in <c>dataDir</c>, played by the autoplayer with the
/// restless soak behaviour (falls, skips, lost challenges, gifts, skin unlocks, early-closed videos)
/// for a number of level loads. Videos and interstitials of the ad SDK are short, so payouts come
/// quickly. At the end the saved keys are read back from the file and compared with the tallies.
/// </summary>
public static class SoakRun
{
    /// <summary>Longest stretch of game time without a level load before the run counts as stuck.</summary>
    public const double StallSeconds = 150;

    /// <summary>
    /// Plays until <paramref name="levelLoads"/> level loads are done and the block is at rest, then
    /// compares. <paramref name="dataDir"/> holds everything the run writes (created when missing; a
    /// folder with saves in it goes on from them). <paramref name="log"/> gets a progress line every
    /// 50 level loads and the report at the end.
    /// </summary>
    public static SoakReport Run(int levelLoads, int seed, string dataDir, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // Never the player's own folder: the run plays on whatever saves it finds there.
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        if (levelLoads < 1) throw new ArgumentOutOfRangeException(nameof(levelLoads), "at least one level load");
        var report = new SoakReport { Seed = seed, LevelLoadsAsked = levelLoads };
        var clock = Stopwatch.StartNew();

        void OnLine(string line)
        {
            if (line.StartsWith("Exception: ", StringComparison.Ordinal) || line.StartsWith("Error: ", StringComparison.Ordinal))
                lock (report.FaultLines) report.FaultLines.Add(line);
        }

        Log.LineWritten += OnLine;
        SoakPlay? soak = null;
        try
        {
            Application.ResetForTests();
            var platform = new QuietPlatform { DataPath = GameApp.DataDirectory(dataDir) };
            var options = new GameAppOptions { Headless = true, AutoPlay = true, DataDir = dataDir, Seed = seed };
            var world = GameApp.Start(options, platform);
            report.PreferencePath = PlayerPrefs.Store.Path ?? "";
            var sdk = SoliqAd.instance;
            if (sdk != null)
            {
                sdk.settings.VideoSeconds = 0.25f;
                sdk.settings.InterstitialCloseDelaySeconds = 0.2f;
                sdk.settings.StartDelaySeconds = 0.1f;
            }

            var host = new HeadlessHost(world);
            soak = new SoakPlay(seed);
            var driver = new AutoPlayer(soak);
            var tally = soak.Tally;
            int nextSample = 50;
            int loadsAtLastLoad = -1;
            double lastLoadTime = 0;
            while (true)
            {
                host.Step();
                report.Frames++;
                if (Application.isQuitting) { report.Stalled = "the game asked to quit"; break; }
                if (tally.LevelLoads != loadsAtLastLoad)
                {
                    loadsAtLastLoad = tally.LevelLoads;
                    lastLoadTime = Time.timeAsDouble;
                }
                else if (Time.timeAsDouble - lastLoadTime > StallSeconds)
                {
                    report.Stalled = string.Create(CultureInfo.InvariantCulture, $"no level load for {StallSeconds} s of game time after load {tally.LevelLoads}: {Describe(world)}");
                    break;
                }
                // At rest with input open, before the driver gives the next swipe, and nothing of its own under way.
                var game = Game.instance;
                var player = PlayerControl.instance;
                if (game != null && player != null && PlayState.InputOpen(world, player) && soak.Quiet(game))
                {
                    if (tally.LevelLoads >= nextSample)
                    {
                        report.Memory.Add((tally.LevelLoads, GC.GetTotalMemory(true)));
                        log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"soak: {tally.LevelLoads} level loads, {clock.Elapsed.TotalSeconds:F1} s, {report.Memory[^1].bytes / 1024.0 / 1024.0:F2} MB"));
                        while (nextSample <= tally.LevelLoads) nextSample += 50;
                    }
                    if (tally.LevelLoads >= levelLoads) break;
                }
                driver.Tick(world);
            }

            // A second without moves, so that whatever was in flight (a star, a tween) lands and is seen.
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                report.Frames++;
                if (Game.instance != null && PlayerControl.instance != null) soak.Watch(world, Game.instance, PlayerControl.instance);
            }

            report.Tally = tally;
            report.GameSeconds = Time.timeAsDouble;
            var g = Game.instance;
            var p = PlayerControl.instance;
            if (g != null && p != null)
            {
                report.BlockFalls = p.fallCount;
                report.BlockPasses = p.passCount;
                Compare(report, g, p);
            }
            else report.Stalled ??= "the game scene is gone";
        }
        finally
        {
            soak?.Detach();
            Log.LineWritten -= OnLine;
            report.Elapsed = clock.Elapsed;
            Log.CloseFile();
        }
        log.WriteLine(report.ToString());
        return report;
    }

    /// <summary>The saved keys as the file holds them, and the game's counters, against the tallies.</summary>
    static void Compare(SoakReport report, Game game, PlayerControl player)
    {
        var t = report.Tally;
        var m = report.Mismatches;
        var saved = new PreferenceStore(report.PreferencePath);
        void Check(string what, long expected, long actual)
        {
            if (expected != actual) m.Add(string.Create(CultureInfo.InvariantCulture, $"{what}: expected {expected}, found {actual}"));
        }

        Check("saved playTimes", t.StartPlayTimes + t.Passes + t.Skips, SavedKeys.PlayTimes.Get(saved));
        Check("saved UIShowLevelCount", t.ShownLevelAtLastSave, SavedKeys.UIShowLevelCount.Get(saved));
        Check("level counter in play", t.ExpectedShownLevel, game.UIShowLevelCount);
        Check("saved starCount", t.StartStars + t.StarsAtLastSave, SavedKeys.StarCount.Get(saved));
        Check("star balance in play", t.StartStars + t.StarsGained, game.starCount);
        Check("block falls", t.Falls, player.fallCount);
        // The block counts a pass when it lands on the goal; the pass is complete when its event comes
        // 2.3 s later (a paid skip in between loads the next level instead).
        if (player.passCount < t.Passes) m.Add(string.Create(CultureInfo.InvariantCulture, $"block passes: {player.passCount}, fewer than the {t.Passes} pass events"));
        foreach (var row in Skins.All)
        {
            if (row.Starter) continue;
            bool owned = t.StartOwned.Contains(row.Id) || t.UnlockedSkins.Contains(row.Id);
            Check("saved " + SavedKeys.SkinOwned(row).Name, owned ? 1 : 0, SavedKeys.SkinOwned(row).Get(saved));
        }
        string skin = t.LastSkinGranted is { } granted ? Skins.Of(granted).Name : t.StartSkin;
        string savedSkin = SavedKeys.CurrentPlayerTypeID.Get(saved);
        if (skin != savedSkin) m.Add($"saved currentPlayerTypeID: expected {skin}, found {savedSkin}");
    }

    /// <summary>What the screen shows and the block does, for the report of a stuck run.</summary>
    static string Describe(World world)
    {
        var game = Game.instance;
        var player = PlayerControl.instance;
        if (game == null || player == null) return "no game scene";
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"level {game.UIShowLevelCount}, input {(MyData.CanTouch ? "open" : "closed")}, block {(PlayState.BlockAtRest(player) ? "at rest" : "moving")} {player.currentPlayState}");
        sb.Append(", full-window ad ").Append(ZOVA.instance?.ads?.IsFullWindowAdShowing == true ? "showing" : "none");
        sb.Append(", shown panels:");
        if (game.interfaceCanvas != null)
        {
            var children = game.interfaceCanvas.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].gameObject.activeSelf) sb.Append(' ').Append(children[i].gameObject.name);
        }
        return sb.ToString();
    }

    /// <summary>The headless platform without its record of haptics, which would grow with every roll of a long run.</summary>
    sealed class QuietPlatform : RecordingPlatform
    {
        public override void Vibrate() { }
        public override void Haptic(HapticKind kind) { }
    }
}

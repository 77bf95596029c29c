using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using Xunit.Abstractions;

namespace FlipBox.Tests;

/// <summary>
/// A shorter version of the long unattended run: 150 level loads of restless autoplay (falls, skips,
/// lost challenges, gifts, skin unlocks, early-closed videos) in a fresh data folder.
/// </summary>
public sealed class SoakTests
{
    readonly ITestOutputHelper output;
    public SoakTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_restless_run_through_150_level_loads_leaves_a_clean_log_matching_keys_and_flat_memory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipbox-soak-" + Guid.NewGuid().ToString("N"));
        Log.ClearRecent();
        var text = new StringWriter();
        try
        {
            var r = SoakRun.Run(150, seed: 7, dir, text);
            output.WriteLine(text.ToString());
            Assert.Null(r.Stalled);
            Assert.Equal(150, r.Tally.LevelLoads);

            // The run went through what a player meets.
            var t = r.Tally;
            Assert.True(t.Passes > 50, t.ToString());
            Assert.True(t.Falls > 0 && t.Skips > 0 && t.ChallengeLosses > 0 && t.Replays > 0, t.ToString());
            Assert.True(t.GiftsOpened > 0 && t.GiftsDeclined > 0 && t.SkinPanelVisits > 0 && t.UnlockedSkins.Count > 1, t.ToString());
            Assert.True(t.BoardStars > 0 && t.VideosPaid > 0 && t.VideosClosedEarly > 0, t.ToString());

            // Nothing went wrong on the way, in the recent lines or anywhere in the file.
            Assert.Empty(r.FaultLines);
            Assert.DoesNotContain(Log.Recent, IsFault);
            var logFile = Path.Combine(dir, "Player.log");
            Assert.True(File.Exists(logFile));
            Assert.DoesNotContain(File.ReadLines(logFile), IsFault);

            // The file holds what the run did.
            var saved = new PreferenceStore(Path.Combine(dir, "prefs.txt"));
            Assert.Equal(t.Passes + t.Skips, saved.GetInt("playTimes", -1));
            // The counter is saved at passes and paid skips; a fall on a reward level moves it on unsaved.
            Assert.Equal(t.ShownLevelAtLastSave, saved.GetInt("UIShowLevelCount", -1));
            Assert.InRange(t.ShownLevelAtLastSave, 1 + t.Passes + t.Skips, 1 + t.Passes + t.Skips + t.RewardFalls);
            Assert.Equal(t.StarsAtLastSave, saved.GetInt("starCount", -1));
            foreach (var skin in Enum.GetValues<Game.TypesID>())
                if (skin != Game.TypesID.Default)
                    Assert.True((saved.GetInt("has" + skin, 0) == 1) == t.UnlockedSkins.Contains(skin), "has" + skin);
            Assert.Equal(t.LastSkinGranted?.ToString() ?? "Default", saved.GetString("currentPlayerTypeID", "Default"));
            Assert.Equal(t.Falls, r.BlockFalls);
            // A landing on the goal that a paid skip overtakes never becomes a pass.
            Assert.InRange(r.BlockPasses, t.Passes, t.Passes + t.Skips);
            Assert.Empty(r.Mismatches);

            // Past the warm-up the managed heap stays where it was.
            long at50 = r.MemoryAt(50), at150 = r.MemoryAt(150);
            Assert.True(at50 > 0 && at150 > 0);
            Assert.True(at150 - at50 < 256 * 1024, $"memory grew from {at50} to {at150} bytes");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void A_player_who_always_means_to_fall_falls_only_where_the_game_takes_the_swipe()
    {
        // The tutorial levels ignore every swipe but the scripted one: a falling move chosen there
        // must not be counted as a fall. From the third level on the falls come as counted.
        using var g = TestGame.Start();
        var soak = new SoakPlay(seed: 19) { FallChance = 1 };
        var driver = new AutoPlayer(soak);
        bool ran = g.Host.RunUntil(() =>
        {
            // At rest after the second fall, before the driver gives its next move (as the soak run stops).
            var game = Game.instance;
            var player = PlayerControl.instance;
            if (game != null && player != null && game.UIShowLevelCount >= 3 && player.fallCount >= 2 && soak.Quiet(game)
                && PlayState.InputOpen(g.World, player)) return true;
            driver.Tick(g.World);
            return false;
        }, 300f);
        try
        {
            Assert.True(ran, soak.Tally.ToString());
            Assert.True(soak.Tally.Passes >= 2, soak.Tally.ToString());
            Assert.Equal(soak.Tally.Falls, g.Player.fallCount);
        }
        finally
        {
            soak.Detach();
        }
    }

    static bool IsFault(string line) => line.StartsWith("Exception: ", StringComparison.Ordinal) || line.StartsWith("Error: ", StringComparison.Ordinal);
}

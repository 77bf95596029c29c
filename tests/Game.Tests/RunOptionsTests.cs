/*
 * Checks how start options reach the game's static settings, how the command line and the settings
 * file are merged, and whether the built scene is complete. GameApp.Start puts a run's choices
 * into static classes such as Editions and ServicesSettings, which outlive the world, so a later
 * start has to replace what an earlier one left. RunOptions.Resolve does the merging and can be
 * tested without starting a game.
 */
using FlipBox.Advertising;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Services;

namespace FlipBox.Tests;

public class RunOptionsTests
{
    /// <summary>Starts the game in <paramref name="dir"/> with <paramref name="options"/> and runs one frame.</summary>
    static World Start(string dir, GameAppOptions options)
    {
        // Resets the engine's application state only. The game's own settings are left as they
        // are, because the test asks whether GameApp.Start replaces them.
        Application.ResetForTests();
        options.DataDir = dir;
        options.Seed = 1;
        var world = GameApp.Start(options, new RecordingPlatform { DataPath = dir, DeviceLanguage = "en-US" }, TestGame.ShippedLevels);
        new HeadlessHost(world).Step();
        return world;
    }

    [Fact]
    public void A_second_start_in_the_same_process_sees_nothing_of_the_first_starts_options()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipbox-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var first = new GameAppOptions { Edition = "dravel", Language = "Thai", Services = "http://127.0.0.1:9", TimeServer = "http://127.0.0.1:9/time" };
            first.AdSdkLines.Add("FailStart=true");
            // Twice with the same options: the ad layer's lines are the run's, not added up.
            for (int i = 0; i < 2; i++)
            {
                // The world is already shut down when the checks run, so they read what the static
                // classes still hold.
                Start(dir, first).Shutdown();
                Assert.Equal("Dravel", Editions.Name);
                Assert.Equal(ZOVA.Channel.Dravel, ZOVA.instance!.currentChannel);
                Assert.Equal(MyLanguageTool.Languages.Thai, LanguageSettings.ForcedLanguage);
                Assert.True(ProgressionSettings.UseNetTime);
                Assert.Equal("http://127.0.0.1:9/time", ProgressionSettings.TimeServerUrl);
                Assert.True(ServicesSettings.Enabled);
                Assert.Equal(ServicesSettings.RemoteConfigUrl, RemoteConfigSettings.Url);
                Assert.Equal(new[] { "FailStart=true" }, SoliqAdSettings.ExtraLines);
                Assert.Equal("Dravel", GameApp.Current!.Edition);
            }

            // The folder is the same as before, so this also shows that the earlier options are
            // not picked up again from files stored there.
            var world = Start(dir, new GameAppOptions());
            world.Shutdown();
            Assert.False(Editions.Selected);
            Assert.Equal(Editions.DefaultName, Editions.Name);
            Assert.Equal(ZOVA.Channel.GooglePlay, ZOVA.instance!.currentChannel);
            Assert.Null(LanguageSettings.ForcedLanguage);
            Assert.False(ProgressionSettings.UseNetTime);
            Assert.Equal(ProgressionSettings.DefaultTimeServerUrl, ProgressionSettings.TimeServerUrl);
            Assert.Empty(SoliqAdSettings.ExtraLines);
            Assert.False(ServicesSettings.Enabled);
            Assert.Equal("", RemoteConfigSettings.Url);
            Assert.Null(GameApp.Current!.Edition);
        }
        finally
        {
            // These settings would carry over into the next test, so they are put back even when
            // an assertion fails.
            Log.CloseFile();
            Editions.Reset();
            LanguageSettings.Reset();
            ProgressionSettings.Reset();
            ServicesSettings.Reset();
            RemoteConfigSettings.Reset();
            SoliqAdSettings.ExtraLines.Clear();
            Engine.Ui.Localization.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Edition is given in both places and the command line's iOS wins over Soliq, while
    /// remote-config stands only in the file and is taken from there. Klingon and the ftp address
    /// become null with a warning; a bad value does not stop the start.
    /// </summary>
    [Fact]
    public void The_command_line_wins_over_the_settings_file_and_bad_values_are_dropped_with_a_warning()
    {
        // The recent lines are shared by the whole process, so a warning from an earlier test
        // could otherwise satisfy the checks below.
        Log.ClearRecent();
        var file = new Dictionary<string, string> { ["edition"] = "Soliq", ["lang"] = "Klingon", ["time-server"] = "ftp://x", ["remote-config"] = "http://127.0.0.1:1/c.json" };
        var run = RunOptions.Resolve(new GameAppOptions { Edition = "iOS" }, file, "/d", "/c", "1,1");
        Assert.Equal("iOS", run.Edition);
        Assert.Null(run.Language);
        Assert.Null(run.TimeServer);
        Assert.Equal("http://127.0.0.1:1/c.json", run.RemoteConfig);
        Assert.Equal("1,1", run.Scene.LevelText);
        Assert.Contains(Log.Recent, l => l.Contains("Unknown language \"Klingon\"; the device language is used"));
        Assert.Contains(Log.Recent, l => l.Contains("Time server setting ignored: not an http or https address"));

        // The settings file is empty here, so the dropped edition has no second source and stays
        // null.
        var bad = RunOptions.Resolve(new GameAppOptions { Edition = "Steam" }, new Dictionary<string, string>(), "/d", "/c", "");
        Assert.Null(bad.Edition);
        Assert.Contains(Log.Recent, l => l.Contains("Unknown edition \"Steam\"; keeping GooglePlay"));
    }

    [Fact]
    public void The_built_scene_has_every_part_the_game_needs_and_a_missing_one_is_named()
    {
        using var g = TestGame.Start();
        Assert.Empty(g.Game.MissingSceneParts());
        // The part is kept and put back afterwards, so the scene is whole again when g is
        // disposed.
        var home = g.Game.homeUI;
        g.Game.homeUI = null!;
        Assert.Equal(new[] { "homeUI" }, g.Game.MissingSceneParts());
        g.Game.homeUI = home;
    }
}

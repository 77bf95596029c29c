using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Input;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;

namespace FlipBox.Tests;

/// <summary>
/// The whole game scene on the headless host, in a fresh data folder: the tests drive it like a
/// player (swipe, click, wait) and then look at the scene, the saved keys and the log.
/// </summary>
public sealed class TestGame : IDisposable
{
    public HeadlessHost Host { get; private set; } = null!;
    public World World => Host.World;
    public Game Game => Game.instance!;
    public PlayerControl Player => PlayerControl.instance!;
    public ZOVA Hub => ZOVA.instance!;
    public RecordingPlatform Platform { get; private set; } = null!;
    public string DataDir { get; private set; } = "";
    public PreferenceStore Prefs => PlayerPrefs.Store;

    /// <summary>Level text with every line of the shipped set.</summary>
    public static string ShippedLevels => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "LevelData.txt"));

    /// <summary>
    /// Builds the game. <paramref name="prefs"/> runs on the fresh preference store before the scene
    /// is built (a returning player's saved keys).
    /// </summary>
    public static TestGame Start(string? levelText = null, int? startLevel = null, Action<PreferenceStore>? prefs = null,
        int seed = 1, bool editor = false, string? dataDir = null, string deviceLanguage = "en-US", GameAppOptions? options = null)
    {
        var g = new TestGame();
        g.DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "flipbox-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(g.DataDir);
        g.Platform = new RecordingPlatform { DataPath = g.DataDir, DeviceLanguage = deviceLanguage };
        Application.ResetForTests();
        Log.ClearRecent();
        options ??= new GameAppOptions();
        options.DataDir = g.DataDir;
        options.Seed = seed;
        options.StartLevel ??= startLevel;
        options.Editor |= editor;
        // The store is opened by the start-up; saved keys given by the test go in before the scene is built.
        var storePath = Path.Combine(g.DataDir, "prefs.txt");
        if (prefs != null)
        {
            var pre = new PreferenceStore(storePath);
            prefs(pre);
        }
        var world = GameApp.Start(options, g.Platform, levelText ?? ShippedLevels);
        g.Host = new HeadlessHost(world);
        g.Host.Step();
        return g;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>
    /// Steps frames, with a short real pause each, until the condition holds or the real time runs
    /// out: for work that finishes off the main thread (downloads, start-up services).
    /// </summary>
    public bool StepUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Lets the first-start notice pass (2 s).</summary>
    public void SkipIntro() => RunFor(2.1f);

    /// <summary>Game time at which the play button was last pressed (the level's clocks count play from there).</summary>
    public double PlayPressedAt { get; private set; }

    /// <summary>Presses the home screen's play button.</summary>
    public void PressPlay()
    {
        Assert.True(Host.Click(Game.playBtn!), "play button not clickable");
        PlayPressedAt = Time.timeAsDouble;
        Step();
    }

    public bool AtRest => PlayState.BlockAtRest(Player);

    /// <summary>Runs until the block is at rest with input open (or the time runs out).</summary>
    public bool WaitForRest(float maxSeconds = 5f) =>
        Host.RunUntil(() => PlayState.InputOpen(World, Player), maxSeconds);

    /// <summary>Gives one swipe and waits until the block has settled again.</summary>
    public void Move(char move, float maxSeconds = 5f)
    {
        Host.Swipe(PlayState.ToSwipe(move));
        Step(2);
        Host.RunUntil(() => AtRest && World.Swipes.Pending == 0, maxSeconds);
    }

    public void Moves(string moves)
    {
        foreach (var m in moves) Move(m);
    }

    public BlockState State => BoardCells.StateOf(Game, Player);

    public bool Click(Engine.Ui.UiButton b) => Host.Click(b);

    public void Dispose()
    {
        try { Log.CloseFile(); } catch { }
        try { Directory.Delete(DataDir, true); } catch { }
        // The sheet and the chosen language are process-wide; the next test starts as a fresh process would.
        Engine.Ui.Localization.Reset();
    }
}

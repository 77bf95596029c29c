using FlipBox.Block;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>Start-up of a run: folders, preference store, log, random seed, and the first scene.</summary>
public static class GameApp
{
    /// <summary>A start-up that cannot go on (no home folder, another game on the same folder): one line for the player.</summary>
    public sealed class StartupException : Exception
    {
        public StartupException(string message) : base(message) { }
    }

    /// <summary>
    /// The base folder named by an XDG variable, or the home folder's default below it. A relative
    /// XDG path is ignored, as the XDG rules ask; without a usable HOME there is no default.
    /// </summary>
    public static string XdgBase(string variable, params string[] underHome)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new StartupException("HOME is not set (or not an absolute path), so there is no folder to keep the game's files in; set HOME or give --data-dir DIR");
        return Path.Combine([home, .. underHome]);
    }

    /// <summary>The app data directory: $XDG_DATA_HOME/flipbox (else ~/.local/share/flipbox), or --data-dir.</summary>
    public static string DataDirectory(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        if (OperatingSystem.IsLinux()) return Path.Combine(XdgBase("XDG_DATA_HOME", ".local", "share"), "flipbox");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "flipbox");
    }

    /// <summary>The preference folder: $XDG_CONFIG_HOME/flipbox (else ~/.config/flipbox), or --data-dir.</summary>
    public static string ConfigDirectory(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        if (OperatingSystem.IsLinux()) return Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), "flipbox");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "flipbox");
    }

    /// <summary>The options of the last start.</summary>
    public static RunOptions? Current { get; private set; }

    /// <summary>Opens the store and log, seeds the random generator and builds the game scene.</summary>
    public static World Start(GameAppOptions options, IPlatformServices platform, string? levelText = null)
    {
        Prepare(options, platform, levelText);
        return Build();
    }

    /// <summary>
    /// The first half of <see cref="Start"/>: folders, the one-game-per-folder lock, log, store,
    /// settings, random seed and level text. A window host opens its window between this and
    /// <see cref="Build"/>.
    /// </summary>
    public static void Prepare(GameAppOptions options, IPlatformServices platform, string? levelText = null)
    {
        Platform.Services = platform;
        var data = platform.DataPath;
        Directory.CreateDirectory(data);
        var config = ConfigDirectory(options.DataDir);
        Directory.CreateDirectory(config);
        if (!FolderLock.TryHoldOnly([data, config], out string? busy))
            throw new StartupException("another FlipBox is already running with the folder " + busy + "; close it first (this one changed nothing)");
        Log.EchoToConsole = options.EchoLog;
        Log.OpenFile(Path.Combine(data, "Player.log"));
        if (options.BuildLine != null) Log.Info(options.BuildLine);
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(config, "prefs.txt"));
        levelText ??= options.LevelFile != null ? LevelFiles.Read(options.LevelFile, "Level file") ?? "" : GameSceneOptions.ReadShippedLevels();
        // What the last start selected is taken back first, so nothing of it carries over.
        Current?.Undo();
        var run = RunOptions.Resolve(options, SettingsFile.Read(Path.Combine(config, SettingsFile.FileName)), data, config, levelText);
        run.Apply();
        Current = run;
        GameRandom.InitState(options.Seed ?? Environment.TickCount);
        if (options.StartLevel.HasValue) SavedKeys.UIShowLevelCount.Set(options.StartLevel.Value);
    }

    /// <summary>The second half of <see cref="Start"/>: the statics reset and the first scene built, as <see cref="Prepare"/> set up.</summary>
    public static World Build()
    {
        var run = Current ?? throw new InvalidOperationException("GameApp.Prepare comes before GameApp.Build");
        ResetStatics();
        // The presentation build is the Record edition: the switch is set once, before the scene is built.
        GameData.isRecordPackage = Editions.Hub == ZOVA.Channel.Record;
        var world = new World();
        // Escape on the board is the back key: the protection service may take it, otherwise the quit dialog opens.
        world.Keys.Back += () =>
        {
            if (!Main.BackKeyDown()) ZOVA.instance?.ads?.OnBackKey();
        };
        // The level editor's brush takes letter keys and clicks on the bare board while it is open.
        world.Keys.BoardKey += key =>
        {
            if (EditorInput.IsActive) EditorInput.KeyPressed(key);
        };
        world.Keys.BoardClick = (x, y, width, height) =>
        {
            if (!EditorInput.IsActive) return false;
            EditorInput.ClickAt(x, y, width, height);
            return true;
        };
        // P and Start pause, R restarts the level, and play pauses when the window loses the focus.
        world.Keys.Pause += () => Game.instance?.pauseMenu?.TogglePause();
        world.Keys.Restart += () => Game.instance?.pauseMenu?.Restart();
        world.Keys.FocusLost += () => Game.instance?.pauseMenu?.OnFocusLost();
        GameScene.Register(world, run.Scene);
        if (run.Legacy)
        {
            LegacyScene.Register(world, run.Scene);
            world.LoadScene(LegacyScene.Name);
        }
        else
        {
            world.LoadScene(GameScene.Name);
        }
        return world;
    }

    /// <summary>Static holders back to the state of a fresh process.</summary>
    public static void ResetStatics()
    {
        MyData.Reset();
        GameData.Reset();
        ZOVA.instance = null;
        Game.instance = null;
        PlayerControl.instance = null;
        SoundManager.soundVolume = 1f;
        SoundManager.isMute = false;
    }
}

using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>How one run of the game is set up; filled from the command line.</summary>
public sealed class GameAppOptions
{
    public bool Headless;
    public int Frames;
    public string? ScreenshotPath;
    public string? DataDir;
    public int? Seed;
    public string? LevelFile;
    public int? StartLevel;
    public string? Moves;
    /// <summary>--moves-wait: frames the board stays open and untouched before the first move.</summary>
    public int MovesWait;
    public bool AutoPlay;
    public bool DumpState;
    public int BenchFrames;
    public int BenchBaselineFrames;
    public int BenchFlatFrames;
    /// <summary>--event-log: where a window run writes its frames, block events and sounds with wall-clock times.</summary>
    public string? EventLogPath;
    /// <summary>--play-sounds: all, effects, music or none.</summary>
    public string? PlaySounds;
    /// <summary>Finish and time each drawing stage of a bench run.</summary>
    public bool BenchStages;
    /// <summary>Draw every frame whole as well and compare it with the kept picture (--redraw-check).</summary>
    public bool RedrawCheck;
    /// <summary>Window size asked for with --window (null: the default size).</summary>
    public int? WindowWidth, WindowHeight;
    /// <summary>Open the window full screen (--fullscreen).</summary>
    public bool FullScreen;
    public bool Solve;
    public bool Editor;
    public bool EchoLog;
    public string? Edition;
    public string? Language;
    public string? TimeServer;
    public string? RemoteConfig;
    public string? Services;
    public string? FfmpegPath;
    public bool Legacy;
    public string? GalleryDir;
    public List<string> AdSdkLines = new();
    public int SoakLevels;
    /// <summary>Print the version and commit, then exit.</summary>
    public bool ShowVersion;
    /// <summary>Draw the application icon into this folder at the theme sizes, then exit.</summary>
    public string? IconDir;
    /// <summary>Written as the first line of the run's log (the version and commit of the executable).</summary>
    public string? BuildLine;
}

namespace FlipBox.Desktop;

/// <summary>How the desktop window runs: size, pacing, replay determinism, screenshots and frame limits.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 800;
    public string Title { get; set; } = "FlipBox";

    /// <summary>No vsync and no frame cap (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>When set, every frame advances the game by exactly this many seconds, so replays are deterministic.</summary>
    public float? FixedFrameLength { get; set; }

    /// <summary>Write a PNG of the window here once <see cref="ScreenshotAfterFrames"/> frames have run, then stop.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Frame number (1-based) at which the screenshot is taken. Zero means "at <see cref="MaxFrames"/>",
    /// or at frame 60 when no frame limit is set either.
    /// </summary>
    public int ScreenshotAfterFrames { get; set; }

    /// <summary>Stop after this many frames; zero runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Where the window opens (null: where the window system puts it).</summary>
    public int? X { get; set; }
    public int? Y { get; set; }

    /// <summary>Open full screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>When set, the window's size, place and full screen are saved here as it closes (played runs).</summary>
    public string? PlaceFile { get; set; }

    /// <summary>The game pauses when the window loses the keyboard focus (off for scripted runs).</summary>
    public bool PauseOnFocusLoss { get; set; }

    /// <summary>Open the sound device (off: always silent).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>
    /// Smooth 3D edges through the filter pass. The window is never multisampled: on a software
    /// renderer a multisampled window costs more to present than the whole filter pass.
    /// </summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>Real-time shadows from the scene's light.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Draw the interface over the scene (off: the scene alone, as for the application icon).</summary>
    public bool DrawInterface { get; set; } = true;

    /// <summary>Folder holding Fonts/; defaults to the engine's assets folder.</summary>
    public string? AssetsPath { get; set; }

    /// <summary>Which sounds reach the device (the others play silently with the same timing).</summary>
    public SoundSelection Sounds { get; set; } = SoundSelection.All;

    /// <summary>When set, every frame's start and presentation and every sound started are written here.</summary>
    public EventLog? Events { get; set; }

    /// <summary>Finish and time each drawing stage (see <see cref="StageTimes"/>).</summary>
    public bool StageTimings { get; set; }

    /// <summary>Draw every frame whole as well and compare it with the kept picture (see <see cref="SceneRenderer.RedrawCheck"/>).</summary>
    public bool RedrawCheck { get; set; }

    /// <summary>Frames kept in <see cref="FrameStats"/> (a ring; older frames are dropped).</summary>
    public int StatsCapacity { get; set; } = 1 << 16;

    internal int EffectiveScreenshotFrame =>
        ScreenshotAfterFrames > 0 ? ScreenshotAfterFrames : MaxFrames > 0 ? MaxFrames : 60;
}

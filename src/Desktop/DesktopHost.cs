using System.Diagnostics;
using System.Numerics;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using Raylib_cs;
using EngineCamera = FlipBox.Engine.Rendering.Camera;

namespace FlipBox.Desktop;

/// <summary>
/// Runs a world in a native window: each frame reads input, lays out the interface, ticks the world,
/// calls the caller's per-frame hook, draws the scene and the interface, and keeps sound in step.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    World world = null!;
    readonly DesktopOptions options;
    readonly TextureCache textures;
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly BackBufferProbe backBuffer = new();

    /// <summary>A developer's switch (FLIPBOX_KEEP_WINDOW=0): never draw only the changes into the window, so the kept target's way can be checked too.</summary>
    static readonly bool KeptWindowOff = Environment.GetEnvironmentVariable("FLIPBOX_KEEP_WINDOW") == "0";
    readonly Action drawInterfaceWhole;
    readonly DesktopInput input = new();
    RaylibAudio? audio;
    IAudioBackend? previousAudio;
    int appliedFps = -1;
    bool drawing, disposed;
    int windowedW, windowedH;
    bool fullScreen;
    Vector2 windowedPos;
    long frame;

    public DesktopHost(World world, DesktopOptions options) : this(options) => Attach(world);

    /// <summary>
    /// Opens the sound device, the window, the renderer and the interface's text; <see cref="Attach"/>
    /// gives it the world. Between the two the caller can build the world while the window
    /// is already up.
    /// </summary>
    public DesktopHost(DesktopOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        FrameStats = new FrameStats(Math.Max(16, options.StatsCapacity));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device opens first: the sound server needs a while to start the game's stream
        // (a device woken from idle, a server between blocks), and that passes while the window
        // opens and the scene is built, so the first frame's sounds find the stream running.
        if (options.Audio)
        {
            audio = RaylibAudio.TryOpen();
            StartupTrace.Mark("sound");
        }
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(640, options.Width), Math.Max(480, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            audio?.Dispose();
            throw new InvalidOperationException("could not open a window");
        }
        StartupTrace.Mark("window");
        Raylib.SetWindowMinSize(640, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonEvents.TryInstall();
        Screen.fullScreen = false;
        PlaceWindow();
        ApplyFrameRate();
        UpdateScreen();

        textures = new TextureCache();
        scene = new SceneRenderer(textures, options.Shadows);
        StartupTrace.Mark("renderer");
        if (options.StageTimings) scene.Stages = Stages = new StageTimes(FrameStats.Capacity);
        scene.PostAntialias = options.Antialiasing;
        scene.RedrawCheck = options.RedrawCheck;
        string assets = options.AssetsPath ?? Application.assetsPath;
        var fonts = Path.Combine(assets, "Fonts");
        ui = new UiRenderer(textures, (ITextRenderer?)Text.ShapedTextRenderer.TryCreate(fonts) ?? new RaylibTextRenderer(fonts));
        drawInterfaceWhole = () => ui.Draw();
        StartupTrace.Mark("interface");
    }

    /// <summary>Gives the host the world it runs and its sound (once): what the scene build started to play is taken over.</summary>
    public void Attach(World first)
    {
        if (world != null) throw new InvalidOperationException("the host already runs a world; use SetWorld");
        world = first ?? throw new ArgumentNullException(nameof(first));
        FrameMarks.Follow(world);
        if (audio != null)
        {
            previousAudio = AudioBackend.Current;
            AudioBackend.Current = audio;
            audio.Selection = options.Sounds;
            audio.Events = options.Events;
            audio.Adopt(world);
        }
    }

    public World World => world;

    /// <summary>Runs another world in this window from the next frame on (a tool that starts scenes one after another).</summary>
    public void SetWorld(World next)
    {
        world = next ?? throw new ArgumentNullException(nameof(next));
        audio?.Adopt(next);
    }
    public DesktopOptions Options => options;
    /// <summary>Per-frame update and draw times and allocations of the loop.</summary>
    public FrameStats FrameStats { get; }
    public SceneRenderer Scene => scene;
    /// <summary>Per-stage draw times, when <see cref="DesktopOptions.StageTimings"/> asked for them.</summary>
    public StageTimes? Stages { get; }
    public UiRenderer Ui => ui;
    public bool HasAudioDevice => audio != null;
    public long FrameCount => frame;

    /// <summary>Time from the process start to the end of the first frame a host drew; null before that.</summary>
    public static TimeSpan? FirstFrameAt { get; private set; }

    /// <summary>When set, the host writes the start-up time to the console once its first frame is drawn.</summary>
    public static bool PrintStartupTime { get; set; }

    static void NoteFirstFrame(FrameStats stats)
    {
        if (FirstFrameAt.HasValue) return;
        TimeSpan since;
        try { since = DateTime.Now - Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return;
        }
        FirstFrameAt = since;
        StartupTrace.Mark("first frame");
        stats.StartupMs = since.TotalMilliseconds;
        string line = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Start-up: first frame drawn {0:0} ms after the process started", since.TotalMilliseconds);
        Log.Info(line);
        Log.Info(StartupTrace.Line());
        if (PrintStartupTime) Console.WriteLine(line);
    }

    /// <summary>Set when a requested screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the game quits, <paramref name="perFrame"/> returns false,
    /// the frame limit is reached or the screenshot is taken. Returns 0, or 1 when the screenshot failed.
    /// </summary>
    public int Run(Func<bool>? perFrame = null)
    {
        int shotFrame = options.EffectiveScreenshotFrame;
        long last = Stopwatch.GetTimestamp();
        bool firstFrame = true;
        while (!Raylib.WindowShouldClose())
        {
            if (options.Events is { } events)
            {
                events.Frame = frame + 1;
                events.Write("frame");
            }
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long marks = FrameMarks.Total;
            int loads = world.LoadCount;
            double frameMs = firstFrame ? 0 : (t0 - last) * 1000.0 / Stopwatch.Frequency;
            last = t0;

            float dt = options.FixedFrameLength ?? (firstFrame ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
            firstFrame = false;
            ApplyFrameRate();
            UpdateScreen();
            int w = Screen.width, h = Screen.height;

            input.Update(world, w, h);
            HandleWindowKeys();
            world.Ui.Layout(w, h);
            world.Tick(dt);
            UpdateListener();
            audio?.Update();
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            bool keepGoing = perFrame?.Invoke() ?? true;
            long driverBytes = GC.GetAllocatedBytesForCurrentThread() - d0;
            long t1 = Stopwatch.GetTimestamp();

            frame++;
            // The screenshot is taken at its frame, or at the last frame when the limit comes first.
            bool shoot = options.ScreenshotPath != null
                && (frame >= shotFrame || (options.MaxFrames > 0 && frame >= options.MaxFrames));
            Raylib.BeginDrawing();
            Stages?.BeginFrame();
            backBuffer.BeginFrame(w, h);
            scene.WindowKeeps = backBuffer.Keeps && !KeptWindowOff;
            scene.WindowFresh = backBuffer.Fresh;
            drawing = true;
            DrawFrame(w, h);
            Stages?.Mark(DrawStage.Interface);
            if (shoot) Capture(options.ScreenshotPath!);
            drawing = false;
            backBuffer.EndFrame();
            Raylib.EndDrawing();
            Stages?.Mark(DrawStage.Present);
            Stages?.EndFrame(frame > 60);
            options.Events?.Write("shown");
            long t2 = Stopwatch.GetTimestamp();

            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            bool steady = FrameMarks.Total == marks && world.LoadCount == loads && IsWarm();
            FrameStats.Record(frameMs,
                (t1 - t0) * 1000.0 / Stopwatch.Frequency,
                (t2 - t1) * 1000.0 / Stopwatch.Frequency,
                allocated, driverBytes, steady);
            if (frame == 1) NoteFirstFrame(FrameStats);

            if (shoot) break;
            if (!keepGoing) break;
            if (options.MaxFrames > 0 && frame >= options.MaxFrames) break;
            if (Application.isQuitting) break;
            if (Platform.Services is DesktopPlatform { QuitRequested: true }) break;
        }
        return ScreenshotError == null ? 0 : 1;
    }

    long warmAfterLoad = -1;

    /// <summary>
    /// Warm from the first level load after a first level was passed: every kind of motion, sound,
    /// panel and celebration has then run once and made what it keeps.
    /// </summary>
    bool IsWarm()
    {
        if (warmAfterLoad < 0)
        {
            if (FrameMarks.LevelEnds == 0) return false;
            warmAfterLoad = FrameMarks.LevelLoading;
        }
        return FrameMarks.LevelLoading > warmAfterLoad;
    }

    void DrawFrame(int w, int h)
    {
        scene.Grading = GameLook.GradingOf(EngineCamera.main);
        // The interface is worked out first: a window that keeps its last frame lays the picture
        // again where the interface changed, as well as where the picture did.
        if (options.DrawInterface) ui.Record(world, w, h);
        scene.InterfaceChanged = options.DrawInterface ? ui.Quads.Changed : null;
        scene.Draw(world, w, h);
        if (!options.DrawInterface) return;
        ui.Draw(scene.Shown);
        scene.CheckWindow(drawInterfaceWhole);
    }

    /// <summary>Writes a PNG of the window to any path. Outside the loop's drawing it draws a fresh frame first.</summary>
    public void SaveScreenshot(string path)
    {
        if (drawing) { Capture(path); return; }
        int w = Screen.width, h = Screen.height;
        world.Ui.Layout(w, h);
        Raylib.BeginDrawing();
        drawing = true;
        DrawFrame(w, h);
        Capture(path);
        drawing = false;
        Raylib.EndDrawing();
    }

    void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        string tmp = Path.Combine(dir ?? ".", "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp.png");
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, tmp);
            if (!ok || !File.Exists(tmp)) throw new IOException("the image could not be encoded");
            File.Move(tmp, full, overwrite: true);
            ScreenshotError = null;
            Log.Info("Screenshot saved to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = e.Message;
            Log.Error("Could not save the screenshot " + full + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void ApplyFrameRate()
    {
        int fps = options.Uncapped ? 0 : Math.Max(0, Application.targetFrameRate);
        if (fps == appliedFps) return;
        Raylib.SetTargetFPS(fps);
        appliedFps = fps;
    }

    void HandleWindowKeys()
    {
        if (input.FullScreenPressed) ToggleFullScreen();
        else if (Screen.fullScreen != fullScreen) SetFullScreen(Screen.fullScreen);
        WatchFocus();
    }

    // Whether the window had the keyboard focus at the last frame; a window never focused yet
    // (some virtual displays have no window manager to give it) reports no loss.
    bool hadFocus;

    /// <summary>A window that had the focus and loses it tells the game (which pauses).</summary>
    void WatchFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (hadFocus && !focused && options.PauseOnFocusLoss) world.Keys.LoseFocus();
        hadFocus = focused;
    }

    /// <summary>Moves the window to its remembered place when that lies on a screen, and goes full screen when asked.</summary>
    void PlaceWindow()
    {
        if (options.X is int x && options.Y is int y)
        {
            var screens = new List<(int, int, int, int)>();
            for (int m = 0; m < Raylib.GetMonitorCount(); m++)
            {
                var p = Raylib.GetMonitorPosition(m);
                screens.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
            }
            if (WindowPlace.OnAScreen(x, y, screens)) Raylib.SetWindowPosition(x, y);
            else Log.Info("The remembered window place is on no screen now; the window opens where the system puts it");
        }
        if (options.FullScreen) SetFullScreen(true);
    }

    /// <summary>The windowed size and place (those before full screen, while full screen) and whether it is full screen.</summary>
    public WindowPlace CurrentPlace()
    {
        if (fullScreen && windowedW > 0 && windowedH > 0)
            return new WindowPlace((int)windowedPos.X, (int)windowedPos.Y, windowedW, windowedH, true);
        var pos = Raylib.GetWindowPosition();
        return new WindowPlace((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullScreen);
    }

    /// <summary>Borderless full screen on the current monitor and back to the previous window size.</summary>
    public void ToggleFullScreen() => SetFullScreen(!fullScreen);

    /// <summary>Goes to or leaves borderless full screen; the game can also ask through <see cref="Screen.fullScreen"/>.</summary>
    public void SetFullScreen(bool on)
    {
        if (on != fullScreen)
        {
            if (on)
            {
                windowedW = Raylib.GetScreenWidth();
                windowedH = Raylib.GetScreenHeight();
                windowedPos = Raylib.GetWindowPosition();
                Raylib.ToggleBorderlessWindowed();
            }
            else
            {
                Raylib.ToggleBorderlessWindowed();
                if (windowedW > 0 && windowedH > 0)
                {
                    Raylib.SetWindowSize(windowedW, windowedH);
                    Raylib.SetWindowPosition((int)windowedPos.X, (int)windowedPos.Y);
                }
            }
            fullScreen = on;
        }
        Screen.fullScreen = on;
    }

    static void UpdateScreen()
    {
        Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.height = Math.Max(1, Raylib.GetScreenHeight());
    }

    static void UpdateListener()
    {
        var cam = EngineCamera.main;
        if (cam != null && !cam.gameObject.isDestroyed) AudioBackend.ListenerPosition = cam.transform.position;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The window is closing: the scene ends while sound and drawing are still there to end with it.
        if (world != null) world.Shutdown();
        if (audio != null)
        {
            audio.Dispose();
            AudioBackend.Current = previousAudio ?? new SilentAudio();
        }
        ui.Dispose();
        scene.Dispose();
        textures.Dispose();
        MouseButtonEvents.Uninstall();
        if (options.PlaceFile != null) CurrentPlace().Write(options.PlaceFile);
        Raylib.CloseWindow();
    }
}

/*
 * Parses the command line, picks one job from it and turns the outcome into the process's exit
 * code. Main settles help, version and parse errors first, probes for a display, then hands over
 * to a command, a benchmark, RunHeadless or RunWindow. Both of those runs ask DriverFor who plays,
 * let that driver act once per frame, and end in Finish, which prints the game state on request. A
 * signal can ask for the same dump in the middle of a window run; the request passes through
 * dumpRequested, which the frame callback reads and clears.
 */
using System.Globalization;
using FlipBox.Assets;
using FlipBox.Block;
using FlipBox.Core;
using FlipBox.Dev;
using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Legacy;
using FlipBox.Services;

namespace FlipBox.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes: 2 for a command line that does not parse, 1 for a missing display, a failed
    /// check or an exception, 0 for success. A job's own status is passed through.
    /// </summary>
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        // Set before any parsing, so culture-sensitive number parsing and formatting use a decimal
        // point whatever the system's locale, on threads with no culture of their own.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        GameAppOptions options;
        try
        {
            (options, bool help) = CommandLine.Parse(args);
            if (help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.ShowVersion)
            {
                Console.WriteLine(BuildInfo.Line);
                return 0;
            }
            options.BuildLine = BuildInfo.Line;
            // The sounds and textures every scene build takes are made on a worker from here on.
            if (!options.Solve) AssetWarmup.Start();
        }
        catch (CommandLine.ParseException e)
        {
            Console.Error.WriteLine("flipbox: " + e.Message);
            return 2;
        }

        // Gallery, icon and benchmark runs count as window runs here, so without a headless, solve
        // or soak option they need a display too.
        bool window = !options.Solve && !options.Headless && options.SoakLevels == 0;
        if (window && !DisplayProbe.DisplayAvailable())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }

        try
        {
            // The first match wins, so the order of these tests settles what happens when several
            // modes are asked for at once: solve beats gallery, gallery beats icons, and so on
            // down.
            if (options.Solve) return SolveCommand.Run(options);
            if (options.GalleryDir != null) return Gallery.Run(options, new GalleryWindow());
            if (options.IconDir != null) return IconRender.Run(options.IconDir, options);
            if (options.SoakLevels > 0)
            {
                // The process id keeps soak runs going on side by side out of each other's data,
                // and the fixed default seed of 1 gives repeated runs the same start.
                var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "flipbox-soak-" + Environment.ProcessId);
                return SoakRun.Run(options.SoakLevels, options.Seed ?? 1, dir, Console.Out).Ok ? 0 : 1;
            }
            if (options.BenchBaselineFrames > 0 || options.BenchFlatFrames > 0)
            {
                // Sized by the larger count because one of the two may be 0: with 0 baseline and
                // 600 flat frames it gets 600. When both are set, the flat run below is the one
                // that happens.
                var stages = options.BenchStages ? new StageTimes(Math.Max(options.BenchBaselineFrames, options.BenchFlatFrames)) : null;
                int w = options.WindowWidth ?? DefaultWidth, h = options.WindowHeight ?? DefaultHeight;
                BenchBaseline.ScreenshotPath = options.ScreenshotPath;
                var r = options.BenchFlatFrames > 0
                    ? BenchBaseline.RunFlat(options.BenchFlatFrames, w, h, stages)
                    : BenchBaseline.Run(options.BenchBaselineFrames, w, h, stages);
                r.Print();
                stages?.Print();
                return WindowSizeMet(options, r.Width, r.Height) ? 0 : 1;
            }
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (GameApp.StartupException e)
        {
            Console.Error.WriteLine("flipbox: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("flipbox: " + e.Message);
            Log.Exception(e);
            return 1;
        }
    }

    const int DefaultWidth = 1280, DefaultHeight = 800;

    /// <summary>A window smaller than asked for (a screen too small for it) would measure the wrong size: said, and the run fails.</summary>
    static bool WindowSizeMet(GameAppOptions o, int width, int height)
    {
        // The size is checked when both width and height were asked for; with either one missing
        // the check passes.
        if (o.WindowWidth is not int w || o.WindowHeight is not int h || (w == width && h == height)) return true;
        Console.Error.WriteLine($"flipbox: the window is {width}x{height}, not the {w}x{h} asked for (is the screen large enough?)");
        return false;
    }

    /// <summary>
    /// Recorded moves take precedence over the automatic player, and a frame benchmark brings in
    /// the automatic player even when it was not asked for. Null means no driver plays.
    /// </summary>
    static IPlayDriver? DriverFor(GameAppOptions o)
    {
        if (o.Moves != null) return new MoveReplayer(o.Moves, o.MovesWait);
        if (o.AutoPlay || o.BenchFrames > 0) return new AutoPlayer();
        return null;
    }

    static int RunHeadless(GameAppOptions o)
    {
        var platform = new RecordingPlatform { DataPath = GameApp.DataDirectory(o.DataDir), AppVersion = BuildInfo.Version };
        var world = GameApp.Start(o, platform);
        var host = new HeadlessHost(world);
        var driver = DriverFor(o);
        // An explicit frame count wins. Otherwise a replay may take up to 36000 steps, as it
        // normally ends through its driver, and other runs take 600.
        int frames = o.Frames > 0 ? o.Frames : (driver is MoveReplayer ? 60 * 60 * 10 : 600);
        for (int i = 0; i < frames && !Application.isQuitting; i++)
        {
            host.Step();
            // A driver that is done ends the run early unless a frame count was given; then the
            // world is stepped on to the full count.
            if (driver != null && !driver.Tick(world) && o.Frames == 0) break;
        }
        // The dump reads the live game objects, so it has to come before the shutdown.
        Finish(o);
        // The run is over: every live object gets its disable and destroy steps before the process exits.
        world.Shutdown();
        return 0;
    }

    static int RunWindow(GameAppOptions o)
    {
        var platform = new DesktopPlatform(GameApp.DataDirectory(o.DataDir));
        GameApp.Prepare(o, platform);
        var driver = DriverFor(o);
        // A played window opens where it was last left, at its size and full screen or not; scripted
        // runs (a driver, a screenshot, a bench) open as asked and leave the remembered place alone.
        bool played = driver == null && o.ScreenshotPath == null && o.BenchFrames == 0;
        string placeFile = Path.Combine(GameApp.ConfigDirectory(o.DataDir), WindowPlace.FileName);
        var last = played ? WindowPlace.Read(placeFile) : null;
        // Asking for a width on the command line also overrides a remembered full screen state;
        // otherwise the requested width would be lost.
        bool sized = o.WindowWidth != null;
        // Sizes come from the command line, then the remembered place, then the defaults. The
        // frame count has two uses: with a screenshot path it says when the picture is taken
        // (frame 120 if unset), without one it limits the run, and a benchmark's own count
        // replaces that limit. Driven runs get a fixed step of 1/60 s, so their game time does not
        // depend on the machine's speed.
        var desk = new DesktopOptions
        {
            Width = o.WindowWidth ?? last?.Width ?? DefaultWidth,
            Height = o.WindowHeight ?? last?.Height ?? DefaultHeight,
            X = last?.X,
            Y = last?.Y,
            FullScreen = o.FullScreen || (!sized && last?.FullScreen == true),
            PlaceFile = played ? placeFile : null,
            ScreenshotPath = o.ScreenshotPath,
            ScreenshotAfterFrames = o.ScreenshotPath != null ? (o.Frames > 0 ? o.Frames : 120) : 0,
            MaxFrames = o.BenchFrames > 0 ? o.BenchFrames : (o.ScreenshotPath == null ? o.Frames : 0),
            Uncapped = o.BenchFrames > 0,
            StageTimings = o.BenchStages,
            RedrawCheck = o.RedrawCheck,
            Sounds = o.PlaySounds != null ? Enum.Parse<SoundSelection>(o.PlaySounds, ignoreCase: true) : SoundSelection.All,
            Events = o.EventLogPath != null ? new EventLog(o.EventLogPath) : null,
            FixedFrameLength = driver != null ? 1f / 60f : null,
            PauseOnFocusLoss = driver == null && o.ScreenshotPath == null,
        };
        // With --dump-state a window run also prints the state each time it gets SIGUSR1, so a script
        // driving the real window can see what its keys and clicks did (taken before the window shows).
        using var onSignal = o.DumpState && OperatingSystem.IsLinux()
            ? System.Runtime.InteropServices.PosixSignalRegistration.Create((System.Runtime.InteropServices.PosixSignal)SigUsr1, c => { c.Cancel = true; Interlocked.Exchange(ref dumpRequested, 1); })
            : null;
        // Declared before the host because using variables are disposed in reverse order: the host
        // closes first and can still write events while it does.
        using var events = desk.Events;
        var watch = new BlockWatch();
        // The window opens before the scene is built: the graphics driver starts up while a worker
        // thread makes the sounds and textures, which the scene build then finds ready.
        using var host = new DesktopHost(desk);
        var world = GameApp.Build();
        StartupTrace.Mark("game");
        host.Attach(world);
        bool driving = true;
        // Once the driver returns false it is not ticked again. The callback itself returns false
        // just when a replay has run out and no screenshot was asked for.
        int status = host.Run(() =>
        {
            if (Interlocked.Exchange(ref dumpRequested, 0) == 1) Finish(o);
            if (desk.Events != null) watch.Note(desk.Events);
            if (driver != null && driving) driving = driver.Tick(world);
            return driving || o.Moves == null || o.ScreenshotPath != null;
        });
        if (host.ScreenshotError != null)
            Console.Error.WriteLine($"flipbox: --screenshot: could not save {o.ScreenshotPath}: {host.ScreenshotError}");
        if (o.BenchFrames > 0)
        {
            host.FrameStats.Print("flipbox --bench");
            host.Stages?.Print();
            // Read after the last frame, before the window and the renderer let go of anything.
            if (ResidentMemory.Read() is { } memory) Console.WriteLine(memory.Line(GC.GetGCMemoryInfo().TotalCommittedBytes));
            Console.WriteLine($"shadow  map kept from the frame before in {host.Scene.ShadowMapReused} of {host.FrameCount} frames (nothing in it moved), "
                + $"drawn again only where a caster moved in {host.Scene.ShadowMapPartial}");
            if (host.Scene.Redrawn.Frames > 0) Console.WriteLine(host.Scene.Redrawn.Line());
        }
        if (o.RedrawCheck)
        {
            Console.WriteLine(host.Scene.Checked.Line());
            // A check that compared no frames counts as failed, so a run that tested nothing
            // cannot pass.
            if (host.Scene.Checked.Frames == 0 || host.Scene.Checked.Differing > 0) status = 1;
        }
        Finish(o);
        if (o.BenchFrames > 0 && !WindowSizeMet(o, Screen.width, Screen.height)) return 1;
        return status;
    }

    /// <summary>
    /// PosixSignal has no named member for this signal, so the raw number is cast. Signal numbers
    /// differ between systems, hence the Linux test where it is registered.
    /// </summary>
    const int SigUsr1 = 10;
    /// <summary>
    /// Set to 1 by the signal handler and swapped back to 0 by the frame callback, which does the
    /// printing. Several signals between two frames give one dump.
    /// </summary>
    static int dumpRequested;

    /// <summary>
    /// Prints nothing unless a dump was asked for and a player exists. A legacy run prefers
    /// GameControl but falls through to Game when GameControl has no instance.
    /// </summary>
    static void Finish(GameAppOptions o)
    {
        if (!o.DumpState || PlayerControl.instance == null) return;
        string? dump = null;
        if (o.Legacy && GameControl.instance != null) dump = StateDump.ToJson(GameControl.instance, PlayerControl.instance);
        else if (Game.instance != null) dump = StateDump.ToJson(Game.instance, PlayerControl.instance);
        if (dump == null) return;
        Console.WriteLine(dump);
        Console.Out.Flush();
    }
}

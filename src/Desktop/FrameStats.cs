namespace FlipBox.Desktop;

/// <summary>
/// Per-frame timings of the window loop: update (input, layout, game tick, callback), draw (scene,
/// interface, present) and the bytes the main thread allocated during the frame, with the part the
/// per-frame callback (a replay or autoplay driver, not the game) allocated and whether the frame
/// was steady play. Samples go into preallocated rings, so recording allocates nothing.
/// </summary>
/// <remarks>
/// A frame is steady play when no level or scene load, no level end, no panel shown or hidden and no
/// fresh text layout happened in it (see <see cref="Engine.FrameMarks"/>), once the game is warm (the
/// level after the first one passed has loaded, so every kind of motion, sound and panel has run once): rolls,
/// wobbles, tweens, tile fades, star pickups and sounds are steady play.
/// </remarks>
public sealed class FrameStats
{
    readonly double[] frameMs, updateMs, drawMs;
    readonly long[] allocated, driverAllocated;
    readonly bool[] steady;
    int next;

    public FrameStats(int capacity = 1 << 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        frameMs = new double[capacity];
        updateMs = new double[capacity];
        drawMs = new double[capacity];
        allocated = new long[capacity];
        driverAllocated = new long[capacity];
        steady = new bool[capacity];
    }

    /// <summary>Process start to the end of the first drawn frame, when the host measured it.</summary>
    public double? StartupMs { get; set; }

    /// <summary>Frames recorded since the start (not capped by the ring).</summary>
    public long Frames { get; private set; }
    public int Capacity => frameMs.Length;
    /// <summary>Samples currently held (at most <see cref="Capacity"/>).</summary>
    public int Count => (int)Math.Min(Frames, frameMs.Length);

    public double LastFrameMs { get; private set; }
    public double LastUpdateMs { get; private set; }
    public double LastDrawMs { get; private set; }
    public long LastAllocatedBytes { get; private set; }
    public long TotalAllocatedBytes { get; private set; }

    /// <summary>Records a frame with no driver and no steadiness information (counted as steady).</summary>
    public void Record(double frame, double update, double draw, long allocatedBytes) =>
        Record(frame, update, draw, allocatedBytes, 0, true);

    /// <param name="allocatedBytes">Everything the main thread allocated in the frame, driver included.</param>
    /// <param name="driverBytes">The part the per-frame callback allocated.</param>
    /// <param name="steadyPlay">The game was warm and no level load or end, panel change or fresh text layout happened in the frame.</param>
    public void Record(double frame, double update, double draw, long allocatedBytes, long driverBytes, bool steadyPlay)
    {
        frameMs[next] = frame;
        updateMs[next] = update;
        drawMs[next] = draw;
        allocated[next] = allocatedBytes;
        driverAllocated[next] = driverBytes;
        steady[next] = steadyPlay;
        next = (next + 1) % frameMs.Length;
        Frames++;
        LastFrameMs = frame;
        LastUpdateMs = update;
        LastDrawMs = draw;
        LastAllocatedBytes = allocatedBytes;
        TotalAllocatedBytes += allocatedBytes;
    }

    public void Clear()
    {
        next = 0;
        Frames = 0;
        TotalAllocatedBytes = 0;
    }

    /// <summary>Prints the summary block of the held samples (the first tenth, at most 60 frames, counts as warm-up).</summary>
    public void Print(string name, TextWriter? output = null)
    {
        int warmup = Math.Min(60, Count / 10);
        Summarize(name, FlipBox.Engine.Hosting.Screen.width, FlipBox.Engine.Hosting.Screen.height, warmup).Print(output);
    }

    /// <summary>Summary of the held samples, leaving out the first <paramref name="warmupFrames"/> of them.</summary>
    public BenchResult Summarize(string name, int width, int height, int warmupFrames = 0)
    {
        int count = Count;
        int start = Frames > frameMs.Length ? next : 0;
        int skip = Math.Clamp(warmupFrames, 0, Math.Max(0, count - 1));
        int n = count - skip;
        var f = new double[n];
        var u = new double[n];
        var d = new double[n];
        var a = new long[n];
        var drv = new long[n];
        var st = new bool[n];
        for (int i = 0; i < n; i++)
        {
            int j = (start + skip + i) % frameMs.Length;
            f[i] = frameMs[j]; u[i] = updateMs[j]; d[i] = drawMs[j]; a[i] = allocated[j];
            drv[i] = driverAllocated[j]; st[i] = steady[j];
        }
        return BenchResult.FromSamples(name, width, height, f, u, d, a) with
        {
            Play = PlayAllocations.From(a, drv, st),
            StartupMs = StartupMs,
        };
    }
}

/// <summary>
/// What the game allocated apart from its driver: over all frames, and over the frames of steady play.
/// </summary>
public sealed record PlayAllocations(
    double DriverBytesPerFrame,
    int SteadyFrames,
    double SteadyBytesPerFrame,
    long SteadyMaxBytesInFrame,
    int SteadyFramesWithAllocations)
{
    public static PlayAllocations From(long[] allocated, long[] driver, bool[] steady)
    {
        long driverSum = 0, steadySum = 0, steadyMax = 0;
        int steadyFrames = 0, steadyAllocating = 0;
        for (int i = 0; i < allocated.Length; i++)
        {
            driverSum += driver[i];
            if (!steady[i]) continue;
            long game = allocated[i] - driver[i];
            steadyFrames++;
            steadySum += game;
            if (game > steadyMax) steadyMax = game;
            if (game > 0) steadyAllocating++;
        }
        int n = allocated.Length;
        return new PlayAllocations(n == 0 ? 0 : (double)driverSum / n, steadyFrames,
            steadyFrames == 0 ? 0 : (double)steadySum / steadyFrames, steadyMax, steadyAllocating);
    }
}

/// <summary>One benchmark run's figures: frame, update and draw times (median and 99th percentile) and allocations.</summary>
public sealed record BenchResult(
    string Name,
    int Frames,
    int Width,
    int Height,
    double MedianFrameMs,
    double P99FrameMs,
    double MedianUpdateMs,
    double P99UpdateMs,
    double MedianDrawMs,
    double P99DrawMs,
    double AllocatedBytesPerFrame,
    long MaxAllocatedBytesInFrame,
    int FramesWithAllocations)
{
    public double MedianFps => MedianFrameMs > 0 ? 1000.0 / MedianFrameMs : 0;

    /// <summary>The game's allocations apart from its driver, steady play apart (the window loop measures these; the baseline does not).</summary>
    public PlayAllocations? Play { get; init; }

    /// <summary>Process start to the first drawn frame, when measured.</summary>
    public double? StartupMs { get; init; }

    public static BenchResult FromSamples(string name, int width, int height,
        double[] frameMs, double[] updateMs, double[] drawMs, long[] allocatedBytes)
    {
        int n = frameMs.Length;
        long sum = 0, max = 0;
        int withAlloc = 0;
        for (int i = 0; i < allocatedBytes.Length; i++)
        {
            sum += allocatedBytes[i];
            if (allocatedBytes[i] > max) max = allocatedBytes[i];
            if (allocatedBytes[i] > 0) withAlloc++;
        }
        return new BenchResult(name, n, width, height,
            Percentile(frameMs, 0.5), Percentile(frameMs, 0.99),
            Percentile(updateMs, 0.5), Percentile(updateMs, 0.99),
            Percentile(drawMs, 0.5), Percentile(drawMs, 0.99),
            n == 0 ? 0 : (double)sum / n, max, withAlloc);
    }

    /// <summary>Nearest-rank percentile of a copy of the samples.</summary>
    public static double Percentile(double[] samples, double q)
    {
        if (samples.Length == 0) return 0;
        var s = (double[])samples.Clone();
        Array.Sort(s);
        int rank = (int)Math.Ceiling(q * s.Length) - 1;
        return s[Math.Clamp(rank, 0, s.Length - 1)];
    }

    /// <summary>Writes one readable block (to stdout unless told otherwise).</summary>
    public void Print(TextWriter? output = null)
    {
        var w = output ?? Console.Out;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        w.WriteLine(string.Format(ci, "== {0} ({1} frames, {2}x{3}) ==", Name, Frames, Width, Height));
        w.WriteLine(string.Format(ci, "frame   median {0,8:0.000} ms   p99 {1,8:0.000} ms   ({2:0} fps)", MedianFrameMs, P99FrameMs, MedianFps));
        w.WriteLine(string.Format(ci, "update  median {0,8:0.000} ms   p99 {1,8:0.000} ms", MedianUpdateMs, P99UpdateMs));
        w.WriteLine(string.Format(ci, "draw    median {0,8:0.000} ms   p99 {1,8:0.000} ms", MedianDrawMs, P99DrawMs));
        w.WriteLine(string.Format(ci, "alloc   {0:0.#} bytes/frame   max {1} bytes in one frame   {2} frames allocated", AllocatedBytesPerFrame, MaxAllocatedBytesInFrame, FramesWithAllocations));
        if (Play != null)
        {
            w.WriteLine(string.Format(ci, "steady  {0:0.#} bytes/frame   max {1} bytes in one frame   {2} of {3} steady frames allocated (game only, once warm; no level load or level end, panel change or new text layout in the frame)",
                Play.SteadyBytesPerFrame, Play.SteadyMaxBytesInFrame, Play.SteadyFramesWithAllocations, Play.SteadyFrames));
            w.WriteLine(string.Format(ci, "driver  {0:0.#} bytes/frame   (the replay or autoplay driver, included in the alloc line)", Play.DriverBytesPerFrame));
        }
        if (StartupMs.HasValue)
            w.WriteLine(string.Format(ci, "startup {0,8:0} ms   process start to the first drawn frame", StartupMs.Value));
    }
}

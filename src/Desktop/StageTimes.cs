using System.Diagnostics;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>The drawing stages of a frame, in the order they run.</summary>
public enum DrawStage { ShadowMap, Scene, EdgeSmoothing, Interface, Present }

/// <summary>
/// Time spent in each drawing stage of a frame. The graphics driver queues work and runs it later,
/// so each stage is finished (its queued drawing flushed and waited for) before its time is read:
/// the stages then add up to the whole draw, at the cost of the overlap a normal frame would have.
/// Off unless asked for; kept in preallocated rings, so a measured frame allocates nothing.
/// </summary>
public sealed class StageTimes
{
    public static readonly string[] Names = { "shadow map", "scene", "edge smoothing", "interface", "present" };
    const int StageCount = 5;

    readonly double[][] rings;
    readonly double[] current = new double[StageCount];
    int next, held;
    long mark;

    public StageTimes(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        rings = new double[StageCount][];
        for (int i = 0; i < StageCount; i++) rings[i] = new double[capacity];
    }

    /// <summary>Whether the driver's finish call was found (without it, the times would only say when work was queued).</summary>
    public static bool Available => GlCalls.CanFinish;

    static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        GlCalls.Finish();
    }

    /// <summary>Starts a frame's stages: what was queued before is finished first and not counted.</summary>
    public void BeginFrame()
    {
        Finish();
        Array.Clear(current);
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="stage"/>: its drawing is finished and the time since the last mark counted to it.</summary>
    public void Mark(DrawStage stage)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        current[(int)stage] += (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
    }

    /// <summary>Keeps the frame's stage times (frames of a warm-up are not kept).</summary>
    public void EndFrame(bool keep)
    {
        if (!keep) return;
        for (int i = 0; i < StageCount; i++) rings[i][next] = current[i];
        next = (next + 1) % rings[0].Length;
        held = Math.Min(held + 1, rings[0].Length);
    }

    /// <summary>The median of each stage over the kept frames, in stage order.</summary>
    public double[] Medians()
    {
        var m = new double[StageCount];
        for (int i = 0; i < StageCount; i++) m[i] = BenchResult.Percentile(rings[i][..held], 0.5);
        return m;
    }

    public void Print(TextWriter? output = null)
    {
        var w = output ?? Console.Out;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var m = Medians();
        var line = new System.Text.StringBuilder("stages ");
        double sum = 0;
        for (int i = 0; i < StageCount; i++)
        {
            line.Append(ci, $"  {Names[i]} {m[i]:0.00}");
            sum += m[i];
        }
        line.Append(ci, $"   (ms, medians over {held} frames, each stage finished before the next; sum {sum:0.00})");
        if (!Available) line.Append("  [the driver's finish call was not found: these are queueing times]");
        w.WriteLine(line.ToString());
    }
}

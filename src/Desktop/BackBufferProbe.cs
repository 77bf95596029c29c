using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Finds out by looking whether the window's back buffer still holds the frame shown last when the
/// next frame begins, so that a frame can draw only what changed into it. A driver that copies the
/// back buffer out on a swap keeps it; one that swaps between buffers, or hands out a fresh one,
/// does not, and nothing tells which (without the system's buffer-age query). So a probe frame
/// marks a few pixels just before it is shown (the lowest bit of their blue turned over, which no
/// one can see), and the next frame reads them before drawing: only a buffer that holds that very
/// frame has the marks. A buffer two or more frames old, cleared or undefined, lacks them. The
/// probe runs at the first frame, after every change of the window's size and every
/// <see cref="ProbeEvery"/> frames; the frame that reads the marks draws the whole window, over them.
/// Nothing is allocated per frame.
/// </summary>
public sealed class BackBufferProbe
{
    /// <summary>Frames between probes while the size stays.</summary>
    public const int ProbeEvery = 600;

    const int Marks = 3;
    readonly (int X, int Y)[] at = new (int, int)[Marks];
    readonly uint[] marked = new uint[Marks];
    int width, height;
    long framesSince;
    bool marksShown, due = true;

    /// <summary>Whether the back buffer holds the last frame shown (as the last probe found, for this size).</summary>
    public bool Keeps { get; private set; }

    /// <summary>Whether this frame must draw the whole window anyway: it holds the probe's marks, or a new size.</summary>
    public bool Fresh { get; private set; } = true;

    /// <summary>Whether pixels can be read back at all; without that the buffer is never trusted.</summary>
    public static bool Available => GlCalls.CanReadPixels;

    /// <summary>At the start of a frame's drawing, before anything is drawn: reads the last frame's marks.</summary>
    public void BeginFrame(int w, int h)
    {
        Fresh = false;
        if (w != width || h != height)
        {
            width = w;
            height = h;
            Keeps = false;
            marksShown = false;
            due = true;
            Fresh = true;
            return;
        }
        if (!marksShown) return;
        marksShown = false;
        bool all = true;
        for (int i = 0; i < Marks; i++)
            if ((GlCalls.ReadPixel(at[i].X, at[i].Y) & 0xFFFFFF) != (marked[i] & 0xFFFFFF)) all = false;
        Keeps = all;
        Fresh = true;
    }

    /// <summary>Just before the frame is shown (after anything that reads it, such as a screenshot): marks it when a probe is due.</summary>
    public void EndFrame()
    {
        framesSince++;
        if (!Available || width < 2 || height < 2) return;
        if (!due && framesSince < ProbeEvery) return;
        due = false;
        framesSince = 0;
        at[0] = (0, 0);
        at[1] = (width - 1, height / 2);
        at[2] = (width / 2, height - 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        for (int i = 0; i < Marks; i++)
        {
            // Blue is the third byte of a pixel read as RGBA.
            uint v = GlCalls.ReadPixel(at[i].X, at[i].Y) ^ 0x010000;
            marked[i] = v;
            Rlgl.Scissor(at[i].X, at[i].Y, 1, 1);
            Rlgl.ClearColor((byte)v, (byte)(v >> 8), (byte)(v >> 16), 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        marksShown = true;
    }
}

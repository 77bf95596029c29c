using System.Collections;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Routines;

/// <summary>
/// Runs routines after Update, in start order. A routine started without a handle
/// (<see cref="Component.StartPooledRoutine"/>) runs on a bookkeeping object that is reused once
/// the routine has ended, since nobody can still hold it; routines started with a handle get their own.
/// </summary>
public sealed class RoutineRunner
{
    /// <summary>Free bookkeeping objects kept at most.</summary>
    const int MaxFree = 256;

    /// <summary>Handle-less routines made up front.</summary>
    const int Prewarmed = 16;

    readonly List<Routine> running = new(64);
    readonly Stack<Routine> free = new(Prewarmed);
    long frame;

    public RoutineRunner()
    {
        for (int i = 0; i < Prewarmed; i++) free.Push(new Routine { pooled = true });
        DelayedCall.Prewarm();
    }

    public int Count => running.Count;

    /// <summary>Bookkeeping objects of ended handle-less routines waiting to be reused (for tests and tools).</summary>
    public int FreeRoutines => free.Count;

    internal Routine? Start(Component owner, string? name, IEnumerator body) => Launch(owner, name, body, false);

    /// <summary>Starts a routine that hands out no handle; false when the owner is inactive.</summary>
    internal bool StartPooled(Component owner, string? name, IEnumerator body) => Launch(owner, name, body, true) != null;

    Routine? Launch(Component owner, string? name, IEnumerator body, bool pooled)
    {
        if (!owner.gameObject.activeInHierarchy || owner.gameObject.isDestroyed)
        {
            Log.Warning($"Routine \"{name}\" not started: \"{owner.gameObject.name}\" is inactive");
            return null;
        }
        var r = pooled && free.Count > 0 ? free.Pop() : new Routine();
        r.pooled = pooled;
        r.yieldFrame = -1;
        r.IsDone = false;
        r.owner = owner;
        r.name = name;
        r.resumeAt = -1;
        r.waitingOn = null;
        r.waitOneFrame = false;
        r.startedFrame = frame;
        r.stack.Clear();
        r.stack.Push(body);
        running.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.owner == owner && r.name == name) r.IsDone = true;
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].IsDone = true;
    }

    internal bool IsRunning(Component owner, string name)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.owner == owner && r.name == name) return true;
        }
        return false;
    }

    internal void Advance()
    {
        frame++;
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.yieldFrame == Time.frameCount) continue;
            if (r.waitOneFrame)
            {
                r.waitOneFrame = false;
                Resume(r);
                continue;
            }
            if (r.resumeAt >= 0)
            {
                if (Time.clock + 1e-7 < r.resumeAt) continue;
                r.resumeAt = -1;
                Resume(r);
                continue;
            }
            if (r.waitingOn != null)
            {
                bool keep;
                try { keep = r.waitingOn.KeepWaiting; }
                catch (Exception e) { Log.Exception(e); keep = false; }
                if (keep) continue;
                r.waitingOn = null;
                Resume(r);
            }
        }
        // Remove finished routines, keeping start order.
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                Recycle(r);
                if (r.pooled && free.Count < MaxFree) free.Push(r);
                continue;
            }
            running[w++] = r;
        }
        running.RemoveRange(w, running.Count - w);
    }

    // Steps a routine. When that step finishes it, the routines waiting on it that this frame's
    // pass has already gone by resume now, so a waiter never depends on which of the two started first.
    void Resume(Routine r)
    {
        Step(r);
        if (!r.IsDone) return;
        for (int j = 0; j < running.Count; j++)
        {
            var w = running[j];
            if (w.waitingOn != r || w.IsDone || w.yieldFrame == Time.frameCount) continue;
            w.waitingOn = null;
            Resume(w);
        }
    }

    static void Recycle(Routine r)
    {
        r.stack.Clear();
        r.waitingOn = null;
        if (r.pooled)
        {
            r.owner = null!;
            r.name = null;
        }
    }

    static void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.stack.Count == 0) { r.IsDone = true; return; }
            var it = r.stack.Peek();
            bool moved;
            try { moved = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            r.yieldFrame = Time.frameCount;
            switch (it.Current)
            {
                case null:
                    r.waitOneFrame = true;
                    return;
                case WaitSeconds ws:
                    r.resumeAt = Time.clock + ws.seconds;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case IWaitable w:
                    if (!w.KeepWaiting) { r.waitOneFrame = true; return; }
                    r.waitingOn = w;
                    return;
                default:
                    r.waitOneFrame = true;
                    return;
            }
        }
    }
}

using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Tweens;

/// <summary>
/// Advances tweens on game time after the routines, in creation order. A tween's state is kept in a
/// slot that goes back to a free list once the tween has ended and is taken out of the running list,
/// so tweens started in steady play allocate nothing; see <see cref="Tween"/> for what a handle of
/// an ended tween still answers.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>Free slots kept at most; a burst beyond this is left to the collector.</summary>
    const int MaxFree = 1024;

    /// <summary>Slots made up front: enough for a board's worth of tile flips and the block's own tweens.</summary>
    const int Prewarmed = 96;

    readonly List<TweenSlot> active = new(Prewarmed);
    // First in, first out, so a slot is reused as late as possible and old handles keep their answers longest.
    readonly Queue<TweenSlot> free = new(Prewarmed);
    double callbackClock = -1;

    public TweenRunner()
    {
        for (int i = 0; i < Prewarmed; i++) free.Enqueue(new TweenSlot());
    }

    public int Count => active.Count;

    /// <summary>Ended tweens' slots waiting to be reused (for tests and tools).</summary>
    public int FreeSlots => free.Count;

    /// <summary>The moment a new tween starts from: inside a completion callback, the exact end of the finished tween.</summary>
    double Now => callbackClock >= 0 ? callbackClock : Time.clock;

    TweenSlot Rent(TweenKind kind, float duration, SceneObject? owner)
    {
        var t = free.Count > 0 ? free.Dequeue() : new TweenSlot();
        t.kind = kind;
        t.duration = duration;
        t.owner = owner;
        return t;
    }

    Tween Add(TweenSlot t)
    {
        t.startClock = Now;
        active.Add(t);
        return new Tween(t);
    }

    void Release(TweenSlot t)
    {
        t.Retire();
        if (free.Count < MaxFree) free.Enqueue(t);
    }

    TweenSlot ForTransform(TweenKind kind, Transform target, Vector3 to, float duration)
    {
        var t = Rent(kind, duration, target.gameObject);
        t.transform = target;
        t.to = to;
        return t;
    }

    public Tween Move(Transform target, Vector3 to, float duration) => Add(ForTransform(TweenKind.Position, target, to, duration));
    public Tween LocalMove(Transform target, Vector3 to, float duration) => Add(ForTransform(TweenKind.LocalPosition, target, to, duration));
    public Tween MoveBy(Transform target, Vector3 by, float duration) => Move(target, by, duration).SetRelative();
    public Tween LocalMoveBy(Transform target, Vector3 by, float duration) => LocalMove(target, by, duration).SetRelative();

    /// <summary>Moves the local y only.</summary>
    public Tween LocalMoveY(Transform target, float to, float duration)
    {
        var t = ForTransform(TweenKind.LocalPosition, target, new Vector3(0, to, 0), duration);
        t.axisX = false; t.axisZ = false;
        return Add(t);
    }

    public Tween MoveY(Transform target, float to, float duration)
    {
        var t = ForTransform(TweenKind.Position, target, new Vector3(0, to, 0), duration);
        t.axisX = false; t.axisZ = false;
        return Add(t);
    }

    public Tween LocalRotate(Transform target, Vector3 euler, float duration) => Add(ForTransform(TweenKind.LocalEuler, target, euler, duration));
    public Tween Scale(Transform target, Vector3 to, float duration) => Add(ForTransform(TweenKind.LocalScale, target, to, duration));
    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to, to, to), duration);

    public Tween Color(IColorTarget target, Color to, float duration, SceneObject? owner = null)
    {
        var t = Rent(TweenKind.Color, duration, owner);
        t.colorTarget = target;
        t.toColor = to;
        return Add(t);
    }

    public Tween Float(float from, float to, float duration, Action<float> setter, SceneObject? owner = null)
    {
        var t = Rent(TweenKind.Float, duration, owner);
        t.fromFloat = from;
        t.toFloat = to;
        t.floatSetter = setter;
        return Add(t);
    }

    /// <summary>Kills every tween on the transform (optionally completing them).</summary>
    public int Kill(Transform target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.transform == target && t.IsActive) { t.Kill(complete); n++; }
        }
        return n;
    }

    public int KillOwnedBy(SceneObject owner)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.owner == owner && t.IsActive) { t.Kill(false); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < active.Count; i++) active[i].killed = true;
        // Cleared before the slots go back, so a pass running over the list stops at once.
        int n = active.Count;
        for (int i = 0; i < n; i++) scratch.Add(active[i]);
        active.Clear();
        for (int i = 0; i < scratch.Count; i++) Release(scratch[i]);
        scratch.Clear();
    }

    readonly List<TweenSlot> scratch = new(Prewarmed);

    internal void Advance(float dt)
    {
        double now = Time.clock;
        // New tweens added by callbacks are appended and handled in this same pass.
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsActive) continue;
            if (t.owner != null && t.owner.isDestroyed) { t.killed = true; continue; }
            double beginAt = t.startClock + t.delay;
            if (now + 1e-7 < beginAt) continue;
            if (!t.begun)
            {
                try { t.Begin(); } catch (Exception e) { Log.Exception(e); t.killed = true; continue; }
            }
            double endAt = beginAt + t.duration;
            float lin = t.duration <= 0 ? 1f : (float)Math.Clamp((now - beginAt) / t.duration, 0, 1);
            if (now + 1e-7 >= endAt) lin = 1f;
            try { t.Apply(lin); } catch (Exception e) { Log.Exception(e); t.killed = true; continue; }
            if (lin < 1f) continue;
            if (t.loops < 0 || t.loops > 1)
            {
                if (t.loops > 1) t.loops--;
                t.startClock = endAt;
                t.delay = 0;
                t.Apply(0f);
                continue;
            }
            t.completed = true;
            if (t.onComplete != null)
            {
                double saved = callbackClock;
                callbackClock = endAt;
                try { t.onComplete(); } catch (Exception e) { Log.Exception(e); }
                callbackClock = saved;
            }
        }
        RemoveDead();
    }

    internal void RemoveDead()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsActive || (t.owner != null && t.owner.isDestroyed))
            {
                Release(t);
                continue;
            }
            active[w++] = t;
        }
        active.RemoveRange(w, active.Count - w);
    }
}

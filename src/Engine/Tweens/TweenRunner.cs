using System.Numerics;

namespace FlipBox.Engine.Tweens;

/// <summary>Advances tweens on game time after the routines, in creation order.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> active = new();
    double callbackClock = -1;

    public int Count => active.Count;

    /// <summary>The moment a new tween starts from: inside a completion callback, the exact end of the finished tween.</summary>
    double Now => callbackClock >= 0 ? callbackClock : Time.clock;

    Tween Add(Tween t)
    {
        t.startClock = Now;
        active.Add(t);
        return t;
    }

    Tween ForTransform(TweenKind kind, Transform target, Vector3 to, float duration)
    {
        var t = new Tween { kind = kind, transform = target, owner = target.gameObject, to = to, duration = duration };
        return Add(t);
    }

    public Tween Move(Transform target, Vector3 to, float duration) => ForTransform(TweenKind.Position, target, to, duration);
    public Tween LocalMove(Transform target, Vector3 to, float duration) => ForTransform(TweenKind.LocalPosition, target, to, duration);
    public Tween MoveBy(Transform target, Vector3 by, float duration) => ForTransform(TweenKind.Position, target, by, duration).SetRelative();
    public Tween LocalMoveBy(Transform target, Vector3 by, float duration) => ForTransform(TweenKind.LocalPosition, target, by, duration).SetRelative();

    /// <summary>Moves the local y only.</summary>
    public Tween LocalMoveY(Transform target, float to, float duration)
    {
        var t = ForTransform(TweenKind.LocalPosition, target, new Vector3(0, to, 0), duration);
        t.axisX = false; t.axisZ = false;
        return t;
    }

    public Tween MoveY(Transform target, float to, float duration)
    {
        var t = ForTransform(TweenKind.Position, target, new Vector3(0, to, 0), duration);
        t.axisX = false; t.axisZ = false;
        return t;
    }

    public Tween LocalRotate(Transform target, Vector3 euler, float duration) => ForTransform(TweenKind.LocalEuler, target, euler, duration);
    public Tween Scale(Transform target, Vector3 to, float duration) => ForTransform(TweenKind.LocalScale, target, to, duration);
    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to, to, to), duration);

    public Tween Color(IColorTarget target, Color to, float duration, SceneObject? owner = null) =>
        Add(new Tween { kind = TweenKind.Color, colorTarget = target, toColor = to, duration = duration, owner = owner });

    public Tween Float(float from, float to, float duration, Action<float> setter, SceneObject? owner = null) =>
        Add(new Tween { kind = TweenKind.Float, fromFloat = from, toFloat = to, duration = duration, floatSetter = setter, owner = owner });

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
            if (t.owner == owner && t.IsActive) { t.Kill(); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in active) t.killed = true;
        active.Clear();
    }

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
            if (!t.IsActive || (t.owner != null && t.owner.isDestroyed)) continue;
            active[w++] = t;
        }
        active.RemoveRange(w, active.Count - w);
    }
}

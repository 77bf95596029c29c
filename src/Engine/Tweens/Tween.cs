using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Tweens;

public enum TweenKind { Position, LocalPosition, LocalEuler, LocalScale, Color, Float }

/// <summary>
/// A handle to one tween. Start values are taken when it starts (after its delay); a relative tween
/// ends at start plus its value. Default ease is ease-out-quad.
/// </summary>
/// <remarks>
/// The tween's state lives in a slot that the runner reuses once the tween has ended, so starting a
/// tween allocates nothing in steady play. A handle names one use of a slot (by its generation):
/// once that tween has ended and the slot went back to the runner, the handle is stale. A stale
/// handle can never reach the tween that reuses the slot: its setters and <see cref="Kill"/> do
/// nothing, <see cref="IsActive"/> is false, and <see cref="IsComplete"/> still tells whether its
/// own tween ran to the end (for the slot's last 64 uses; a handle older than that reads false).
/// The default handle refers to no tween.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenSlot? slot;
    readonly int generation;
    readonly float duration;

    internal Tween(TweenSlot slot)
    {
        this.slot = slot;
        generation = slot.generation;
        duration = slot.duration;
    }

    /// <summary>The slot while it still holds this handle's tween, else null.</summary>
    TweenSlot? Live => slot != null && slot.generation == generation ? slot : null;

    public float Duration => duration;

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => Live is { } s && s.IsActive;

    /// <summary>Ran to its end (or was killed with completion).</summary>
    public bool IsComplete
    {
        get
        {
            if (slot == null) return false;
            if (slot.generation == generation) return slot.completed;
            return slot.EndedComplete(generation);
        }
    }

    public Tween SetDelay(float seconds) { if (Live is { } s) s.delay = seconds; return this; }
    public Tween SetEase(Ease e) { if (Live is { } s) s.ease = e; return this; }
    public Tween SetRelative(bool value = true) { if (Live is { } s) s.relative = value; return this; }
    public Tween OnComplete(Action action) { if (Live is { } s) s.onComplete = action; return this; }
    /// <summary>Number of plays; -1 repeats for ever (restarting from the start values).</summary>
    public Tween SetLoops(int count) { if (Live is { } s) s.loops = count; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and runs its callback.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(slot, other.slot) && generation == other.generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(slot, generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>The state of one tween; reused by the runner for a later tween once this one has ended.</summary>
internal sealed class TweenSlot
{
    /// <summary>Bumped each time the slot goes back to the runner; handles of older generations are stale.</summary>
    internal int generation;
    /// <summary>Bit k: whether the tween of generation (<see cref="generation"/> - 1 - k) completed.</summary>
    ulong outcomes;

    internal TweenKind kind;
    internal Transform? transform;
    internal SceneObject? owner;
    internal IColorTarget? colorTarget;
    internal Action<float>? floatSetter;
    internal Vector3 from, to, end;
    internal Color fromColor, toColor;
    internal float fromFloat, toFloat;
    internal bool axisX = true, axisY = true, axisZ = true;
    internal float duration, delay;
    internal double startClock;
    internal bool begun, relative, killed, completed;
    internal Ease ease = Ease.OutQuad;
    internal Action? onComplete;
    internal int loops = 1;

    internal bool IsActive => !killed && !completed;

    internal bool EndedComplete(int handleGeneration)
    {
        int age = generation - 1 - handleGeneration;
        return age >= 0 && age < 64 && ((outcomes >> age) & 1UL) != 0;
    }

    /// <summary>Records the outcome, makes every handle of this use stale and clears the state for the next tween.</summary>
    internal void Retire()
    {
        outcomes = (outcomes << 1) | (completed ? 1UL : 0UL);
        generation++;
        kind = TweenKind.Position;
        transform = null;
        owner = null;
        colorTarget = null;
        floatSetter = null;
        from = to = end = Vector3.Zero;
        fromColor = toColor = default;
        fromFloat = toFloat = 0;
        axisX = axisY = axisZ = true;
        duration = delay = 0;
        startClock = 0;
        begun = relative = killed = completed = false;
        ease = Ease.OutQuad;
        onComplete = null;
        loops = 1;
    }

    internal void Kill(bool complete)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!begun) Begin();
            Apply(1f);
            completed = true;
            int g = generation;
            onComplete?.Invoke();
            // The callback may have cleared the runner, and the slot may already hold a new tween.
            if (generation != g) return;
        }
        killed = true;
    }

    internal void Begin()
    {
        begun = true;
        switch (kind)
        {
            case TweenKind.Position: from = transform!.position; break;
            case TweenKind.LocalPosition: from = transform!.localPosition; break;
            case TweenKind.LocalEuler: from = transform!.localEulerAngles; break;
            case TweenKind.LocalScale: from = transform!.localScale; break;
            case TweenKind.Color: fromColor = colorTarget!.color; if (relative) toColor = Add(fromColor, toColor); break;
            case TweenKind.Float: if (relative) toFloat += fromFloat; break;
        }
        if (kind != TweenKind.Color && kind != TweenKind.Float)
            end = relative ? from + to : to;
        if (kind == TweenKind.LocalEuler && !relative)
        {
            // Take the short way round, as rotation tweens do.
            end = new Vector3(from.X + Shortest(from.X, to.X), from.Y + Shortest(from.Y, to.Y), from.Z + Shortest(from.Z, to.Z));
        }
    }

    static float Shortest(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    internal void Apply(float linearT)
    {
        float t = Easing.Evaluate(ease, linearT);
        // At the end the target value is set as it is: from + (end - from) * 1 is not always end in floats.
        bool atEnd = linearT >= 1f;
        switch (kind)
        {
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            {
                var cur = kind == TweenKind.Position ? transform!.position : transform!.localPosition;
                var v = atEnd ? end : from + (end - from) * t;
                var res = new Vector3(axisX ? v.X : cur.X, axisY ? v.Y : cur.Y, axisZ ? v.Z : cur.Z);
                if (kind == TweenKind.Position) transform.position = res; else transform.localPosition = res;
                break;
            }
            case TweenKind.LocalEuler:
                transform!.localRotation = MathUtil.Euler(atEnd ? end : from + (end - from) * t);
                break;
            case TweenKind.LocalScale:
                transform!.localScale = atEnd ? end : from + (end - from) * t;
                break;
            case TweenKind.Color:
                colorTarget!.color = atEnd ? toColor : Color.LerpUnclamped(fromColor, toColor, t);
                break;
            case TweenKind.Float:
                floatSetter!(atEnd ? toFloat : fromFloat + (toFloat - fromFloat) * t);
                break;
        }
    }
}

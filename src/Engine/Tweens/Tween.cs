using System.Numerics;

namespace FlipBox.Engine.Tweens;

public enum TweenKind { Position, LocalPosition, LocalEuler, LocalScale, Color, Float }

/// <summary>
/// One tween. Start values are taken when it starts (after its delay); a relative tween ends at
/// start plus its value. Default ease is ease-out-quad.
/// </summary>
public sealed class Tween
{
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

    public float Duration => duration;
    public bool IsActive => !killed && !completed;
    public bool IsComplete => completed;

    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetRelative(bool value = true) { relative = value; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    /// <summary>Number of plays; -1 repeats for ever (restarting from the start values).</summary>
    public Tween SetLoops(int count) { loops = count; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!begun) Begin();
            Apply(1f);
            completed = true;
            onComplete?.Invoke();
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

using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;
using FlipBox.Engine.Ui;

namespace FlipBox.Scenes;

/// <summary>A short swell of the object's scale, restarted from its beginning on every call.</summary>
public sealed class PulseAnimation : Component
{
    public float peak = 1.3f;
    public float upSeconds = 0.1f;
    public float downSeconds = 0.22f;
    Action? settle;

    public int Restarts { get; private set; }

    public void Restart()
    {
        Restarts++;
        settle ??= Settle;
        var t = transform;
        t.KillTweens();
        t.localScale = Vector3.One;
        t.TweenScale(peak, upSeconds).SetEase(Ease.OutQuad).OnComplete(settle);
    }

    void Settle() => transform.TweenScale(1f, downSeconds).SetEase(Ease.OutBack);
}

/// <summary>Pops its object in each time it is shown.</summary>
public sealed class PopIn : Component
{
    public float from = 0.72f;
    public float seconds = 0.28f;

    protected override void OnEnable()
    {
        var t = transform;
        t.KillTweens();
        t.localScale = new Vector3(from, from, 1);
        t.TweenScale(new Vector3(1, 1, 1), seconds).SetEase(Ease.OutBack);
    }
}

/// <summary>A slow breathing of the scale, for glows and gift boxes.</summary>
public sealed class Breathe : Component
{
    public float amount = 0.06f;
    public float speed = 2.4f;
    float t;

    protected override void OnEnable() => t = 0;

    protected override void Update()
    {
        t += Time.deltaTime;
        float k = 1f + amount * MathF.Sin(t * speed);
        transform.localScale = new Vector3(k, k, 1);
    }
}

/// <summary>
/// Keeps a marker's world position on a laid-out widget of any canvas: interface objects whose
/// world position counts in reference units from the window's centre (y up) can then aim at it.
/// </summary>
public sealed class ScreenPointMarker : Component
{
    public UiRect? target;
    /// <summary>The root rectangle of the canvas the marker lives on.</summary>
    [ScenePart] public UiRect canvasRoot = null!;

    protected override void LateUpdate() => Sync();

    public void Sync()
    {
        if (target == null || canvasRoot == null || target.layoutStamp == 0) return;
        float s = canvasRoot.pixelScale;
        if (s <= 0) return;
        var c = target.Center;
        float cx = canvasRoot.x + canvasRoot.width / 2, cy = canvasRoot.y + canvasRoot.height / 2;
        transform.position = new Vector3((c.X - cx) / s, (cy - c.Y) / s, 0);
    }
}

/// <summary>Stars fly out from a point to a ring and twinkle there while shown.</summary>
public sealed class SparkleBurstFx : Component
{
    public UiRect[] sparkles = Array.Empty<UiRect>();
    public float radiusX = 330, radiusY = 215;
    public float outSeconds = 0.45f;
    float t;

    protected override void OnEnable()
    {
        t = 0;
        Place();
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        Place();
    }

    void Place()
    {
        int n = sparkles.Length;
        float k = Easing.Evaluate(Ease.OutBack, MathF.Min(1f, t / outSeconds));
        for (int i = 0; i < n; i++)
        {
            var r = sparkles[i];
            if (r == null) continue;
            float a = MathF.PI * 2f * i / n + 0.3f;
            float wobble = 1f + 0.04f * MathF.Sin(t * 2.2f + i);
            r.anchoredPosition = new Vector2(MathF.Cos(a) * radiusX * k * wobble, MathF.Sin(a) * radiusY * k * wobble);
            float twinkle = 0.75f + 0.35f * MathF.Sin(t * 6f + i * 1.7f);
            float s = MathF.Min(1f, t / outSeconds) * twinkle;
            r.transform.localScale = new Vector3(s, s, 1);
        }
    }
}

/// <summary>Confetti pieces rain over the window while shown.</summary>
public sealed class ConfettiFx : Component
{
    public UiRect[] pieces = Array.Empty<UiRect>();
    /// <summary>The root rectangle of the canvas, for the visible extent in reference units.</summary>
    [ScenePart] public UiRect canvasRoot = null!;
    float[] x = Array.Empty<float>(), y = Array.Empty<float>(), speed = Array.Empty<float>(), phase = Array.Empty<float>();
    float t;
    // Own generator: effects never draw from the game's random sequence.
    readonly Random random = new(7);

    protected override void Awake()
    {
        int n = pieces.Length;
        x = new float[n]; y = new float[n]; speed = new float[n]; phase = new float[n];
    }

    protected override void OnEnable()
    {
        t = 0;
        Extent(out float hw, out float hh);
        for (int i = 0; i < pieces.Length; i++)
        {
            x[i] = ((float)random.NextDouble() * 2f - 1f) * hw;
            y[i] = -hh - (float)random.NextDouble() * hh * 1.2f;
            speed[i] = 170f + (float)random.NextDouble() * 150f;
            phase[i] = (float)random.NextDouble() * 6.28f;
        }
        Place();
    }

    void Extent(out float hw, out float hh)
    {
        hw = 660; hh = 380;
        if (canvasRoot != null && canvasRoot.pixelScale > 0)
        {
            hw = canvasRoot.width / canvasRoot.pixelScale / 2 + 20;
            hh = canvasRoot.height / canvasRoot.pixelScale / 2 + 20;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        t += dt;
        Extent(out float hw, out float hh);
        for (int i = 0; i < pieces.Length; i++)
        {
            y[i] += speed[i] * dt;
            if (y[i] > hh)
            {
                y[i] = -hh;
                x[i] = ((float)random.NextDouble() * 2f - 1f) * hw;
            }
        }
        Place();
    }

    void Place()
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            var r = pieces[i];
            if (r == null) continue;
            r.anchoredPosition = new Vector2(x[i] + 26f * MathF.Sin(t * 2.6f + phase[i]), y[i]);
            // A flat piece turning over: its width swings, its height stays.
            float turn = MathF.Abs(MathF.Cos(t * 4f + phase[i]));
            r.transform.localScale = new Vector3(0.25f + 0.75f * turn, 1, 1);
        }
    }
}

using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Rendering;

/// <summary>The scene camera: a perspective or orthographic view along the object's forward axis.</summary>
public sealed class Camera : Component
{
    static Camera? current;

    /// <summary>The first camera woken in the running world; none once it is destroyed or another world runs.</summary>
    public static Camera? main =>
        current != null && !current.gameObject.isDestroyed && current.gameObject.world == World.Current ? current : null;

    public float fieldOfView = 45f;
    public bool orthographic;
    public float orthographicSize = 6f;
    public float nearClip = 0.1f, farClip = 200f;
    public Color backgroundColor = new(0.55f, 0.8f, 0.85f, 1f);
    /// <summary>Second colour of the vertical background gradient (bottom).</summary>
    public Color backgroundColorBottom = new(0.85f, 0.95f, 0.95f, 1f);
    /// <summary>Brief shake offset added by haptics stand-ins, decays each frame.</summary>
    public Vector3 shakeOffset;
    public float shakeStrength;
    public float shakeTime;

    protected internal override void Awake()
    {
        if (main == null) current = this;
    }

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Starts a short shake; heavier kinds pass a larger strength.</summary>
    public void Shake(float strength, float seconds)
    {
        shakeStrength = MathF.Max(shakeStrength, strength);
        shakeTime = MathF.Max(shakeTime, seconds);
    }

    protected internal override void LateUpdate()
    {
        if (shakeTime <= 0) { shakeOffset = Vector3.Zero; shakeStrength = 0; return; }
        shakeTime -= Time.deltaTime;
        float k = shakeStrength * MathF.Max(0, shakeTime) * 8f;
        // Its own jitter, so a shake never shifts the game's random sequence.
        float f = Time.frameCount;
        shakeOffset = new Vector3(MathF.Sin(f * 2.1f) * k, MathF.Cos(f * 3.7f) * k, 0) * 0.05f;
    }
}

public sealed class Light : Component
{
    public Vector3 direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color color = Color.white;
    public float intensity = 1f;
    public float ambient = 0.45f;
}

/// <summary>Leaves a fading ribbon behind a moving object while emitting.</summary>
public sealed class TrailRenderer : Component
{
    public float time = 0.5f;
    public float startWidth = 0.6f, endWidth;
    public Color color = new(1, 1, 1, 0.6f);
    public bool emitting = true;
    public int ClearRequests { get; private set; }
    public void Clear() => ClearRequests++;
}

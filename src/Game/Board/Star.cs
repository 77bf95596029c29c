using System.Numerics;
using FlipBox.Engine;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Tweens;

namespace FlipBox;

/// <summary>
/// A star of a reward level. When the block touches it, it plays its sound, flies 15 units up in
/// half a second and, on arrival, adds one star to the counter and goes away.
/// </summary>
public sealed class Star : Component
{
    public AudioClip? touchStarClip;
    /// <summary>Turn about the vertical axis, degrees per second (looks only).</summary>
    public float spinSpeed = 100f;

    float spin;
    bool collected;

    // Stars side by side start at different angles, so they do not turn in step.
    protected override void Start()
    {
        var p = transform.position;
        spin = transform.eulerAngles.Y + (p.X * 37f + p.Z * 53f) % 90f;
    }

    protected override void Update()
    {
        spin += Time.deltaTime * spinSpeed;
        if (spin >= 360f) spin -= 360f;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * MathUtil.Deg2Rad);
    }

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (collected || other.gameObject.name != "Player") return;
        collected = true;
        SoundManager.PlaySound(touchStarClip);
        transform.TweenMove(transform.position + new Vector3(0, 15f, 0), 0.5f).OnComplete(Arrived);
    }

    void Arrived()
    {
        Game.instance?.AddStar();
        Destroy(gameObject);
    }
}

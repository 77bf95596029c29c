using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;
using FlipBox.Services;

namespace FlipBox.Board;

/// <summary>
/// A star of a reward level. When the block touches it, it plays its sound, flies 15 units up in
/// half a second and, on arrival, adds one star to the counter and goes away.
/// </summary>
public sealed class Star : Component
{
    public AudioClip? touchStarClip;
    bool collected;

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

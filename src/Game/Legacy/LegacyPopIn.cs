using System.Numerics;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Legacy;

/// <summary>An interface effect of the legacy screens that pops in each time it shows, after an optional delay.</summary>
public sealed class LegacyPopIn : Component
{
    public float from = 0.4f;
    public float duration = 0.35f;
    public float delay;

    protected override void OnEnable()
    {
        transform.KillTweens();
        transform.localScale = new Vector3(from, from, 1f);
        transform.TweenScale(new Vector3(1f, 1f, 1f), duration).SetDelay(delay).SetEase(Ease.OutBack);
    }
}

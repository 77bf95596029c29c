using System.Numerics;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Legacy;

/// <summary>
/// A bag of gold lying on a floor tile of a legacy level. When the block touches it, it spills a few
/// coins (copies of <see cref="coinTemplate"/>, each with <see cref="MoveGold"/> and
/// <see cref="BornGoldMove"/>): they drift for two seconds, shrink away and arrive, each paying its gold.
/// </summary>
public sealed class LegacyCoinBag : Component
{
    /// <summary>The coin template (hidden), copied for each spilled coin.</summary>
    [ScenePart] public SceneObject coinTemplate = null!;
    /// <summary>Where spilled coins go (the level's wall root, cleared at each set-up).</summary>
    [ScenePart] public Transform spillRoot = null!;
    public int coins = 3;

    bool spilled;

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (spilled || other.gameObject.name != "Player") return;
        spilled = true;
        for (int i = 0; i < coins; i++)
        {
            var coin = SceneObject.Instantiate(coinTemplate, spillRoot);
            coin.transform.position = transform.position + new Vector3(0, 0.6f, 0);
            coin.SetActive(true);
            coin.GetComponent<LegacyCoinArrival>()?.Begin();
        }
        Destroy(gameObject);
    }
}

/// <summary>Sits on a spilled coin: after the drift it shrinks away and counts as arrived.</summary>
public sealed class LegacyCoinArrival : Component
{
    public const float ShrinkSeconds = 0.3f;

    public void Begin() => StartRoutine("Arrive", Arrive());

    System.Collections.IEnumerator Arrive()
    {
        yield return Wait.Seconds(MoveGold.Duration);
        var gold = GetComponent<BornGoldMove>();
        transform.TweenScale(0.01f, ShrinkSeconds).OnComplete(() => gold?.DestroyObj());
    }
}

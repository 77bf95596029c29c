using System.Globalization;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Storage;
using FlipBox.Services;

namespace FlipBox.Legacy;

/// <summary>A gold coin of the legacy controller: when it has arrived it pays the gold multiple and goes.</summary>
public sealed class BornGoldMove : Component
{
    public AudioClip? GoldSound;

    bool arrived;

    /// <summary>
    /// The coin has arrived: 10 gold more, saved at once, the legacy counter refreshed, the coin
    /// destroyed once its sound has played.
    /// </summary>
    public void DestroyObj()
    {
        if (arrived) return;
        arrived = true;
        MyData.GoldCount = Counter.Add(MyData.GoldCount, MyData.GoldMultiple);
        SavedKeys.GoldCount.Set(MyData.GoldCount);
        var control = GameControl.instance;
        if (control != null && !control.gameObject.isDestroyed && control.GoldCount != null)
            control.GoldCount.text = MyData.GoldCount.ToString(CultureInfo.InvariantCulture);
        SoundManager.PlaySound(GoldSound);
        float delay = GoldSound?.length ?? 0f;
        if (delay <= 0f) Destroy(gameObject);
        else DelayToInvoke.DelayToInvokeDo(this, () => Destroy(gameObject), delay);
    }
}

/*
 * Each time its object is enabled, the image is set opaque and tweened to clear over the duration,
 * after which the object deactivates itself and can be enabled again.
 */
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;
using FlipBox.Engine.Ui;

namespace FlipBox.Scenes;

/// <summary>The covering transition of a level load: shown opaque, it fades out and hides itself.</summary>
public sealed class BlackScreenFade : Component
{
    public float duration = 0.35f;
    UiImage? image;
    Tween? fade;
    Action? hide;

    protected override void Awake()
    {
        image = GetComponent<UiImage>();
        hide = () => gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        // A tween left from an earlier enable could otherwise hide the object in the middle of the
        // new fade.
        fade?.Kill();
        if (image == null) return;
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, 1f);
        fade = gameObject.world!.Tweens.Color(image, new Color(c.r, c.g, c.b, 0f), duration, gameObject).SetEase(Ease.InQuad).OnComplete(hide!);
    }
}

using System.Numerics;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Board;

/// <summary>
/// A background picture that covers its canvas without distortion: before its first frame it
/// compares the picture's aspect ratio with the canvas's and sizes itself so that the picture
/// fills the canvas on one axis and overflows it on the other.
/// </summary>
public sealed class BGResize : Component
{
    /// <summary>The canvas rectangle to cover (set by the scene).</summary>
    public UiRect? canvas;
    /// <summary>The measured sizes, in reference units (canvas) and pixels of the picture's image.</summary>
    public float canvasW, canvasH, imgW, imgH;

    protected override void Start()
    {
        var rect = GetComponent<UiRect>();
        var image = GetComponent<UiImage>();
        if (rect == null || canvas == null || image?.texture == null) return;
        // The canvas is measured in reference units, the unit of the picture's own rectangle.
        float scale = canvas.pixelScale > 0 ? canvas.pixelScale : 1f;
        canvasW = canvas.width / scale;
        canvasH = canvas.height / scale;
        imgW = image.texture.Width;
        imgH = image.texture.Height;
        if (canvasW <= 0 || canvasH <= 0) return;
        var size = CoverSize(canvasW, canvasH, imgW, imgH);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = size;
    }

    /// <summary>The size that covers a canvas with a picture of the given size, keeping its aspect ratio.</summary>
    public static Vector2 CoverSize(float canvasW, float canvasH, float imgW, float imgH)
    {
        float a = imgW / imgH;
        float b = canvasW / canvasH;
        if (a == b) return new Vector2(canvasW, canvasH);
        if (a > b) return new Vector2(a * canvasH, canvasH);
        return new Vector2(canvasW, canvasW / a);
    }
}

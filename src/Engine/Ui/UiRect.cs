using System.Numerics;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Ui;

/// <summary>A rectangle anchored to its parent's rectangle. Screen space: x right, y down; (0,0) is the top left.</summary>
public sealed class UiRect : Component
{
    /// <summary>Anchors as fractions of the parent rectangle, (0,0) top left, (1,1) bottom right.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in reference units.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the anchor span, in reference units.</summary>
    public Vector2 sizeDelta = new(100, 40);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Extra scale about the pivot (press feedback, pop-in tweens use the transform's scale too).</summary>
    public float scale = 1f;

    /// <summary>Result of the last layout, in window pixels.</summary>
    public float x, y, width, height;
    /// <summary>Pixels per reference unit at the last layout.</summary>
    public float pixelScale = 1f;
    public int layoutStamp;

    public bool Contains(float px, float py) => px >= x && py >= y && px < x + width && py < y + height;

    public Vector2 Center => new(x + width / 2, y + height / 2);

    /// <summary>Stretches over the whole parent with optional margins (reference units).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Fixed size anchored at a point of the parent (fractions), offset in reference units.</summary>
    public UiRect At(float ax, float ay, float w, float h, float ox = 0, float oy = 0, float px = 0.5f, float py = 0.5f)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        sizeDelta = new Vector2(w, h);
        anchoredPosition = new Vector2(ox, oy);
        pivot = new Vector2(px, py);
        return this;
    }
}

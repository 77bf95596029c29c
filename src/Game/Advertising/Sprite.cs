using System.Numerics;
using FlipBox.Engine.Rendering;

namespace FlipBox.Advertising;

/// <summary>A displayable part of a texture with a pivot (fractions of its size, (0.5, 0.5) the centre).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float x, float y, float width, float height, Vector2 pivot)
    {
        this.texture = texture;
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        this.pivot = pivot;
    }

    public Texture texture { get; }
    public float x { get; }
    public float y { get; }
    public float width { get; }
    public float height { get; }
    public Vector2 pivot { get; }
}

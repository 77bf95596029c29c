using FlipBox.Engine.Core;

namespace FlipBox.Engine.Tweens;

/// <summary>Anything with a colour a tween can drive: materials, images, texts.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

using FlipBox.Engine;

namespace FlipBox;

/// <summary>The cross-promotion video view.</summary>
public sealed class MyVideoAD : Component
{
    public void ShowMyVideoAD() { }
    public void HideMyVideoAD() { }
}

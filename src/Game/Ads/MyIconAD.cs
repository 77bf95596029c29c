using FlipBox.Engine;

namespace FlipBox;

/// <summary>The cross-promotion icon view.</summary>
public sealed class MyIconAD : Component
{
    public void ShowMyIconAD() { }
    public void HideMyIconAD() { }
}

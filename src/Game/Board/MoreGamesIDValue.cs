using System.Globalization;
using FlipBox.Engine;
using FlipBox.Engine.Ui;

namespace FlipBox;

/// <summary>A numbered entry of a list: its text shows "NO." and its parent's place among its siblings, from 1.</summary>
public sealed class MoreGamesIDValue : Component
{
    public UiText? idText;

    protected override void Awake()
    {
        idText = GetComponent<UiText>();
        var parent = transform.Parent;
        if (idText == null || parent == null) return;
        idText.text = "NO." + (parent.GetSiblingIndex() + 1).ToString(CultureInfo.InvariantCulture);
    }
}

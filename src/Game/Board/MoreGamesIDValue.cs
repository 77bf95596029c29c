using System.Globalization;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Board;

/// <summary>
/// A numbered entry of a list: its text shows "NO." in the current language and its parent's place
/// among its siblings, from 1 (a keyed text, so it follows later language changes too).
/// </summary>
public sealed class MoreGamesIDValue : Component
{
    public UiText? idText;

    protected override void Awake()
    {
        idText = GetComponent<UiText>();
        var parent = transform.Parent;
        if (idText == null || parent == null) return;
        var number = (parent.GetSiblingIndex() + 1).ToString(CultureInfo.InvariantCulture);
        idText.key = "NO.";
        idText.suffix = number;
        idText.text = (Localization.IsLoaded && Localization.HasKey("NO.") ? Localization.Get("NO.") : "NO.") + number;
    }
}

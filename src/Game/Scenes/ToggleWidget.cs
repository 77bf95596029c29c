using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using static FlipBox.Scenes.UiFactory;

namespace FlipBox.Scenes;

/// <summary>How a toggle looks: its button, its label, the "ON" word and the off mark shown while it is off.</summary>
public sealed record ToggleLook(
    float Width, float Height, Color ButtonColor,
    float LabelSize, float LabelLeft, float LabelRight,
    float WordSize, Color OnColor, float WordWidth, float WordHeight, float WordRight,
    Color OffColor, float OffRadius,
    // True: the off mark covers the whole button and repeats the label; false: a badge over the "ON" word.
    bool OffCoversButton, float BadgeHeight = 0)
{
    /// <summary>The game's settings panel: wide green rows, a grey cover while off.</summary>
    public static readonly ToggleLook Panel = new(400, 70, UiTheme.ButtonGreen, UiTheme.BodySize, 24, 120,
        UiTheme.BodySize, UiTheme.Text, 90, 50, 60, new Color(0.55f, 0.58f, 0.64f, 1f), 22, OffCoversButton: true);

    /// <summary>The legacy screens: slim chips with a red "OFF" badge.</summary>
    public static readonly ToggleLook Legacy = new(260, 50, UiTheme.Chip, 24, 18, 90,
        22, UiTheme.ButtonGreen, 70, 40, 46, new Color(0.45f, 0.15f, 0.15f, 1f), 12, OffCoversButton: false, BadgeHeight: 36);
}

/// <summary>
/// The one toggle widget: a labelled button whose off mark shows while it is off. It is built by
/// <see cref="Build"/>; a click calls <see cref="Flip"/>, which turns it over and says whether it is now on.
/// </summary>
public static class ToggleWidget
{
    /// <summary>Builds the toggle centred at <paramref name="y"/> below the top of <paramref name="parent"/>; <paramref name="offMark"/> starts hidden (on).</summary>
    public static UiButton Build(Transform parent, string name, string label, string key, float y, ToggleLook look, out SceneObject offMark)
    {
        var b = Place(Button(parent, name, "", look.ButtonColor, look.Width, look.Height), 0.5f, 0f, look.Width, look.Height, 0, y);
        Label(b.transform, label, key, look);
        var on = Text(b.transform, "On", "ON", look.WordSize, look.OnColor, true, "On");
        Place(on, 1f, 0.5f, look.WordWidth, look.WordHeight, -look.WordRight, 0);
        if (look.OffCoversButton)
        {
            offMark = UiFactory.Panel(b.transform, "Lock", look.OffColor, look.OffRadius);
            var off = Text(offMark.transform, "Off", "OFF", look.WordSize, UiTheme.Text, true, "Off");
            Place(off, 1f, 0.5f, look.WordWidth, look.WordHeight, -look.WordRight, 0);
            Label(offMark.transform, label, key, look);
        }
        else
        {
            offMark = UiFactory.Panel(b.transform, "Off", look.OffColor, look.OffRadius);
            Place(offMark, 1f, 0.5f, look.WordWidth, look.BadgeHeight, -look.WordRight, 0);
            Text(offMark.transform, "Text", "OFF", look.WordSize, UiTheme.Text, true, "Off");
        }
        offMark.GetComponent<UiImage>()!.raycastTarget = false;
        offMark.SetActive(false);
        return b;
    }

    static void Label(Transform parent, string label, string key, ToggleLook look)
    {
        var t = Text(parent, "Label", label, look.LabelSize, UiTheme.Text, true, key);
        Rect(t.gameObject).Stretch(look.LabelLeft, 0, look.LabelRight, 0);
        t.align = TextAlign.Left;
    }

    /// <summary>Turns the toggle over: the off mark shows when it was on and hides when it was off. Returns whether it is on now.</summary>
    public static bool Flip(SceneObject? offMark)
    {
        bool on = offMark != null && offMark.activeSelf;
        offMark?.SetActive(!on);
        return on;
    }
}

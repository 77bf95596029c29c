/*
 * Holds the colours and text sizes that the interface builders share, so changing a value here
 * restyles each screen that reads it.
 */
using FlipBox.Engine.Core;

namespace FlipBox.Scenes;

/// <summary>The interface palette and type sizes.</summary>
public static class UiTheme
{
    /// <summary>
    /// Colours are red, green, blue and alpha from 0 to 1; an alpha below 1, as here, lets what
    /// lies behind show through.
    /// </summary>
    public static readonly Color Backdrop = new(0.08f, 0.12f, 0.2f, 0.55f);
    public static readonly Color Panel = new(1f, 0.98f, 0.95f, 1f);
    public static readonly Color PanelDark = new(0.16f, 0.2f, 0.3f, 0.92f);
    public static readonly Color Button = new(1f, 0.62f, 0.2f, 1f);
    public static readonly Color ButtonBlue = new(0.25f, 0.6f, 0.95f, 1f);
    public static readonly Color ButtonGreen = new(0.3f, 0.78f, 0.45f, 1f);
    public static readonly Color ButtonGrey = new(0.55f, 0.6f, 0.68f, 1f);
    public static readonly Color ButtonRed = new(0.92f, 0.35f, 0.35f, 1f);
    public static readonly Color Chip = new(0.1f, 0.15f, 0.25f, 0.45f);
    public static readonly Color Text = new(1f, 1f, 1f, 1f);
    public static readonly Color TextDark = new(0.2f, 0.22f, 0.3f, 1f);
    public static readonly Color TextDim = new(0.45f, 0.48f, 0.55f, 1f);
    public static readonly Color Accent = new(1f, 0.82f, 0.2f, 1f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);

    public const float TitleSize = 92;
    public const float HeadingSize = 44;
    /// <summary>
    /// Has to stay a compile-time constant, because UiFactory.Button uses it as the default value
    /// of its fontSize parameter.
    /// </summary>
    public const float BodySize = 28;
    public const float SmallSize = 22;
}

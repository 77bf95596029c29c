namespace FlipBox.Assets;

/// <summary>
/// Colours set on the scene: the tile's resting colour and the interface palette (the skins'
/// block colours are in their rows of <see cref="Skins"/>). RGBA in [0, 1].
/// </summary>
public static class SceneColors
{
    /// <summary>A tile's material colour at rest (its texture gives it its light, cool look).</summary>
    public static readonly (float r, float g, float b, float a) TileDefaultColor = (1f, 1f, 1f, 1f);

    /// <summary>The interface colours: a soft teal world with cream panels and a warm accent.</summary>
    public static class Palette
    {
        public static readonly (float r, float g, float b, float a) Background = (0.60f, 0.86f, 0.84f, 1f);
        /// <summary>Top and bottom of the background gradient.</summary>
        public static readonly (float r, float g, float b, float a) BackgroundTop = (0.74f, 0.93f, 0.90f, 1f);
        public static readonly (float r, float g, float b, float a) BackgroundBottom = (0.44f, 0.76f, 0.80f, 1f);
        public static readonly (float r, float g, float b, float a) Panel = (0.99f, 0.97f, 0.93f, 0.97f);
        public static readonly (float r, float g, float b, float a) Button = (0.24f, 0.64f, 0.68f, 1f);
        public static readonly (float r, float g, float b, float a) ButtonHover = (0.31f, 0.73f, 0.77f, 1f);
        public static readonly (float r, float g, float b, float a) Accent = (1.00f, 0.60f, 0.30f, 1f);
        public static readonly (float r, float g, float b, float a) AccentHover = (1.00f, 0.69f, 0.42f, 1f);
        public static readonly (float r, float g, float b, float a) Text = (0.20f, 0.26f, 0.32f, 1f);
        public static readonly (float r, float g, float b, float a) TextDim = (0.47f, 0.55f, 0.60f, 1f);
        /// <summary>Text on buttons and on the accent colour.</summary>
        public static readonly (float r, float g, float b, float a) TextOnButton = (1f, 1f, 1f, 1f);
        /// <summary>The dimmed backdrop behind a modal panel.</summary>
        public static readonly (float r, float g, float b, float a) Overlay = (0.08f, 0.16f, 0.20f, 0.55f);
    }
}

namespace FlipBox;

/// <summary>
/// Colours set on the scene: the skins' block colours (which also light up the tiles and tint
/// the goal hole), the tile's resting colour and the interface palette. RGBA in [0, 1].
/// </summary>
public static class SceneColors
{
    // SciBox: the cyan of its glowing strips, or a violet neon.
    public static readonly (float r, float g, float b, float a) SciBoxColor1 = (0.30f, 0.86f, 1.00f, 1f);
    public static readonly (float r, float g, float b, float a) SciBoxColor2 = (0.68f, 0.50f, 1.00f, 1f);

    // SpeakerBox: party lights around a dark cabinet.
    public static readonly (float r, float g, float b, float a) SpeakerBoxColor1 = (1.00f, 0.42f, 0.62f, 1f);
    public static readonly (float r, float g, float b, float a) SpeakerBoxColor2 = (1.00f, 0.74f, 0.26f, 1f);

    // ColorBox: the five colours of its checks.
    public static readonly (float r, float g, float b, float a) ColorBoxColor1 = (0.97f, 0.38f, 0.38f, 1f);
    public static readonly (float r, float g, float b, float a) ColorBoxColor2 = (1.00f, 0.84f, 0.30f, 1f);
    public static readonly (float r, float g, float b, float a) ColorBoxColor3 = (0.42f, 0.86f, 0.46f, 1f);
    public static readonly (float r, float g, float b, float a) ColorBoxColor4 = (0.36f, 0.64f, 1.00f, 1f);
    public static readonly (float r, float g, float b, float a) ColorBoxColor5 = (0.74f, 0.46f, 0.96f, 1f);

    // IronBox: cool steel or warm copper.
    public static readonly (float r, float g, float b, float a) IronBoxColor1 = (0.60f, 0.74f, 0.90f, 1f);
    public static readonly (float r, float g, float b, float a) IronBoxColor2 = (0.92f, 0.62f, 0.40f, 1f);

    // MoneyBox: banknote green.
    public static readonly (float r, float g, float b, float a) MoneyBoxColor = (0.46f, 0.86f, 0.52f, 1f);

    // StoneBox: moss on old stone.
    public static readonly (float r, float g, float b, float a) StoneBoxColor = (0.62f, 0.80f, 0.50f, 1f);

    // WoodBox: honey and warm oak.
    public static readonly (float r, float g, float b, float a) WoodBoxColor1 = (1.00f, 0.78f, 0.42f, 1f);
    public static readonly (float r, float g, float b, float a) WoodBoxColor2 = (0.90f, 0.58f, 0.36f, 1f);

    // GrassBox: fresh grass and spring leaves.
    public static readonly (float r, float g, float b, float a) GrassBoxColor1 = (0.50f, 0.88f, 0.40f, 1f);
    public static readonly (float r, float g, float b, float a) GrassBoxColor2 = (0.78f, 0.92f, 0.36f, 1f);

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

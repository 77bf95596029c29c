namespace FlipBox.Desktop.Text;

/// <summary>One glyph placed in a laid-out text: its face, glyph id, pen position and baseline, in pixels from the box's top left.</summary>
public struct PlacedGlyph
{
    public int Face;
    public uint Glyph;
    public float X, Y;
}

/// <summary>A text shaped and laid out for one size and box: glyphs in drawing order, left to right per line.</summary>
public sealed class ShapedText
{
    public PlacedGlyph[] Glyphs = new PlacedGlyph[32];
    public int Count;
    /// <summary>Widest line and total height, in pixels.</summary>
    public float Width, Height;
    /// <summary>The em size the text was laid out at, in whole pixels (after fitting).</summary>
    public int Size;
    public int Lines;
    /// <summary>True when the first paragraph runs right to left.</summary>
    public bool RightToLeft;
    /// <summary>Characters no face could show (drawn as the primary face's missing-glyph box).</summary>
    public int Missing;

    internal void Clear()
    {
        Count = 0; Width = Height = 0; Size = 0; Lines = 0; RightToLeft = false; Missing = 0;
    }

    internal void Add(int face, uint glyph, float x, float y)
    {
        if (Count == Glyphs.Length) Array.Resize(ref Glyphs, Glyphs.Length * 2);
        Glyphs[Count++] = new PlacedGlyph { Face = face, Glyph = glyph, X = x, Y = y };
    }
}

using FlipBox.Engine.Core;
using FlipBox.Engine.Ui;

namespace FlipBox.Desktop;

/// <summary>
/// Draws interface text: its glyphs go into <see cref="Quads"/>, in order with the interface's
/// shapes, and are drawn from there. Implementations lay a text out (line breaks, measured size,
/// fitted size) once per change of the text or of its rectangle and keep it; drawing a text that did
/// not change allocates nothing.
/// </summary>
public interface ITextRenderer : IDisposable
{
    /// <summary>Draws a text widget inside its laid-out rectangle (window pixels).</summary>
    void Draw(UiText text, UiRect rect);

    /// <summary>
    /// Draws one unwrapped line inside a box, vertically centred, cached under <paramref name="owner"/>;
    /// returns the drawn width in pixels (for carets).
    /// </summary>
    float DrawLine(object owner, string value, float x, float y, float width, float height,
        float pixelSize, bool bold, TextAlign align, Color color);

    /// <summary>Where the glyphs' quads go, in order with the rest of the interface.</summary>
    InterfaceQuads? Quads { get; set; }

    /// <summary>Called once per frame after drawing, so layouts of texts no longer drawn can be dropped.</summary>
    void EndFrame();
}

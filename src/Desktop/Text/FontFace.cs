using HarfBuzzSharp;
using HbFont = HarfBuzzSharp.Font;

namespace FlipBox.Desktop.Text;

/// <summary>One font file loaded for shaping and outline drawing.</summary>
public sealed class FontFace : IDisposable
{
    readonly Blob blob;
    readonly Face face;

    public string Name { get; }
    /// <summary>Index in its collection; glyph cache keys use it.</summary>
    public int Id { get; internal set; }
    public HbFont Font { get; }
    public int UnitsPerEm { get; }
    /// <summary>Ascender and descender in font units (descender negative).</summary>
    public int Ascender { get; }
    public int Descender { get; }

    FontFace(string name, Blob blob, Face face, HbFont font)
    {
        Name = name;
        this.blob = blob;
        this.face = face;
        Font = font;
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        if (font.TryGetHorizontalFontExtents(out var ext) && ext.Ascender - ext.Descender > 0)
        {
            Ascender = ext.Ascender;
            Descender = ext.Descender;
        }
        else
        {
            Ascender = (int)(UnitsPerEm * 0.9f);
            Descender = -(int)(UnitsPerEm * 0.25f);
        }
    }

    public static FontFace Load(string path)
    {
        var blob = Blob.FromFile(path);
        var face = new Face(blob, 0);
        var font = new HbFont(face);
        font.SetFunctionsOpenType();
        return new FontFace(Path.GetFileNameWithoutExtension(path), blob, face, font);
    }

    /// <summary>True when the font maps the character to a glyph.</summary>
    public bool Has(int codepoint) => Font.TryGetNominalGlyph((uint)codepoint, out _);

    public void Dispose()
    {
        Font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}

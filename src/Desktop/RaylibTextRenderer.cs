/*
 * Lays out strings as glyph quads and passes them to the interface's quad list, keeping one
 * finished layout per owner so unchanged text costs no new layout. Draw and DrawLine ask Get for a
 * layout; on a change Get calls Build, which runs Decode, then BreakLines, then places the quads,
 * and Emit sends them on with an offset and a colour. Decode, BreakLines and Build share scratch
 * arrays that hold one string at a time, so they must run in that order on one thread. EndFrame
 * has to be called once per frame, as it advances the clock by which unused layouts are retired.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Ui;
using Raylib_cs;
using Color = FlipBox.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace FlipBox.Desktop;

/// <summary>
/// Text through Raylib's glyph atlases: a regular and a bold face loaded once at a large base size
/// with Latin, Latin Extended (Vietnamese, Turkish), Greek and Cyrillic glyphs, drawn as textured quads.
/// Font sizes are em sizes, as the interface specifies them.
/// </summary>
public sealed unsafe class RaylibTextRenderer : ITextRenderer
{
    /// <summary>
    /// Glyphs are rasterised at this height and scaled when drawn: a 32 px line box uses them at
    /// half size.
    /// </summary>
    public const int BaseSize = 64;
    const float LineSpacing = 1.0f;
    /// <summary>
    /// Best fit stops shrinking here, so a very long text can still run out of its rectangle.
    /// </summary>
    const float MinFitPixels = 8f;
    /// <summary>
    /// The text face plus the symbol faces. It must stay one more than the length of the symbols
    /// array, because face number f reads symbols[f - 1].
    /// </summary>
    const int MaxFaces = 3;

    sealed class Face
    {
        public Font Font;
        /// <summary>
        /// True just for a font loaded from a file; Raylib's built-in font and an empty face must
        /// not be unloaded by Dispose.
        /// </summary>
        public bool Owned;
        /// <summary>
        /// Maps a code point to its position in both Font.Glyphs and Font.Recs.
        /// </summary>
        public readonly Dictionary<int, int> Index = new();
        /// <summary>Raylib sizes by (ascent - descent); multiply an em size by this to get Raylib's size.</summary>
        public float EmToLineBox = 1f;
        /// <summary>Ascent within the line box, 0..1.</summary>
        public float AscentShare = 0.8f;
    }

    /// <summary>One cached layout: glyph quads relative to the rectangle's top left.</summary>
    sealed class Layout
    {
        /// <summary>
        /// Compared by reference. Null matches no string, which is how Get forces a build for a new
        /// or recycled layout.
        /// </summary>
        public string? Source;
        public int Version = -1;
        public float W, H, Size, Extra;
        public int Flags;
        public long LastFrame;
        /// <summary>
        /// Quads in use; the arrays can be longer and hold leftovers of an earlier text beyond
        /// this.
        /// </summary>
        public int Count;
        public Rectangle[] Src = new Rectangle[32];
        public Rectangle[] Dst = new Rectangle[32];
        /// <summary>
        /// Width of the widest line in pixels, unlike W, which is the width of the rectangle asked
        /// for.
        /// </summary>
        public float Width;
        public float FittedSize;
        public bool Bold;
        /// <summary>Quads are grouped by face (the main face, then the symbol faces), one texture per run.</summary>
        public readonly int[] RunStart = new int[MaxFaces], RunCount = new int[MaxFaces];

        /// <summary>
        /// Grows to at least double, so 33 quads give room for 64 and 100 give 100. It does not
        /// shrink, which lets a recycled layout keep its buffers.
        /// </summary>
        public void Ensure(int n)
        {
            if (Src.Length >= n) return;
            int size = Math.Max(n, Src.Length * 2);
            Array.Resize(ref Src, size);
            Array.Resize(ref Dst, size);
        }
    }

    readonly Face regular, bold;
    readonly Face[] symbols;
    readonly Face[] facesScratch = new Face[MaxFaces];
    readonly int fallbackGlyph, fallbackGlyphBold;
    /// <summary>
    /// Keyed by object identity, so owners that compare equal still get separate layouts. An owner
    /// has one slot: using it for two different strings in a frame rebuilds the layout each time.
    /// </summary>
    readonly Dictionary<object, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<object> dropScratch = new();
    // Layouts of texts no longer drawn, kept for the next new texts (a reloaded scene brings new ones).
    readonly Stack<Layout> spare = new();
    long frame;

    // Layout scratch (reused)
    int[] cps = new int[256];
    /// <summary>
    /// Parallel arrays with one entry per decoded character, filled by Decode: code point, glyph
    /// index (-1 for nothing to draw), face number and advance per em pixel.
    /// </summary>
    int[] glyph = new int[256];
    byte[] faceOf = new byte[256];
    float[] adv = new float[256];
    /// <summary>
    /// Filled by BreakLines through AddLine; an end is exclusive.
    /// </summary>
    int[] lineStart = new int[16], lineEnd = new int[16];
    float[] lineWidth = new float[16];

    public RaylibTextRenderer(string? fontsFolder)
    {
        var text = GlyphSet();
        regular = LoadFace(fontsFolder, "NotoSans-Regular.ttf", text, true);
        bold = LoadFace(fontsFolder, "NotoSans-Bold.ttf", text, true);
        var marks = SymbolSet();
        // The order of loading matters: the regular face must be indexed before the symbol faces,
        // which leave out what it has, and the array must exist before the second symbol face
        // looks for characters in the first.
        symbols = new Face[2];
        symbols[0] = LoadFace(fontsFolder, "NotoSansSymbols-Regular.ttf", marks, false);
        symbols[1] = LoadFace(fontsFolder, "NotoSansSymbols2-Regular.ttf", marks, false);
        fallbackGlyph = FallbackIn(regular);
        fallbackGlyphBold = FallbackIn(bold);
    }

    /// <summary>
    /// Tries the replacement character, then a question mark, then glyph 0.
    /// </summary>
    static int FallbackIn(Face f) =>
        f.Index.TryGetValue(0xFFFD, out var g) ? g : f.Index.TryGetValue('?', out g) ? g : 0;

    /// <summary>Symbols the game's icons and labels use, taken from the symbol faces where the text face lacks them.</summary>
    public static int[] SymbolSet()
    {
        var list = new List<int>(1200);
        // Both ends are included: 0x2190 to 0x21FF adds 112 characters.
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x2190, 0x21FF);  // arrows
        Range(0x2300, 0x23FF);  // technical (⌂ ⏱)
        Range(0x25A0, 0x25FF);  // geometric shapes (◀ ▶)
        Range(0x2600, 0x26FF);  // symbols (★ ⚙ ♪)
        Range(0x2700, 0x27BF);  // dingbats (✓ ✕)
        Range(0x2B00, 0x2BFF);  // more arrows and stars
        return list.ToArray();
    }

    /// <summary>Glyphs loaded: Latin with its extensions, combining marks, Greek, Cyrillic and common punctuation and symbols.</summary>
    public static int[] GlyphSet()
    {
        var list = new List<int>(1600);
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x24F);     // Latin-1, Latin Extended-A and -B (Turkish, Vietnamese ơ ư)
        Range(0x300, 0x36F);    // combining marks
        Range(0x370, 0x3FF);    // Greek
        Range(0x400, 0x4FF);    // Cyrillic
        Range(0x1E00, 0x1EFF);  // Latin Extended Additional (Vietnamese)
        Range(0x2010, 0x2027);  // dashes, quotes, bullets, ellipsis
        Range(0x2030, 0x203A);
        Range(0x20A0, 0x20BF);  // currency
        list.Add(0x2116); list.Add(0x2122);
        Range(0x2190, 0x2193);  // arrows
        list.Add(0x2212); list.Add(0x221E); list.Add(0x2264); list.Add(0x2265);
        list.Add(0xFFFD);
        return list.ToArray();
    }

    /// <summary>
    /// Loads the wanted characters that the file really has (a symbol face loads only what the text
    /// faces lack); a missing text face falls back to Raylib's built-in font.
    /// </summary>
    Face LoadFace(string? folder, string file, int[] wanted, bool textFace)
    {
        var face = new Face();
        string? path = folder == null ? null : Path.Combine(folder, file);
        FontFile? info = null;
        if (path != null && File.Exists(path))
        {
            try { info = FontFile.Read(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                Log.Warning("Could not read font " + path + ": " + e.Message);
            }
        }
        if (info != null)
        {
            var have = new List<int>(wanted.Length);
            foreach (int c in wanted)
            {
                // Characters the file lacks are left out, so a miss in Index reliably means this
                // face cannot draw them and Decode can try the next one.
                if (!info.Characters.Contains(c)) continue;
                if (!textFace && (regular.Index.ContainsKey(c) || InEarlierSymbols(c))) continue;
                have.Add(c);
            }
            if (have.Count > 0)
            {
                face.Font = Raylib.LoadFontEx(path!, BaseSize, have.ToArray(), have.Count);
                // Raylib answers a failed load with its built-in font, so the texture ids are
                // compared to tell the two apart.
                face.Owned = face.Font.GlyphCount > 0 && face.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            }
            face.EmToLineBox = info.LineBoxPerEm;
            face.AscentShare = info.AscentShare;
        }
        if (!face.Owned)
        {
            if (!textFace)
            {
                // The empty face keeps an empty Index, so lookups pass it by and it needs no
                // special case elsewhere. A file that was read but had no wanted character left
                // ends here too, without a warning.
                face.Font = default;
                if (info == null) Log.Warning("Font " + file + " not found; some symbols will show as boxes");
                return face;
            }
            Log.Warning("Font " + file + " not found in " + (folder ?? "(no folder)") + "; using the built-in font");
            face.Font = Raylib.GetFontDefault();
            face.EmToLineBox = 1f;
            face.AscentShare = 0.8f;
        }
        else
        {
            // Raylib's texture is a struct, and generating mipmaps updates the mipmap count in the
            // copy passed in, so it has to be written back. Trilinear filtering needs those
            // mipmaps to keep text smooth well below the base size.
            var t = face.Font.Texture;
            Raylib.GenTextureMipmaps(&t);
            face.Font.Texture = t;
            Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Trilinear);
        }
        for (int i = 0; i < face.Font.GlyphCount; i++) face.Index[face.Font.Glyphs[i].Value] = i;
        return face;
    }

    /// <summary>
    /// Slots the constructor has not filled yet are null and skipped, so a face is checked against
    /// those loaded before it.
    /// </summary>
    bool InEarlierSymbols(int c)
    {
        if (symbols == null) return false;
        for (int i = 0; i < symbols.Length; i++) if (symbols[i] != null && symbols[i].Index.ContainsKey(c)) return true;
        return false;
    }

    public void Draw(UiText text, UiRect rect)
    {
        if (text.text.Length == 0) return;
        // The size in real pixels; everything in the layout is in pixels from here on.
        float size = text.fontSize * rect.pixelScale;
        if (size < 0.5f) return;
        // Bits 0 to 2 are bold, wrap and best fit, bits 3 and 4 the horizontal and bits 5 and 6
        // the vertical alignment. Bold wrapped text with horizontal alignment 1 and vertical 0
        // gives 1 + 2 + 8 = 11. Build masks each alignment with 3, so their enum values must stay
        // within 0 to 3.
        int flags = (text.bold ? 1 : 0) | (text.wrap ? 2 : 0) | (text.bestFit ? 4 : 0)
            | ((int)text.align << 3) | ((int)text.valign << 5);
        var lay = Get(text, text.text, text.Version, rect.width, rect.height, size, flags, 0);
        float x = rect.x, y = rect.y;
        if (text.shadowColor.a > 0)
        {
            // Shadow, outline and text reuse the one layout and are emitted back to front. The
            // offset follows the fitted size, so it shrinks with the text: at 40 px the shadow
            // lies 2.4 px down and 1.44 px right.
            float o = MathF.Max(1f, lay.FittedSize * 0.06f);
            Emit(lay, x + o * 0.6f, y + o, GlSpace.ToRl(text.shadowColor));
        }
        if (text.outlineColor.a > 0)
        {
            float outline = MathF.Max(1f, lay.FittedSize * 0.07f);
            var oc = GlSpace.ToRl(text.outlineColor);
            // The outline is eight copies of the text in a ring, 45 degrees apart, so outlined
            // text costs eight more sets of quads.
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4f;
                Emit(lay, x + MathF.Cos(ang) * outline, y + MathF.Sin(ang) * outline, oc);
            }
        }
        Emit(lay, x, y, GlSpace.ToRl(text.color));
    }

    /// <summary>
    /// Draws without wrapping or fitting, centred vertically, and returns the widest line's width,
    /// or 0 when nothing is laid out. The string is recognised by reference, so a caller that makes
    /// a new one every frame pays for a layout every frame.
    /// </summary>
    public float DrawLine(object owner, string value, float x, float y, float width, float height,
        float pixelSize, bool bold, TextAlign align, Color color)
    {
        if (value.Length == 0 || pixelSize < 0.5f) return 0;
        int flags = (bold ? 1 : 0) | ((int)align << 3) | ((int)TextVAlign.Middle << 5);
        var lay = Get(owner, value, 0, width, height, pixelSize, flags, 1);
        Emit(lay, x, y, GlSpace.ToRl(color));
        return lay.Width;
    }

    Layout Get(object owner, string value, int version, float w, float h, float size, int flags, float extra)
    {
        if (!layouts.TryGetValue(owner, out var lay))
        {
            lay = spare.Count > 0 ? spare.Pop() : new Layout();
            lay.Source = null;
            lay.Version = -1;
            layouts.Add(owner, lay);
        }
        lay.LastFrame = frame;
        // Every input that Build depends on has to be part of this test, or a stale layout would
        // be drawn. Position and colours are absent because Emit applies them later.
        if (!ReferenceEquals(lay.Source, value) || lay.Version != version || lay.W != w || lay.H != h
            || lay.Size != size || lay.Flags != flags || lay.Extra != extra)
        {
            lay.Source = value; lay.Version = version; lay.W = w; lay.H = h; lay.Size = size; lay.Flags = flags; lay.Extra = extra;
            Build(lay, value, w, h, size, flags);
        }
        return lay;
    }

    /// <summary>Face number f of a layout: 0 the text face, then the symbol faces.</summary>
    Face FaceAt(bool isBold, int f) => f == 0 ? (isBold ? bold : regular) : symbols[f - 1];

    void Build(Layout lay, string value, float w, float h, float size, int flags)
    {
        bool isBold = (flags & 1) != 0, wrap = (flags & 2) != 0, fit = (flags & 4) != 0;
        var align = (TextAlign)((flags >> 3) & 3);
        var valign = (TextVAlign)((flags >> 5) & 3);
        var face = isBold ? bold : regular;
        lay.Bold = isBold;

        int n = Decode(value, isBold);
        float fitted = size;
        // An infinite width switches wrapping off, leaving the newlines as the only breaks.
        int lines = BreakLines(n, fitted, wrap ? w : float.PositiveInfinity, out float widest);
        if (fit && w > 0 && h > 0)
        {
            float lh = LineHeight(face, fitted);
            if (!wrap)
            {
                // Without wrapping, width and height grow in proportion to the size, so the factor
                // is found in one step and rounded down to a quarter pixel. Size 40 with a 300 px
                // line in a 200 px box gives 26.67, rounded to 26.5.
                float k = 1f;
                if (widest > w) k = w / widest;
                if (lines * lh * k > h) k = MathF.Min(k, h / (lines * lh));
                if (k < 1f)
                {
                    fitted = MathF.Max(MinFitPixels, MathF.Floor(size * k * 4f) / 4f);
                    lines = BreakLines(n, fitted, float.PositiveInfinity, out widest);
                }
            }
            else
            {
                // With wrapping, a smaller size also moves the line breaks, so the fit is searched
                // in steps of 7 percent with the lines broken again each time: 20, 18.6, 17.3 and
                // so on. The guard caps this at 40 rounds.
                int guard = 0;
                while ((lines * LineHeight(face, fitted) > h || widest > w) && fitted > MinFitPixels && guard++ < 40)
                {
                    fitted = MathF.Max(MinFitPixels, fitted * 0.93f);
                    lines = BreakLines(n, fitted, w, out widest);
                }
            }
        }
        lay.FittedSize = fitted;
        lay.Width = widest;

        // Quads are grouped by face: count first, then place.
        for (int f = 0; f < MaxFaces; f++) lay.RunCount[f] = 0;
        // This pass and the placing pass below must skip the same glyphs, or one face's quads
        // would run into the next face's range.
        for (int li = 0; li < lines; li++)
            for (int i = lineStart[li]; i < lineEnd[li]; i++)
            {
                int g = glyph[i];
                if (g < 0) continue;
                var rec = FaceAt(isBold, faceOf[i]).Font.Recs[g];
                if (rec.Width > 0 && rec.Height > 0) lay.RunCount[faceOf[i]]++;
            }
        int total = 0;
        // Counts of 5, 2 and 0 give starts of 0, 5 and 7 and a total of 7. The counts go back to
        // zero because the placing pass uses them as write positions.
        for (int f = 0; f < MaxFaces; f++) { lay.RunStart[f] = total; total += lay.RunCount[f]; lay.RunCount[f] = 0; }
        lay.Ensure(total);

        float lineH = LineHeight(face, fitted);
        float block = lines * lineH;
        // Text taller than its rectangle gives a negative top, so centred text spills over evenly
        // above and below.
        float top = valign switch
        {
            TextVAlign.Top => 0,
            TextVAlign.Bottom => h - block,
            _ => (h - block) * 0.5f,
        };
        float mainBox = fitted * face.EmToLineBox;
        for (int li = 0; li < lines; li++)
        {
            float lx = align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => w - lineWidth[li],
                _ => (w - lineWidth[li]) * 0.5f,
            };
            // The line's baseline, taken from the text face: with a 30 px line box and an ascent
            // share of 0.8 it lies 24 px below the top of the line. Symbol glyphs are hung on this
            // same baseline.
            float baseline = top + li * lineH + (lineH - mainBox) * 0.5f + face.AscentShare * mainBox;
            float pen = lx;
            for (int i = lineStart[li]; i < lineEnd[li]; i++)
            {
                int g = glyph[i];
                if (g >= 0)
                {
                    int f = faceOf[i];
                    var gf = FaceAt(isBold, f);
                    var rec = gf.Font.Recs[g];
                    if (rec.Width > 0 && rec.Height > 0)
                    {
                        var info = gf.Font.Glyphs[g];
                        // Faces differ in line box and ascent, so scale and top come from the
                        // glyph's own face; its ascent then ends exactly on the shared baseline.
                        float box = fitted * gf.EmToLineBox;
                        float scale = box / gf.Font.BaseSize;
                        float boxTop = baseline - gf.AscentShare * box;
                        int pad = gf.Font.GlyphPadding;
                        int q = lay.RunStart[f] + lay.RunCount[f]++;
                        // Source and target both grow by the atlas padding, so the soft edge
                        // around a glyph is not cut off and the glyph itself stays in place.
                        lay.Src[q] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                        lay.Dst[q] = new Rectangle(pen + (info.OffsetX - pad) * scale, boxTop + (info.OffsetY - pad) * scale,
                            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    }
                }
                // Also runs for glyphs without a picture, which is how spaces take up room.
                pen += adv[i] * fitted;
            }
        }
        lay.Count = total;
    }

    static float LineHeight(Face face, float emPixels) => emPixels * face.EmToLineBox * LineSpacing;

    /// <summary>String to glyphs (face, index) and advances per em pixel; newlines become glyph -1.</summary>
    int Decode(string s, bool isBold)
    {
        // The old contents are not copied, as the loop below refills everything. The string's
        // length is enough room, since a character yields at most one entry.
        if (cps.Length < s.Length)
        {
            int size = Math.Max(s.Length, cps.Length * 2);
            cps = new int[size]; glyph = new int[size]; adv = new float[size]; faceOf = new byte[size];
        }
        var main = isBold ? bold : regular;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            // A surrogate pair becomes one code point and the low half is consumed here. A lone
            // half is looked up as it stands.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            // Dropping the carriage return makes a Windows line ending count as one break.
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            cps[n] = cp;
            faceOf[n] = 0;
            if (cp == '\n') { glyph[n] = -1; adv[n] = 0; n++; continue; }
            var face = main;
            if (!main.Index.TryGetValue(cp, out int g))
            {
                g = -1;
                // The first symbol face that has the character wins. Its number is stored plus
                // one, since 0 means the text face.
                for (int f = 0; f < symbols.Length && g < 0; f++)
                    if (symbols[f].Index.TryGetValue(cp, out int sg)) { g = sg; face = symbols[f]; faceOf[n] = (byte)(f + 1); }
                // The fallback index belongs to the main face, which face and faceOf still name at
                // this point.
                if (g < 0) g = isBold ? fallbackGlyphBold : fallbackGlyph;
            }
            glyph[n] = g;
            if (face.Font.GlyphCount == 0) { glyph[n] = -1; adv[n] = 0; n++; continue; }
            var info = face.Font.Glyphs[g];
            // A glyph without an advance moves the pen by the width of its picture.
            float a = info.AdvanceX != 0 ? info.AdvanceX : face.Font.Recs[g].Width;
            // Stored per em pixel so that BreakLines can try other sizes without decoding again.
            // An advance of 32 at base size 64 with a line box of 1.5 em gives 0.75, or 15 px at
            // size 20.
            adv[n] = a * face.EmToLineBox / face.Font.BaseSize;
            n++;
        }
        return n;
    }

    /// <summary>Greedy line breaking at spaces (hard breaks at newlines); returns the line count.</summary>
    int BreakLines(int n, float em, float maxWidth, out float widest)
    {
        // With 5 px glyphs and a limit of 20, "aa bb" reaches 25 at the last b, so the line falls
        // back to the space: entries 0 to 1 form the first line and 3 to 4 the second, each 10 px
        // wide.
        int lines = 0;
        widest = 0;
        int start = 0;
        while (true)
        {
            float width = 0, widthAtSpace = 0;
            int lastSpace = -1, end = -1, next = -1;
            for (int i = start; i < n; i++)
            {
                int cp = cps[i];
                if (cp == '\n') { end = i; next = i + 1; break; }
                float a = adv[i] * em;
                // A space does not cause a break itself, so spaces may run past the edge; they are
                // trimmed from the line's width afterwards.
                if (cp == ' ') { lastSpace = i; widthAtSpace = width; }
                else if (width + a > maxWidth && i > start)
                {
                    // A word too long for a line is cut before the glyph that does not fit.
                    // Because i must be past start, a line takes at least one glyph and the loop
                    // moves forward even in a very narrow rectangle.
                    if (lastSpace > start) { end = lastSpace; next = lastSpace + 1; width = widthAtSpace; }
                    else { end = i; next = i; }
                    while (next < n && cps[next] == ' ') next++;
                    break;
                }
                width += a;
            }
            if (end < 0) end = n;
            // Trailing spaces do not count for alignment.
            while (end > start && cps[end - 1] == ' ') { end--; width -= adv[end] * em; }
            AddLine(lines++, start, end, width);
            if (width > widest) widest = width;
            // No next start means the text is used up. A newline at the very end does set one, so
            // "a" followed by a newline gives two lines, the second empty.
            if (next < 0) break;
            start = next;
        }
        return lines;
    }

    void AddLine(int i, int s, int e, float w)
    {
        if (i >= lineStart.Length)
        {
            Array.Resize(ref lineStart, i * 2);
            Array.Resize(ref lineEnd, i * 2);
            Array.Resize(ref lineWidth, i * 2);
        }
        lineStart[i] = s; lineEnd[i] = e; lineWidth[i] = w;
    }

    /// <summary>
    /// Turns the layout's relative quads into screen positions and its atlas pixels into 0 to 1
    /// texture coordinates. Going face by face keeps quads of one texture together, with at most
    /// three textures per call.
    /// </summary>
    void Emit(Layout lay, float x, float y, RlColor c)
    {
        if (lay.Count == 0 || c.A == 0 || Quads == null) return;
        for (int f = 0; f < MaxFaces; f++)
        {
            int count = lay.RunCount[f];
            if (count == 0) continue;
            var tex = FaceAt(lay.Bold, f).Font.Texture;
            float tw = tex.Width, th = tex.Height;
            int end = lay.RunStart[f] + count;
            for (int i = lay.RunStart[f]; i < end; i++)
            {
                var s = lay.Src[i];
                var d = lay.Dst[i];
                float u0 = s.X / tw, v0 = s.Y / th, u1 = (s.X + s.Width) / tw, v1 = (s.Y + s.Height) / th;
                float x0 = x + d.X, y0 = y + d.Y, x1 = x0 + d.Width, y1 = y0 + d.Height;
                Quads.AddGlyph(tex.Id, 0, x0, y0, x1, y1, u0, v0, u1, v1, c.R, c.G, c.B, c.A);
            }
        }
    }

    /// <summary>
    /// Receives the glyph quads. While it is null, texts are still laid out and measured but
    /// nothing is emitted.
    /// </summary>
    public InterfaceQuads? Quads { get; set; }

    /// <summary>
    /// Every 300 frames, layouts unused for more than 300 frames are moved to the spare stack, so
    /// one goes 301 to 600 frames after its last use. Removing the key also lets go of the owner
    /// object.
    /// </summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        dropScratch.Clear();
        foreach (var kv in layouts) if (frame - kv.Value.LastFrame > 300) dropScratch.Add(kv.Key);
        for (int i = 0; i < dropScratch.Count; i++)
        {
            if (layouts.Remove(dropScratch[i], out var lay)) spare.Push(lay);
        }
        dropScratch.Clear();
    }

    /// <summary>
    /// Unloading a font frees its texture, so this has to run while the graphics context still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        if (regular.Owned) Raylib.UnloadFont(regular.Font);
        if (bold.Owned) Raylib.UnloadFont(bold.Font);
        for (int i = 0; i < symbols.Length; i++) if (symbols[i].Owned) Raylib.UnloadFont(symbols[i].Font);
        layouts.Clear();
    }
}

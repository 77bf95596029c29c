using FlipBox.Engine;
using FlipBox.Engine.Ui;
using Raylib_cs;
using Color = FlipBox.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace FlipBox.Desktop.Text;

/// <summary>
/// Interface text shaped with HarfBuzz and drawn from a glyph atlas rasterized from the font outlines,
/// so joined Arabic and Persian, Thai marks, CJK and every Latin and Cyrillic diacritic come out right.
/// A text is laid out again only when its content, look, box or the current language changes; drawing
/// an unchanged text is a loop over cached quads.
/// </summary>
public sealed class ShapedTextRenderer : ITextRenderer
{
    sealed class Cached
    {
        public string? Source;
        public int Version = -1, Flags, Generation = -1;
        public float W, H, Size;
        public string? Language;
        public long LastFrame;
        public readonly ShapedText Shaped = new();
        public float Width;
        // Quads resolved against the atlas: source and destination rectangles, page per quad.
        public Rectangle[] Src = new Rectangle[32];
        public Rectangle[] Dst = new Rectangle[32];
        public int[] Page = new int[32];
        public int Quads;
    }

    readonly FontCollection fonts;
    readonly TextShaper shaper;
    readonly GlyphAtlas atlas;
    readonly Dictionary<object, Cached> cache = new(ReferenceEqualityComparer.Instance);
    readonly List<object> dropScratch = new();
    long frame;

    ShapedTextRenderer(FontCollection fonts)
    {
        this.fonts = fonts;
        shaper = new TextShaper(fonts);
        atlas = new GlyphAtlas(fonts);
    }

    /// <summary>A renderer over the fonts of a folder, or null (with a log line) when its Latin face is missing.</summary>
    public static ShapedTextRenderer? TryCreate(string fontsFolder)
    {
        FontCollection? fc = null;
        try { fc = FontCollection.Load(fontsFolder); }
        catch (Exception e) { Log.Warning("Text shaping unavailable: " + e.Message); }
        if (fc == null)
        {
            Log.Warning("No interface fonts in " + fontsFolder + "; shaped text is off");
            return null;
        }
        return new ShapedTextRenderer(fc);
    }

    public TextShaper Shaper => shaper;

    public void Draw(UiText text, UiRect rect)
    {
        if (text.text.Length == 0) return;
        float size = text.fontSize * rect.pixelScale;
        if (size < 0.5f) return;
        int flags = (text.bold ? 1 : 0) | (text.wrap ? 2 : 0) | (text.bestFit ? 4 : 0)
            | ((int)text.align << 3) | ((int)text.valign << 5);
        var c = Get(text, text.text, text.Version, rect.width, rect.height, size, flags);
        float x = MathF.Round(rect.x), y = MathF.Round(rect.y);
        if (text.shadowColor.a > 0)
        {
            float o = MathF.Max(1f, c.Shaped.Size * 0.06f);
            Emit(c, x + MathF.Round(o * 0.6f), y + MathF.Round(o), GlSpace.ToRl(text.shadowColor));
        }
        if (text.outlineColor.a > 0)
        {
            float outline = MathF.Max(1f, c.Shaped.Size * 0.07f);
            var oc = GlSpace.ToRl(text.outlineColor);
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4f;
                Emit(c, x + MathF.Cos(ang) * outline, y + MathF.Sin(ang) * outline, oc);
            }
        }
        Emit(c, x, y, GlSpace.ToRl(text.color));
    }

    public float DrawLine(object owner, string value, float x, float y, float width, float height,
        float pixelSize, bool bold, TextAlign align, Color color)
    {
        if (value.Length == 0 || pixelSize < 0.5f) return 0;
        int flags = (bold ? 1 : 0) | ((int)align << 3) | ((int)TextVAlign.Middle << 5) | 1 << 8;
        var c = Get(owner, value, 0, width, height, pixelSize, flags);
        Emit(c, MathF.Round(x), MathF.Round(y), GlSpace.ToRl(color));
        return c.Width;
    }

    Cached Get(object owner, string value, int version, float w, float h, float size, int flags)
    {
        if (!cache.TryGetValue(owner, out var c))
        {
            c = new Cached();
            cache.Add(owner, c);
        }
        c.LastFrame = frame;
        var lang = Localization.CurrentLanguage;
        bool relayout = !ReferenceEquals(c.Source, value) || c.Version != version || c.W != w || c.H != h
            || c.Size != size || c.Flags != flags || !ReferenceEquals(c.Language, lang);
        if (relayout)
        {
            c.Source = value; c.Version = version; c.W = w; c.H = h; c.Size = size; c.Flags = flags; c.Language = lang;
            shaper.Language = TextShaper.TagOf(lang);
            shaper.PreferRightToLeft = TextShaper.IsRightToLeft(lang);
            bool fit = (flags & 4) != 0;
            var align = (TextAlign)((flags >> 3) & 3);
            var valign = (TextVAlign)((flags >> 5) & 3);
            shaper.Layout(value, size, (flags & 1) != 0, w, h, (flags & 2) != 0, fit, align, valign, c.Shaped);
            c.Width = c.Shaped.Width;
            c.Generation = -1;
        }
        if (c.Generation != atlas.Generation) Resolve(c);
        return c;
    }

    /// <summary>Looks each glyph up in the atlas (rasterizing new ones) and stores its quad.</summary>
    void Resolve(Cached c)
    {
        while (true)
        {
            int gen = atlas.Generation;
            var s = c.Shaped;
            if (c.Src.Length < s.Count)
            {
                int n = Math.Max(s.Count, c.Src.Length * 2);
                c.Src = new Rectangle[n]; c.Dst = new Rectangle[n]; c.Page = new int[n];
            }
            int q = 0;
            for (int i = 0; i < s.Count; i++)
            {
                ref var g = ref s.Glyphs[i];
                var e = atlas.Get(g.Face, g.Glyph, s.Size);
                if (e.Empty) continue;
                float px = MathF.Round(g.X + e.Left), py = MathF.Round(g.Y) + e.Top;
                c.Src[q] = e.Source;
                c.Dst[q] = new Rectangle(px, py, e.Source.Width, e.Source.Height);
                c.Page[q] = e.Page;
                q++;
            }
            c.Quads = q;
            // A full atlas was cleared while this text was being resolved: its earlier glyphs are gone, so again.
            if (atlas.Generation == gen) { c.Generation = gen; return; }
        }
    }

    void Emit(Cached c, float x, float y, RlColor color)
    {
        if (c.Quads == 0 || color.A == 0) return;
        for (int page = 0; page < atlas.PageCount; page++)
        {
            var tex = atlas.TextureOf(page);
            float tw = tex.Width, th = tex.Height;
            bool begun = false;
            for (int i = 0; i < c.Quads; i++)
            {
                if (c.Page[i] != page) continue;
                if (!begun)
                {
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Rlgl.Normal3f(0, 0, 1);
                    begun = true;
                }
                var s = c.Src[i];
                var d = c.Dst[i];
                float u0 = s.X / tw, v0 = s.Y / th, u1 = (s.X + s.Width) / tw, v1 = (s.Y + s.Height) / th;
                float x0 = x + d.X, y0 = y + d.Y, x1 = x0 + d.Width, y1 = y0 + d.Height;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            if (begun)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        dropScratch.Clear();
        foreach (var kv in cache) if (frame - kv.Value.LastFrame > 300) dropScratch.Add(kv.Key);
        for (int i = 0; i < dropScratch.Count; i++) cache.Remove(dropScratch[i]);
        dropScratch.Clear();
    }

    public void Dispose()
    {
        atlas.Dispose();
        fonts.Dispose();
        cache.Clear();
    }
}

using FlipBox.Engine.Core;
using FlipBox.Engine.Ui;
using FlipBox.Services;
using Raylib_cs;
using Color = FlipBox.Engine.Core.Color;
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
    /// <summary>
    /// One laid-out text: shaped for one content, look, box, size and language, with its quads
    /// resolved against the atlas. Kept by content, so a text that comes back ("19" on the next
    /// challenge's timer, a counter going back to a value) is drawn from it without laying out again.
    /// </summary>
    sealed class Layout
    {
        public LayoutKey Key;
        public long LastFrame;
        public int Generation = -1;
        public readonly ShapedText Shaped = new();
        public float Width;
        // Quads resolved against the atlas: source and destination rectangles, page per quad.
        public Rectangle[] Src = new Rectangle[32];
        public Rectangle[] Dst = new Rectangle[32];
        public int[] Page = new int[32];
        public int Quads;
    }

    /// <summary>What a layout depends on (box and size in whole pixels); the text and language compare by content.</summary>
    readonly struct LayoutKey : IEquatable<LayoutKey>
    {
        public readonly string Text, Language;
        public readonly int Flags;
        public readonly float W, H, Size;

        public LayoutKey(string text, int flags, float w, float h, float size, string language)
        {
            Text = text; Flags = flags; W = w; H = h; Size = size; Language = language;
        }

        public bool Equals(LayoutKey o) =>
            Flags == o.Flags && W.Equals(o.W) && H.Equals(o.H) && Size.Equals(o.Size)
            && string.Equals(Text, o.Text, StringComparison.Ordinal) && string.Equals(Language, o.Language, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is LayoutKey k && Equals(k);

        public override int GetHashCode() =>
            HashCode.Combine(string.GetHashCode(Text, StringComparison.Ordinal), Flags, W, H, Size, Language.Length);
    }

    /// <summary>What a widget drew last: the exact inputs, so an unchanged text skips even the lookup.</summary>
    sealed class Cached
    {
        public string? Source;
        public int Version = -1, Flags;
        public float W, H, Size;
        public string? Language;
        public long LastFrame;
        public Layout? Layout;
    }

    /// <summary>Layouts kept at most; beyond it the least recently drawn quarter is dropped.</summary>
    const int MaxLayouts = 1024;
    /// <summary>A widget not drawn for this many frames forgets which layout it showed.</summary>
    const int WidgetFrames = 300;

    readonly FontCollection fonts;
    readonly TextShaper shaper;
    readonly GlyphAtlas atlas;
    readonly Dictionary<object, Cached> cache = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<LayoutKey, Layout> layouts = new();
    readonly List<object> dropScratch = new(256);
    readonly List<Layout> layoutScratch = new();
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

    /// <summary>Layouts kept (for tests and tools).</summary>
    public int LayoutCount => layouts.Count;

    Layout Get(object owner, string value, int version, float w, float h, float size, int flags)
    {
        if (!cache.TryGetValue(owner, out var c))
        {
            c = new Cached();
            cache.Add(owner, c);
        }
        c.LastFrame = frame;
        var lang = Localization.CurrentLanguage;
        bool changed = c.Layout == null || !ReferenceEquals(c.Source, value) || c.Version != version || c.W != w || c.H != h
            || c.Size != size || c.Flags != flags || !ReferenceEquals(c.Language, lang);
        if (changed)
        {
            c.Source = value; c.Version = version; c.W = w; c.H = h; c.Size = size; c.Flags = flags; c.Language = lang;
            // Whole pixels: glyphs are rasterized at whole pixel sizes anyway, and a text whose box is
            // scaled by an animation (a pop-in, a pulsing sparkle) then goes through a few dozen
            // layouts that stay kept, instead of a new one every frame.
            var key = new LayoutKey(value, flags, MathF.Round(w), MathF.Round(h), MathF.Round(size), lang);
            if (!layouts.TryGetValue(key, out var found))
            {
                found = NewLayout(key);
                layouts.Add(key, found);
            }
            c.Layout = found;
        }
        var lay = c.Layout!;
        lay.LastFrame = frame;
        if (lay.Generation != atlas.Generation)
        {
            // Laid out afresh, or its glyphs were dropped with a full atlas: either way not a frame of steady play.
            FrameMarks.MarkTextLayout();
            Resolve(lay);
        }
        return lay;
    }

    Layout NewLayout(LayoutKey key)
    {
        if (layouts.Count >= MaxLayouts) DropOldLayouts();
        var lay = new Layout { Key = key };
        var lang = key.Language;
        int flags = key.Flags;
        shaper.Language = TextShaper.TagOf(lang);
        shaper.PreferRightToLeft = TextShaper.IsRightToLeft(lang);
        bool fit = (flags & 4) != 0;
        var align = (TextAlign)((flags >> 3) & 3);
        var valign = (TextVAlign)((flags >> 5) & 3);
        shaper.Layout(key.Text, key.Size, (flags & 1) != 0, key.W, key.H, (flags & 2) != 0, fit, align, valign, lay.Shaped);
        lay.Width = lay.Shaped.Width;
        return lay;
    }

    /// <summary>Drops the least recently drawn quarter of the layouts (widgets showing one of them look it up again).</summary>
    void DropOldLayouts()
    {
        layoutScratch.Clear();
        foreach (var kv in layouts) layoutScratch.Add(kv.Value);
        layoutScratch.Sort(static (a, b) => a.LastFrame.CompareTo(b.LastFrame));
        int drop = Math.Max(1, layoutScratch.Count / 4);
        for (int i = 0; i < drop; i++) layouts.Remove(layoutScratch[i].Key);
        layoutScratch.Clear();
        foreach (var kv in cache)
        {
            var l = kv.Value.Layout;
            if (l != null && !layouts.ContainsKey(l.Key)) kv.Value.Layout = null;
        }
    }

    /// <summary>Looks each glyph up in the atlas (rasterizing new ones) and stores its quad.</summary>
    void Resolve(Layout c)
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

    void Emit(Layout c, float x, float y, RlColor color)
    {
        if (c.Quads == 0 || color.A == 0 || Quads == null) return;
        for (int i = 0; i < c.Quads; i++)
        {
            var tex = atlas.TextureOf(c.Page[i]);
            float tw = tex.Width, th = tex.Height;
            var s = c.Src[i];
            var d = c.Dst[i];
            float u0 = s.X / tw, v0 = s.Y / th, u1 = (s.X + s.Width) / tw, v1 = (s.Y + s.Height) / th;
            float x0 = x + d.X, y0 = y + d.Y, x1 = x0 + d.Width, y1 = y0 + d.Height;
            // The atlas's generation tells its pages' glyphs apart from those after a clearing.
            Quads.AddGlyph(tex.Id, c.Generation, x0, y0, x1, y1, u0, v0, u1, v1, color.R, color.G, color.B, color.A);
        }
    }

    public InterfaceQuads? Quads { get; set; }

    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        dropScratch.Clear();
        foreach (var kv in cache) if (frame - kv.Value.LastFrame > WidgetFrames) dropScratch.Add(kv.Key);
        for (int i = 0; i < dropScratch.Count; i++) cache.Remove(dropScratch[i]);
        dropScratch.Clear();
    }

    public void Dispose()
    {
        atlas.Dispose();
        fonts.Dispose();
        cache.Clear();
        layouts.Clear();
    }
}

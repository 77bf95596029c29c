using Raylib_cs;

namespace FlipBox.Desktop.Text;

/// <summary>
/// Rasterized glyphs packed into textures (white with coverage as alpha), one entry per face, glyph
/// and pixel size. Pages fill shelf by shelf; when the last page is full everything is dropped and
/// <see cref="Generation"/> moves on, so layouts look their glyphs up again.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    const int MaxPages = 4;
    const int Padding = 1;

    public struct Entry
    {
        public int Page;
        public Rectangle Source;
        /// <summary>Offset of the bitmap's top left from the pen position on the baseline.</summary>
        public float Left, Top;
        public bool Empty;
    }

    sealed class Page
    {
        public Texture2D Texture;
        public int ShelfX, ShelfY, ShelfH;
    }

    readonly FontCollection fonts;
    readonly List<Page> pages = new();
    readonly Dictionary<long, Entry> entries = new();
    readonly GlyphOutline outline = new();
    readonly GlyphRasterizer rasterizer = new();
    byte[] coverage = new byte[64 * 64];
    byte[] upload = new byte[64 * 64 * 2];

    public GlyphAtlas(FontCollection fonts) => this.fonts = fonts;

    public int Generation { get; private set; }
    public int PageCount => pages.Count;
    public Texture2D TextureOf(int page) => pages[page].Texture;

    /// <summary>The entry of a glyph at a pixel size, rasterizing it on first use.</summary>
    public Entry Get(int face, uint glyph, int sizePx)
    {
        long key = ((long)face << 48) | ((long)(sizePx & 0xFFFF) << 32) | glyph;
        if (entries.TryGetValue(key, out var e)) return e;
        e = Rasterize(face, glyph, sizePx);
        entries[key] = e;
        return e;
    }

    Entry Rasterize(int faceId, uint glyph, int sizePx)
    {
        var face = fonts.AllFaces[faceId];
        outline.Load(face.Font, glyph, sizePx / (float)face.UnitsPerEm);
        if (!rasterizer.Rasterize(outline, ref coverage, out int w, out int h, out int left, out int top))
            return new Entry { Empty = true };
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return new Entry { Empty = true };
        if (!Place(w, h, out int page, out int x, out int y))
        {
            Clear();
            Place(w, h, out page, out x, out y);
        }
        int n = w * h;
        if (upload.Length < n * 2) upload = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            upload[i * 2] = 255;
            upload[i * 2 + 1] = coverage[i];
        }
        fixed (byte* p = upload)
            Raylib.UpdateTextureRec(pages[page].Texture, new Rectangle(x, y, w, h), p);
        return new Entry { Page = page, Source = new Rectangle(x, y, w, h), Left = left, Top = top };
    }

    bool Place(int w, int h, out int page, out int x, out int y)
    {
        page = x = y = 0;
        for (int i = pages.Count - 1; i >= 0 && i >= pages.Count - 1; i--)
            if (TryShelf(pages[i], w, h, out x, out y)) { page = i; return true; }
        if (pages.Count >= MaxPages) return false;
        pages.Add(NewPage());
        page = pages.Count - 1;
        return TryShelf(pages[page], w, h, out x, out y);
    }

    static bool TryShelf(Page p, int w, int h, out int x, out int y)
    {
        x = y = 0;
        int pw = w + Padding * 2, ph = h + Padding * 2;
        if (p.ShelfX + pw > PageSize)
        {
            p.ShelfY += p.ShelfH;
            p.ShelfX = 0;
            p.ShelfH = 0;
        }
        if (p.ShelfY + ph > PageSize) return false;
        x = p.ShelfX + Padding;
        y = p.ShelfY + Padding;
        p.ShelfX += pw;
        if (ph > p.ShelfH) p.ShelfH = ph;
        return true;
    }

    /// <summary>
    /// A clear page (white, coverage 0), made in its own two-byte format: converting a colour image
    /// to it would first expand the page to four floats a pixel (16 MB for a moment).
    /// </summary>
    static Page NewPage()
    {
        const int bytes = PageSize * PageSize * 2;
        var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(bytes);
        Texture2D tex;
        try
        {
            var clear = new Span<ushort>(pixels, PageSize * PageSize);
            clear.Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            tex = new Texture2D
            {
                Id = Rlgl.LoadTexture(pixels, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1),
                Width = PageSize,
                Height = PageSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(pixels);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Page { Texture = tex };
    }

    /// <summary>Drops every glyph (the pages are reused).</summary>
    public void Clear()
    {
        entries.Clear();
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        Generation++;
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        entries.Clear();
    }
}

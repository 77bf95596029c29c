using System.Buffers;
using FlipBox.Engine.Rendering;
using Raylib_cs;
using EngineTexture = FlipBox.Engine.Rendering.Texture;

namespace FlipBox.Desktop;

/// <summary>
/// Uploads engine textures to the GPU once and again only when their <see cref="EngineTexture.Version"/>
/// changes. The GPU copy is remembered in the texture's BackendHandle. Mipmapped, trilinear.
/// </summary>
sealed unsafe class TextureCache : IDisposable
{
    sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public bool Opaque;
        public TextureCache Owner = null!;
    }

    readonly List<GpuTexture> uploaded = new();
    readonly List<EngineTexture> owners = new();

    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture == null) return White;
        if (texture.BackendHandle is GpuTexture g && g.Owner == this)
        {
            if (g.Version != texture.Version) Refresh(texture, g);
            return g.Texture;
        }
        return Upload(texture);
    }

    /// <summary>Whether every pixel of the texture is fully opaque (no texture is opaque white), as last uploaded.</summary>
    public bool IsOpaque(EngineTexture? texture)
    {
        if (texture == null) return true;
        Get(texture);
        return texture.BackendHandle is GpuTexture g && g.Owner == this && g.Opaque;
    }

    static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    Texture2D Upload(EngineTexture texture)
    {
        // The smaller levels are made here rather than by the driver: a software renderer makes
        // them through its drawing path, which at start-up first compiles that path.
        int w = texture.Width, h = texture.Height;
        int bytes = MipChain.Length(w, h, out int levels);
        var chain = ArrayPool<byte>.Shared.Rent(bytes);
        Texture2D tex;
        try
        {
            MipChain.Fill(texture.Pixels, w, h, chain);
            fixed (byte* p = chain)
                tex = new Texture2D
                {
                    Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, levels),
                    Width = w,
                    Height = h,
                    Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chain);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var g = new GpuTexture { Texture = tex, Version = texture.Version, Opaque = AllOpaque(texture.Pixels), Owner = this };
        texture.BackendHandle = g;
        uploaded.Add(g);
        owners.Add(texture);
        return tex;
    }

    static void Refresh(EngineTexture texture, GpuTexture g)
    {
        fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(g.Texture, p);
        var tex = g.Texture;
        Raylib.GenTextureMipmaps(&tex);
        g.Texture = tex;
        g.Version = texture.Version;
        g.Opaque = AllOpaque(texture.Pixels);
    }

    public void Dispose()
    {
        for (int i = 0; i < uploaded.Count; i++) Raylib.UnloadTexture(uploaded[i].Texture);
        for (int i = 0; i < owners.Count; i++)
            if (owners[i].BackendHandle is GpuTexture g && g.Owner == this) owners[i].BackendHandle = null;
        uploaded.Clear();
        owners.Clear();
    }
}

/// <summary>An RGBA picture followed by each of its smaller levels, halved down to 1 x 1, for trilinear sampling.</summary>
public static class MipChain
{
    /// <summary>Bytes of an RGBA picture of <paramref name="w"/> x <paramref name="h"/> and all its smaller levels down to 1 x 1.</summary>
    public static int Length(int w, int h, out int levels)
    {
        int total = 0;
        levels = 0;
        while (true)
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) return total;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
    }

    /// <summary>
    /// Writes <paramref name="pixels"/> and then each smaller level into <paramref name="chain"/>:
    /// every pixel of a level averages the two by two pixels under it in the level before (an
    /// odd last row or column is left out, as halving sizes does).
    /// </summary>
    public static void Fill(byte[] pixels, int w, int h, byte[] chain)
    {
        Buffer.BlockCopy(pixels, 0, chain, 0, w * h * 4);
        int src = 0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }
}

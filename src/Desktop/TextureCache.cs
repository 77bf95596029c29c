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

    Texture2D Upload(EngineTexture texture)
    {
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var g = new GpuTexture { Texture = tex, Version = texture.Version, Owner = this };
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

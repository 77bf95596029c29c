using FlipBox.Engine.Core;
using FlipBox.Engine.Tweens;

namespace FlipBox.Engine.Rendering;

/// <summary>Surface look: a colour multiplied with an optional texture.</summary>
public sealed class Material : IColorTarget
{
    public Material(string name, Color color, Texture? texture = null)
    {
        this.name = name;
        this.color = color;
        mainTexture = texture;
    }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        unlit = source.unlit;
        emission = source.emission;
        topTexture = source.topTexture;
    }

    public string name { get; set; }
    public Color color { get; set; }
    public Texture? mainTexture { get; set; }
    /// <summary>Optional texture for the top and bottom faces of a box.</summary>
    public Texture? topTexture { get; set; }
    /// <summary>Drawn without lighting.</summary>
    public bool unlit { get; set; }
    /// <summary>Added light, 0 none to 1 fully bright.</summary>
    public float emission { get; set; }
}

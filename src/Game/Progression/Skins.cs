using FlipBox.Core;
using FlipBox.Engine.Core;

namespace FlipBox.Progression;

/// <summary>
/// One skin of the block.
/// </summary>
/// <param name="Id">The skin's number; rows are numbered 0, 1, 2... in table order.</param>
/// <param name="Name">As stored: the saved key "has" + name (<see cref="SavedKeys.SkinOwned"/>) and the value of "currentPlayerTypeID"; the sheet key is "Skin" + name.</param>
/// <param name="Label">The panel's English label (the sheet gives the other languages).</param>
/// <param name="Face">The side-face drawing in <see cref="TextureBank"/>.</param>
/// <param name="TopFace">The top and bottom drawing, when it is not the side face.</param>
/// <param name="Colors">The block colours it picks from: one is used as it is, two by a coin toss, more by a draw; none: a random bright colour (the face is neutral and tinted with it).</param>
/// <param name="NewColorOnReset">A reset of the block picks its colour again.</param>
/// <param name="Glow">Emission of its material.</param>
/// <param name="GiftOffer">Can be offered by the gift box (the starter skin and the free gift skin never are).</param>
public sealed record SkinRow(
    Game.TypesID Id,
    string Name,
    string Label,
    string Face,
    string? TopFace,
    Color[] Colors,
    bool NewColorOnReset = false,
    float Glow = 0f,
    bool GiftOffer = true)
{
    /// <summary>Owned by every player, with no saved key of its own.</summary>
    public bool Starter => Id == Game.TypesID.Default;

    /// <summary>The face is neutral and the block's materials take the picked colour.</summary>
    public bool Tinted => Colors.Length == 0;

    /// <summary>The sheet key of its label.</summary>
    public string NameKey => "Skin" + Name;

    /// <summary>"SpeakerBox" reads "Speaker Box".</summary>
    public string SpacedName
    {
        get
        {
            var sb = new System.Text.StringBuilder(Name.Length + 2);
            for (int i = 0; i < Name.Length; i++)
            {
                if (i > 0 && char.IsUpper(Name[i])) sb.Append(' ');
                sb.Append(Name[i]);
            }
            return sb.ToString();
        }
    }
}

/// <summary>
/// The skin table: every count, switch, grid and saved key of the skins comes from these rows.
/// Adding a skin is a row here, its drawing in <see cref="TextureBank"/> and its name in the sheet.
/// </summary>
public static class Skins
{
    static Color C(float r, float g, float b) => new(r, g, b, 1f);

    public static readonly IReadOnlyList<SkinRow> All = new SkinRow[]
    {
        new(Game.TypesID.Default, "Default", "Classic", "Default", null, Array.Empty<Color>(), NewColorOnReset: true, GiftOffer: false),
        // The cyan of its glowing strips, or a violet neon; the strips glow a little.
        new(Game.TypesID.SciBox, "SciBox", "Sci-Fi", "Sci", null, new[] { C(0.30f, 0.86f, 1.00f), C(0.68f, 0.50f, 1.00f) },
            NewColorOnReset: true, Glow: 0.18f, GiftOffer: false),
        // Party lights around a dark cabinet.
        new(Game.TypesID.SpeakerBox, "SpeakerBox", "Speaker", "Speaker", null, new[] { C(1.00f, 0.42f, 0.62f), C(1.00f, 0.74f, 0.26f) },
            NewColorOnReset: true),
        // The five colours of its checks.
        new(Game.TypesID.ColorBox, "ColorBox", "Colors", "Color", null, new[]
            { C(0.97f, 0.38f, 0.38f), C(1.00f, 0.84f, 0.30f), C(0.42f, 0.86f, 0.46f), C(0.36f, 0.64f, 1.00f), C(0.74f, 0.46f, 0.96f) }),
        // Cool steel or warm copper.
        new(Game.TypesID.IronBox, "IronBox", "Iron", "Iron", null, new[] { C(0.60f, 0.74f, 0.90f), C(0.92f, 0.62f, 0.40f) }),
        // Banknote green.
        new(Game.TypesID.MoneyBox, "MoneyBox", "Money", "Money", null, new[] { C(0.46f, 0.86f, 0.52f) }),
        // Moss on old stone.
        new(Game.TypesID.StoneBox, "StoneBox", "Stone", "Stone", null, new[] { C(0.62f, 0.80f, 0.50f) }),
        // Honey and warm oak.
        new(Game.TypesID.WoodBox, "WoodBox", "Wood", "Wood", null, new[] { C(1.00f, 0.78f, 0.42f), C(0.90f, 0.58f, 0.36f) }),
        // Fresh grass and spring leaves; grass on top.
        new(Game.TypesID.GrassBox, "GrassBox", "Grass", "GrassSide", "GrassTop", new[] { C(0.50f, 0.88f, 0.40f), C(0.78f, 0.92f, 0.36f) }),
    };

    public static int Count => All.Count;

    /// <summary>Whether <paramref name="id"/> is a row of the table.</summary>
    public static bool Contains(Game.TypesID id) => (uint)id < (uint)All.Count;

    /// <summary>The row of <paramref name="id"/>; an id with no row is a fault and throws.</summary>
    public static SkinRow Of(Game.TypesID id) =>
        Contains(id) ? All[(int)id] : throw new ArgumentOutOfRangeException(nameof(id), id, "no skin with this id in the skin table");

    /// <summary>Ownership flags by skin id before anything is read: the starter skin owned, the others not.</summary>
    public static int[] NewOwnership()
    {
        var a = new int[Count];
        for (int i = 0; i < a.Length; i++) a[i] = All[i].Starter ? 1 : 0;
        return a;
    }

    /// <summary>The row stored under <paramref name="name"/>, or null.</summary>
    public static SkinRow? Named(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Name == name) return All[i];
        return null;
    }
}

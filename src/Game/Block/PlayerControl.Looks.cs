using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Progression;

namespace FlipBox.Block;

// The block's looks: one skin model per row of the skin table, one shown; a colour picked from the
// skin's row becomes the block colour that the tiles light up in and the goal hole is tinted with.
public sealed partial class PlayerControl
{
    /// <summary>Shows the selected skin and picks the block colour.</summary>
    public void UpdatePlayerType()
    {
        var type = game.currentPlayerTypeID;
        if (!Skins.Contains(type)) return;
        var skin = Skins.Of(type);
        ApplyNewColor(skin);
        ShowModel(type);
    }

    /// <summary>The reset's colour re-pick, for the skins whose row asks for it; the others keep theirs.</summary>
    void RepickColorOnReset()
    {
        var type = game.currentPlayerTypeID;
        if (!Skins.Contains(type)) return;
        var skin = Skins.Of(type);
        if (skin.NewColorOnReset) ApplyNewColor(skin);
    }

    /// <summary>Picks a colour of the skin and makes it the block colour: shared with the tiles, on the goal hole and, for a tinted skin, on the block.</summary>
    void ApplyNewColor(SkinRow skin)
    {
        var c = PickColor(skin);
        MyData.PlayerColor = c;
        if (passLevelTriggerMaterial != null) passLevelTriggerMaterial.color = c;
        if (skin.Tinted) ColorPlayerMaterials(c);
    }

    Color PickColor(SkinRow skin)
    {
        var colors = skin.Colors;
        switch (colors.Length)
        {
            case 0:
                colorH = GameRandom.Range(0f, 1f);
                colorS = GameRandom.Range(0.6f, 0.9f);
                colorV = GameRandom.Range(0.7f, 0.9f);
                var c = Color.HSVToRGB(colorH, colorS, colorV);
                c.a = 1f;
                return c;
            case 1: return colors[0];
            case 2: return GameRandom.value < 0.5f ? colors[0] : colors[1];
            default: return colors[GameRandom.Range(1, colors.Length + 1) - 1];
        }
    }

    void ColorPlayerMaterials(Color c)
    {
        for (int i = 0; i < playerMaterials.Length; i++)
            if (playerMaterials[i] != null) playerMaterials[i].color = c;
    }

    void ShowModel(Game.TypesID type)
    {
        for (int i = 0; i < SkinModels.Length; i++) SkinModels[i]?.SetActive(i == (int)type);
    }

    /// <summary>The skin model of a type (none for an id with no model).</summary>
    public SceneObject? ModelOf(Game.TypesID type) => (uint)type < (uint)SkinModels.Length ? SkinModels[(int)type] : null;
}

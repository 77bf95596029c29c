using FlipBox.Engine;

namespace FlipBox;

// The block's looks: one of nine skin models is shown, and a colour picked from the skin's scene
// colours becomes the block colour that the tiles light up in and the goal hole is tinted with.
public sealed partial class PlayerControl
{
    /// <summary>Shows the selected skin and picks the block colour.</summary>
    public void UpdatePlayerType()
    {
        var type = game.currentPlayerTypeID;
        if (type < Game.TypesID.Default || type > Game.TypesID.GrassBox) return;
        var c = PickColor(type);
        MyData.PlayerColor = c;
        if (passLevelTriggerMaterial != null) passLevelTriggerMaterial.color = c;
        if (type == Game.TypesID.Default) ColorPlayerMaterials(c);
        ShowModel(type);
    }

    /// <summary>The reset's colour re-pick: a new colour for Default, SciBox and SpeakerBox; the others keep theirs.</summary>
    void RepickColorOnReset()
    {
        var type = game.currentPlayerTypeID;
        if (type != Game.TypesID.Default && type != Game.TypesID.SciBox && type != Game.TypesID.SpeakerBox) return;
        var c = PickColor(type);
        MyData.PlayerColor = c;
        if (passLevelTriggerMaterial != null) passLevelTriggerMaterial.color = c;
        if (type == Game.TypesID.Default) ColorPlayerMaterials(c);
    }

    Color PickColor(Game.TypesID type)
    {
        switch (type)
        {
            case Game.TypesID.Default:
                colorH = GameRandom.Range(0f, 1f);
                colorS = GameRandom.Range(0.6f, 0.9f);
                colorV = GameRandom.Range(0.7f, 0.9f);
                var c = Color.HSVToRGB(colorH, colorS, colorV);
                c.a = 1f;
                return c;
            case Game.TypesID.SciBox: return PickOfTwo(SciBoxColor1, SciBoxColor2);
            case Game.TypesID.SpeakerBox: return PickOfTwo(SpeakerBoxColor1, SpeakerBoxColor2);
            case Game.TypesID.ColorBox:
                switch (GameRandom.Range(1, 6))
                {
                    case 1: return ColorBoxColor1;
                    case 2: return ColorBoxColor2;
                    case 3: return ColorBoxColor3;
                    case 4: return ColorBoxColor4;
                    default: return ColorBoxColor5;
                }
            case Game.TypesID.IronBox: return PickOfTwo(IronBoxColor1, IronBoxColor2);
            case Game.TypesID.MoneyBox: return MoneyBoxColor;
            case Game.TypesID.StoneBox: return StoneBoxColor;
            case Game.TypesID.WoodBox: return PickOfTwo(WoodBoxColor1, WoodBoxColor2);
            default: return PickOfTwo(GrassBoxColor1, GrassBoxColor2);
        }
    }

    static Color PickOfTwo(Color first, Color second) => GameRandom.value < 0.5f ? first : second;

    void ColorPlayerMaterials(Color c)
    {
        for (int i = 0; i < playerMaterials.Length; i++)
            if (playerMaterials[i] != null) playerMaterials[i].color = c;
    }

    void ShowModel(Game.TypesID type)
    {
        DefaultTypeObj?.SetActive(type == Game.TypesID.Default);
        SciBoxTypeObj?.SetActive(type == Game.TypesID.SciBox);
        SpeakerBoxTypeObj?.SetActive(type == Game.TypesID.SpeakerBox);
        ColorBoxTypeObj?.SetActive(type == Game.TypesID.ColorBox);
        IronBoxTypeObj?.SetActive(type == Game.TypesID.IronBox);
        MoneyBoxTypeObj?.SetActive(type == Game.TypesID.MoneyBox);
        StoneBoxTypeObj?.SetActive(type == Game.TypesID.StoneBox);
        WoodBoxTypeObj?.SetActive(type == Game.TypesID.WoodBox);
        GrassBoxTypeObj?.SetActive(type == Game.TypesID.GrassBox);
    }

    /// <summary>The skin model of a type (none outside Default to GrassBox).</summary>
    public SceneObject? ModelOf(Game.TypesID type) => type switch
    {
        Game.TypesID.Default => DefaultTypeObj,
        Game.TypesID.SciBox => SciBoxTypeObj,
        Game.TypesID.SpeakerBox => SpeakerBoxTypeObj,
        Game.TypesID.ColorBox => ColorBoxTypeObj,
        Game.TypesID.IronBox => IronBoxTypeObj,
        Game.TypesID.MoneyBox => MoneyBoxTypeObj,
        Game.TypesID.StoneBox => StoneBoxTypeObj,
        Game.TypesID.WoodBox => WoodBoxTypeObj,
        Game.TypesID.GrassBox => GrassBoxTypeObj,
        _ => null,
    };
}

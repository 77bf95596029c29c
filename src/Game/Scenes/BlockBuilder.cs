using System.Numerics;
using FlipBox.Engine;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Rendering;

namespace FlipBox;

/// <summary>
/// Builds the block "Player": its trigger volume and body marker, the nine skin models, the trail,
/// the skin colours, its sounds and its references to the controller and the board.
/// </summary>
public static class BlockBuilder
{
    /// <summary>The block's trigger volume: a little inside its 1 x 2 x 1 shape, so that it never
    /// reaches a neighbouring tile's volume, and 0.05 short of the floor surface, which the tiles'
    /// volumes (0.1 above their tops) still reach.</summary>
    public static readonly Vector3 BlockTriggerSize = new(0.9f, 1.9f, 0.9f);

    /// <summary>
    /// Builds the block under <paramref name="parent"/>, or under the board when none is given: the
    /// board moves to centre the floor each level, and the block, placed on its start tile while the
    /// board is at rest, has to move with it.
    /// </summary>
    public static PlayerControl Build(Transform? parent, Game game, BoardParts board)
    {
        var obj = new SceneObject("Player", parent ?? board.Board.transform) { layer = Layers.NameToLayer("Player") };
        obj.transform.localPosition = BoardBuilder.TilePosition(5, 1) + new Vector3(0, 1.5f, 0);
        obj.AddComponent<Rigidbody>();
        var box = obj.AddComponent<BoxCollider>();
        box.size = BlockTriggerSize;
        box.isTrigger = true;
        var trail = obj.AddComponent<TrailRenderer>();
        trail.time = 0.45f;
        trail.startWidth = 0.7f;
        trail.endWidth = 0f;
        trail.color = new Color(1f, 1f, 1f, 0.55f);

        var p = obj.AddComponent<PlayerControl>();
        p.game = game;
        p.OutGroundRoot = board.OutGroundRoot;
        p.passLevelTrigger = board.PassLevelTrigger;

        p.DefaultTypeObj = Skin(obj, "DefaultTypeObj", 0);
        p.SciBoxTypeObj = Skin(obj, "SciBoxTypeObj", 1);
        p.SpeakerBoxTypeObj = Skin(obj, "SpeakerBoxTypeObj", 2);
        p.ColorBoxTypeObj = Skin(obj, "ColorBoxTypeObj", 3);
        p.IronBoxTypeObj = Skin(obj, "IronBoxTypeObj", 4);
        p.MoneyBoxTypeObj = Skin(obj, "MoneyBoxTypeObj", 5);
        p.StoneBoxTypeObj = Skin(obj, "StoneBoxTypeObj", 6);
        p.WoodBoxTypeObj = Skin(obj, "WoodBoxTypeObj", 7);
        p.GrassBoxTypeObj = Skin(obj, "GrassBoxTypeObj", 8);

        p.SciBoxColor1 = C(SceneColors.SciBoxColor1);
        p.SciBoxColor2 = C(SceneColors.SciBoxColor2);
        p.SpeakerBoxColor1 = C(SceneColors.SpeakerBoxColor1);
        p.SpeakerBoxColor2 = C(SceneColors.SpeakerBoxColor2);
        p.ColorBoxColor1 = C(SceneColors.ColorBoxColor1);
        p.ColorBoxColor2 = C(SceneColors.ColorBoxColor2);
        p.ColorBoxColor3 = C(SceneColors.ColorBoxColor3);
        p.ColorBoxColor4 = C(SceneColors.ColorBoxColor4);
        p.ColorBoxColor5 = C(SceneColors.ColorBoxColor5);
        p.IronBoxColor1 = C(SceneColors.IronBoxColor1);
        p.IronBoxColor2 = C(SceneColors.IronBoxColor2);
        p.MoneyBoxColor = C(SceneColors.MoneyBoxColor);
        p.StoneBoxColor = C(SceneColors.StoneBoxColor);
        p.WoodBoxColor1 = C(SceneColors.WoodBoxColor1);
        p.WoodBoxColor2 = C(SceneColors.WoodBoxColor2);
        p.GrassBoxColor1 = C(SceneColors.GrassBoxColor1);
        p.GrassBoxColor2 = C(SceneColors.GrassBoxColor2);

        p.jumpSound = SoundBank.Get("Hop");
        p.launchSound = SoundBank.Get("Launch");
        p.dieSound = SoundBank.Get("Death");
        p.moveSound = SoundBank.Get("Roll");
        p.warnSound = SoundBank.Get("Warning");
        return p;
    }

    static Color C((float r, float g, float b, float a) c) => new(c.r, c.g, c.b, c.a);

    /// <summary>One skin model: a 1 x 2 x 1 box with the skin's faces; only the Default skin starts shown.</summary>
    static SceneObject Skin(SceneObject block, string name, int typeId)
    {
        var o = new SceneObject(name, block.transform) { layer = block.layer };
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Box;
        r.meshSize = new Vector3(1f, 2f, 1f);
        var m = new Material(name, Color.white, TextureBank.Skin(typeId)) { topTexture = TextureBank.SkinTop(typeId) };
        // The sci-fi skin's strips glow a little.
        if (typeId == (int)Game.TypesID.SciBox) m.emission = 0.18f;
        r.sharedMaterial = m;
        o.SetActive(typeId == (int)Game.TypesID.Default);
        return o;
    }
}

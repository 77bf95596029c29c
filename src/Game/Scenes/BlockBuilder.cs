using System.Numerics;
using FlipBox.Assets;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Progression;

namespace FlipBox.Scenes;

/// <summary>
/// Builds the block "Player": its trigger volume and body marker, a model per skin, the trail,
/// its sounds and its references to the controller and the board.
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

        var models = new SceneObject?[Skins.Count];
        foreach (var skin in Skins.All) models[(int)skin.Id] = Skin(obj, skin);
        p.SkinModels = models;

        p.jumpSound = SoundBank.Get("Hop");
        p.launchSound = SoundBank.Get("Launch");
        p.dieSound = SoundBank.Get("Death");
        p.moveSound = SoundBank.Get("Roll");
        p.warnSound = SoundBank.Get("Warning");
        return p;
    }

    /// <summary>One skin model: a 1 x 2 x 1 box with the skin's faces; only the starter skin starts shown.</summary>
    static SceneObject Skin(SceneObject block, SkinRow skin)
    {
        int typeId = (int)skin.Id;
        var name = skin.Name + "TypeObj";
        var o = new SceneObject(name, block.transform) { layer = block.layer };
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Box;
        r.meshSize = new Vector3(1f, 2f, 1f);
        var m = new Material(name, Color.white, TextureBank.Skin(typeId)) { topTexture = TextureBank.SkinTop(typeId) };
        if (skin.Glow > 0f) m.emission = skin.Glow;
        r.sharedMaterial = m;
        o.SetActive(skin.Starter);
        return o;
    }
}

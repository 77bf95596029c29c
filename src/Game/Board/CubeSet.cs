using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;

namespace FlipBox.Board;

/// <summary>
/// One floor tile: lights up in the block colour while the block touches it and fades back to
/// white when it leaves, turns over at the end of a level, and shows the level editor's codes.
/// </summary>
public sealed class CubeSet : Component
{
    /// <summary>The tile has flipped at the end of a level; the block no longer recolours it.</summary>
    public bool hasPassLevel;
    /// <summary>The tile code the level editor's colours show.</summary>
    public int ID = 1;
    public Texture? DefaultTex;
    public Texture? passlevelTex;
    /// <summary>The tile's own copy of its material.</summary>
    public Material? myMaterial;

    const string PlayerName = "Player";
    static readonly Vector3 FlipTurn = new(0, 0, -180f);
    static int playerMask;

    Action? onFlipped;

    protected override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        myMaterial = r != null ? r.material : new Material("Tile", Color.white);
        if (playerMask == 0) playerMask = Layers.GetMask("Player");
        // Made here, not at the first flip, so the end-of-level flip of a board allocates nothing.
        onFlipped = OnFlipped;
    }

    protected override void OnEnable() => ResetColor();

    protected override void OnDisable() => ResetColor();

    public void ResetColor()
    {
        hasPassLevel = false;
        if (myMaterial == null) return;
        myMaterial.color = Color.white;
        myMaterial.mainTexture = DefaultTex;
        myMaterial.topTexture = DefaultTex;
    }

    /// <summary>Sets the code and its editor colour: 0 black, 1 white, 2 red, 3 green; other codes keep the colour.</summary>
    public void SetID(int id)
    {
        ID = id;
        if (myMaterial == null) return;
        switch (id)
        {
            case 0: myMaterial.color = Color.black; break;
            case 1: myMaterial.color = Color.white; break;
            case 2: myMaterial.color = new Color(1, 0, 0, 1); break;
            case 3: myMaterial.color = new Color(0, 1, 0, 1); break;
        }
    }

    /// <summary>The end-of-level flip: half a turn about the tile's own z axis, then the pass look.</summary>
    public void FlipGround()
    {
        hasPassLevel = true;
        onFlipped ??= OnFlipped;
        transform.TweenLocalRotate(FlipTurn, 0.5f).SetRelative().OnComplete(onFlipped);
    }

    void OnFlipped()
    {
        if (myMaterial == null) return;
        myMaterial.mainTexture = passlevelTex;
        myMaterial.topTexture = passlevelTex;
        myMaterial.color = MyData.PlayerColor;
    }

    /// <summary>True when the block is above the tile (a ray straight up, 2 units, against the layer "Player").</summary>
    public bool HasPlayerUp()
    {
        if (playerMask == 0) playerMask = Layers.GetMask("Player");
        var world = gameObject.world ?? World.Current;
        return world != null && world.Physics.Raycast(transform.position, Vector3.UnitY, 2f, playerMask);
    }

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (hasPassLevel || other.gameObject.name != PlayerName || myMaterial == null) return;
        myMaterial.color = MyData.PlayerColor;
    }

    protected override void OnTriggerExit(BoxCollider other)
    {
        if (hasPassLevel || other.gameObject.name != PlayerName || myMaterial == null) return;
        var world = gameObject.world ?? World.Current;
        world?.Tweens.Color(myMaterial, Color.white, 0.5f, gameObject).SetDelay(0.2f);
    }
}

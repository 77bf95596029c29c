using System.Numerics;
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Engine.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;

namespace FlipBox.Scenes;

/// <summary>The board's objects as built, for the game scene builder and the block builder.</summary>
public sealed class BoardParts
{
    /// <summary>Parent of <see cref="GroundRoot"/>; carries <see cref="GroundPosSetting"/>. The level loader hides and shows it.</summary>
    public required SceneObject Board;
    public required Transform GroundRoot;
    /// <summary>The 54 tiles, index 6 * (row - 1) + (col - 1); rows 1..9 from the far edge (+z), columns 1..6 from the left (-x).</summary>
    public required CubeSet[] Grounds;
    /// <summary>The goal hole, named "PassLevel", on the layer "Ground".</summary>
    public required SceneObject PassLevel;
    public required PassLevelTrigger PassLevelTrigger;
    /// <summary>Parent of the decoration sets; the block nudges it against each roll.</summary>
    public required Transform OutGroundRoot;
    /// <summary>Alternative decoration sets; the level loader shows one of them.</summary>
    public required SceneObject[] OutGrounds;
    /// <summary>The hidden star template the level loader copies onto a reward level's tiles.</summary>
    public required SceneObject StarTemplate;
    /// <summary>Parent of the stars of a reward level.</summary>
    public required Transform StarsRoot;
    public required GroundPosSetting GroundPosSetting;
}

/// <summary>
/// Builds the board: 54 floor tiles one unit apart in a 6 x 9 grid centred on the origin (tile
/// centres at y = 0, top faces at 0.5), the goal hole, the star template and the decoration sets.
/// </summary>
public static class BoardBuilder
{
    public const int Rows = 9;
    public const int Columns = 6;

    /// <summary>Size of a tile's trigger volume. A little taller than the tile so that the block's
    /// volume, which stops 0.05 above the floor surface, still reaches into the tiles under it and
    /// into no neighbouring tile.</summary>
    public static readonly Vector3 TileTriggerSize = new(0.9f, 1.2f, 0.9f);

    /// <summary>Local position of the tile at (row, col) under the ground root.</summary>
    public static Vector3 TilePosition(int row, int col) => new(col - (Columns + 1) / 2f, 0, (Rows + 1) / 2f - row);

    public static BoardParts Build(Transform? parent)
    {
        int ground = Layers.NameToLayer("Ground");

        var board = new SceneObject("Board", parent);
        var groundRoot = new SceneObject("GroundRoot", board.transform);

        var tileMesh = new Vector3(0.96f, 1f, 0.96f);
        var grounds = new CubeSet[Rows * Columns];
        for (int row = 1; row <= Rows; row++)
        {
            for (int col = 1; col <= Columns; col++)
            {
                var tile = new SceneObject("Ground" + row + "_" + col, groundRoot.transform) { layer = ground };
                tile.transform.localPosition = TilePosition(row, col);
                var r = tile.AddComponent<MeshRenderer>();
                r.mesh = MeshKind.Box;
                r.meshSize = tileMesh;
                r.sharedMaterial = new Material("Tile", Color.white, TextureBank.TileDefault) { topTexture = TextureBank.TileDefault };
                var box = tile.AddComponent<BoxCollider>();
                box.size = TileTriggerSize;
                box.isTrigger = true;
                var cube = tile.AddComponent<CubeSet>();
                cube.DefaultTex = TextureBank.TileDefault;
                cube.passlevelTex = TextureBank.TilePass;
                grounds[Columns * (row - 1) + (col - 1)] = cube;
            }
        }

        var centring = AddCentring(board, grounds);
        var (goal, goalTrigger) = BuildGoal(board.transform, ground);

        var starsRoot = new SceneObject("StarsRoot", board.transform);
        var starTemplate = BuildStarTemplate(board.transform);

        var outRoot = new SceneObject("OutGroundRoot", board.transform);
        var outGrounds = new[]
        {
            BoardDecorations.FloatingIsles(outRoot.transform),
            BoardDecorations.StonePillars(outRoot.transform),
            BoardDecorations.Garden(outRoot.transform),
        };
        for (int i = 1; i < outGrounds.Length; i++) outGrounds[i].SetActive(false);
        return new BoardParts
        {
            Board = board,
            GroundRoot = groundRoot.transform,
            Grounds = grounds,
            PassLevel = goal,
            PassLevelTrigger = goalTrigger,
            OutGroundRoot = outRoot.transform,
            OutGrounds = outGrounds,
            StarTemplate = starTemplate,
            StarsRoot = starsRoot.transform,
            GroundPosSetting = centring,
        };
    }

    static GroundPosSetting AddCentring(SceneObject board, CubeSet[] tiles)
    {
        SceneObject[] Row(int row)
        {
            var a = new SceneObject[Columns];
            for (int c = 1; c <= Columns; c++) a[c - 1] = tiles[Columns * (row - 1) + (c - 1)].gameObject;
            return a;
        }
        SceneObject[] Column(int col)
        {
            var a = new SceneObject[Rows];
            for (int r = 1; r <= Rows; r++) a[r - 1] = tiles[Columns * (r - 1) + (col - 1)].gameObject;
            return a;
        }

        var g = board.AddComponent<GroundPosSetting>();
        g.TopLines1 = Row(1);
        g.TopLines2 = Row(2);
        g.TopLines3 = Row(3);
        g.TopLines4 = Row(4);
        g.DownLines1 = Row(9);
        g.DownLines2 = Row(8);
        g.DownLines3 = Row(7);
        g.DownLines4 = Row(6);
        g.LeftLines1 = Column(1);
        g.LeftLines2 = Column(2);
        g.LeftLines3 = Column(3);
        g.RightLines1 = Column(6);
        g.RightLines2 = Column(5);
        g.RightLines3 = Column(4);
        var all = new SceneObject[tiles.Length];
        for (int i = 0; i < tiles.Length; i++) all[i] = tiles[i].gameObject;
        g.AllGrounds = all;
        return g;
    }

    /// <summary>
    /// The goal: a tile-sized block with a hole in its top. It lies on the layer "Ground" with a
    /// volume like a tile's, so every floor test counts it as floor; standing upright inside its
    /// trigger volume is what passes. Its own renderer (the hole plate) takes the block colour.
    /// </summary>
    static (SceneObject Goal, PassLevelTrigger Trigger) BuildGoal(Transform board, int ground)
    {
        var goal = new SceneObject("PassLevel", board) { layer = ground };
        goal.transform.localPosition = TilePosition(5, 4);
        var plate = goal.AddComponent<MeshRenderer>();
        plate.mesh = MeshKind.Box;
        plate.meshCenter = new Vector3(0, 0.48f, 0);
        plate.meshSize = new Vector3(0.98f, 0.04f, 0.98f);
        plate.sharedMaterial = new Material("GoalHole", Color.white, TextureBank.GoalHole) { topTexture = TextureBank.GoalHole };
        var box = goal.AddComponent<BoxCollider>();
        box.size = TileTriggerSize;
        box.isTrigger = true;
        var trigger = goal.AddComponent<PassLevelTrigger>();

        // The body under the plate, dark like the inside of the hole, so that the goal reads as a tile with a pit.
        var body = new SceneObject("GoalBody", goal.transform) { layer = ground };
        var br = body.AddComponent<MeshRenderer>();
        br.mesh = MeshKind.Box;
        br.meshCenter = new Vector3(0, -0.03f, 0);
        br.meshSize = new Vector3(0.94f, 0.94f, 0.94f);
        br.sharedMaterial = new Material("GoalBody", new Color(0.20f, 0.30f, 0.36f));
        // The rim: a thin frame just above the plate's edge.
        var rimMat = new Material("GoalRim", new Color(0.93f, 0.97f, 0.96f));
        AddRim(goal.transform, rimMat, new Vector3(0, 0.51f, 0.46f), new Vector3(0.98f, 0.03f, 0.06f));
        AddRim(goal.transform, rimMat, new Vector3(0, 0.51f, -0.46f), new Vector3(0.98f, 0.03f, 0.06f));
        AddRim(goal.transform, rimMat, new Vector3(0.46f, 0.51f, 0), new Vector3(0.06f, 0.03f, 0.86f));
        AddRim(goal.transform, rimMat, new Vector3(-0.46f, 0.51f, 0), new Vector3(0.06f, 0.03f, 0.86f));
        goal.SetActive(false);
        return (goal, trigger);
    }

    static void AddRim(Transform goal, Material m, Vector3 center, Vector3 size)
    {
        var rim = new SceneObject("GoalRim", goal);
        var r = rim.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Box;
        r.meshCenter = center;
        r.meshSize = size;
        r.castShadows = false;
        r.sharedMaterial = m;
    }

    /// <summary>A small star turning about the vertical axis, with a trigger volume; hidden, it is only copied.</summary>
    static SceneObject BuildStarTemplate(Transform board)
    {
        var star = new SceneObject("Star", board);
        star.transform.localPosition = new Vector3(0, 1f, 0);
        // Two crossed cards, so the turning star never shows only its edge.
        var look = new Material("Star", Color.white, TextureBank.Star) { emission = 0.3f };
        for (int i = 0; i < 2; i++)
        {
            var card = new SceneObject("StarCard", star.transform);
            card.transform.localEulerAngles = new Vector3(0, 90f * i, 0);
            var r = card.AddComponent<MeshRenderer>();
            r.mesh = MeshKind.Box;
            r.meshSize = new Vector3(0.6f, 0.6f, 0.02f);
            r.sharedMaterial = look;
        }
        var box = star.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        box.isTrigger = true;
        var s = star.AddComponent<Star>();
        s.touchStarClip = SoundBank.Get("Star");
        star.AddComponent<Rotate>();
        star.SetActive(false);
        return star;
    }
}

/// <summary>
/// The decoration sets around the board: low-key shapes floating below the floor and outside its
/// footprint, so they frame the board and never hide a tile or the block.
/// </summary>
internal static class BoardDecorations
{
    static readonly Color Earth = new(0.80f, 0.68f, 0.54f);
    static readonly Color Grass = new(0.56f, 0.82f, 0.58f);
    static readonly Color Leaf = new(0.42f, 0.72f, 0.54f);
    static readonly Color LeafLight = new(0.62f, 0.86f, 0.56f);
    static readonly Color Stone = new(0.82f, 0.86f, 0.88f);
    static readonly Color StoneCap = new(0.93f, 0.95f, 0.95f);
    static readonly Color Bark = new(0.62f, 0.46f, 0.36f);
    static readonly Color Warm = new(1.00f, 0.80f, 0.58f);
    static readonly Color Water = new(0.52f, 0.80f, 0.88f);

    static SceneObject Part(Transform parent, string name, MeshKind mesh, Vector3 pos, Vector3 size, Color color, float yaw = 0)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos;
        if (yaw != 0) o.transform.localEulerAngles = new Vector3(0, yaw, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.meshSize = size;
        r.sharedMaterial = new Material(name, color);
        // Far below the floor, a decoration's shadow could only fall on itself; leaving them out of
        // the shadow map keeps it fitted to the board, whose shadows get sharper for it.
        r.castShadows = false;
        return o;
    }

    /// <summary>A floating island: an earth block with a grass cap, sometimes a bush.</summary>
    static void Isle(Transform set, Vector3 pos, float s, float yaw, bool bush)
    {
        var isle = new SceneObject("Isle", set);
        isle.transform.localPosition = pos;
        isle.transform.localEulerAngles = new Vector3(0, yaw, 0);
        Part(isle.transform, "Earth", MeshKind.Box, new Vector3(0, -0.3f * s, 0), new Vector3(s, 0.6f * s, s), Earth);
        Part(isle.transform, "GrassCap", MeshKind.Box, new Vector3(0, 0.05f * s, 0), new Vector3(1.04f * s, 0.16f * s, 1.04f * s), Grass);
        if (bush) Part(isle.transform, "Bush", MeshKind.Sphere, new Vector3(0.15f * s, 0.35f * s, -0.1f * s), new Vector3(0.5f * s), Leaf);
    }

    public static SceneObject FloatingIsles(Transform root)
    {
        var set = new SceneObject("FloatingIsles", root).transform;
        Isle(set, new Vector3(-5.3f, -1.2f, 2.6f), 1.3f, 15, true);
        Isle(set, new Vector3(-6.9f, -2.3f, -0.8f), 1.0f, -20, false);
        Isle(set, new Vector3(-4.9f, -1.9f, -3.6f), 0.8f, 35, true);
        Isle(set, new Vector3(5.5f, -1.4f, 3.2f), 1.1f, -10, false);
        Isle(set, new Vector3(6.7f, -2.5f, 0.2f), 1.4f, 25, true);
        Isle(set, new Vector3(5.0f, -1.7f, -3.3f), 0.9f, -30, true);
        Isle(set, new Vector3(-2.2f, -2.6f, 7.2f), 1.2f, 40, false);
        Isle(set, new Vector3(3.1f, -2.9f, 7.8f), 0.9f, -15, true);
        Isle(set, new Vector3(-7.8f, -3.1f, 5.6f), 1.5f, 5, true);
        Isle(set, new Vector3(8.0f, -3.3f, -4.2f), 1.2f, -40, false);
        return set.gameObject;
    }

    /// <summary>A short stone pillar floating below the floor, with a lighter cap.</summary>
    static void Pillar(Transform set, Vector3 top, float width, float length)
    {
        Part(set, "Pillar", MeshKind.Cylinder, top - new Vector3(0, length / 2, 0), new Vector3(width, length, width), Stone);
        Part(set, "PillarCap", MeshKind.Cylinder, top + new Vector3(0, 0.05f, 0), new Vector3(width * 1.2f, 0.12f, width * 1.2f), StoneCap);
    }

    public static SceneObject StonePillars(Transform root)
    {
        var set = new SceneObject("StonePillars", root).transform;
        Pillar(set, new Vector3(-5.0f, -1.0f, 3.6f), 0.7f, 2.2f);
        Pillar(set, new Vector3(-6.4f, -1.9f, 0.8f), 0.9f, 2.8f);
        Pillar(set, new Vector3(-5.6f, -2.2f, -2.4f), 0.6f, 1.8f);
        Pillar(set, new Vector3(5.2f, -1.2f, 2.6f), 0.8f, 2.4f);
        Pillar(set, new Vector3(6.6f, -2.1f, -0.6f), 0.9f, 2.6f);
        Pillar(set, new Vector3(5.4f, -2.4f, -3.0f), 0.6f, 1.6f);
        Pillar(set, new Vector3(-1.8f, -1.6f, 6.8f), 0.7f, 2.2f);
        Pillar(set, new Vector3(2.6f, -1.2f, 6.4f), 0.6f, 2.0f);
        Pillar(set, new Vector3(7.6f, -2.8f, 4.8f), 1.0f, 3.0f);
        // A few small warm cubes drifting between the pillars.
        Part(set, "Drift", MeshKind.Box, new Vector3(-6.0f, -0.6f, 2.2f), new Vector3(0.3f), Warm, 45);
        Part(set, "Drift", MeshKind.Box, new Vector3(5.9f, -0.5f, 1.0f), new Vector3(0.26f), Warm, 30);
        Part(set, "Drift", MeshKind.Box, new Vector3(0.4f, -1.2f, 7.2f), new Vector3(0.28f), Warm, 60);
        Part(set, "Drift", MeshKind.Box, new Vector3(-4.8f, -1.6f, -4.2f), new Vector3(0.24f), Warm, 15);
        return set.gameObject;
    }

    /// <summary>A little tree on a floating plot.</summary>
    static void Tree(Transform set, Vector3 pos, float s, Color crown)
    {
        var plot = new SceneObject("Plot", set);
        plot.transform.localPosition = pos;
        Part(plot.transform, "PlotBase", MeshKind.Box, new Vector3(0, -0.25f * s, 0), new Vector3(1.2f * s, 0.5f * s, 1.2f * s), Earth);
        Part(plot.transform, "PlotGrass", MeshKind.Box, new Vector3(0, 0.04f * s, 0), new Vector3(1.24f * s, 0.1f * s, 1.24f * s), Grass);
        Part(plot.transform, "Trunk", MeshKind.Cylinder, new Vector3(0, 0.45f * s, 0), new Vector3(0.18f * s, 0.8f * s, 0.18f * s), Bark);
        Part(plot.transform, "Crown", MeshKind.Sphere, new Vector3(0, 1.05f * s, 0), new Vector3(0.85f * s), crown);
    }

    public static SceneObject Garden(Transform root)
    {
        var set = new SceneObject("Garden", root).transform;
        Tree(set, new Vector3(-5.0f, -1.6f, 2.0f), 1.1f, Leaf);
        Tree(set, new Vector3(-6.3f, -2.6f, -1.6f), 1.3f, LeafLight);
        Tree(set, new Vector3(5.2f, -1.8f, 2.8f), 1.2f, LeafLight);
        Tree(set, new Vector3(6.2f, -2.4f, -2.2f), 1.0f, Leaf);
        Tree(set, new Vector3(0.4f, -3.8f, 7.6f), 1.3f, Leaf);
        // A pond plot and a few rocks.
        Part(set, "Pond", MeshKind.Box, new Vector3(-2.8f, -2.2f, 6.4f), new Vector3(1.8f, 0.5f, 1.3f), Earth);
        Part(set, "PondWater", MeshKind.Box, new Vector3(-2.8f, -1.93f, 6.4f), new Vector3(1.5f, 0.06f, 1.0f), Water);
        Part(set, "Rock", MeshKind.Sphere, new Vector3(4.4f, -1.2f, -3.8f), new Vector3(0.6f, 0.4f, 0.5f), Stone);
        Part(set, "Rock", MeshKind.Sphere, new Vector3(-4.5f, -1.0f, -3.9f), new Vector3(0.5f, 0.35f, 0.6f), Stone);
        Part(set, "Rock", MeshKind.Sphere, new Vector3(7.4f, -3.0f, 5.2f), new Vector3(0.9f, 0.6f, 0.8f), Stone);
        return set.gameObject;
    }
}

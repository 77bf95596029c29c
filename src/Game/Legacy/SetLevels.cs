using System.Globalization;
using System.Numerics;
using FlipBox.Block;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Legacy;

/// <summary>
/// The legacy level builder. It sits on the board object: the board object and every transform
/// below it, in hierarchy order, are <see cref="Grounds"/> (number 0 the board itself, the tiles from
/// 1 on). A level line of <see cref="LevelsText"/> names the start tile, the tiles without floor and
/// the goal tile; the builder applies it and places the camera rig so that the floor stays centred.
/// </summary>
public sealed class SetLevels : Component
{
    public Transform[] Grounds = Array.Empty<Transform>();
    [ScenePart] public SceneObject PassLevelTrigger = null!;
    [ScenePart] public Transform WallRoot = null!;
    public Transform[] NewWalls = Array.Empty<Transform>();
    [ScenePart] public SceneObject Player = null!;
    public string LevelsText = "";
    public string[] Levels = Array.Empty<string>();
    [ScenePart] public Transform MainCamera = null!;

    public int[] Top1Line = { 1, 2, 3, 4, 5, 6 };
    public int[] Top2Line = { 7, 8, 9, 10, 11, 12 };
    public int[] Top3Line = { 13, 14, 15, 16, 17, 18 };
    public int[] Bottom1Line = { 49, 50, 51, 52, 53, 54 };
    public int[] Bottom2Line = { 43, 44, 45, 46, 47, 48 };
    public int[] Bottom3Line = { 37, 38, 39, 40, 41, 42 };
    public int[] Left1Line = { 1, 7, 13, 19, 25, 31, 37, 43, 49 };
    public int[] Left2Line = { 2, 8, 14, 20, 26, 32, 38, 44, 50 };
    public int[] Right1Line = { 6, 12, 18, 24, 30, 36, 42, 48, 54 };
    public int[] Right2Line = { 5, 11, 17, 23, 29, 35, 41, 47, 53 };

    public float CameraPosZOffset, CameraPosXOffset;

    public static SetLevels? instance;

    /// <summary>The numbers of the line last built (start, floorless tiles, goal), or empty.</summary>
    public int[] CurrentNumbers { get; private set; } = Array.Empty<int>();

    protected override void Awake()
    {
        if (instance == null || instance.gameObject.isDestroyed || instance.gameObject.world != gameObject.world) instance = this;
        Levels = LevelsText.Split('\n');
        MyData.AllLevelsCount = Levels.Length - 1;
        // The scene may give the tiles itself; otherwise they are this object and all below it.
        if (Grounds.Length == 0)
        {
            var list = new List<Transform>();
            Collect(transform, list);
            Grounds = list.ToArray();
        }
        for (int i = 1; i < Grounds.Length; i++) Grounds[i].gameObject.name = i.ToString(CultureInfo.InvariantCulture);
    }

    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>Builds the level numbered <see cref="MyData.CurrentLevelCount"/>.</summary>
    public void SettingLevels()
    {
        DestroyNewWalls();
        for (int i = 1; i < Grounds.Length; i++)
            if (!Grounds[i].gameObject.activeSelf) Grounds[i].gameObject.SetActive(true);

        int level = MyData.CurrentLevelCount;
        if (level < 0 || level >= Levels.Length)
        {
            Log.Warning("Legacy level " + level.ToString(CultureInfo.InvariantCulture) + " has no line in the list");
            return;
        }
        int[] numbers;
        try
        {
            numbers = ParseLine(Levels[level]);
        }
        catch (FormatException e)
        {
            Log.Warning("Legacy level " + level.ToString(CultureInfo.InvariantCulture) + " not built: " + e.Message);
            return;
        }
        CurrentNumbers = numbers;

        // The block stands upright on the start tile.
        Player.transform.rotation = Quaternion.Identity;
        var block = Player.GetComponent<PlayerControl>();
        if (block != null) block.currentPlayState = PlayerControl.PlayerState.Stand;
        Player.transform.position = Grounds[numbers[0]].position + new Vector3(0, 1.5f, 0);

        // Every later number loses its floor; the last one is the goal.
        for (int i = 1; i < numbers.Length; i++)
        {
            Grounds[numbers[i]].gameObject.SetActive(false);
            if (i == numbers.Length - 1)
            {
                PassLevelTrigger.transform.position = Grounds[numbers[i]].position;
                PassLevelTrigger.SetActive(true);
            }
        }

        PlaceCamera(numbers);
    }

    /// <summary>The numbers of a level line; a tile number must name one of <see cref="Grounds"/>.</summary>
    int[] ParseLine(string line)
    {
        var pieces = line.Split(',');
        if (pieces.Length < 2) throw new FormatException("a level line needs a start and a goal tile");
        var numbers = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                throw new FormatException("\"" + pieces[i].Trim() + "\" is not a number");
            if (n < 1 || n >= Grounds.Length) throw new FormatException("there is no tile " + n.ToString(CultureInfo.InvariantCulture));
            numbers[i] = n;
        }
        return numbers;
    }

    void PlaceCamera(int[] walls)
    {
        CameraPosZOffset = 0;
        CameraPosXOffset = 0;
        MainCamera.position = Vector3.Zero;

        // Far rows empty: look nearer; near rows empty: look farther. Inner lines only count behind empty outer ones.
        if (isSubset(walls, Top1Line))
        {
            CameraPosZOffset = -0.5f;
            if (isSubset(walls, Top2Line))
            {
                CameraPosZOffset = -1.0f;
                if (isSubset(walls, Top3Line)) CameraPosZOffset = -1.5f;
            }
        }
        if (isSubset(walls, Bottom1Line))
        {
            CameraPosZOffset += 0.5f;
            if (isSubset(walls, Bottom2Line))
            {
                CameraPosZOffset += 0.5f;
                if (isSubset(walls, Bottom3Line)) CameraPosZOffset += 0.5f;
            }
        }
        if (isSubset(walls, Left1Line))
        {
            CameraPosXOffset = 0.5f;
            if (isSubset(walls, Left2Line)) CameraPosXOffset = 1.0f;
        }
        if (isSubset(walls, Right1Line))
        {
            CameraPosXOffset -= 0.5f;
            if (isSubset(walls, Right2Line)) CameraPosXOffset -= 0.5f;
        }
        MainCamera.position = new Vector3(CameraPosXOffset, 0, CameraPosZOffset);
    }

    /// <summary>Destroys every object below <see cref="WallRoot"/> (not the root itself).</summary>
    public void DestroyNewWalls()
    {
        if (WallRoot == null) return;
        NewWalls = new Transform[WallRoot.childCount];
        for (int i = 0; i < NewWalls.Length; i++) NewWalls[i] = WallRoot.GetChild(i);
        for (int i = 0; i < NewWalls.Length; i++) Destroy(NewWalls[i].gameObject);
    }

    /// <summary>Whether every tile of <paramref name="Lines"/> is among the floorless tiles of the level
    /// line <paramref name="Walls"/>: its numbers between the first (start) and the last (goal).</summary>
    public static bool isSubset(int[] Walls, int[] Lines)
    {
        for (int i = 0; i < Lines.Length; i++)
        {
            bool found = false;
            for (int j = 1; j < Walls.Length - 1 && !found; j++) found = Walls[j] == Lines[i];
            if (!found) return false;
        }
        return true;
    }
}

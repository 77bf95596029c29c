using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Physics;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;

namespace FlipBox.Scenes;

/// <summary>
/// What a host reports to the level editor: a click on a tile of the 3D board and the brush keys.
/// Free of any window library: the desktop host turns a mouse click that did not land on the
/// interface into <see cref="ClickAt"/> (or casts its own ray and calls <see cref="TileClicked"/>),
/// and passes the keys I, J, K, L and Space to <see cref="KeyPressed"/> while no text field has focus.
/// Every call does nothing and answers false when no editor panel is live.
/// </summary>
public static class EditorInput
{
    static EditorPanel? panel;

    /// <summary>True while an editor panel of the running scene takes input.</summary>
    public static bool IsActive => Live != null;

    static EditorPanel? Live =>
        panel != null && !panel.gameObject.isDestroyed && panel.gameObject.world == World.Current && panel.isActiveAndEnabled
            ? panel
            : null;

    internal static void Register(EditorPanel p) => panel = p;

    internal static void Unregister(EditorPanel p)
    {
        if (panel == p) panel = null;
    }

    /// <summary>A click on tile <paramref name="index"/> of the board (0-based, the order of a level line):
    /// the brush paints it. False when no editor takes it or the index is off the board.</summary>
    public static bool TileClicked(int index) => Live?.PaintTile(index) ?? false;

    /// <summary>A brush key: I, J, K, L move the cursor up, left, down, right; Space paints the tile under it.
    /// False for any other key or when no editor takes it.</summary>
    public static bool KeyPressed(char key) => Live?.OnKey(key) ?? false;

    /// <summary>The tile that a world-space ray meets first on the floor layer, or -1.</summary>
    public static int PickTile(Vector3 origin, Vector3 direction)
    {
        var p = Live;
        if (p == null) return -1;
        return p.TileAt(origin, direction);
    }

    /// <summary>
    /// A click at window point (<paramref name="x"/>, <paramref name="y"/>), y down, in a window of
    /// <paramref name="width"/> by <paramref name="height"/> pixels: a ray from the scene camera
    /// through that point picks the tile, which the brush paints.
    /// </summary>
    public static bool ClickAt(float x, float y, float width, float height)
    {
        var p = Live;
        if (p == null || p.sceneCamera == null || width <= 0 || height <= 0) return false;
        var ray = ScreenRay(p.sceneCamera, x, y, width, height);
        int index = p.TileAt(ray.origin, ray.direction);
        return index >= 0 && p.PaintTile(index);
    }

    /// <summary>The world ray through a window point for a perspective camera looking along its forward
    /// axis (vertical field of view, x to the right of the view, y up).</summary>
    public static (Vector3 origin, Vector3 direction) ScreenRay(Camera camera, float x, float y, float width, float height)
    {
        var t = camera.transform;
        var rot = t.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float ndcX = 2f * x / width - 1f;
        float ndcY = 1f - 2f * y / height;
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = forward + right * (ndcX * tan * (width / height)) + up * (ndcY * tan);
        return (t.position, Vector3.Normalize(dir));
    }

    internal static int RayToTile(Game game, Vector3 origin, Vector3 direction)
    {
        var world = game.gameObject.world;
        if (world == null || game.Grounds.Length == 0) return -1;
        if (!world.Physics.Raycast(origin, direction, out RaycastHit hit, 200f, Layers.GetMask("Ground"))) return -1;
        // A tile or the goal object standing in for its tile: the cell under the object hit.
        var (row, col) = BoardCells.CellAt(game, hit.transform.position);
        if (row < 1 || row > LevelSolver.Rows || col < 1 || col > LevelSolver.Columns) return -1;
        int index = LevelSolver.TileIndex(row, col);
        return index < game.Grounds.Length ? index : -1;
    }
}

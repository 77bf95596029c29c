using System.Numerics;
using FlipBox.Board;
using FlipBox.Engine.Scene;

namespace FlipBox.Block;

/// <summary>
/// Asks the board what lies under the block: rays straight down against the board's floor layer,
/// from the block's centre plus an offset. A block out of the world finds no floor.
/// </summary>
internal sealed class FloorProbe
{
    static readonly Vector3 down = new(0, -1, 0);

    readonly Component block;
    readonly int groundMask;

    public FloorProbe(Component block)
    {
        this.block = block;
        groundMask = Layers.GetMask("Ground");
    }

    /// <summary>Floor within <paramref name="length"/> below the point <paramref name="offset"/> from the block's centre.</summary>
    public bool Below(Vector3 offset, float length)
    {
        var world = block.gameObject.world;
        return world != null && world.Physics.Raycast(block.transform.position + offset, down, length, groundMask);
    }

    /// <summary>Two rays of 2 units from the centre plus each offset both hit or both miss.</summary>
    public bool Agree(Vector3 offsetA, Vector3 offsetB) => Below(offsetA, 2f) == Below(offsetB, 2f);

    /// <summary>The tile within 2 units below the point <paramref name="offset"/> from the centre, if any.</summary>
    public CubeSet? TileBelow(Vector3 offset)
    {
        var world = block.gameObject.world;
        if (world == null || !world.Physics.Raycast(block.transform.position + offset, down, out var hit, 2f, groundMask)) return null;
        return hit.collider.gameObject.GetComponent<CubeSet>();
    }
}

using FlipBox.Engine;

namespace FlipBox;

/// <summary>One floor tile.</summary>
public sealed class CubeSet : Component
{
    public int ID = 1;
    public bool hasPassLevel;
    public void SetID(int id) { ID = id; }
    public void FlipGround() { }
    public bool HasPlayerUp() => false;
}

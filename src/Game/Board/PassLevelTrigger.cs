using FlipBox.Engine;

namespace FlipBox;

/// <summary>Marks the goal hole, the object named "PassLevel"; the block tints its renderer's material.</summary>
public sealed class PassLevelTrigger : Component
{
}

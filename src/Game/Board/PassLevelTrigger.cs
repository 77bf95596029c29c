using FlipBox.Engine.Scene;

namespace FlipBox.Board;

/// <summary>Marks the goal hole, the object named "PassLevel"; the block tints its renderer's material.</summary>
public sealed class PassLevelTrigger : Component
{
}

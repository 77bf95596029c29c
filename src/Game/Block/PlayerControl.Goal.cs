using System.Numerics;
using FlipBox.Engine.Physics;

namespace FlipBox.Block;

// The landing check after every roll and the goal's trigger reports; a block standing in the goal
// starts the pass sequence (Block/PassSequence.cs), at whose end the pass event is raised.
public sealed partial class PlayerControl
{
    const string GoalName = "PassLevel";

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (other.gameObject.name == GoalName) canPassLevel = true;
    }

    protected override void OnTriggerExit(BoxCollider other)
    {
        if (other.gameObject.name == GoalName) canPassLevel = false;
    }

    /// <summary>After every completed roll: the pass check in play, or marking the tiles under the block in editor mode.</summary>
    public void CheckIfPassLevelOrEditorLevels()
    {
        if (!game.isInEditorMode)
        {
            CheckIfPassLevel();
            return;
        }
        switch (currentPlayState)
        {
            case PlayerState.Stand:
                MarkTileBelow(Vector3.Zero);
                break;
            case PlayerState.LieLeftRight:
                MarkTileBelow(new Vector3(-0.5f, 0, 0));
                MarkTileBelow(new Vector3(0.5f, 0, 0));
                break;
            case PlayerState.LieUpDown:
                MarkTileBelow(new Vector3(0, 0, 0.5f));
                MarkTileBelow(new Vector3(0, 0, -0.5f));
                break;
        }
    }

    /// <summary>Marks the tile under the point <paramref name="offset"/> from the centre as floor.</summary>
    void MarkTileBelow(Vector3 offset) => floor.TileBelow(offset)?.SetID(1);

    /// <summary>Starts the pass sequence when the block stands upright inside the goal.</summary>
    public void CheckIfPassLevel()
    {
        if (!canPassLevel || currentPlayState != PlayerState.Stand) return;
        tutorial.GoalReached();
        pass.Start();
    }
}

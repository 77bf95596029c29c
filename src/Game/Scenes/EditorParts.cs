using FlipBox.Engine;

namespace FlipBox;

/// <summary>Scene objects of the level editor panel.</summary>
public static class EditorParts
{
    /// <summary>Services on the hub's object, which survives scene loads.</summary>
    public static void BuildHub(SceneObject hubObject, ZOVA hub) { }

    /// <summary>Interface objects of the game scene, wired to the controller.</summary>
    public static void BuildScene(Transform canvas, Game game) { }
}

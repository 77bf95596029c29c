using FlipBox.Engine;

namespace FlipBox;

/// <summary>Scene objects of skins, stars and gifts, IQ tasks, home screen and settings, the daily check and the edition bootstrap.</summary>
public static class ProgressionParts
{
    /// <summary>Services on the hub's object, which survives scene loads.</summary>
    public static void BuildHub(SceneObject hubObject, ZOVA hub) { }

    /// <summary>Interface objects of the game scene, wired to the controller.</summary>
    public static void BuildScene(Transform canvas, Game game) { }
}

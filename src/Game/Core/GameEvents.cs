namespace FlipBox.Core;

/// <summary>
/// Moments of the game that parts outside it may follow (the desktop's frame statistics do): a
/// level placed, a level passed, a dialog of the game's own shown or hidden. Main thread only.
/// </summary>
public static class GameEvents
{
    /// <summary>The block was placed for a new attempt: a level load (or the editor's).</summary>
    public static event Action? LevelLoading;

    /// <summary>A level was passed: its celebration and panels start.</summary>
    public static event Action? LevelEnded;

    /// <summary>A dialog or notice that is not an interface rectangle of the scene opened or closed.</summary>
    public static event Action? PanelChanged;

    public static void RaiseLevelLoading() => LevelLoading?.Invoke();

    public static void RaiseLevelEnded() => LevelEnded?.Invoke();

    public static void RaisePanelChanged() => PanelChanged?.Invoke();
}

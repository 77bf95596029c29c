using FlipBox.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Desktop;

/// <summary>
/// Counters of the events that make a frame something other than steady play, for the frame
/// statistics: a level load, a level's end (passed: its celebration and panels start), a panel
/// shown or hidden (any interface rectangle changing visibility, or a dialog of the game's own) and
/// a text laid out that was not laid out before. They only ever go up; a frame loop compares
/// <see cref="Total"/> before and after a frame to tell whether any of them happened in it.
/// Main thread only.
/// </summary>
public static class FrameMarks
{
    static long levelLoads, levelEnds, panelChanges, textLayouts;
    static bool followingGame;
    static World? followed;

    /// <summary>Level loads so far.</summary>
    public static long LevelLoading => levelLoads;

    /// <summary>Levels passed so far.</summary>
    public static long LevelEnds => levelEnds;

    /// <summary>Interface rectangles and dialogs shown or hidden so far.</summary>
    public static long PanelChanges => panelChanges;

    /// <summary>Texts laid out afresh so far (a text seen before is drawn from its kept layout and does not count).</summary>
    public static long TextLayouts => textLayouts;

    /// <summary>Changes whenever any of the counters does.</summary>
    public static long Total => levelLoads + levelEnds + panelChanges + textLayouts;

    /// <summary>Counts the game's moments and the interface changes of <paramref name="world"/> (one world at a time).</summary>
    public static void Follow(World world)
    {
        if (!followingGame)
        {
            followingGame = true;
            GameEvents.LevelLoading += OnLevelLoading;
            GameEvents.LevelEnded += OnLevelEnded;
            GameEvents.PanelChanged += OnPanelChanged;
        }
        if (followed == world) return;
        if (followed != null) followed.InterfaceChanged -= OnPanelChanged;
        world.InterfaceChanged += OnPanelChanged;
        followed = world;
    }

    static void OnLevelLoading() => levelLoads++;

    static void OnLevelEnded() => levelEnds++;

    static void OnPanelChanged() => panelChanges++;

    public static void MarkTextLayout() => textLayouts++;
}

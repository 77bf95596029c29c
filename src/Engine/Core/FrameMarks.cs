namespace FlipBox.Engine;

/// <summary>
/// Counters of the events that make a frame something other than steady play: a level load, a
/// level's end (passed: its celebration and panels start), a panel shown or hidden (any interface rectangle changing visibility) and a text laid out that
/// was not laid out before. They only ever go up; a frame loop compares <see cref="Total"/>
/// before and after a frame to tell whether any of them happened in it. Main thread only.
/// </summary>
public static class FrameMarks
{
    static long levelLoads, levelEnds, panelChanges, textLayouts;

    /// <summary>Level loads so far (a scene load counts too).</summary>
    public static long LevelLoading => levelLoads;

    /// <summary>Levels passed so far.</summary>
    public static long LevelEnds => levelEnds;

    /// <summary>Interface rectangles shown or hidden so far.</summary>
    public static long PanelChanges => panelChanges;

    /// <summary>Texts laid out afresh so far (a text seen before is drawn from its kept layout and does not count).</summary>
    public static long TextLayouts => textLayouts;

    /// <summary>Changes whenever any of the counters does.</summary>
    public static long Total => levelLoads + levelEnds + panelChanges + textLayouts;

    public static void MarkLevelLoad() => levelLoads++;

    public static void MarkLevelEnd() => levelEnds++;

    public static void MarkPanelChange() => panelChanges++;

    public static void MarkTextLayout() => textLayouts++;
}

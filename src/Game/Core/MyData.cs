using FlipBox.Engine.Core;

namespace FlipBox.Core;

/// <summary>Static state shared by the whole game for the life of the process.</summary>
public static class MyData
{
    public static bool CanTouch = true;
    public static Color PlayerColor = new(0, 0, 0, 0);
    public static int CanHaptic = 1;
    public static int GoldMultiple = 10;
    public static int AllLevelsCount;
    public static int CurrentLevelCount = 1;
    public static int GoldCount;
    public static int ClickRateBtnTimes = 1;
    public static int PlayTimes;

    /// <summary>Back to the values of a fresh process (tests).</summary>
    public static void Reset()
    {
        CanTouch = true;
        PlayerColor = new Color(0, 0, 0, 0);
        CanHaptic = 1;
        GoldMultiple = 10;
        AllLevelsCount = 0;
        CurrentLevelCount = 1;
        GoldCount = 0;
        ClickRateBtnTimes = 1;
        PlayTimes = 0;
    }
}

using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>Static state shared by the whole game for the life of the process.</summary>
public static class GameData
{
    /// <summary>What a rewarded video is for.</summary>
    public enum AdPlacement { Null = 0, Skip = 1, Unlock = 2, GetGift = 3, Home = 4 }

    /// <summary>The store edition as the ad controller knows it.</summary>
    public enum Channel { GooglePlay = 0, Kessory = 1, Dravel = 2, Soliq = 3, Pawnet = 4, Record = 5 }

    public enum Language { Default = 0, ChineseSimplified = 1, English = 2 }

    public static AdPlacement CurrentRwdPlacement = AdPlacement.Null;
    public static Language language = Language.Default;
    public static bool isWorld;
    public static bool isRecordPackage;
    public static int totalScores;

    public static void Reset()
    {
        CurrentRwdPlacement = AdPlacement.Null;
        language = Language.Default;
        isWorld = false;
        isRecordPackage = false;
        totalScores = 0;
    }
}

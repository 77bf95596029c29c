using FlipBox.Core;
using FlipBox.Engine.Hosting;

namespace FlipBox.Legacy;

/// <summary>Settings of the legacy controller's scene, set from the command line before it is built.</summary>
public static class LegacySettings
{
    /// <summary>The run starts in the legacy scene instead of the game scene (the --legacy option).</summary>
    public static bool Enabled;

    /// <summary>The legacy level list; empty means the shipped list.</summary>
    public static string LevelsText = "";

    /// <summary>Every this many passes the rate dialog comes before the pass screen; 0 never.</summary>
    public static int RateDialogEvery = 5;

    /// <summary>Coins a coin bag on the board spills when the block touches it.</summary>
    public static int CoinsPerBag = 3;

    /// <summary>The shipped legacy level list, or an empty text when it cannot be read.</summary>
    public static string ReadShippedLevels()
    {
        var path = Path.Combine(Application.assetsPath, "LegacyLevels.txt");
        return LevelFiles.Read(path, "Shipped legacy level file") ?? "";
    }

    /// <summary>The list the scene uses: <see cref="LevelsText"/>, or the shipped one.</summary>
    public static string LevelsInUse() => LevelsText.Length > 0 ? LevelsText : ReadShippedLevels();

    public static void Reset()
    {
        Enabled = false;
        LevelsText = "";
        RateDialogEvery = 5;
        CoinsPerBag = 3;
    }
}

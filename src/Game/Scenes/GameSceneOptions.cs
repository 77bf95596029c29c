using FlipBox.Core;

namespace FlipBox.Scenes;

/// <summary>Build settings of the game scene, filled from the command line.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The shipped level data text (or the one given on the command line).</summary>
    public string LevelText = "";
    public bool EditorMode;
    public ZOVA.Channel HubChannel = ZOVA.Channel.GooglePlay;
    public GameData.Channel AdsChannel = GameData.Channel.GooglePlay;

    public static string ReadShippedLevels()
    {
        var path = Path.Combine(FlipBox.Engine.Hosting.Application.assetsPath, "LevelData.txt");
        return LevelFiles.Read(path, "Shipped level file") ?? "";
    }
}

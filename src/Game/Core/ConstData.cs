namespace FlipBox.Core;

/// <summary>Constants of the build.</summary>
public static class ConstData
{
    public static string shareText = "Can you flip the box in the hole?";

    /// <summary>This app's own store page. Build configuration.</summary>
    public const string storeURL = "https://play.example.com/store/apps/details?id=com.flipbox.game";
}

namespace FlipBox.Engine.Hosting;

/// <summary>Application-wide settings that the game sets and the host honours.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;
    /// <summary>Keep the screen awake while playing.</summary>
    public static bool keepScreenOn { get; set; }
    public static bool isQuitting { get; private set; }
    public static string version => Platform.Services.AppVersion;
    public static string identifier => Platform.Services.AppIdentifier;
    public static RuntimePlatform platform => Platform.Services.Platform;
    public static string persistentDataPath => Platform.Services.DataPath;
    /// <summary>Folder of the shipped assets.</summary>
    public static string assetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static void Quit()
    {
        isQuitting = true;
        Platform.Services.Quit();
    }

    public static void ResetForTests() => isQuitting = false;
}

/// <summary>The window size as the interface sees it.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static bool fullScreen { get; set; }
}

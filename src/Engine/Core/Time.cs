namespace FlipBox.Engine.Core;

/// <summary>Game time. Set by the world each frame and fixed step; nothing scales it.</summary>
public static class Time
{
    public static float deltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>Exact game time in seconds, kept as a double so long runs stay precise.</summary>
    public static double timeAsDouble { get; internal set; }

    /// <summary>The clock waits are measured on: fixed time inside a fixed step, frame time elsewhere.</summary>
    internal static double clock;
    internal static double fixedTimeAsDouble;

    internal static void Reset()
    {
        deltaTime = 0; time = 0; fixedTime = 0; frameCount = 0; timeAsDouble = 0; fixedDeltaTime = 0.02f; clock = 0; fixedTimeAsDouble = 0;
    }
}

using FlipBox.Engine;

namespace FlipBox;

/// <summary>Plays short sound effects through pooled sound objects.</summary>
public sealed class SoundManager : Component
{
    public static float soundVolume = 1f;
    public static bool isMute;
    public static void PlayBtnSound() { }
}

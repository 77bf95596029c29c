namespace FlipBox.Assets;

/// <summary>
/// Makes the synthesized sounds and the drawn textures on one worker thread, so that a scene build
/// started a little later finds them ready instead of making them itself. Each one is made once,
/// by whoever asks first; a caller that asks while the worker is making it waits for that result,
/// which is the same as when the scene build makes it.
/// </summary>
public static class AssetWarmup
{
    static Task? started;

    /// <summary>Starts the work (once per process) and returns at once.</summary>
    public static Task Start()
    {
        return started ??= Task.Factory.StartNew(static () =>
        {
            foreach (var name in SoundBank.Names) _ = SoundBank.Get(name);
            _ = TextureBank.All;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }
}

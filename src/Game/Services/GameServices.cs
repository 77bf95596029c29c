using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;

namespace FlipBox.Services;

public enum ServicesInitializationState { Uninitialized, Initializing, Initialized, Failed }

/// <summary>
/// The game-services core: one set of services (anonymous sign-in, remote configuration) kept in
/// the folder "GameServices" of the app data directory. Initialisation and sign-in run as tasks off
/// the main thread; what the services report to the game is handed over on the main thread by
/// <see cref="GameServicesPump"/>. Failures are written to the log here, so callers only look at
/// whether the task succeeded.
/// </summary>
public static class GameServices
{
    public const string FolderName = "GameServices";

    static volatile GameServicesCore? current;

    public static ServicesInitializationState State => current?.State ?? ServicesInitializationState.Uninitialized;

    /// <summary>The folder of the current set of services; null before the first initialisation.</summary>
    public static string? Folder => current?.Folder;

    public static AuthenticationService Authentication =>
        current?.Authentication ?? throw new InvalidOperationException("game services are not initialised");

    public static RemoteConfigService RemoteConfig =>
        current?.RemoteConfig ?? throw new InvalidOperationException("game services are not initialised");

    /// <summary>The global leaderboard; null before the services are initialised.</summary>
    public static LeaderboardService? Leaderboard => current?.Leaderboard;

    /// <summary>
    /// Prepares the services for the app data directory. A second call for the same directory after
    /// a success does nothing; a call for another directory (a new run in the same process, as the
    /// tests make) starts a fresh set of services with no listeners.
    /// </summary>
    public static Task InitializeAsync() => InitializeAsync(Application.persistentDataPath);

    public static Task InitializeAsync(string dataDirectory)
    {
        var existing = current;
        if (existing != null && existing.DataDirectory == dataDirectory && existing.State == ServicesInitializationState.Initialized)
            return Task.CompletedTask;

        var core = new GameServicesCore(dataDirectory);
        current = core;
        return core.InitializeAsync();
    }

    /// <summary>Main-thread hand-over of finished service work; called each frame by <see cref="GameServicesPump"/>.</summary>
    public static void Pump() => current?.RemoteConfig.Pump();

    /// <summary>Forgets the current services (a fresh process as far as the services can tell).</summary>
    public static void Reset() => current = null;
}

/// <summary>One set of services for one app data directory.</summary>
internal sealed class GameServicesCore
{
    volatile ServicesInitializationState state = ServicesInitializationState.Uninitialized;

    public GameServicesCore(string dataDirectory)
    {
        DataDirectory = dataDirectory ?? "";
        Folder = Path.Combine(DataDirectory, GameServices.FolderName);
        Authentication = new AuthenticationService(Folder);
        RemoteConfig = new RemoteConfigService(Folder);
        Leaderboard = new LeaderboardService(Authentication);
    }

    public string DataDirectory { get; }
    public string Folder { get; }
    public ServicesInitializationState State => state;
    public AuthenticationService Authentication { get; }
    public RemoteConfigService RemoteConfig { get; }
    public LeaderboardService Leaderboard { get; }

    public async Task InitializeAsync()
    {
        state = ServicesInitializationState.Initializing;
        try
        {
            await Task.Run(() =>
            {
                if (string.IsNullOrWhiteSpace(DataDirectory)) throw new IOException("no app data directory");
                Directory.CreateDirectory(Folder);
            }).ConfigureAwait(false);
            state = ServicesInitializationState.Initialized;
        }
        catch (Exception e)
        {
            state = ServicesInitializationState.Failed;
            Log.Error("Game services: initialisation failed: " + e.Message);
            throw;
        }
    }
}

/// <summary>Raises the services' events on the main thread; lives on the app hub.</summary>
public sealed class GameServicesPump : Component
{
    protected override void Update() => GameServices.Pump();
}

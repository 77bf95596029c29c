using System.Text;
using FlipBox.Engine;

namespace FlipBox;

/// <summary>
/// Anonymous sign-in: the player is known by a random id created on the first sign-in and kept in
/// the file "anonymous-player-id" of the services folder, so every later run signs in as the same
/// player. Nothing leaves the machine.
/// </summary>
public sealed class AuthenticationService
{
    public const string PlayerIdFileName = "anonymous-player-id";

    readonly string folder;
    volatile string? playerId;

    internal AuthenticationService(string folder) => this.folder = folder;

    public bool IsSignedIn => playerId != null;

    /// <summary>The anonymous player id (32 lower-case hexadecimal digits); null until signed in.</summary>
    public string? PlayerId => playerId;

    public string PlayerIdPath => Path.Combine(folder, PlayerIdFileName);

    public async Task SignInAnonymouslyAsync()
    {
        try
        {
            string id = await Task.Run(ReadOrCreateId).ConfigureAwait(false);
            playerId = id;
        }
        catch (Exception e)
        {
            Log.Error("Game services: anonymous sign-in failed: " + e.Message);
            throw;
        }
    }

    public void SignOut() => playerId = null;

    string ReadOrCreateId()
    {
        string path = PlayerIdPath;
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path, Encoding.UTF8).Trim();
            if (IsValidId(stored)) return stored;
            Log.Warning("Game services: the stored anonymous player id is damaged; a new one is created");
        }
        string id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        File.WriteAllText(temp, id, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        Log.Info("Game services: new anonymous player created");
        return id;
    }

    internal static bool IsValidId(string s)
    {
        if (s.Length != 32) return false;
        foreach (char c in s)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}

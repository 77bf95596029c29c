using System.Text;
using FlipBox.Engine.Core;

namespace FlipBox.Services;

/// <summary>
/// Anonymous sign-in: the player is known by a random id created on the first sign-in and kept in
/// the file "anonymous-player-id" of the services folder, so every later run signs in as the same
/// player. Without a services server nothing leaves the machine. With one
/// (<see cref="ServicesSettings"/>), the server names the player and signs a token for it; both are
/// kept in "services-session" (readable by the owner only) and the next run signs in with that
/// token as the same player. When the server cannot be reached the sign-in still succeeds with the
/// local id, and the online features stay off for the run.
/// </summary>
public sealed class AuthenticationService
{
    public const string PlayerIdFileName = "anonymous-player-id";
    public const string SessionFileName = "services-session";

    readonly string folder;
    volatile string? playerId;
    volatile string? token;

    internal AuthenticationService(string folder) => this.folder = folder;

    public bool IsSignedIn => playerId != null;

    /// <summary>
    /// The anonymous player id (32 lower-case hexadecimal digits): the server's when signed in to
    /// one, else the local one; null until signed in.
    /// </summary>
    public string? PlayerId => playerId;

    /// <summary>The server's token for <see cref="PlayerId"/>; null when not signed in to a server.</summary>
    internal string? Token => token;

    /// <summary>Signed in to the services server (and not only on this computer).</summary>
    public bool IsOnline => token != null;

    /// <summary>Raised (off the main thread) when a sign-in to the server has succeeded.</summary>
    internal event Action? SignedInOnline;

    public string PlayerIdPath => Path.Combine(folder, PlayerIdFileName);
    public string SessionPath => Path.Combine(folder, SessionFileName);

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
        if (ServicesSettings.Enabled) await SignInToServerAsync(ServicesSettings.BaseUrl).ConfigureAwait(false);
    }

    public void SignOut()
    {
        playerId = null;
        token = null;
    }

    async Task SignInToServerAsync(string server)
    {
        try
        {
            var (storedServer, storedId, storedToken) = ReadSession();
            bool resume = storedServer == server && storedToken != null;
            var request = await ServicesHttp.PostJsonAsync(ServicesSettings.SignInUrl, "{}", resume ? storedToken : null).ConfigureAwait(false);
            if (resume && request.responseCode == 401)
            {
                Log.Warning("Game services: the server no longer knows this player's token; signing in as a new player");
                request = await ServicesHttp.PostJsonAsync(ServicesSettings.SignInUrl, "{}", null).ConfigureAwait(false);
            }
            if (request.result != Engine.Net.WebResult.Success || ServicesHttp.Json(request) is not { } answer
                || ServicesHttp.String(answer, "playerId") is not { } id || !IsValidId(id)
                || ServicesHttp.String(answer, "token") is not { } newToken || newToken.Length > 512)
            {
                Log.Warning("Game services: no sign-in at the services server (" + ServicesHttp.Problem(request) + "); online features are off for this run");
                return;
            }
            WriteSession(server, id, newToken);
            playerId = id;
            token = newToken;
            Log.Info(resume && storedId == id ? "Game services: signed in to the services server" : "Game services: signed in to the services server as a new player");
            SignedInOnline?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Game services: the services session could not be kept: " + e.Message);
        }
    }

    (string? server, string? id, string? token) ReadSession()
    {
        try
        {
            if (!File.Exists(SessionPath) || new FileInfo(SessionPath).Length > 4096) return (null, null, null);
            var lines = File.ReadAllLines(SessionPath, Encoding.UTF8);
            if (lines.Length < 3 || !IsValidId(lines[1].Trim())) return (null, null, null);
            return (lines[0].Trim(), lines[1].Trim(), lines[2].Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null, null);
        }
    }

    void WriteSession(string server, string id, string newToken)
    {
        Directory.CreateDirectory(folder);
        string temp = SessionPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // The token is a credential: only the owner may read it.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
            fs.Write(new UTF8Encoding(false).GetBytes(server + "\n" + id + "\n" + newToken + "\n"));
        File.Move(temp, SessionPath, overwrite: true);
    }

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
        string temp = FlipBox.Engine.Storage.SafeFile.TempPathFor(path);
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

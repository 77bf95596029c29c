/*
 * Issues and checks signed sign-in tokens, loads the key they are signed with, and makes and
 * checks player ids. LoadKey yields the key bytes that the Tokens constructor takes, either from
 * the settings or from a key file it creates when missing. Issue signs the player id and expiry;
 * TryValidate splits a token, signs its first two parts again and compares. Both go through Sign,
 * so a change there or to the key makes tokens already issued fail.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace FlipBox.Server;

/// <summary>
/// Sign-in tokens: "player.expiry.signature", the signature an HMAC-SHA256 of the first two parts
/// under the server's key. Any process holding the same key checks any token, so the servers keep
/// no session state.
/// </summary>
public sealed class Tokens
{
    public const int KeyBytes = 32;
    const string Purpose = "flipbox-token-1.";

    readonly byte[] key;

    public Tokens(byte[] key)
    {
        if (key.Length < KeyBytes) throw new ArgumentException("the token key must be at least " + KeyBytes + " bytes");
        // Copied, so a caller that later changes or clears its array does not alter the signing
        // key.
        this.key = key.ToArray();
    }

    /// <summary>
    /// The id must pass Players.IsValidId, which is not checked here; TryValidate refuses a token
    /// with any other id.
    /// </summary>
    public string Issue(string playerId, DateTimeOffset expires)
    {
        string body = playerId + "." + expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>The player a token names, when its signature holds and it has not expired.</summary>
    public bool TryValidate(string? token, DateTimeOffset now, out string playerId)
    {
        playerId = "";
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        // Only the first two dots split the token. A further dot lands in the signature part,
        // where base64 decoding rejects it.
        int a = token.IndexOf('.'), b = a < 0 ? -1 : token.IndexOf('.', a + 1);
        if (a < 0 || b < 0) return false;
        string id = token[..a], body = token[..b];
        if (!Players.IsValidId(id)) return false;
        // NumberStyles.None takes digits only, so a sign or a space in the expiry is refused.
        if (!long.TryParse(token.AsSpan(a + 1, b - a - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long expiry)) return false;
        byte[]? given = FromBase64Url(token[(b + 1)..]);
        // FixedTimeEquals takes the same time wherever the bytes differ, and returns false when
        // the lengths differ.
        if (given == null || !CryptographicOperations.FixedTimeEquals(given, Sign(body))) return false;
        // The expiry second itself is already too late: with expiry 100, a token passes at 99 and
        // fails at 100.
        if (expiry <= now.ToUnixTimeSeconds()) return false;
        playerId = id;
        return true;
    }

    byte[] Sign(string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(Purpose + body));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[]? FromBase64Url(string text)
    {
        if (text.Length == 0 || text.Length > 64) return null;
        string s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url trims: a 32-byte signature has 43 characters, 43 % 4
        // = 3, so one "=" is added. A remainder of 1 cannot occur in base64; the "!" makes the
        // decoder throw, which gives null.
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// The key: the setting when given, else the key file, created with owner-only permissions on
    /// first start. Two processes starting together agree on one file: only one creation wins.
    /// </summary>
    public static byte[] LoadKey(ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.TokenKey))
        {
            byte[] k;
            try { k = Convert.FromBase64String(settings.TokenKey.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("TokenKey is not base64"); }
            if (k.Length < KeyBytes) throw new InvalidOperationException("TokenKey must hold at least " + KeyBytes + " bytes");
            return k;
        }
        string path = string.IsNullOrWhiteSpace(settings.TokenKeyFile) ? Path.Combine(settings.DataDir, "token.key") : settings.TokenKeyFile;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!File.Exists(path))
        {
            byte[] fresh = RandomNumberGenerator.GetBytes(KeyBytes);
            // The key is written in full under a unique name and then moved into place, so another
            // process never reads a half-written key file.
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
                fs.Flush(true);
            }
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) { File.Delete(temp); } // another process made it first: use theirs
        }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                throw new InvalidOperationException($"the token key file {path} can be read by others; allow its owner only (chmod 600)");
        }
        byte[] key;
        // Reads the file back even when this process just made a key, because another process's
        // file may have won the move.
        try { key = Convert.FromBase64String(File.ReadAllText(path).Trim()); }
        catch (FormatException) { throw new InvalidOperationException($"the token key file {path} is damaged"); }
        if (key.Length < KeyBytes) throw new InvalidOperationException($"the token key file {path} holds fewer than {KeyBytes} bytes");
        return key;
    }
}

public static class Players
{
    /// <summary>32 lower-case hexadecimal digits, as the game keeps its player id.</summary>
    public static bool IsValidId(string? s)
    {
        if (s == null || s.Length != 32) return false;
        foreach (char c in s)
            if (!char.IsAsciiDigit(c) && !(c >= 'a' && c <= 'f')) return false;
        return true;
    }

    /// <summary>
    /// 16 random bytes give 32 lower-case hex digits, the form IsValidId accepts.
    /// </summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

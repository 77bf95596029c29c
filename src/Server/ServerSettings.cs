using System.Text.RegularExpressions;

namespace FlipBox.Server;

/// <summary>
/// Everything the server can be told, from the section "FlipBox" of the configuration:
/// appsettings.json, environment variables (FLIPBOX__DATADIR) or the command line
/// (<c>--FlipBox:Urls http://127.0.0.1:5080</c> or the short forms listed in <see cref="ShortOptions"/>).
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "FlipBox";

    /// <summary>Short command-line names for the settings one usually gives.</summary>
    public static readonly Dictionary<string, string> ShortOptions = new(StringComparer.Ordinal)
    {
        ["--urls"] = Section + ":Urls",
        ["--data"] = Section + ":DataDir",
        ["--content"] = Section + ":ContentDir",
        ["--postgres"] = Section + ":Postgres",
        ["--public-url"] = Section + ":PublicUrl",
        ["--token-key-file"] = Section + ":TokenKeyFile",
    };

    /// <summary>Where the server listens; loopback unless told otherwise.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The data folder: the SQLite database, the token key, the content folder unless another is given.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>The published content; empty means "content" in the data folder, seeded from the sample on first start.</summary>
    public string ContentDir { get; set; } = "";

    /// <summary>A PostgreSQL connection string; empty means the SQLite database in the data folder.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>The address players reach this server at, put into the served texts; empty means the request's own host.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>The token signing key as base64 (32 bytes or more); empty means the key file.</summary>
    public string TokenKey { get; set; } = "";

    /// <summary>The key file; empty means "token.key" in the data folder, created on first start (owner read/write only).</summary>
    public string TokenKeyFile { get; set; } = "";

    /// <summary>How long a sign-in token is valid; a sign-in with a valid token renews it for the same player.</summary>
    public int TokenDays { get; set; } = 180;

    /// <summary>The boards scores may be reported to, separated by commas.</summary>
    public string Boards { get; set; } = "flipbox_iq_ranking";

    public string[] BoardNames => Boards.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The lowest score accepted (the IQ starts at 10).</summary>
    public long ScoreMin { get; set; } = 10;

    /// <summary>The highest score accepted.</summary>
    public long ScoreMax { get; set; } = 1_000_000;

    /// <summary>Score reports one player may make to one board per minute (kept in the database: holds across processes).</summary>
    public int ReportsPerMinute { get; set; } = 60;

    /// <summary>Requests per second one address may make, sustained (per server process).</summary>
    public int AddressRequestsPerSecond { get; set; } = 50;

    /// <summary>Requests one address may make at once before the sustained rate applies (per server process).</summary>
    public int AddressBurst { get; set; } = 100;

    /// <summary>Sign-ins one address may make per minute (per server process).</summary>
    public int SignInsPerMinute { get; set; } = 20;

    /// <summary>Largest request body, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 4096;

    /// <summary>Largest top list asked for.</summary>
    public int MaxTop { get; set; } = 100;

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "flipbox-server");
    }

    public string ResolvedContentDir => string.IsNullOrWhiteSpace(ContentDir) ? Path.Combine(DataDir, "content") : ContentDir;

    static readonly Regex BoardName = new("^[a-z0-9_]{1,64}$", RegexOptions.CultureInvariant);

    /// <summary>Problems that keep the server from starting, in words; empty when none.</summary>
    public List<string> Problems()
    {
        var p = new List<string>();
        if (string.IsNullOrWhiteSpace(DataDir)) p.Add("DataDir is empty");
        if (ScoreMin < 0) p.Add("ScoreMin must be 0 or more");
        if (ScoreMax < ScoreMin) p.Add("ScoreMax must be at least ScoreMin");
        if (ScoreMax > long.MaxValue / 2) p.Add("ScoreMax is too large");
        if (TokenDays < 1) p.Add("TokenDays must be 1 or more");
        if (ReportsPerMinute < 1 || AddressRequestsPerSecond < 1 || AddressBurst < 1 || SignInsPerMinute < 1) p.Add("rate limits must be 1 or more");
        if (MaxBodyBytes < 64) p.Add("MaxBodyBytes must be 64 or more");
        if (MaxTop < 1 || MaxTop > 1000) p.Add("MaxTop must be from 1 to 1000");
        if (BoardNames.Length == 0) p.Add("no board is configured");
        foreach (var b in BoardNames)
            if (!BoardName.IsMatch(b)) p.Add($"board name '{b}' is not 1 to 64 of a-z, 0-9, _");
        if (PublicUrl.Length > 0 && !(Uri.TryCreate(PublicUrl, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")))
            p.Add("PublicUrl is not an http or https address");
        return p;
    }
}

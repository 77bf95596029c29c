namespace FlipBox.Services;

/// <summary>
/// Where the remote configuration comes from. The address is build or command-line configuration
/// (<c>--remote-config URL</c>); empty means no remote service: every run then answers from the
/// cached copy of an earlier run, or with the defaults.
/// </summary>
public static class RemoteConfigSettings
{
    public const float DefaultTimeoutSeconds = 10f;
    public const long DefaultMaxBytes = 256 * 1024;

    /// <summary>Address of the JSON document of application values; http or https only.</summary>
    public static string Url { get; set; } = "";

    /// <summary>Time allowed for the whole fetch, redirects included.</summary>
    public static float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Largest document accepted.</summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Back to the defaults (no address).</summary>
    public static void Reset()
    {
        Url = "";
        TimeoutSeconds = DefaultTimeoutSeconds;
        MaxBytes = DefaultMaxBytes;
    }
}

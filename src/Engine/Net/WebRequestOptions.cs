namespace FlipBox.Engine.Net;

/// <summary>Limits of one <see cref="WebRequest"/>.</summary>
public sealed class WebRequestOptions
{
    public const long DefaultMaxBytes = 32L * 1024 * 1024;

    /// <summary>Time for the whole request, redirects and body included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest body accepted; a longer one ends the request as a connection error.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Whether a "file://" address may be read (a local file; never reached by a redirect).</summary>
    public bool AllowFile { get; set; }
}

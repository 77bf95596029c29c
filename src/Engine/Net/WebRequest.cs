using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using FlipBox.Engine.Routines;

namespace FlipBox.Engine.Net;

/// <summary>
/// One HTTP GET (or, when allowed, a local file read) that a routine can yield on.
/// The work runs on the thread pool; the outcome becomes visible only once <see cref="isDone"/>
/// is true, which the main thread sees by polling. Nothing here throws to the caller: every
/// failure ends as <see cref="WebResult.ConnectionError"/> or <see cref="WebResult.ProtocolError"/>
/// with a message in <see cref="error"/>.
/// </summary>
/// <remarks>
/// Only http and https addresses are contacted ("file://" only with <see cref="WebRequestOptions.AllowFile"/>).
/// Redirects (301, 302, 303, 307, 308) are followed by hand, at most <see cref="MaxRedirects"/>,
/// and only to http or https; a redirect anywhere else fails without contacting the target.
/// </remarks>
public sealed class WebRequest : IWaitable, IDisposable
{
    public const int MaxRedirects = 5;

    private static readonly HttpClient Client = CreateClient();
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly CancellationTokenSource _cts = new();
    private volatile bool _done;
    private volatile bool _aborted;

    // Written by the worker before _done is set; read only after _done is seen true.
    private WebResult _result;
    private long _responseCode;
    private string? _error;
    private byte[] _data = Array.Empty<byte>();
    private Dictionary<string, string>? _headers;
    private string? _finalUrl;
    private string? _text;

    // What is sent: GET without headers of its own unless a Post or headers were given.
    private HttpMethod _method = HttpMethod.Get;
    private byte[]? _body;
    private string? _contentType;
    private IReadOnlyDictionary<string, string>? _requestHeaders;

    private WebRequest(string url)
    {
        this.url = url;
    }

    /// <summary>Starts a GET of <paramref name="url"/>; poll <see cref="isDone"/> or yield the request in a routine.</summary>
    public static WebRequest Get(string url, WebRequestOptions? options = null) => Begin(new WebRequest(url ?? ""), options);

    /// <summary>
    /// A GET carrying request headers of its own (an Authorization header, say). Such a request
    /// follows no redirect, so its headers never reach another address.
    /// </summary>
    public static WebRequest Get(string url, IReadOnlyDictionary<string, string> headers, WebRequestOptions? options = null) =>
        Begin(new WebRequest(url ?? "") { _requestHeaders = headers }, options);

    /// <summary>A POST of <paramref name="body"/>; like a GET with headers, it follows no redirect.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null,
        WebRequestOptions? options = null) =>
        Begin(new WebRequest(url ?? "") { _method = HttpMethod.Post, _body = body ?? Array.Empty<byte>(), _contentType = contentType, _requestHeaders = headers }, options);

    private bool FollowsRedirects => _method == HttpMethod.Get && _requestHeaders == null;

    private static WebRequest Begin(WebRequest request, WebRequestOptions? options)
    {
        WebRequestOptions o = options ?? new WebRequestOptions();
        try
        {
            request.Start(o);
        }
        catch (Exception e)
        {
            // Starting must never fail the caller (for example an exhausted thread pool).
            request.Complete(WebResult.ConnectionError, 0, "request could not start: " + e.Message, null, null, null);
        }
        return request;
    }

    /// <summary>The address as given.</summary>
    public string url { get; }

    /// <summary>The address the reply came from, after redirects; null until done or when nothing answered.</summary>
    public string? finalUrl => _done ? _finalUrl : null;

    public bool isDone => _done;

    public bool KeepWaiting => !_done;

    public WebResult result => _done ? _result : WebResult.InProgress;

    /// <summary>The HTTP status of the final reply; 200 for a file read; 0 when nothing answered.</summary>
    public long responseCode => _done ? _responseCode : 0;

    /// <summary>What went wrong; null on success.</summary>
    public string? error => _done ? _error : null;

    /// <summary>The body, as received (capped at the size limit).</summary>
    public byte[] data => _done ? _data : Array.Empty<byte>();

    /// <summary>The body decoded as UTF-8 (a leading byte order mark is dropped).</summary>
    public string text
    {
        get
        {
            if (!_done) return "";
            return _text ??= DecodeUtf8(_data);
        }
    }

    /// <summary>Reply headers (content headers included), looked up without regard to letter case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _done && _headers != null ? _headers : NoHeaders;

    public string? GetResponseHeader(string name)
    {
        if (name == null) return null;
        return ResponseHeaders.TryGetValue(name, out string? value) ? value : null;
    }

    /// <summary>Cancels the request if it is still running; it then ends as a connection error ("request aborted").</summary>
    public void Dispose()
    {
        if (_done) return;
        _aborted = true;
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    // ---- worker ----

    private void Start(WebRequestOptions o)
    {
        if (!TryParseAddress(url, out Uri? uri, out string? problem))
        {
            Complete(WebResult.ConnectionError, 0, problem, null, null, null);
            return;
        }
        bool isFile = uri.Scheme == Uri.UriSchemeFile;
        if (isFile && (!o.AllowFile || _method != HttpMethod.Get))
        {
            Complete(WebResult.ConnectionError, 0, "file addresses are not allowed: " + url, null, null, null);
            return;
        }
        if (!isFile && !IsHttp(uri))
        {
            Complete(WebResult.ConnectionError, 0, "only http and https addresses are allowed: " + url, null, null, null);
            return;
        }

        TimeSpan timeout = o.Timeout > TimeSpan.Zero ? o.Timeout : TimeSpan.FromSeconds(10);
        long maxBytes = o.MaxBytes > 0 ? o.MaxBytes : WebRequestOptions.DefaultMaxBytes;
        _cts.CancelAfter(timeout);
        CancellationToken ct = _cts.Token;
        _ = Task.Run(() => isFile ? ReadFileAsync(uri, maxBytes, ct) : FetchAsync(uri, maxBytes, timeout, ct));
    }

    private async Task FetchAsync(Uri uri, long maxBytes, TimeSpan timeout, CancellationToken ct)
    {
        Uri current = uri;
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(_method, current);
                if (_body != null)
                {
                    message.Content = new ByteArrayContent(_body);
                    if (_contentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
                }
                if (_requestHeaders != null)
                    foreach (KeyValuePair<string, string> h in _requestHeaders)
                        message.Headers.TryAddWithoutValidation(h.Key, h.Value);
                using HttpResponseMessage response = await Client
                    .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                int code = (int)response.StatusCode;

                if (IsRedirect(code) && !FollowsRedirects)
                {
                    Complete(WebResult.ConnectionError, code, "redirect not followed: the request carries a body or headers of its own", null, null, current);
                    return;
                }
                if (IsRedirect(code) && TryGetRawHeader(response, "Location", out string? location))
                {
                    if (!TryResolveRedirect(current, location, out Uri? next))
                    {
                        Complete(WebResult.ConnectionError, code, "bad redirect address: " + location, null, null, current);
                        return;
                    }
                    if (!IsHttp(next))
                    {
                        Complete(WebResult.ConnectionError, code, "redirect to a non-HTTP address refused: " + next, null, null, current);
                        return;
                    }
                    if (redirects >= MaxRedirects)
                    {
                        Complete(WebResult.ConnectionError, code, "too many redirects (more than " + MaxRedirects + ")", null, null, current);
                        return;
                    }
                    current = next;
                    continue;
                }

                Dictionary<string, string> headers = CollectHeaders(response);
                long? length = response.Content.Headers.ContentLength;
                if (length > maxBytes)
                {
                    Complete(WebResult.ConnectionError, code, TooLarge(maxBytes) + " (announced " + length + " bytes)", null, headers, current);
                    return;
                }

                byte[]? body;
                using (Stream stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
                    body = await ReadCappedAsync(stream, length, maxBytes, ct).ConfigureAwait(false);
                if (body == null)
                {
                    Complete(WebResult.ConnectionError, code, TooLarge(maxBytes), null, headers, current);
                    return;
                }

                if (code >= 400)
                {
                    string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                    Complete(WebResult.ProtocolError, code, "HTTP " + code + reason, body, headers, current);
                }
                else
                {
                    Complete(WebResult.Success, code, null, body, headers, current);
                }
                return;
            }
        }
        catch (OperationCanceledException)
        {
            Complete(WebResult.ConnectionError, 0, CancelledText(timeout), null, null, null);
        }
        catch (HttpRequestException e)
        {
            Complete(WebResult.ConnectionError, 0, Describe(e), null, null, null);
        }
        catch (Exception e)
        {
            Complete(WebResult.ConnectionError, 0, e.GetType().Name + ": " + e.Message, null, null, null);
        }
    }

    private async Task ReadFileAsync(Uri uri, long maxBytes, CancellationToken ct)
    {
        try
        {
            string path = uri.LocalPath;
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 81920, useAsync: true);
            if (stream.Length > maxBytes)
            {
                Complete(WebResult.ConnectionError, 0, TooLarge(maxBytes) + " (file of " + stream.Length + " bytes)", null, null, uri);
                return;
            }
            byte[]? body = await ReadCappedAsync(stream, stream.Length, maxBytes, ct).ConfigureAwait(false);
            if (body == null)
            {
                Complete(WebResult.ConnectionError, 0, TooLarge(maxBytes), null, null, uri);
                return;
            }
            Complete(WebResult.Success, 200, null, body, null, uri);
        }
        catch (OperationCanceledException)
        {
            Complete(WebResult.ConnectionError, 0, _aborted ? "request aborted" : "file read timed out", null, null, null);
        }
        catch (Exception e)
        {
            Complete(WebResult.ConnectionError, 0, "cannot read " + url + ": " + e.Message, null, null, null);
        }
    }

    /// <summary>Reads the whole stream; null when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadCappedAsync(Stream stream, long? expected, long maxBytes, CancellationToken ct)
    {
        int initial = expected is > 0 ? (int)Math.Min(expected.Value, maxBytes) : 16 * 1024;
        using var buffer = new MemoryStream(initial);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            long total = 0;
            while (true)
            {
                int read = await stream.ReadAsync(chunk.AsMemory(0, chunk.Length), ct).ConfigureAwait(false);
                if (read <= 0) break;
                total += read;
                if (total > maxBytes)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    private void Complete(WebResult result, long code, string? error, byte[]? body,
        Dictionary<string, string>? headers, Uri? finalUri)
    {
        if (_done) return;
        _result = result;
        _responseCode = code;
        _error = error;
        _data = body ?? Array.Empty<byte>();
        _headers = headers;
        _finalUrl = finalUri?.OriginalString;
        _done = true; // publishes every field above to the main thread
        try { _cts.Dispose(); }
        catch (ObjectDisposedException) { }
    }

    private string CancelledText(TimeSpan timeout) =>
        _aborted
            ? "request aborted"
            : "request timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static string TooLarge(long maxBytes) => "response larger than the limit of " + maxBytes + " bytes";

    private static string Describe(HttpRequestException e)
    {
        string text = e.Message;
        if (e.InnerException != null && !text.Contains(e.InnerException.Message, StringComparison.Ordinal))
            text += " (" + e.InnerException.Message + ")";
        return text;
    }

    // ---- addresses and headers ----

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    /// <summary>True when the text starts with "scheme:" (so a bare path is never taken for a file address).</summary>
    private static bool HasScheme(string s)
    {
        if (s.Length == 0 || !char.IsAsciiLetter(s[0])) return false;
        for (int i = 1; i < s.Length; i++)
        {
            char c = s[i];
            if (c == ':') return true;
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        }
        return false;
    }

    private static bool TryParseAddress(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        uri = null;
        string trimmed = text.Trim();
        if (trimmed.Length == 0)
        {
            problem = "empty address";
            return false;
        }
        if (!HasScheme(trimmed) || !Uri.TryCreate(trimmed, UriKind.Absolute, out uri))
        {
            problem = "not an absolute address: " + text;
            return false;
        }
        problem = null;
        return true;
    }

    private static bool TryResolveRedirect(Uri current, string location, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? next)
    {
        string target = location.Trim();
        if (target.Length == 0)
        {
            next = null;
            return false;
        }
        // "/path", "//host/path" and "page" are relative to the current address.
        if (HasScheme(target))
            return Uri.TryCreate(target, UriKind.Absolute, out next);
        return Uri.TryCreate(current, target, out next);
    }

    private static bool TryGetRawHeader(HttpResponseMessage response, string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        if (response.Headers.NonValidated.TryGetValues(name, out HeaderStringValues values))
        {
            value = values.ToString();
            return true;
        }
        value = null;
        return false;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, HeaderStringValues> h in response.Headers.NonValidated)
            headers[h.Key] = h.Value.ToString();
        foreach (KeyValuePair<string, HeaderStringValues> h in response.Content.Headers.NonValidated)
            headers[h.Key] = h.Value.ToString();
        return headers;
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("FlipBox/1.0");
        return client;
    }
}

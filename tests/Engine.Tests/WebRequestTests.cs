/*
 * Runs the engine's WebRequest against real sockets on the loopback address and checks its result,
 * status, text, headers and error message. A test gives RawServer a function from request path to
 * Reply, starts a request at the server's Url, and polls it with Finish until it is done. The
 * server works on pool threads while the test thread waits, so its counter and its list of request
 * lines are thread-safe. Other tests use a closed port, a bare listener or a temporary file in
 * place of the server.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using FlipBox.Engine.Net;
using WebRequest = FlipBox.Engine.Net.WebRequest;

namespace FlipBox.Tests;

public sealed class WebRequestTests
{
    /// <summary>
    /// A tiny HTTP server on 127.0.0.1 that writes raw replies, so header letter case and broken
    /// replies are exactly as the test says. It serves a bounded number of connections and stops
    /// by itself after 30 s at the latest.
    /// </summary>
    private sealed class RawServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so servers can run side by side without
        /// clashing.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Every wait in the server takes this token, so the timer or Dispose ends them all,
        /// including a reply that hangs.
        /// </summary>
        private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
        /// <summary>
        /// Called on a pool thread once per connection, possibly for several connections at a time.
        /// </summary>
        private readonly Func<string, Reply> _respond;
        /// <summary>
        /// Raised by the accept loop and read by the test thread, hence Interlocked for the write
        /// and Volatile for the read.
        /// </summary>
        private int _connections;

        public RawServer(Func<string, Reply> respond, int maxConnections = 10)
        {
            _respond = respond;
            _listener.Start();
            // The real port is known only after Start. From then on the system queues incoming
            // connections, so a client may connect before the accept loop has begun to run.
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(() => AcceptLoop(maxConnections));
        }

        public int Port { get; }
        public string Url(string path) => "http://127.0.0.1:" + Port + path;
        public int Connections => Volatile.Read(ref _connections);
        /// <summary>
        /// A line is queued before its reply is written, so once a request has received its answer
        /// the test can rely on finding the line here.
        /// </summary>
        public ConcurrentQueue<string> RequestLines { get; } = new();

        /// <summary>
        /// Each client is served in a task of its own, so a stalled reply does not keep the next
        /// connection from being accepted. Cancellation or a stopped listener ends the loop
        /// quietly.
        /// </summary>
        private async Task AcceptLoop(int maxConnections)
        {
            try
            {
                for (int i = 0; i < maxConnections; i++)
                {
                    TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    Interlocked.Increment(ref _connections);
                    _ = Task.Run(() => Serve(client));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        /// <summary>
        /// Answers one request and then closes the connection. That close is what marks the end of
        /// a body sent without a length.
        /// </summary>
        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    NetworkStream stream = client.GetStream();
                    string head = await ReadHead(stream);
                    string requestLine = head.Split("\r\n")[0];
                    RequestLines.Enqueue(requestLine);
                    // "GET /time HTTP/1.1" gives "/time". If the client closed before sending
                    // anything, the line has no second word and the path falls back to "/".
                    string path = requestLine.Split(' ').Length > 1 ? requestLine.Split(' ')[1] : "/";
                    Reply reply = _respond(path);
                    await stream.WriteAsync(reply.Bytes, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    // Keeps the socket open and silent until the token is cancelled; leaving the
                    // block would close it, and the client would see an ended connection instead
                    // of a stall.
                    if (reply.Hang) await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
            }
        }

        /// <summary>
        /// Reads one byte at a time so that it stops exactly at the blank line after the headers; a
        /// request body is left unread. It also stops when the client closes or at 16384
        /// characters, and then returns what it has.
        /// </summary>
        private async Task<string> ReadHead(NetworkStream stream)
        {
            var head = new StringBuilder();
            var one = new byte[1];
            while (head.Length < 16384 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) break;
                head.Append((char)one[0]);
            }
            return head.ToString();
        }

        public void Dispose()
        {
            // Cancelling first releases replies that hang; stopping the listener then frees the
            // port.
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>
    /// The exact bytes to put on the wire, and whether to hold the connection open after them.
    /// </summary>
    private sealed record Reply(byte[] Bytes, bool Hang)
    {
        /// <summary>
        /// The length is taken from the encoded bytes and not from the characters, which matters
        /// for text outside ASCII.
        /// </summary>
        public static Reply Http(int status, string body, params string[] headers) =>
            Http(status, Encoding.UTF8.GetBytes(body), withLength: true, headers);

        /// <summary>Without a length, the body ends when the server closes the connection.</summary>
        public static Reply Http(int status, byte[] body, bool withLength, params string[] headers)
        {
            // The reason phrase is made up from the number, for example "HTTP/1.1 404 Status404".
            var head = new StringBuilder("HTTP/1.1 " + status + " Status" + status + "\r\n");
            foreach (string h in headers) head.Append(h).Append("\r\n");
            if (withLength) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
            // Each reply gets its own connection, which lets tests count requests by counting
            // connections.
            head.Append("Connection: close\r\n\r\n");
            return new Reply([.. Encoding.ASCII.GetBytes(head.ToString()), .. body], false);
        }

        /// <summary>A reply cut short after <paramref name="bytes"/>, with the connection held open.</summary>
        public static Reply Stalled(string bytes) => new(Encoding.ASCII.GetBytes(bytes), true);
    }

    /// <summary>
    /// Polls every 5 ms until the request stops waiting or the time runs out, then fails the test
    /// if it is not done. It returns the same request, so calls can be wrapped around Get and Post.
    /// </summary>
    private static WebRequest Finish(WebRequest request, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (request.KeepWaiting && clock.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
        Assert.True(request.isDone, "request did not finish within " + seconds + " s");
        return request;
    }

    /// <summary>
    /// Takes a free port from the system and releases it again, which leaves an address where
    /// nothing listens.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/";
    }

    [Theory]
    [InlineData("Date")]
    [InlineData("date")]
    [InlineData("DATE")]
    public void SuccessGivesTextAndHeadersLookedUpInAnyCase(string dateName)
    {
        const string date = "Tue, 14 May 2024 08:30:05 GMT";
        // Starts with a byte order mark: text must drop it, while data must keep the bytes as they
        // were sent.
        const string body = "\uFEFF北京时间 ok\nline 2";
        // The date header's name arrives in the letter case under test, and the custom header in
        // an odd mix of its own.
        using var server = new RawServer(_ => Reply.Http(200, body,
            dateName + ": " + date, "x-Custom-Thing: abc", "Content-Type: text/plain; charset=utf-8"));

        WebRequest request = Finish(WebRequest.Get(server.Url("/time")));

        Assert.Equal(WebResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal("北京时间 ok\nline 2", request.text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.data);
        Assert.Equal(date, request.GetResponseHeader("Date"));
        Assert.Equal(date, request.GetResponseHeader("DATE"));
        // The dictionary itself must ignore letter case too, not just GetResponseHeader.
        Assert.Equal(date, request.ResponseHeaders["date"]);
        Assert.True(request.ResponseHeaders.ContainsKey("dAtE"));
        Assert.Equal("abc", request.GetResponseHeader("X-CUSTOM-THING"));
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
        Assert.Null(request.GetResponseHeader("X-Missing"));
        Assert.Equal("GET /time HTTP/1.1", Assert.Single(server.RequestLines));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(400)]
    public void ErrorStatusIsAProtocolErrorWithHeadersAndBody(int status)
    {
        using var server = new RawServer(_ => Reply.Http(status, "no such page", "Date: Tue, 14 May 2024 08:30:05 GMT"));

        WebRequest request = Finish(WebRequest.Get(server.Url("/missing")));

        Assert.Equal(WebResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        // The message must name the status; the body and headers stay readable although the
        // request counts as failed.
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), request.error);
        Assert.Equal("no such page", request.text);
        Assert.Equal("Tue, 14 May 2024 08:30:05 GMT", request.GetResponseHeader("date"));
    }

    [Fact]
    public void StatusBelow400IsSuccess()
    {
        using var server = new RawServer(_ => Reply.Http(204, ""));

        WebRequest request = Finish(WebRequest.Get(server.Url("/")));

        Assert.Equal(WebResult.Success, request.result);
        Assert.Equal(204, request.responseCode);
        // An answer without a body gives an empty array, not null.
        Assert.Empty(request.data);
    }

    [Fact]
    public void ClosedPortIsAConnectionError()
    {
        WebRequest request = Finish(WebRequest.Get(ClosedPortUrl()));

        Assert.Equal(WebResult.ConnectionError, request.result);
        // No response came at all, so the code stays 0 and the headers are empty, unlike a
        // protocol error, which keeps both.
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Empty(request.ResponseHeaders);
    }

    [Theory]
    [InlineData(false)] // the server reads the request and never answers
    [InlineData(true)]  // headers arrive, the body stalls half way
    public void SilentServerTimesOut(bool bodyStalls)
    {
        // In the stalled body case 13 of the 100 announced bytes arrive, so the timeout has to
        // cover reading the body as well as waiting for the headers.
        using var server = new RawServer(_ => Reply.Stalled(bodyStalls
            ? "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly a little"
            : ""));
        var clock = Stopwatch.StartNew();

        WebRequest request = WebRequest.Get(server.Url("/"), new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(400) });
        // These checks run while the request is still open: it must report progress and give empty
        // text, not null or a partial body.
        Assert.True(request.KeepWaiting);
        Assert.Equal(WebResult.InProgress, request.result);
        Assert.Equal("", request.text);
        Finish(request);

        Assert.Equal(WebResult.ConnectionError, request.result);
        Assert.Contains("timed out", request.error);
        // The lower bound shows that the request really waited for its 400 ms, with a little slack
        // for timer precision; the upper one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.35, 5);
    }

    [Fact]
    public void DisposeCancelsARunningRequest()
    {
        using var server = new RawServer(_ => Reply.Stalled(""));
        WebRequest request = WebRequest.Get(server.Url("/"));
        // Waits until the server has accepted the connection, so that Dispose meets a request
        // already under way. The same clock limits the whole test to 5 s.
        var clock = Stopwatch.StartNew();
        while (server.Connections == 0 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(5);

        request.Dispose();
        // A disposed request still has to reach the done state, or code waiting on KeepWaiting
        // would never go on.
        Finish(request, 5);

        Assert.Equal(WebResult.ConnectionError, request.result);
        Assert.Contains("aborted", request.error);
        Assert.True(clock.Elapsed.TotalSeconds < 5);
    }

    [Theory]
    [InlineData(5000, true, false)]  // announced length over the limit
    [InlineData(5000, false, false)] // no length given: the cap applies while reading
    [InlineData(1000, false, true)]  // exactly at the limit is fine
    [InlineData(1000, true, true)]
    public void BodyOverTheSizeLimitIsAConnectionError(int size, bool announceLength, bool accepted)
    {
        byte[] body = new byte[size];
        Array.Fill(body, (byte)'x');
        // Without an announced length the client learns the size only by reading, so the limit
        // must hold on both paths.
        using var server = new RawServer(_ => Reply.Http(200, body, announceLength));

        // The limit is inclusive: 1000 bytes pass, 5000 do not.
        WebRequest request = Finish(WebRequest.Get(server.Url("/big"), new WebRequestOptions { MaxBytes = 1000 }));

        if (accepted)
        {
            Assert.Equal(WebResult.Success, request.result);
            Assert.Equal(size, request.data.Length);
        }
        else
        {
            Assert.Equal(WebResult.ConnectionError, request.result);
            Assert.Contains("limit of 1000 bytes", request.error);
            // Bytes read before the limit was hit are not handed out.
            Assert.Empty(request.data);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void RedirectsAreFollowedAtMostFiveTimes(int hops, bool arrives)
    {
        // The reply function needs the server's own address, but cannot use the server variable
        // inside its own initialiser. It captures this one, which is set before the first request
        // is made.
        RawServer? self = null;
        using var server = new RawServer(path =>
        {
            // The last part of the path counts the redirects still to come: "/hop/2" leads to
            // "/hop/1", then to "/hop/0", which answers 200.
            int left = int.Parse(path.Split('/')[^1], CultureInfo.InvariantCulture);
            if (left == 0) return Reply.Http(200, "arrived", "Date: Tue, 14 May 2024 08:30:05 GMT");
            // alternate relative and absolute addresses
            string next = left % 2 == 0 ? "/hop/" + (left - 1) : self!.Url("/hop/" + (left - 1));
            return Reply.Http(302, "", "Location: " + next);
        }, maxConnections: 10);
        self = server;

        WebRequest request = Finish(WebRequest.Get(server.Url("/hop/" + hops)));

        if (arrives)
        {
            Assert.Equal(WebResult.Success, request.result);
            Assert.Equal("arrived", request.text);
            // The final address must be the full one of the last hop, not the one first asked for.
            Assert.Equal(server.Url("/hop/0"), request.finalUrl);
            Assert.NotNull(request.GetResponseHeader("date"));
        }
        else
        {
            Assert.Equal(WebResult.ConnectionError, request.result);
            Assert.Contains("redirect", request.error);
            // The first request plus five followed redirects. Starting at 6, the server is asked
            // for hops 6 down to 1, and the sixth redirect is refused without contacting hop 0.
            Assert.Equal(6, server.Connections);
        }
    }

    [Fact]
    public void RequestsWithABodyOrHeadersOfTheirOwnSendThemAndFollowNoRedirect()
    {
        // Stands where the redirect points; its connection count shows whether anything was sent
        // there.
        using var target = new RawServer(_ => Reply.Http(200, "elsewhere"));
        using var server = new RawServer(path => path == "/move"
            ? Reply.Http(307, "", "Location: " + target.Url("/taken"))
            : Reply.Http(200, "{\"ok\": true}", "Content-Type: application/json"));
        var token = new Dictionary<string, string> { ["Authorization"] = "Bearer secret" };

        WebRequest post = Finish(WebRequest.Post(server.Url("/scores"), Encoding.UTF8.GetBytes("{\"score\": 5}"), "application/json", token));
        Assert.Equal(WebResult.Success, post.result);
        Assert.Equal("{\"ok\": true}", post.text);
        Assert.Contains("POST /scores HTTP/1.1", server.RequestLines);

        // A redirect would carry the token or the body to another address: it ends the request there.
        var moved = new[]
        {
            Finish(WebRequest.Post(server.Url("/move"), Array.Empty<byte>(), "application/json")),
            Finish(WebRequest.Get(server.Url("/move"), token)),
        };
        // The POST has an empty body and no extra headers, the GET has only a header: either one
        // alone is enough to stop the redirect.
        foreach (var r in moved)
        {
            Assert.Equal(WebResult.ConnectionError, r.result);
            // The redirect's own status stays visible although the result is a connection error.
            Assert.Equal(307, r.responseCode);
            Assert.Contains("redirect not followed", r.error);
        }
        Assert.Equal(0, target.Connections);
        // A POST never reads a local file, whatever the options allow.
        Assert.Equal(WebResult.ConnectionError,
            Finish(WebRequest.Post(new Uri(Path.GetTempPath()).AbsoluteUri, Array.Empty<byte>(), "text/plain", null, new WebRequestOptions { AllowFile = true })).result);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/x")]
    [InlineData("gopher://127.0.0.1:{port}/")]
    [InlineData("file://{file}")]
    [InlineData("javascript:alert(1)")]
    public void RedirectToANonHttpAddressIsRefusedWithoutContactingIt(string location)
    {
        // A random name keeps the theory's cases, and parallel runs, from sharing a file.
        string file = Path.Combine(Path.GetTempPath(), "flipbox-secret-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "secret");
        // Accepts nothing, so a connection attempt stays queued and Pending can report it.
        var target = new TcpListener(IPAddress.Loopback, 0);
        target.Start();
        try
        {
            // Fills in the port and path known only at run time; addresses without a placeholder
            // pass through unchanged.
            string resolved = location
                .Replace("{port}", ((IPEndPoint)target.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture))
                .Replace("{file}", file);
            using var server = new RawServer(_ => Reply.Http(302, "", "Location: " + resolved));

            // Even with local files allowed, a redirect must not lead to one.
            WebRequest request = Finish(WebRequest.Get(server.Url("/"), new WebRequestOptions { AllowFile = true }));

            Assert.Equal(WebResult.ConnectionError, request.result);
            Assert.Contains("redirect", request.error);
            Assert.DoesNotContain("secret", request.text);
            // Gives a stray connection a moment to show up before the check.
            Thread.Sleep(50);
            Assert.False(target.Pending(), "the redirect target was contacted");
        }
        finally
        {
            target.Stop();
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not an address")]
    [InlineData("mailto:someone@example.com")]
    public void DisallowedAddressFailsAtOnce(string url)
    {
        WebRequest request = WebRequest.Get(url);

        // Checked straight after Get without Finish: a refused address must be done on return, not
        // after a wait.
        Assert.True(request.isDone);
        Assert.Equal(WebResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Empty(request.data);
    }

    [Fact]
    public void LocalFileIsReadOnlyWhenAllowed()
    {
        string file = Path.Combine(Path.GetTempPath(), "flipbox-file-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "Level 1\tdata 北");
        try
        {
            // Turns the path into a file address with the proper escaping for the platform.
            string url = new Uri(file).AbsoluteUri;
            WebRequest allowed = Finish(WebRequest.Get(url, new WebRequestOptions { AllowFile = true }));
            Assert.Equal(WebResult.Success, allowed.result);
            Assert.Equal("Level 1\tdata 北", allowed.text);

            // The text takes 16 bytes in UTF-8, as the last character needs three, so a limit of 4
            // stops it. The size limit thus covers files as well as network replies.
            WebRequest tooBig = Finish(WebRequest.Get(url, new WebRequestOptions { AllowFile = true, MaxBytes = 4 }));
            Assert.Equal(WebResult.ConnectionError, tooBig.result);
            Assert.Contains("limit", tooBig.error);

            WebRequest missing = Finish(WebRequest.Get(url + ".none", new WebRequestOptions { AllowFile = true }));
            Assert.Equal(WebResult.ConnectionError, missing.result);

            // The same existing file with default options: reading local files has to be asked
            // for.
            WebRequest refused = Finish(WebRequest.Get(url));
            Assert.Equal(WebResult.ConnectionError, refused.result);
            Assert.Empty(refused.data);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

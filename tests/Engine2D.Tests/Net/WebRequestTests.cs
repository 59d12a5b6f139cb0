/*
 * Checks WebRequest from sending to its final result, with a HeadlessHost supplying the world and
 * its frames. Some tests reach a LoopbackServer over real sockets; others put a scripted or silent
 * transport into host.World.Http before sending, which fixes the outcome without a network.
 * Completion is delivered while frames are stepped, so a test has to call RunUntilDone, or step
 * the host itself, before it reads the result.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Engine2D.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a transport placed in this world
    /// does not carry over to another test.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AGetSucceedsAndCompletesOnTheMainThreadInALaterFrame()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, "OK", "{\"ok\":true}"));
        // The value "a b&c=d" has to arrive as a%20b%26c%3Dd, a single value; left unescaped, the
        // ampersand would begin another parameter.
        var url = new UrlBuilder(server.BaseUrl).AddRawPath("api/v1/config").AddQuery("country", "VN").AddQuery("appId", "a b&c=d").ToString();
        using var request = WebRequest.Get(url);
        request.Timeout = 10;
        request.SetRequestHeader("X-Config-Key", "secret-value");
        var completedOn = -1;
        var op = request.SendWebRequest();
        // Subscribing after sending does not miss the event, because the operation is still
        // unfinished until a frame is stepped, as the next assertion confirms.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(op.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        RunUntilDone(op);

        // The test thread is the one calling Step, so equal ids show that the handler ran inside a
        // step and not on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"ok\":true}", request.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/api/v1/config?country=VN&appId=a%20b%26c%3Dd", seen.Target);
        Assert.Equal("secret-value", seen.Headers["X-Config-Key"]);
    }

    [Fact]
    public void ARoutineWaitsForTheRequest()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, "OK", "hello"));
        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Fetch(server.BaseUrl + "/x"));
        var sw = Stopwatch.StartNew();
        // Text turning non-null is the only sign that the routine has finished. After ten seconds
        // the loop gives up and the assertion below reports the null.
        while (waiter.Text == null && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(2);
        }

        Assert.Equal("hello", waiter.Text);
    }

    [Fact]
    public void AnErrorStatusIsAProtocolErrorWithItsBody()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(404, "Not Found", "no such config"));
        using var request = WebRequest.Get(server.BaseUrl + "/missing");
        var op = request.SendWebRequest();
        RunUntilDone(op);
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        // The error carries the status line while the body stays readable through Text, so a
        // caller can still show what the server said.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no such config", request.Text);
    }

    [Fact]
    public void ASilentServerTimesOutByTheWorldsClock()
    {
        var silent = new SilentTransport(host.World);
        host.World.Http = silent;
        using var request = WebRequest.Get("https://config.invalid/slow");
        request.Timeout = 1;
        var op = request.SendWebRequest();
        // With a timeout of 1 second, 0.9 s of frames must leave the request running. A further
        // 0.15 s takes the world to about 1.05 s, hence the range checked below.
        host.RunSeconds(0.9f);
        Assert.Null(silent.CancelledAt);

        // The frame that reaches the deadline cancels the request; its result comes back through the dispatcher.
        host.RunSeconds(0.15f);
        Assert.InRange(silent.CancelledAt ?? 0, 1.0, 1.05);
        RunUntilDone(op);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void AnUnknownCharsetIsReadAsUtf8AndNamedOnce()
    {
        const string charset = "x-pindle-unknown";
        using var log = new LogCapture(host.World);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = $"text/plain; charset={charset}" };
        // The accented letter takes two bytes in UTF-8, so decoding one byte per character would
        // give a different Text.
        host.World.Http = new ScriptedTransport(_ => new HttpTransportResponse(200, "OK", "h\u00e9llo"u8.ToArray(), headers));
        // Two requests meet the same unknown name: both must decode, yet only one warning may be
        // logged. A single pass could not show that the second is silent.
        for (var i = 0; i < 2; i++)
        {
            using var request = WebRequest.Get("https://config.invalid/text");
            RunUntilDone(request.SendWebRequest());
            Assert.Equal("h\u00e9llo", request.Text);
        }

        var warning = Assert.Single(log.Messages);
        Assert.Equal(LogType.Warning, warning.Type);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        // Starting and stopping a listener yields a port number on which it no longer listens, so
        // the attempt is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/");
        request.Timeout = 10;
        RunUntilDone(request.SendWebRequest());
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void FormAndRawPostsSendTheirBodiesAndTypes()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, "OK", "done"));
        using var form = WebRequest.Post(server.BaseUrl + "/form", new Dictionary<string, string> { ["sheet"] = "Level 1", ["text"] = "a&b=c" });
        using var raw = WebRequest.Post(server.BaseUrl + "/raw", "{\"row\":1}", "application/json");
        RunUntilDone(form.SendWebRequest());
        RunUntilDone(raw.SendWebRequest());

        // Keyed by path, so the checks do not depend on arrival order. ToDictionary would also
        // throw if a path had been requested twice.
        var requests = server.Requests.ToDictionary(r => r.Target);
        Assert.Equal("POST", requests["/form"].Method);
        // Form encoding writes a space as a plus sign, unlike the %20 that UrlBuilder produces:
        // "Level 1" becomes Level+1.
        Assert.Equal("sheet=Level+1&text=a%26b%3Dc", requests["/form"].Body);
        Assert.Equal("application/x-www-form-urlencoded", requests["/form"].Headers["Content-Type"]);
        Assert.Equal("{\"row\":1}", requests["/raw"].Body);
        Assert.Equal("application/json", requests["/raw"].Headers["Content-Type"]);
    }

    /// <summary>
    /// The relative row matters because on Unix .NET can parse a path with a leading slash as an
    /// absolute file URI, so a test for "absolute" alone would let it through there.
    /// </summary>
    public static TheoryData<string, string> BadAddresses => new()
    {
        { "empty", "" },
        { "relative", "/api/v1/config" },
        { "file scheme", "file:///etc/passwd" },
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void ABadAddressFailsCleanlyWithoutSending(string label, string url)
    {
        // An exception from the script could surface as an ordinary failed result, so the call
        // count checked at the end is what shows that nothing was sent.
        var transport = new ScriptedTransport(_ => throw new InvalidOperationException("must not be called"));
        host.World.Http = transport;
        using var request = WebRequest.Get(url);
        var op = request.SendWebRequest();
        // Even an address that is refused completes in a later frame: not done right after
        // sending, done after one step. Callers can therefore handle this failure like the others.
        Assert.False(op.IsDone, label);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, transport.Calls);
    }

    /// <summary>
    /// Separates a reply with an error status from no reply at all: 500 gives ProtocolError, while
    /// HttpRequestException and IOException give ConnectionError. HttpDataException has a result of
    /// its own, and a 204 without a body is still a success.
    /// </summary>
    public static TheoryData<string, Func<HttpTransportRequest, HttpTransportResponse>, WebRequestResult> TransportOutcomes => new()
    {
        { "success", _ => new HttpTransportResponse(204, "No Content", Array.Empty<byte>()), WebRequestResult.Success },
        { "server error", _ => new HttpTransportResponse(500, "Internal Server Error", "x"u8.ToArray()), WebRequestResult.ProtocolError },
        { "body unreadable", _ => throw new HttpDataException("Receiving data failed"), WebRequestResult.DataProcessingError },
        { "network down", _ => throw new HttpRequestException("Network is unreachable"), WebRequestResult.ConnectionError },
        { "io", _ => throw new IOException("reset"), WebRequestResult.ConnectionError },
    };

    [Theory]
    [MemberData(nameof(TransportOutcomes))]
    public void TransportOutcomesMapToResults(string label, Func<HttpTransportRequest, HttpTransportResponse> outcome, WebRequestResult expected)
    {
        host.World.Http = new ScriptedTransport(outcome);
        using var request = WebRequest.Get("https://config.invalid/api");
        var op = request.SendWebRequest();
        RunUntilDone(op);
        Assert.Equal(expected, request.Result);
        // Error must be null on success and set on each kind of failure.
        Assert.True(expected == WebRequestResult.Success ? request.Error == null : request.Error != null, label);
    }

    [Fact]
    public void AnAbortedRequestIsAConnectionError()
    {
        // This task is never completed and ScriptedTransport ignores its token, so the request can
        // finish only through Abort.
        var gate = new TaskCompletionSource<HttpTransportResponse>();
        host.World.Http = new ScriptedTransport(null, gate.Task);
        using var request = WebRequest.Get("https://config.invalid/api");
        var op = request.SendWebRequest();
        request.Abort();
        RunUntilDone(op);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// A line break in a name or value would end the header line and let the remainder pass as
    /// another header, so SetRequestHeader must throw before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Key", "a\r\nInjected: yes")]
    [InlineData("X-Key\n", "v")]
    public void HeadersWithLineBreaksAreRefused(string name, string value)
    {
        using var request = WebRequest.Get("https://config.invalid/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    /// <summary>
    /// In the first row the slash inside "c/d" is escaped, so it stays one segment, and the base's
    /// trailing slash is not doubled. In the second, empty segments add nothing and the existing
    /// query is continued with an ampersand; "é+?" becomes the UTF-8 bytes C3 A9, then 2B and 3F.
    /// </summary>
    [Theory]
    [InlineData("https://h/base/", new[] { "a b", "c/d" }, "https://h/base/a%20b/c%2Fd")]
    [InlineData("https://h?x=1", new string[0], "https://h?x=1&q=%C3%A9%2B%3F")]
    public void UrlBuilderEscapesSegmentsAndValues(string baseUrl, string[] segments, string expected)
    {
        var b = new UrlBuilder(baseUrl).AddPath(segments);
        if (baseUrl.Contains('?'))
        {
            b.AddQuery("q", "é+?");
        }

        Assert.Equal(expected, b.ToString());
    }

    /// <summary>
    /// Steps frames until the operation is done; the wall-clock limit turns a hang into a failed
    /// assertion. The short sleep gives socket and pool threads time to work between frames and is
    /// skipped once the operation is done.
    /// </summary>
    private void RunUntilDone(AsyncOperation op)
    {
        var sw = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(15), "the request did not complete");
            host.Step();
            if (!op.IsDone)
            {
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>Never answers; notes the world time at which the request gave up.</summary>
    private sealed class SilentTransport(World world) : IHttpTransport
    {
        public double? CancelledAt { get; private set; }

        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
        {
            cancellationToken.Register(() => CancelledAt = world.Time.RealtimeSinceStartup);
            // Stays incomplete even after cancellation, so the request has to end by itself
            // without waiting for the transport.
            return new TaskCompletionSource<HttpTransportResponse>().Task;
        }
    }

    private sealed class ScriptedTransport : IHttpTransport
    {
        private readonly Func<HttpTransportRequest, HttpTransportResponse>? outcome;
        private readonly Task<HttpTransportResponse>? pending;

        /// <summary>
        /// Callers pass either a script or a pending task; outcome may be null only when pending is
        /// given, because pending takes precedence.
        /// </summary>
        public ScriptedTransport(Func<HttpTransportRequest, HttpTransportResponse>? outcome, Task<HttpTransportResponse>? pending = null)
        {
            this.outcome = outcome;
            this.pending = pending;
        }

        public int Calls { get; private set; }

        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
        {
            Calls++;
            // Running the script on the pool turns its exception into a faulted task, as a failing
            // network call would, instead of a throw out of SendAsync.
            return pending ?? Task.Run(() => outcome!(request), CancellationToken.None);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public string? Text { get; private set; }

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            request.Timeout = 10;
            // Suspends the routine until the request is done. Text is then copied out before the
            // using statement disposes the request.
            yield return request.SendWebRequest();
            Text = request.Text;
        }
    }
}

using System.Globalization;
using System.Text;

namespace Engine2D;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: no address, a refused or dropped connection, a timeout, an abort.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and above); the body is still there.</summary>
    ProtocolError,

    /// <summary>An answer came but its body could not be read.</summary>
    DataProcessingError,
}

/// <summary>The progress of a sent web request; a routine may yield it, and <see cref="AsyncOperation.Completed"/> runs on the main thread.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    internal void Complete() => Finish();
}

/// <summary>
/// One HTTP request: GET, a form POST or a raw-body POST, with headers and a timeout in seconds (0: none).
/// <see cref="SendWebRequest"/> starts it through the world's transport (<see cref="World.Http"/>); the result is
/// set and <see cref="AsyncOperation.Completed"/> raised on the main thread, through the world's dispatcher, in a
/// later frame, never on the calling stack. There is no default host: an empty or relative address fails as a
/// connection error; only http and https are sent.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly byte[]? body;
    private readonly string? contentType;
    private CancellationTokenSource? cancel;
    private WebRequestOperation? operation;
    private HttpTransportResponse? response;
    private string? text;
    private volatile bool aborted;
    private World? sentFrom;

    private WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url ?? string.Empty;
        this.body = body;
        this.contentType = contentType;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>Seconds before the request gives up as a connection error; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>A transport for this request only; null uses the world's.</summary>
    public IHttpTransport? Transport { get; set; }

    public bool IsDone => operation?.IsDone == true;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body bytes (empty when no answer came).</summary>
    public byte[] Data => response?.Body ?? Array.Empty<byte>();

    /// <summary>The body as text, decoded by the answer's charset (UTF-8 when it names none).</summary>
    public string Text => text ??= Decode();

    public static WebRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A POST of form fields as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var sb = new StringBuilder();
        foreach (var (key, value) in form)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(UrlBuilder.EscapeForm(key)).Append('=').Append(UrlBuilder.EscapeForm(value ?? string.Empty));
        }

        return new WebRequest("POST", url, Encoding.UTF8.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
    }

    /// <summary>A POST of a text body with its content type (such as "application/json"), sent as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        CheckHeaderText(contentType, nameof(contentType));
        return new WebRequest("POST", url, body, contentType);
    }

    /// <summary>Adds a request header. Names and values may not hold line breaks.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        CheckHeaderText(name, nameof(name));
        CheckHeaderText(value, nameof(value));
        if (operation != null)
        {
            throw new InvalidOperationException("Headers are set before the request is sent.");
        }

        headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>A header of the answer, or null.</summary>
    public string? GetResponseHeader(string name) =>
        response != null && response.Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sends the request once; call it on the main thread of a world.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (operation != null)
        {
            throw new InvalidOperationException("A web request is sent only once.");
        }

        var world = World.Current;
        sentFrom = world;
        operation = new WebRequestOperation(this);
        if (!TryMakeUri(out var uri, out var problem))
        {
            world.Dispatcher.Post(() => Complete(null, WebRequestResult.ConnectionError, problem));
            return operation;
        }

        var request = new HttpTransportRequest(Method, uri) { Body = body, ContentType = contentType };
        request.Headers.AddRange(headers);
        cancel = new CancellationTokenSource();
        if (Timeout > 0)
        {
            WatchDeadline(world, world.Time.Clock.RealtimeSeconds + Timeout);
        }

        var transport = Transport ?? world.Http;
        _ = RunAsync(world, transport, request, cancel.Token);
        return operation;
    }

    /// <summary>Gives up on a request in flight; it completes as a connection error.</summary>
    public void Abort()
    {
        aborted = true;
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The request ended meanwhile and let go of its token: there is nothing left to abort.
        }
    }

    /// <summary>
    /// The timeout runs on the world's clock, checked once a frame on the main thread, so a paused test clock
    /// holds it and a stepped one ends it on the frame it runs out.
    /// </summary>
    private void WatchDeadline(World world, double deadline)
    {
        Action? check = null;
        check = () =>
        {
            if (operation!.IsDone || aborted)
            {
                return;
            }

            if (world.Time.Clock.RealtimeSeconds < deadline)
            {
                world.Dispatcher.Post(check!);
                return;
            }

            try
            {
                cancel!.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The answer came in meanwhile and let go of the token.
            }
        };
        world.Dispatcher.Post(check);
    }

    public void Dispose()
    {
        if (operation != null && !operation.IsDone)
        {
            Abort();
        }
    }

    private static void CheckHeaderText(string text, string parameter)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("Header text may not hold line breaks.", parameter);
        }
    }

    private bool TryMakeUri(out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(Url))
        {
            problem = "Cannot connect to destination host: the address is empty";
            return false;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"Cannot connect to destination host: '{Url}' is not an http or https address";
            return false;
        }

        uri = parsed;
        problem = string.Empty;
        return true;
    }

    private async Task RunAsync(World world, IHttpTransport transport, HttpTransportRequest request, CancellationToken token)
    {
        HttpTransportResponse? answer = null;
        WebRequestResult result;
        string? error = null;
        try
        {
            answer = await transport.SendAsync(request, token).WaitAsync(token).ConfigureAwait(false);
            if (answer.StatusCode >= 400)
            {
                result = WebRequestResult.ProtocolError;
                error = string.IsNullOrEmpty(answer.ReasonPhrase)
                    ? "HTTP/1.1 " + answer.StatusCode.ToString(CultureInfo.InvariantCulture)
                    : $"HTTP/1.1 {answer.StatusCode.ToString(CultureInfo.InvariantCulture)} {answer.ReasonPhrase}";
            }
            else
            {
                result = WebRequestResult.Success;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            result = WebRequestResult.ConnectionError;
            error = aborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpDataException e)
        {
            result = WebRequestResult.DataProcessingError;
            error = e.Message;
        }
        catch (Exception e)
        {
            result = WebRequestResult.ConnectionError;
            error = "Cannot connect to destination host: " + (e.InnerException?.Message ?? e.Message);
        }
        finally
        {
            cancel?.Dispose();
        }

        world.Dispatcher.Post(() => Complete(answer, result, error));
    }

    private void Complete(HttpTransportResponse? answer, WebRequestResult result, string? error)
    {
        response = answer;
        ResponseCode = answer?.StatusCode ?? 0;
        Result = result;
        Error = error;
        text = null;
        operation!.Complete();
    }

    private string Decode()
    {
        if (response == null || response.Body.Length == 0)
        {
            return string.Empty;
        }

        var encoding = Encoding.UTF8;
        if (response.Headers.TryGetValue("Content-Type", out var type))
        {
            var at = type.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
            if (at >= 0)
            {
                var name = type[(at + 8)..].Trim().Trim('"');
                var end = name.IndexOf(';', StringComparison.Ordinal);
                name = end >= 0 ? name[..end] : name;
                try
                {
                    encoding = Encoding.GetEncoding(name);
                }
                catch (ArgumentException e)
                {
                    // Once per charset name and world: a server tends to send the same one every time.
                    sentFrom!.WarnOnce.Warning($"Web request: the answer's charset '{name}' is unknown; its text is read as UTF-8", e);
                    encoding = Encoding.UTF8;
                }
            }
        }

        return encoding.GetString(response.Body);
    }
}

using System.Net;
using System.Net.Http.Headers;

namespace Engine2D;

/// <summary>One request as the transport sends it.</summary>
public sealed class HttpTransportRequest
{
    public HttpTransportRequest(string method, Uri uri)
    {
        Method = method;
        Uri = uri;
    }

    public string Method { get; }

    public Uri Uri { get; }

    public List<KeyValuePair<string, string>> Headers { get; } = new();

    public byte[]? Body { get; init; }

    public string? ContentType { get; init; }
}

/// <summary>What came back: the status, the headers and the whole body.</summary>
public sealed class HttpTransportResponse
{
    public HttpTransportResponse(int statusCode, string reasonPhrase, byte[] body, IReadOnlyDictionary<string, string>? headers = null)
    {
        StatusCode = statusCode;
        ReasonPhrase = reasonPhrase;
        Body = body;
        Headers = headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    }

    public int StatusCode { get; }

    public string ReasonPhrase { get; }

    public byte[] Body { get; }

    /// <summary>Response and content headers by name, case-insensitive; several values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }
}

/// <summary>Thrown by a transport when the answer arrived but its body could not be read or was refused.</summary>
public sealed class HttpDataException : Exception
{
    public HttpDataException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Sends HTTP requests. May complete on any thread. Failing to reach the host throws (any exception but
/// <see cref="HttpDataException"/>, which means the body could not be processed); an HTTP error status is a response.
/// </summary>
public interface IHttpTransport
{
    Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken);
}

/// <summary>The default transport, on one shared <see cref="HttpClient"/> (redirects followed, bodies up to 64 MB).</summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>The largest body read into memory.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private static readonly Lazy<HttpClientTransport> SharedInstance = new(() => new HttpClientTransport());

    private readonly HttpClient client;

    public HttpClientTransport(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The process-wide instance worlds use unless told otherwise.</summary>
    public static HttpClientTransport Shared => SharedInstance.Value;

    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Uri);
        if (request.Body != null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (!string.IsNullOrEmpty(request.ContentType))
            {
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
        }

        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }

        foreach (var h in response.Content.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }

        byte[] body;
        try
        {
            body = await ReadBodyAsync(response.Content, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw new HttpDataException("Receiving data failed: " + e.Message, e);
        }

        return new HttpTransportResponse((int)response.StatusCode, response.ReasonPhrase ?? string.Empty, body, headers);
    }

    public void Dispose() => client.Dispose();

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength is > MaxBodyBytes)
        {
            throw new HttpDataException($"The body is larger than {MaxBodyBytes} bytes.");
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                throw new HttpDataException($"The body is larger than {MaxBodyBytes} bytes.");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}

namespace Engine2D;

public sealed partial class World
{
    private IHttpTransport? http;

    /// <summary>How this world's web requests go out; the shared <see cref="HttpClientTransport"/> unless a test injects one.</summary>
    public IHttpTransport Http
    {
        get => http ??= HttpClientTransport.Shared;
        set => http = value ?? throw new ArgumentNullException(nameof(value));
    }
}

using System.Text;

namespace Engine2D;

/// <summary>
/// Builds an address from a base, path segments and query pairs, escaping every segment, key and value, so text
/// from settings or the device (a region code, an id) cannot change the address's shape.
/// </summary>
public sealed class UrlBuilder
{
    private readonly StringBuilder path = new();
    private readonly StringBuilder query = new();
    private readonly string baseUrl;

    /// <summary>A base such as "https://host:port/prefix"; trailing slashes are dropped. Any query it has is kept.</summary>
    public UrlBuilder(string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        var q = baseUrl.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0)
        {
            query.Append(baseUrl, q + 1, baseUrl.Length - q - 1);
            baseUrl = baseUrl[..q];
        }

        this.baseUrl = baseUrl.TrimEnd('/');
    }

    /// <summary>Percent-escapes text for a path segment or a query key or value (RFC 3986 unreserved kept).</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text ?? string.Empty);

    /// <summary>Escapes for a form body: as <see cref="Escape"/>, with spaces as '+'.</summary>
    public static string EscapeForm(string text) => Escape(text).Replace("%20", "+", StringComparison.Ordinal);

    /// <summary>Appends path segments; a segment containing '/' is one segment, its slashes escaped.</summary>
    public UrlBuilder AddPath(params string[] segments)
    {
        foreach (var s in segments)
        {
            path.Append('/').Append(Escape(s));
        }

        return this;
    }

    /// <summary>Appends a path that the code itself wrote (such as "api/v1/config"), without escaping its slashes.</summary>
    public UrlBuilder AddRawPath(string rawPath)
    {
        foreach (var s in rawPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            path.Append('/').Append(Escape(s));
        }

        return this;
    }

    public UrlBuilder AddQuery(string key, string? value)
    {
        if (query.Length > 0)
        {
            query.Append('&');
        }

        query.Append(Escape(key)).Append('=').Append(Escape(value ?? string.Empty));
        return this;
    }

    public override string ToString() => query.Length == 0 ? baseUrl + path : baseUrl + path + "?" + query;
}

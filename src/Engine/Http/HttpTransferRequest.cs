using System.Text;

namespace Hwatu.Engine.Http;

/// <summary>
/// One HTTP request as the program describes it: method, address, headers, an optional body with its
/// exact Content-Type, and the time the transfer may take. Header values are checked when sent.
/// </summary>
public sealed class HttpTransferRequest
{
    /// <summary>The bound on a transfer whose caller sets none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    public HttpTransferRequest(HttpMethod method, string uri)
    {
        Method = method ?? throw new ArgumentNullException(nameof(method));
        Uri = uri;
    }

    public HttpMethod Method { get; }

    /// <summary>The full address; checked against <see cref="WebAddressPolicy"/> when sent.</summary>
    public string Uri { get; }

    public List<KeyValuePair<string, string>> Headers { get; } = new();

    public byte[]? Body { get; init; }

    /// <summary>The Content-Type header of the body, sent exactly as given.</summary>
    public string? ContentType { get; init; }

    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>Keep the body of an answer with a status of 400 or more (at most 64 KiB) on the failure.</summary>
    public bool KeepErrorBody { get; init; }

    public static HttpTransferRequest Get(string uri) => new(HttpMethod.Get, uri);

    /// <summary>A POST of <paramref name="text"/> encoded as UTF-8.</summary>
    public static HttpTransferRequest PostText(string uri, string text, string contentType) =>
        new(HttpMethod.Post, uri) { Body = Encoding.UTF8.GetBytes(text), ContentType = contentType };

    /// <summary>A form post (application/x-www-form-urlencoded) with the fields in the order given.</summary>
    public static HttpTransferRequest PostForm(string uri, IEnumerable<KeyValuePair<string, string?>> fields) =>
        PostText(uri, WebQuery.Encode(fields), "application/x-www-form-urlencoded");

    /// <summary>Adds "Authorization: Bearer token" when the token holds at least one character.</summary>
    public HttpTransferRequest WithBearer(string? token)
    {
        if (!string.IsNullOrEmpty(token)) Headers.Add(new("Authorization", "Bearer " + token));
        return this;
    }

    public HttpTransferRequest WithHeader(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }
}

/// <summary>Escaping of values placed into addresses and form bodies.</summary>
public static class WebQuery
{
    /// <summary>The value escaped for a query or a path segment; none gives the empty text.</summary>
    public static string Escape(string? value) => string.IsNullOrEmpty(value) ? string.Empty : System.Uri.EscapeDataString(value);

    /// <summary>"name=value" pairs joined by "&amp;", names and values escaped, in the order given.</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string?>> fields) =>
        string.Join("&", fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value)));
}

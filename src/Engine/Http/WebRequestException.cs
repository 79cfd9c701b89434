namespace Hwatu.Engine.Http;

/// <summary>
/// A failed transfer: a status of 400 or more, or a transport failure without an answer (status 0).
/// Its text names the status or the transport problem only: never a header, a body or an address's query.
/// </summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(int statusCode, string errorText, Exception? inner = null) : base(errorText, inner)
    {
        StatusCode = statusCode;
        ErrorText = errorText;
    }

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    public string ErrorText { get; }

    /// <summary>The failed answer's body, for a request that keeps it; none otherwise.</summary>
    public byte[]? Body { get; init; }
}

/// <summary>A transfer that outlasted its time-out (a cancellation its caller did not ask for).</summary>
public sealed class WebRequestTimeoutException : TimeoutException
{
}

/// <summary>An address the HTTP client refuses to contact (see <see cref="WebAddressPolicy"/>).</summary>
public sealed class WebAddressRefusedException : Exception
{
    public WebAddressRefusedException(string message) : base(message) { }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Http;

/// <summary>
/// The addresses the sign-up uses: fixed in the program, never a player's setting. The properties start with
/// the fixed values; only a test run points them at its own servers.
/// </summary>
public static class SignUpAddresses
{
    /// <summary>The operator's web API as the sign-up pages reach it.</summary>
    public const string DefaultOperatorApi = "http://127.0.0.1:27050";

    /// <summary>The address-search service.</summary>
    public const string DefaultAddressService = "http://127.0.0.1:27050";

    /// <summary>The operator's mobile web site (policy and privacy pages).</summary>
    public const string DefaultMobileSite = "http://127.0.0.1:27050";

    public static string OperatorApi { get; set; } = DefaultOperatorApi;

    public static string AddressService { get; set; } = DefaultAddressService;

    public static string MobileSite { get; set; } = DefaultMobileSite;

    /// <summary>The suggest address with its query key, before the escaped search text.</summary>
    public static string AddressSuggest => AddressService + "/suggest?q=";

    public static void Reset()
    {
        OperatorApi = DefaultOperatorApi;
        AddressService = DefaultAddressService;
        MobileSite = DefaultMobileSite;
    }
}

/// <summary>
/// Query and form escaping of the sign-up requests: from the UTF-8 bytes, letters, digits and ( ) * - . _ ~
/// stay, a space becomes +, every other byte becomes %XX.
/// </summary>
public static class SignUpQuery
{
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        var text = new StringBuilder(value.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '(' or ')' or '*' or '-' or '.' or '_' or '~') text.Append(c);
            else if (c == ' ') text.Append('+');
            else text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>"name=value" pairs in the order given, joined by "&amp;".</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value)));
}

/// <summary>
/// Reading of sign-up replies, by exact member names or regardless of case. Absent members keep their
/// defaults; a body that is not JSON, is JSON null, or holds a member of the wrong kind reads as no reply.
/// </summary>
public static class SignUpJson
{
    private static readonly JsonSerializerOptions Exact = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };
    private static readonly JsonSerializerOptions AnyCase = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public static T? Read<T>(string? body, bool ignoreCase) where T : class
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try { return JsonSerializer.Deserialize<T>(body, ignoreCase ? AnyCase : Exact); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException) { return null; }
    }
}

/// <summary>Plain console lines of the sign-up pages (no level prefix).</summary>
public static class SignUpLog
{
    public static void Info(string text) => EngineConsole.Info(text);
    public static void Error(string text) => EngineConsole.Error(text);
}

/// <summary>
/// One sign-up request for a routine: yield <see cref="Completion"/>, then read the outcome. Transport success
/// is a completed transfer with a success status; everything else is a transport failure with its error text.
/// </summary>
public sealed class SignUpRequest
{
    private readonly Task<HttpTransferResponse> transfer;

    private SignUpRequest(HttpTransferRequest request)
    {
        transfer = HttpTransfer.SendAsync(request);
        // A page left before its answer never reads the failure; it must not surface as an unobserved one.
        transfer.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Yielded by a routine: the engine resumes it once the transfer ended.</summary>
    public Task Completion => transfer;

    public bool IsDone => transfer.IsCompleted;

    public bool Succeeded => transfer.IsCompletedSuccessfully && !transfer.Result.Aborted;

    /// <summary>The body of a successful transfer as text.</summary>
    public string Text => Succeeded ? Encoding.UTF8.GetString(transfer.Result.Body) : string.Empty;

    /// <summary>The body of a failed answer that carried one; none otherwise.</summary>
    public string? ErrorBody => transfer.IsFaulted && transfer.Exception?.InnerException is WebRequestException { Body: { } body }
        ? Encoding.UTF8.GetString(body)
        : null;

    /// <summary>The transport error text: the status or the connection problem, never a body or a query.</summary>
    public string ErrorText => transfer.Exception?.InnerException switch
    {
        null when Succeeded => string.Empty,
        null => "The request was cancelled.",
        WebRequestException web => web.ErrorText,
        WebRequestTimeoutException => "The request timed out.",
        WebAddressRefusedException refused => refused.Message,
        var other => other.GetType().Name + ": " + other.Message,
    };

    public static SignUpRequest Get(string uri, params (string Name, string Value)[] headers)
    {
        var request = HttpTransferRequest.Get(uri);
        foreach (var (name, value) in headers) request.WithHeader(name, value);
        return new SignUpRequest(request);
    }

    public static SignUpRequest PostForm(string uri, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(new HttpTransferRequest(HttpMethod.Post, uri)
        {
            Body = Encoding.UTF8.GetBytes(SignUpQuery.EncodeForm(fields)),
            ContentType = "application/x-www-form-urlencoded; charset=utf-8",
            KeepErrorBody = true,
        });
}

/// <summary>The operator's reply envelope code for success.</summary>
public static class SignUpResult
{
    public const string Succeeded = "SUCCEEDED";
}

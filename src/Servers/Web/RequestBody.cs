using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web;

/// <summary>
/// Why a request body was not accepted. <paramref name="Readable"/>: the body was read whole and one of its
/// values is refused (too long, for one), which a client's own input can cause; otherwise no client sends it.
/// </summary>
public sealed record BodyProblem(int StatusCode, string Code, string Message, bool Readable = false);

/// <summary>Reads request bodies within the size limit, turning every way they can be wrong into a <see cref="BodyProblem"/>.</summary>
internal static class RequestBody
{
    public const int MaxBytes = 64 * 1024;

    private static readonly BodyProblem TooLarge = new(StatusCodes.Status413PayloadTooLarge, "PAYLOAD_TOO_LARGE",
        $"The request body is larger than {MaxBytes / 1024} KiB.");

    /// <summary>The body as a JSON object; an empty body counts as "{}".</summary>
    public static async Task<(JsonElement Body, BodyProblem? Problem)> ReadJsonObjectAsync(HttpRequest request)
    {
        var (bytes, tooLarge) = await ReadBytesAsync(request);
        if (tooLarge is not null) return (default, tooLarge);
        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty) bytes = "{}"u8.ToArray();
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (default, Invalid("The request body must be a JSON object."));
            // The parser lets lone surrogates and broken UTF-8 inside strings through; reading them later would throw.
            if (!JsonUnicode.IsValid(document.RootElement))
                return (default, Invalid("The request body holds text that is not valid Unicode."));
            return (document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, Invalid("The request body is not valid JSON."));
        }
    }

    private static async Task<(byte[] Bytes, BodyProblem? Problem)> ReadBytesAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBytes) return ([], TooLarge);
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                if (buffer.Length + read > MaxBytes) return ([], TooLarge);
                buffer.Write(chunk, 0, read);
            }
            return (buffer.ToArray(), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ([], TooLarge);
        }
    }

    /// <summary>The body as a form; a missing or other content type is refused.</summary>
    public static async Task<(IFormCollection Form, BodyProblem? Problem)> ReadFormAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBytes) return (FormCollection.Empty, TooLarge);
        if (!request.HasFormContentType)
            return (FormCollection.Empty, new BodyProblem(StatusCodes.Status415UnsupportedMediaType, "INVALID_PARAMETER",
                "The request must be a form (application/x-www-form-urlencoded)."));
        if (IsUrlEncoded(request))
        {
            // Read by hand: the framework's reader keeps escapes that are not UTF-8 as literal percent text.
            var (bytes, tooLarge) = await ReadBytesAsync(request);
            if (tooLarge is not null) return (FormCollection.Empty, tooLarge);
            var (fields, problem) = UrlEncodedForm.Parse(bytes);
            return problem is null ? (new FormCollection(fields), null) : (FormCollection.Empty, Invalid(problem));
        }
        try
        {
            return (await request.ReadFormAsync(request.HttpContext.RequestAborted), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (FormCollection.Empty, TooLarge);
        }
        catch (InvalidDataException)
        {
            return (FormCollection.Empty, Invalid("The form could not be read."));
        }
        catch (IOException)
        {
            return (FormCollection.Empty, Invalid("The form could not be read."));
        }
    }

    private static bool IsUrlEncoded(HttpRequest request) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
        && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    public static BodyProblem Invalid(string message) => new(StatusCodes.Status400BadRequest, "INVALID_PARAMETER", message);
}

/// <summary>Typed reads of request fields; a wrong JSON kind reads as a problem, never as a default.</summary>
internal static class Fields
{
    /// <summary>A required JSON string member of at most <paramref name="maxLength"/> UTF-16 units.</summary>
    public static string? String(JsonElement body, string name, int maxLength, out BodyProblem? problem)
    {
        problem = null;
        if (!body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            problem = RequestBody.Invalid($"\"{name}\" is missing.");
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            problem = RequestBody.Invalid($"\"{name}\" must be a string.");
            return null;
        }
        var text = value.GetString()!;
        if (text.Length > maxLength)
        {
            problem = RequestBody.Invalid($"\"{name}\" is longer than {maxLength} characters.") with { Readable = true };
            return null;
        }
        return text;
    }

    /// <summary>A required JSON integer member.</summary>
    public static int? Int32(JsonElement body, string name, out BodyProblem? problem)
    {
        problem = null;
        if (!body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            problem = RequestBody.Invalid($"\"{name}\" is missing.");
            return null;
        }
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            problem = RequestBody.Invalid($"\"{name}\" must be a whole number.");
            return null;
        }
        return number;
    }

    /// <summary>A form or query field: absent reads as empty; one that is repeated or too long is a problem.</summary>
    public static string Text(IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> source,
        string name, int maxLength, List<string> problems)
    {
        var values = source.FirstOrDefault(pair => pair.Key == name).Value;
        if (values.Count > 1)
        {
            problems.Add($"\"{name}\" is given more than once.");
            return "";
        }
        var text = values.Count == 1 ? values[0] ?? "" : "";
        if (text.Length > maxLength)
        {
            problems.Add($"\"{name}\" is longer than {maxLength} characters.");
            return "";
        }
        return text;
    }
}

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hwatu.Servers.Content;

public sealed record BoardPost(
    [property: JsonPropertyName("wr_bracket")] string Bracket,
    [property: JsonPropertyName("wr_subject")] string Subject,
    [property: JsonPropertyName("updated_at")] string UpdatedAt,
    [property: JsonPropertyName("wr_content")] string Content);

public sealed record MediaItem(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("created_at")] string CreatedAt,
    [property: JsonPropertyName("updated_at")] string UpdatedAt,
    [property: JsonPropertyName("images")] IReadOnlyList<string> Images,
    [property: JsonPropertyName("videos")] IReadOnlyList<string> Videos,
    [property: JsonPropertyName("pd_code")] string? ProductCode = null,
    [property: JsonPropertyName("type")] string? Type = null);

/// <summary>
/// File names a resource relative to "Content/", which the catalog reads into Text; the other
/// values come straight from the manifest or the defaults here.
/// </summary>
public sealed record TermsEntry(
    [property: JsonPropertyName("c_idx")] int ContentId,
    [property: JsonPropertyName("cc_idx")] int CategoryId,
    [property: JsonPropertyName("cc_name")] string Name,
    [property: JsonPropertyName("cc_name_en")] string NameEnglish,
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("cc_fix")] int Fixed = 0,
    [property: JsonPropertyName("created_at")] string CreatedAt = "2026-12-01 00:00:00",
    [property: JsonPropertyName("updated_at")] string UpdatedAt = "2026-12-01 00:00:00")
{
    /// <summary>
    /// Left out of JSON in both directions: the catalog sets it from the resource named by File,
    /// and serializing an entry does not emit the long text.
    /// </summary>
    [JsonIgnore] public string Text { get; init; } = "";
}

/// <summary>
/// The seeded content every screen shows on a first start: boards, banners, the reward ad, terms,
/// the address list and the pictures, all read from resources packed into this assembly.
/// </summary>
public sealed class ContentCatalog
{
    /// <summary>
    /// Resource names are matched exactly, with forward slashes and case, so a packaged resource
    /// must carry a name of this form to be found.
    /// </summary>
    private const string Prefix = "Content/";
    private const string FilesPrefix = Prefix + "files/";

    private sealed record Manifest(
        [property: JsonPropertyName("boards")] Dictionary<string, List<BoardPost>> Boards,
        [property: JsonPropertyName("banners")] List<MediaItem> Banners,
        [property: JsonPropertyName("ads")] List<MediaItem> Ads,
        [property: JsonPropertyName("terms")] List<TermsEntry> Terms,
        [property: JsonPropertyName("signUpTerms")] List<TermsEntry> SignUpTerms);

    private readonly Assembly _assembly = typeof(ContentCatalog).Assembly;
    private readonly HashSet<string> _files;

    public IReadOnlyDictionary<string, IReadOnlyList<BoardPost>> Boards { get; }
    public IReadOnlyList<MediaItem> Banners { get; }
    public IReadOnlyList<MediaItem> Ads { get; }
    /// <summary>The terms viewer's entries: service terms (3) and privacy policy (4).</summary>
    public IReadOnlyList<TermsEntry> Terms { get; }
    /// <summary>The sign-up dropdown's entries in order: entry i answers ccid i + 2.</summary>
    public IReadOnlyList<TermsEntry> SignUpTerms { get; }
    public IReadOnlyList<string> Addresses { get; }

    public ContentCatalog()
    {
        // Names are kept without the prefix, as the manifest's image lists and ReadFile use them:
        // "Content/files/a.png" is stored as "a.png". The manifest, terms and addresses that lie
        // outside the files folder never enter this set, so ReadFile cannot return them.
        _files = _assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(FilesPrefix, StringComparison.Ordinal))
            .Select(name => name[FilesPrefix.Length..])
            .ToHashSet(StringComparer.Ordinal);
        // Deserialize returns null only for the JSON literal null; malformed or blank text throws
        // JsonException instead.
        var manifest = JsonSerializer.Deserialize<Manifest>(ReadText("content.json"))
                       ?? throw new InvalidDataException("The packaged content manifest is empty.");
        // The cast is needed because IReadOnlyDictionary is not covariant in its value type. Board
        // keys stay case-sensitive.
        Boards = manifest.Boards.ToDictionary(pair => pair.Key, pair => (IReadOnlyList<BoardPost>)pair.Value, StringComparer.Ordinal);
        Banners = manifest.Banners;
        Ads = manifest.Ads;
        Terms = manifest.Terms.Select(WithText).ToList();
        SignUpTerms = manifest.SignUpTerms.Select(WithText).ToList();
        // TrimEntries also strips the "\r" of Windows line ends and lets blank lines be dropped:
        // "A\r\n \r\nB" gives "A" and "B".
        Addresses = ReadText("addresses.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        // Checking here turns a packaging mistake into a startup failure instead of a null from
        // ReadFile later. Only Images are looked up, not Videos.
        foreach (var picture in Banners.Concat(Ads).SelectMany(item => item.Images))
            if (!_files.Contains(picture)) throw new InvalidDataException($"The packaged picture '{picture}' is missing.");
    }

    private TermsEntry WithText(TermsEntry entry) => entry with { Text = ReadText(entry.File).Trim() };

    private string ReadText(string name)
    {
        // The runtime answers an unknown resource name with null, so it becomes an exception that
        // names the missing content.
        using var stream = _assembly.GetManifestResourceStream(Prefix + name)
                           ?? throw new InvalidDataException($"The packaged content '{name}' is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A packaged picture by its exact name, or null; names never reach the file system.</summary>
    public byte[]? ReadFile(string name)
    {
        // This lookup justifies the "!" below: a name in the set came from the assembly's own
        // resource list, so its stream exists. The match is case-sensitive.
        if (!_files.Contains(name)) return null;
        using var stream = _assembly.GetManifestResourceStream(FilesPrefix + name)!;
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        // Each call builds a new array, so a caller may change its copy without affecting others.
        return buffer.ToArray();
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _tags = new(StringComparer.Ordinal);

    /// <summary>A strong validator of a packaged file's bytes (quoted, as an ETag is written), worked out once per file.</summary>
    public string EntityTagOf(string name, byte[] bytes) =>
        _tags.GetOrAdd(name, _ => "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes).AsSpan(0, 12)) + "\"");

    /// <summary>
    /// When the packaged files last changed: they travel inside this assembly, so its file's time, in whole seconds
    /// as an HTTP date carries it (the assembly's own embedded-file provider dates them the same way).
    /// </summary>
    public DateTimeOffset FilesLastModified { get; } = AssemblyTime(typeof(ContentCatalog).Assembly);

    private static DateTimeOffset AssemblyTime(Assembly assembly)
    {
        var written = string.IsNullOrEmpty(assembly.Location) ? DateTimeOffset.UtcNow : File.GetLastWriteTimeUtc(assembly.Location);
        var time = new DateTimeOffset(written.Ticks, TimeSpan.Zero);
        return time.AddTicks(-(time.Ticks % TimeSpan.TicksPerSecond));
    }

    /// <summary>
    /// Only the extension counts, whatever its case: "A.JPG" gives image/jpeg, and a name without
    /// an extension gets the binary fallback.
    /// </summary>
    public static string ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".webm" => "video/webm",
        _ => "application/octet-stream",
    };
}

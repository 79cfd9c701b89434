using System.Text;
using System.Text.Json;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device;

/// <summary>
/// The desktop preference store: one JSON object in a file, text values as JSON strings and
/// integers as JSON numbers. Every change is written at once with an atomic replace, so a crash
/// never leaves a half-written file. A file that cannot be read or parsed gives an empty store and
/// one ERROR line; it is set aside (".corrupt") so the next write does not destroy it.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    // Preferences may hold an old installation's plain-text token, so the file is the owner's only.
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly PreferenceValues values = new();
    private readonly object gate = new();

    public JsonFilePreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath ?? throw new ArgumentNullException(nameof(filePath)));
        Load();
    }

    public string FilePath { get; }

    public string GetString(string key) { lock (gate) return values.GetText(key) ?? string.Empty; }

    public string GetString(string key, string defaultValue) { lock (gate) return values.GetText(key) ?? defaultValue; }

    public void SetString(string key, string value) => Change(() => values.Set(key, value ?? string.Empty));

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return values.GetInt(key) ?? defaultValue; }

    public void SetInt(string key, int value) => Change(() => values.Set(key, value));

    public bool HasKey(string key) { lock (gate) return values.Has(key); }

    public void DeleteKey(string key) => Change(() => values.Delete(key));

    private void Change(Func<bool> change)
    {
        lock (gate)
        {
            if (change()) Save();
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the message names the file, never a value.
            EngineConsole.Error($"[ERROR] Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.All)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"[ERROR] Preferences could not be read from {FilePath}; starting empty: {e.Message}");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or InvalidOperationException)
        {
            values.Clear();
            var kept = SetAside();
            EngineConsole.Error($"[ERROR] Preferences file {FilePath} is corrupt; starting empty{kept}: {e.Message}");
        }
    }

    private void Parse(byte[] bytes)
    {
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not a JSON object");
        foreach (var member in document.RootElement.EnumerateObject())
        {
            object value = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString()!,
                JsonValueKind.Number when member.Value.TryGetInt32(out var i) => i,
                _ => throw new FormatException($"the value of a key is neither text nor a 32-bit integer"),
            };
            values.Set(member.Name, value);
        }
    }

    private string SetAside()
    {
        var aside = FilePath + ".corrupt";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            return $" (the file was kept as {aside})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device;

/// <summary>
/// Loads settings records by type from the packaged assets (one JSON file per record type), or
/// gives a record with the class defaults when none is packaged. Members are read by their exact
/// names, public fields included; members missing from the file keep their class defaults.
/// </summary>
public sealed class SettingsRecordLoader
{
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public SettingsRecordLoader(string assetsRoot)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot ?? throw new ArgumentNullException(nameof(assetsRoot)));
    }

    /// <summary>The loader for the assets copied beside the program ("Assets" in the output folder).</summary>
    public static SettingsRecordLoader ForProgram() => new(Path.Combine(AppContext.BaseDirectory, "Assets"));

    public string AssetsRoot { get; }

    public string PathOf(Type recordType)
    {
        var attribute = recordType.GetCustomAttribute<SettingsRecordAttribute>();
        var folder = attribute?.Folder ?? SettingsRecordAttribute.DefaultFolder;
        return Path.Combine(AssetsRoot, folder, recordType.Name + ".json");
    }

    public T Load<T>() where T : class, new() => (T)Load(typeof(T), () => new T());

    private object Load(Type type, Func<object> createDefault)
    {
        var attribute = type.GetCustomAttribute<SettingsRecordAttribute>();
        if (attribute is { Packaged: false }) return createDefault();

        var path = PathOf(type);
        if (!File.Exists(path)) return createDefault();
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize(stream, type, ReadOptions) ?? createDefault();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineConsole.Error($"[ERROR] Settings record {type.Name} could not be read from {path}; using its defaults: {e.Message}");
            return createDefault();
        }
    }
}

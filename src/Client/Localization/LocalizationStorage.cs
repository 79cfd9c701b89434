using Hwatu.Engine.Device;

namespace Tovik.Localization;

/// <summary>The packaged phrase table: phrase names to phrase texts.</summary>
[SettingsRecord]
public sealed class LocalizationStorage
{
    public sealed class InitialKeyValue
    {
        public string Key = string.Empty;
        public string Value = string.Empty;
    }

    /// <summary>Stored entries in their stored order; a later entry with the same key wins.</summary>
    public List<InitialKeyValue> initialKeyValues = new();

    /// <summary>The process's one phrase table, loaded on first use.</summary>
    public static LocalizationStorage Instance => SettingsRecords.Get<LocalizationStorage>();

    private readonly Dictionary<string, string> textPhrases = new(StringComparer.Ordinal);
    private bool built;

    /// <summary>The table built from the stored entries (built once, on first use of the loaded record).</summary>
    public Dictionary<string, string> TextPhrases
    {
        get
        {
            if (!built) BuildTable();
            return textPhrases;
        }
    }

    /// <summary>Rebuilds <see cref="TextPhrases"/> from the stored entries.</summary>
    public void BuildTable()
    {
        built = true;
        textPhrases.Clear();
        foreach (var entry in initialKeyValues)
        {
            // An entry without a key is unreadable data; skipping it keeps every other phrase.
            if (entry is null || string.IsNullOrEmpty(entry.Key)) continue;
            textPhrases[entry.Key] = entry.Value;
        }
    }

    /// <summary>The phrase text for the key, or none when the key is missing, unset or empty.</summary>
    public string? GetPhrase(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        return TextPhrases.TryGetValue(key, out var text) ? text : null;
    }
}

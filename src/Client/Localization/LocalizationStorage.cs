namespace Tovik.Localization;

/// <summary>The packaged phrase table: phrase names to phrase texts.</summary>
public sealed class LocalizationStorage
{
    public sealed class InitialKeyValue
    {
        public string Key = string.Empty;
        public string Value = string.Empty;
    }

    /// <summary>Stored entries in their stored order; a later entry with the same key wins.</summary>
    public List<InitialKeyValue> initialKeyValues = new();

    private static LocalizationStorage? instance;

    /// <summary>The process's one phrase table, loaded and built on first use.</summary>
    public static LocalizationStorage Instance => instance ??= Load();

    private static LocalizationStorage Load()
    {
        var storage = new LocalizationStorage();
        storage.BuildTable();
        return storage;
    }

    public Dictionary<string, string> TextPhrases { get; } = new(StringComparer.Ordinal);

    /// <summary>Rebuilds <see cref="TextPhrases"/> from the stored entries.</summary>
    public void BuildTable()
    {
        TextPhrases.Clear();
        foreach (var entry in initialKeyValues)
        {
            // An entry without a key is unreadable data; skipping it keeps every other phrase.
            if (entry is null || string.IsNullOrEmpty(entry.Key)) continue;
            TextPhrases[entry.Key] = entry.Value;
        }
    }

    /// <summary>The phrase text for the key, or none when the key is missing, unset or empty.</summary>
    public string? GetPhrase(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        return TextPhrases.TryGetValue(key, out var text) ? text : null;
    }
}

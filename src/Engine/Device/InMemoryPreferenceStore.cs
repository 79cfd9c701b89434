/*
 * Passes its calls to a PreferenceValues table, ignoring the changed-or-not results of Set and
 * Delete because there is no file to save.
 */
namespace Hwatu.Engine.Device;

/// <summary>A preference store that lives only in memory; the test double.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceValues values = new();

    public IReadOnlyDictionary<string, object> Entries => values.All;

    public string GetString(string key) => values.GetText(key) ?? string.Empty;

    public string GetString(string key, string defaultValue) => values.GetText(key) ?? defaultValue;

    public void SetString(string key, string value) => values.Set(key, value ?? string.Empty);

    /// <summary>
    /// Text is not parsed: after SetString("n", "5"), GetInt("n", 1) gives 1.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key) ?? defaultValue;

    public void SetInt(string key, int value) => values.Set(key, value);

    public bool HasKey(string key) => values.Has(key);

    public void DeleteKey(string key) => values.Delete(key);
}

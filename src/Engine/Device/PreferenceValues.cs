namespace Hwatu.Engine.Device;

/// <summary>The in-memory table behind a preference store; shared by the file store and the test double.</summary>
internal sealed class PreferenceValues
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> All => values;

    public string? GetText(string key) => values.TryGetValue(Check(key), out var v) && v is string s ? s : null;

    public int? GetInt(string key) => values.TryGetValue(Check(key), out var v) && v is int i ? i : null;

    public bool Has(string key) => values.ContainsKey(Check(key));

    /// <summary>Stores the value; false when the key already held exactly this value.</summary>
    public bool Set(string key, object value)
    {
        if (values.TryGetValue(Check(key), out var old) && old.Equals(value)) return false;
        values[key] = value;
        return true;
    }

    public bool Delete(string key) => values.Remove(Check(key));

    public void Clear() => values.Clear();

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}

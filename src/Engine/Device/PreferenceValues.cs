using System.Text;

namespace Hwatu.Engine.Device;

/// <summary>The in-memory table behind a preference store; shared by the file store and the test double.</summary>
internal sealed class PreferenceValues
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> All => values;

    public string? GetText(string key) => values.TryGetValue(Clean(key), out var v) && v is string s ? s : null;

    public int? GetInt(string key) => values.TryGetValue(Clean(key), out var v) && v is int i ? i : null;

    public bool Has(string key) => values.ContainsKey(Clean(key));

    /// <summary>Stores the value; false when the key already held exactly this value.</summary>
    public bool Set(string key, object value)
    {
        key = Clean(key);
        if (value is string text) value = Clean(text);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return false;
        values[key] = value;
        return true;
    }

    public bool Delete(string key) => values.Remove(Clean(key));

    public void Clear() => values.Clear();

    /// <summary>
    /// Text that is not valid UTF-16 (a lone surrogate) cannot be written to a UTF-8 file; it is kept
    /// with the replacement character, as any UTF-8 store would keep it.
    /// </summary>
    private static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }
        return text;
    }
}

namespace Hwatu.Engine.Device;

/// <summary>
/// The device's key-value preference store: text and 32-bit integer values under string keys.
/// A key holds one value at a time; setting a key replaces its value whatever its kind.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The text stored under the key; the empty text when the key is missing or holds an integer.</summary>
    string GetString(string key);

    /// <summary>The text stored under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    /// <summary>The integer stored under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);
}

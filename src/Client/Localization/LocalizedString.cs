namespace Tovik.Localization;

/// <summary>One phrase key held by a component; turns into its phrase text when shown.</summary>
public readonly struct LocalizedString
{
    public LocalizedString(string key) => Key = key;

    public string Key { get; }

    /// <summary>The phrase text, or none when the table lacks the key (an unset key counts as missing).</summary>
    public override string? ToString() => LocalizationStorage.Instance.GetPhrase(Key);

    public static implicit operator string?(LocalizedString value) => value.ToString();
}

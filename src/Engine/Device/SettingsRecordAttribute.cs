namespace Hwatu.Engine.Device;

/// <summary>
/// Marks a settings record type: its stored record is the JSON file "&lt;Folder&gt;/&lt;short type name&gt;.json"
/// under the program's packaged assets. A record that is never packaged (a runtime option) says so,
/// and always starts from its class defaults.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SettingsRecordAttribute : Attribute
{
    public const string DefaultFolder = "Settings";

    public SettingsRecordAttribute(string folder = DefaultFolder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public bool Packaged { get; init; } = true;
}

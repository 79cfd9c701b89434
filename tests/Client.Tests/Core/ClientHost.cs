/*
 * Sets up an engine for one test by replacing the process-wide DeviceServices.Current, resetting
 * the settings records and then creating the HeadlessHost. Because that state is shared, tests
 * using it must not run side by side, and each must dispose its client.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;

namespace Tovik.Client.Tests.Core;

/// <summary>A headless engine with test device services and fresh settings records, as a new run would have.</summary>
public sealed class ClientHost : IDisposable
{
    public ClientHost(IPreferenceStore? preferences = null, bool television = false, IBrowser? browser = null)
    {
        var devices = DeviceServices.ForTests(television);
        Preferences = preferences ?? devices.Preferences;
        // Builds a new set so that the preferences and the browser can be replaced while the other
        // test devices are passed on unchanged.
        DeviceServices.Current = new DeviceServices
        {
            Preferences = Preferences,
            Credentials = devices.Credentials,
            Audio = devices.Audio,
            Video = devices.Video,
            Textures = devices.Textures,
            Keyboard = devices.Keyboard,
            Browser = browser ?? devices.Browser,
            Lifetime = devices.Lifetime,
            Screen = devices.Screen,
            UiMode = devices.UiMode,
        };
        // Comes before the host is created, so the host never starts with records from an earlier
        // test.
        SettingsRecords.Reset();
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public IPreferenceStore Preferences { get; }

    public SimulatedAudioSystem Audio => (SimulatedAudioSystem)DeviceServices.Current.Audio;

    /// <summary>
    /// Filters the console again on each read and returns a new array, so a list taken earlier does
    /// not grow.
    /// </summary>
    public IReadOnlyList<string> ErrorLines =>
        Host.Console.Lines.Where(l => l.Severity == Hwatu.Engine.Diagnostics.ConsoleSeverity.Error).Select(l => l.Text).ToArray();

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it at once.</summary>
    public void Load(string name, Action<Scene> build)
    {
        Host.Scenes.Register(name, build);
        Host.LoadScene(name);
    }

    public void Dispose()
    {
        Host.Dispose();
        SettingsRecords.Reset();
    }
}

namespace Hwatu.Engine.Device;

/// <summary>
/// The process's one record per settings type, loaded on first use and then held. Record types
/// expose it as their static Instance: <c>public static NetworkSettings Instance => SettingsRecords.Get&lt;NetworkSettings&gt;();</c>
/// Tests point <see cref="Loader"/> at a temp folder and call <see cref="Reset"/>.
/// </summary>
public static class SettingsRecords
{
    private static readonly object gate = new();
    private static readonly Dictionary<Type, object> held = new();
    private static SettingsRecordLoader? loader;

    public static SettingsRecordLoader Loader
    {
        get { lock (gate) return loader ??= SettingsRecordLoader.ForProgram(); }
        set { lock (gate) loader = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static T Get<T>() where T : class, new()
    {
        lock (gate)
        {
            if (held.TryGetValue(typeof(T), out var record)) return (T)record;
            var loaded = Loader.Load<T>();
            held[typeof(T)] = loaded;
            return loaded;
        }
    }

    /// <summary>Forgets every held record, so the next Get loads again (a fresh run, in tests).</summary>
    public static void Reset()
    {
        lock (gate) held.Clear();
    }
}

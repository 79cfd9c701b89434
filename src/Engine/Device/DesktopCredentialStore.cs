using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device;

/// <summary>Chooses the desktop's protected storage: the keyring when the session bus offers one, else the owner-only file.</summary>
public static class DesktopCredentialStore
{
    public const string ApplicationAttribute = "hwatu";
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    public static async Task<ICredentialStore> OpenAsync(DeviceDataFolder folder, string? sessionBusAddress)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ICredentialStore store = await SecretServiceCredentialStore.TryOpenAsync(sessionBusAddress, ApplicationAttribute, ConnectTimeout)
            ?? (ICredentialStore)new OwnerOnlyFileCredentialStore(folder.CredentialsFile);
        EngineConsole.Info($"[INFO] Credentials are kept in the {store.Kind}.");
        return store;
    }

    /// <summary>The store for this user's session, from DBUS_SESSION_BUS_ADDRESS.</summary>
    public static Task<ICredentialStore> OpenForCurrentUserAsync(DeviceDataFolder folder) =>
        OpenAsync(folder, Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));
}

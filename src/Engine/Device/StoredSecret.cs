using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device;

/// <summary>
/// One named secret kept in the protected storage, which older installations kept as plain text
/// in the preference store under the same name. Reading moves such a legacy value into the
/// protected storage and removes the plain copy; deleting removes both.
/// </summary>
public sealed class StoredSecret
{
    private readonly ICredentialStore protectedStore;
    private readonly IPreferenceStore legacyPreferences;

    public StoredSecret(ICredentialStore protectedStore, IPreferenceStore legacyPreferences, string name)
    {
        this.protectedStore = protectedStore ?? throw new ArgumentNullException(nameof(protectedStore));
        this.legacyPreferences = legacyPreferences ?? throw new ArgumentNullException(nameof(legacyPreferences));
        Name = string.IsNullOrEmpty(name) ? throw new ArgumentException("A name is required.", nameof(name)) : name;
    }

    public string Name { get; }

    /// <summary>The protected entry when not empty; else a migrated legacy value; else null.</summary>
    public async Task<string?> ReadAsync(CancellationToken cancellationToken = default)
    {
        var secret = await protectedStore.GetAsync(Name, cancellationToken);
        if (!string.IsNullOrEmpty(secret)) return secret;

        var legacy = legacyPreferences.GetString(Name);
        if (string.IsNullOrEmpty(legacy)) return null;
        try
        {
            await protectedStore.SetAsync(Name, legacy, cancellationToken);
        }
        catch (Exception e) when (e is CredentialStoreException or IOException or OperationCanceledException)
        {
            // The value is used for this run only; leaving it in clear text would be worse than asking again.
            EngineConsole.Error($"[ERROR] The stored credential could not be moved to the protected storage ({protectedStore.Kind}): {e.Message}");
        }
        legacyPreferences.DeleteKey(Name);
        return legacy;
    }

    /// <summary>Stores the secret; the empty text or null deletes it.</summary>
    public async Task WriteAsync(string? secret, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(secret))
        {
            await DeleteAsync(cancellationToken);
            return;
        }
        await protectedStore.SetAsync(Name, secret, cancellationToken);
        if (legacyPreferences.HasKey(Name)) legacyPreferences.DeleteKey(Name);
    }

    public async Task DeleteAsync(CancellationToken cancellationToken = default)
    {
        // The plain copy goes first, so a failing keyring cannot leave it behind.
        if (legacyPreferences.HasKey(Name)) legacyPreferences.DeleteKey(Name);
        await protectedStore.DeleteAsync(Name, cancellationToken);
    }
}

namespace Hwatu.Engine.Device;

/// <summary>A credential store in memory: the fallback when the device can keep nothing, and the test double (<see cref="FailWrites"/> simulates a broken keyring).</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> secrets = new(StringComparer.Ordinal);

    public string Kind => "memory";

    public bool FailWrites { get; set; }

    /// <summary>The file a failed write names, as the owner-only file store's failures do; none: the failure is the keyring's.</summary>
    public string? FailingFile { get; set; }

    /// <summary>
    /// A copy made under the lock, so it can be enumerated while other threads write; later changes
    /// do not appear in it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Entries
    {
        get { lock (secrets) return new Dictionary<string, string>(secrets); }
    }

    public Task<string?> GetAsync(string name, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (secrets) return Task.FromResult(secrets.TryGetValue(name, out var s) ? s : null);
    }

    public Task SetAsync(string name, string secret, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (FailWrites) return Task.FromException(new CredentialStoreException("The credential store refused the write.", file: FailingFile));
        lock (secrets)
        {
            if (string.IsNullOrEmpty(secret)) secrets.Remove(name);
            else secrets[name] = secret;
        }
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string name, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (FailWrites) return Task.FromException(new CredentialStoreException("The credential store refused the deletion.", file: FailingFile));
        lock (secrets) secrets.Remove(name);
        return Task.CompletedTask;
    }
}

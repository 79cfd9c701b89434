namespace Hwatu.Engine.Device;

/// <summary>
/// Protected storage for small secrets (the member token), each a text under a name.
/// Implementations never write a secret to the log. Storing the empty text removes the entry,
/// so "stored but empty" and "not stored" read the same.
/// </summary>
public interface ICredentialStore
{
    /// <summary>How the secrets are kept, for one start-up log line ("keyring", "owner-only file", "memory").</summary>
    string Kind { get; }

    /// <summary>The stored secret, or null when the name holds none.</summary>
    Task<string?> GetAsync(string name, CancellationToken cancellationToken = default);

    Task SetAsync(string name, string secret, CancellationToken cancellationToken = default);

    Task DeleteAsync(string name, CancellationToken cancellationToken = default);
}

/// <summary>Raised when the protected storage cannot keep or give a secret (never carries the secret).</summary>
public sealed class CredentialStoreException : Exception
{
    public CredentialStoreException(string message, Exception? inner = null, string? file = null) : base(message, inner)
    {
        File = file;
    }

    /// <summary>The file that could not be changed (its folder refusing writes, say); none when the keyring refused.</summary>
    public string? File { get; }
}

/*
 * Hands each call on to an inner store and notes a change before the inner call, so a write that
 * then fails is still listed. Reads leave no note.
 */
using Hwatu.Engine.Device;

namespace Tovik.Client.Tests.WebApi;

/// <summary>An in-memory credential store that records every write and delete.</summary>
public sealed class RecordingCredentialStore : ICredentialStore
{
    private readonly InMemoryCredentialStore inner = new();

    /// <summary>
    /// Entries read "set name=secret" or "delete name", so an empty secret leaves an entry that
    /// ends in "=".
    /// </summary>
    public List<string> Operations { get; } = new();

    public bool FailWrites { get => inner.FailWrites; set => inner.FailWrites = value; }

    public string Kind => inner.Kind;

    public Task<string?> GetAsync(string name, CancellationToken cancellationToken = default) => inner.GetAsync(name, cancellationToken);

    public Task SetAsync(string name, string secret, CancellationToken cancellationToken = default)
    {
        lock (Operations) Operations.Add("set " + name + "=" + secret);
        return inner.SetAsync(name, secret, cancellationToken);
    }

    public Task DeleteAsync(string name, CancellationToken cancellationToken = default)
    {
        lock (Operations) Operations.Add("delete " + name);
        return inner.DeleteAsync(name, cancellationToken);
    }
}

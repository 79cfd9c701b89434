/*
 * Keeps named secrets as one JSON object on disk, with a table in memory that is loaded on first
 * use and answers reads from then on. A change is made on a copy of that table and written out
 * whole; the copy becomes the held table only once the write has succeeded. One lock covers
 * loading, reading and changing, and the work runs synchronously, so a returned task is already
 * completed or failed.
 */
using System.Text.Json;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device;

/// <summary>
/// The fallback when no desktop keyring is reachable: a JSON file that only its owner may read
/// (mode 0600 from the moment it is created, in a 0700 folder). The protection is the file
/// permission, no more; the keyring is preferred whenever a session offers one.
/// </summary>
public sealed class OwnerOnlyFileCredentialStore : ICredentialStore
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode GroupOrOther =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly object gate = new();
    /// <summary>
    /// Null until the first call of Secrets; touched only while the gate is held.
    /// </summary>
    private Dictionary<string, string>? secrets;

    public OwnerOnlyFileCredentialStore(string filePath)
    {
        // Made absolute once, so a later change of the working directory does not move the file.
        FilePath = Path.GetFullPath(filePath ?? throw new ArgumentNullException(nameof(filePath)));
    }

    public string FilePath { get; }

    public string Kind => "owner-only file";

    public Task<string?> GetAsync(string name, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (gate) return Task.FromResult(Secrets().TryGetValue(name, out var s) ? s : null);
    }

    public Task SetAsync(string name, string secret, CancellationToken cancellationToken = default)
    {
        // Cancellation is thrown by the call itself and checked only here, so a write that has
        // begun runs to its end; a failed write arrives through the task instead.
        cancellationToken.ThrowIfCancellationRequested();
        lock (gate)
        {
            // Changed on a copy, so a failed write leaves memory and file agreeing.
            var table = new Dictionary<string, string>(Secrets(), StringComparer.Ordinal);
            if (string.IsNullOrEmpty(secret))
            {
                if (!table.Remove(name)) return Task.CompletedTask;
            }
            else
            {
                // An unchanged secret costs no file write, just as removing an absent name does
                // not.
                if (table.TryGetValue(name, out var old) && old == secret) return Task.CompletedTask;
                table[name] = secret;
            }
            return Save(table);
        }
    }

    public Task DeleteAsync(string name, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (gate)
        {
            var table = new Dictionary<string, string>(Secrets(), StringComparer.Ordinal);
            return table.Remove(name) ? Save(table) : Task.CompletedTask;
        }
    }

    private Task Save(Dictionary<string, string> table)
    {
        try
        {
            EnsureFolder();
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(table), FileMode);
            // Reached only after the file was replaced; an exception above leaves the old table in
            // use.
            secrets = table;
            return Task.CompletedTask;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Task.FromException(new CredentialStoreException($"The credential file {FilePath} could not be written: {e.Message}", e, FilePath));
        }
    }

    private void EnsureFolder()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        if (Directory.Exists(folder)) return;
        // The overload that takes a Unix mode is not supported on Windows. A folder that already
        // exists keeps the mode it has.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Call with the gate held. The result is the live table, so callers that change it must copy
    /// it first.
    /// </summary>
    private Dictionary<string, string> Secrets()
    {
        if (secrets != null) return secrets;
        // Assigned before the file is read, so a missing or unreadable file is not tried again on
        // the next call.
        secrets = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(FilePath)) return secrets;
            TightenMode();
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            // A file holding the JSON literal null deserializes to null and counts as empty.
            if (table != null)
                foreach (var (k, v) in table)
                    if (!string.IsNullOrEmpty(v)) secrets[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message names the file and the kind of fault; the contents are never logged.
            EngineConsole.Error($"[ERROR] Credential file {FilePath} could not be read ({e.GetType().Name}); no stored credentials are used.");
        }
        return secrets;
    }

    private void TightenMode()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(FilePath);
        // Mode 0640 leaves 0040 under the mask and is tightened; 0600 leaves zero and stays
        // untouched.
        if ((mode & GroupOrOther) == 0) return;
        File.SetUnixFileMode(FilePath, FileMode);
        EngineConsole.Warning($"[WARNING] Credential file {FilePath} was readable by others; its mode was set to 0600.");
    }
}

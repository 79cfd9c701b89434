/*
 * Stores and fetches secrets by calling the Secret Service over D-Bus. TryOpenAsync is the way in:
 * it connects, opens a session and returns a store that owns the connection until Dispose.
 * GetAsync and DeleteAsync locate items through FindItemsAsync, while SetAsync creates them in the
 * default collection; both paths unlock what is locked before using it. Replies that carry a
 * prompt path go to PromptAsync, which waits for the user's answer. An open store sends its
 * requests through Call, which turns bus errors into CredentialStoreException.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Hwatu.Engine.Device;

/// <summary>
/// Keeps secrets in the desktop keyring through the freedesktop Secret Service on the session bus.
/// Each entry is an item of the default collection with the attributes application and name.
/// A locked keyring is unlocked through the service's own prompt.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    public const string ServiceName = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    /// <summary>
    /// D-Bus has no null object path, so the service answers with the root path to say that there
    /// is no prompt or no such collection.
    /// </summary>
    private const string NoObject = "/";
    /// <summary>
    /// Applies to each prompt separately, so an operation that raises two prompts can wait twice as
    /// long.
    /// </summary>
    private static readonly TimeSpan PromptTimeout = TimeSpan.FromMinutes(2);

    private readonly DBusConnection connection;
    private readonly string application;
    /// <summary>
    /// The object path that OpenSession returned. The service ties it to this connection, and both
    /// reading and writing a secret must name it.
    /// </summary>
    private readonly string session;

    private SecretServiceCredentialStore(DBusConnection connection, string session, string application)
    {
        this.connection = connection;
        this.session = session;
        this.application = application;
    }

    public string Kind => "keyring";

    /// <summary>
    /// Connects to the session bus at <paramref name="address"/> and opens a session with the
    /// Secret Service; null when there is no bus or no service on it.
    /// </summary>
    public static async Task<SecretServiceCredentialStore?> TryOpenAsync(string? address, string application, TimeSpan timeout)
    {
        if (string.IsNullOrEmpty(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            using var timer = new CancellationTokenSource(timeout);
            // The opening steps take no cancellation token, so the time-out is a race between them
            // and a delay that the timer ends.
            var open = OpenAsync(connection, application);
            var finished = await Task.WhenAny(open, Task.Delay(Timeout.Infinite, timer.Token)).ConfigureAwait(false);
            if (finished != open)
            {
                // The abandoned attempt may still fail once its connection is disposed; reading
                // Exception marks that failure as observed.
                _ = open.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                connection.Dispose();
                return null;
            }
            // WhenAny does not rethrow, so this await is what brings a failed attempt to the catch
            // below.
            var store = await open.ConfigureAwait(false);
            if (store == null) connection.Dispose();
            return store;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or System.Net.Sockets.SocketException or ObjectDisposedException or NotSupportedException or ArgumentException)
        {
            connection.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Leaves the connection to TryOpenAsync on null or an exception; a returned store takes it
    /// over.
    /// </summary>
    private static async Task<SecretServiceCredentialStore?> OpenAsync(DBusConnection connection, string application)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        var names = await connection.ListServicesAsync().ConfigureAwait(false);
        if (!names.Contains(ServiceName))
        {
            // A service that is not running yet still counts if the bus can start it; the
            // OpenSession call below then does so.
            var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
            if (!activatable.Contains(ServiceName)) return null;
        }
        var session = await connection.CallMethodAsync(OpenSessionMessage(connection), (m, _) =>
        {
            var reader = m.GetBodyReader();
            // The output variant is not needed with the plain algorithm, but it must be read to
            // reach the session path behind it.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }, null).ConfigureAwait(false);
        return new SecretServiceCredentialStore(connection, session, application);
    }

    private static MessageBuffer OpenSessionMessage(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceInterface, "OpenSession", "sv", MessageFlags.None);
        // The secret travels over the local session bus only, which is the owner's own.
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return writer.CreateMessage();
    }

    public async Task<string?> GetAsync(string name, CancellationToken cancellationToken = default)
    {
        var items = await FindItemsAsync(name, cancellationToken).ConfigureAwait(false);
        if (items.Length == 0) return null;
        // FindItemsAsync puts unlocked items first, so with several matches one that needed no
        // unlocking is preferred.
        var bytes = await Call(GetSecretMessage(items[0]), (m, _) =>
        {
            var reader = m.GetBodyReader();
            // The reply is one structure whose fields must be read in wire order: session path,
            // algorithm parameters, value. The content type after them is left unread.
            reader.AlignStruct();
            reader.ReadObjectPath();
            reader.ReadArrayOfByte();
            var value = reader.ReadArrayOfByte();
            return value;
        }, cancellationToken).ConfigureAwait(false);
        var secret = Encoding.UTF8.GetString(bytes);
        // An empty stored value counts as absent, in line with SetAsync, which deletes instead of
        // storing one.
        return secret.Length == 0 ? null : secret;
    }

    public async Task SetAsync(string name, string secret, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(secret))
        {
            await DeleteAsync(name, cancellationToken).ConfigureAwait(false);
            return;
        }
        var collection = await DefaultCollectionAsync(cancellationToken).ConfigureAwait(false);
        // An item can only be created in an unlocked collection, so the unlock and its prompt have
        // to finish first.
        await UnlockAsync([collection], cancellationToken).ConfigureAwait(false);

        var prompt = await Call(CreateItemMessage(collection, name, secret), (m, _) =>
        {
            var reader = m.GetBodyReader();
            // The path of the new item comes first and is skipped; the second path is the prompt,
            // if one is needed.
            reader.ReadObjectPathAsString();
            return reader.ReadObjectPathAsString();
        }, cancellationToken).ConfigureAwait(false);
        await PromptAsync(prompt, cancellationToken).ConfigureAwait(false);
    }

    private MessageBuffer GetSecretMessage(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, item, ItemInterface, "GetSecret", "o", MessageFlags.None);
        writer.WriteObjectPath(session);
        return writer.CreateMessage();
    }

    private MessageBuffer CreateItemMessage(string collection, string name, string secret)
    {
        // Disposed in a finally block because a using variable cannot be passed by ref, as
        // WriteAttributes requires.
        var writer = connection.GetMessageWriter();
        try
        {
            // The signature must match the writes below in type and order: a{sv} is the
            // properties, (oayays) the secret with its session, parameters, value and content
            // type, and b the replace flag.
            writer.WriteMethodCallHeader(ServiceName, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", MessageFlags.None);
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            // The label is for display in keyring tools; lookups go by the attributes.
            writer.WriteVariantString($"{application}: {name}");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            // A variant is its signature followed by its value, so this must come directly before
            // the attribute dictionary.
            writer.WriteSignature("a{ss}");
            WriteAttributes(ref writer, name);
            writer.WriteDictionaryEnd(properties);
            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(Encoding.UTF8.GetBytes(secret));
            writer.WriteString("text/plain; charset=utf8");
            // Asks the service to replace an item with the same attributes, so setting a name
            // twice updates it rather than adding a second item.
            writer.WriteBool(true);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    public async Task DeleteAsync(string name, CancellationToken cancellationToken = default)
    {
        // Removes all matches, one after another, and does nothing when there are none. A
        // dismissed prompt throws and leaves the remaining items in place.
        foreach (var item in await FindItemsAsync(name, cancellationToken).ConfigureAwait(false))
        {
            var prompt = await Call(Message(item, ItemInterface, "Delete"), (m, _) => m.GetBodyReader().ReadObjectPathAsString(), cancellationToken).ConfigureAwait(false);
            await PromptAsync(prompt, cancellationToken).ConfigureAwait(false);
        }
    }

    public void Dispose() => connection.Dispose();

    private MessageBuffer Message(string path, string @interface, string member, string? text = null)
    {
        using var writer = connection.GetMessageWriter();
        // Null text means a call without arguments, which carries no signature; other text, even
        // empty, is sent as one string.
        writer.WriteMethodCallHeader(ServiceName, path, @interface, member, text == null ? null : "s", MessageFlags.None);
        if (text != null) writer.WriteString(text);
        return writer.CreateMessage();
    }

    private MessageBuffer SearchItemsMessage(string name)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceInterface, "SearchItems", "a{ss}", MessageFlags.None);
            WriteAttributes(ref writer, name);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    private MessageBuffer UnlockMessage(string[] objects)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceInterface, "Unlock", "ao", MessageFlags.None);
        // The array must hold ObjectPath values, since plain strings would be written as type "as"
        // and not the declared "ao".
        writer.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray());
        return writer.CreateMessage();
    }

    /// <summary>
    /// Shared by search and creation, so both use the same two pairs. Changing a key or value here
    /// makes items already stored impossible to find. The writer comes by ref so that the caller
    /// continues after what is written here.
    /// </summary>
    private void WriteAttributes(ref MessageWriter writer, string name)
    {
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString(application);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("name");
        writer.WriteString(name);
        writer.WriteDictionaryEnd(attributes);
    }

    /// <summary>The items for the name, unlocked (asking the service to unlock locked ones).</summary>
    private async Task<string[]> FindItemsAsync(string name, CancellationToken cancellationToken)
    {
        var (unlocked, locked) = await Call(SearchItemsMessage(name), (m, _) =>
        {
            var reader = m.GetBodyReader();
            // The reply holds two arrays, the unlocked matches first and the locked ones second.
            var u = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            var l = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (u, l);
        }, cancellationToken).ConfigureAwait(false);
        if (locked.Length == 0) return unlocked;
        // Returns only once the unlock went through; a dismissed prompt throws, so locked items
        // are not handed out as usable.
        await UnlockAsync(locked, cancellationToken).ConfigureAwait(false);
        return [.. unlocked, .. locked];
    }

    private async Task UnlockAsync(string[] objects, CancellationToken cancellationToken)
    {
        var prompt = await Call(UnlockMessage(objects), (m, _) =>
        {
            var reader = m.GetBodyReader();
            // Lists the objects that were unlocked without a prompt; it is read only to reach the
            // prompt path.
            reader.ReadArrayOfObjectPath();
            return reader.ReadObjectPathAsString();
        }, cancellationToken).ConfigureAwait(false);
        await PromptAsync(prompt, cancellationToken).ConfigureAwait(false);
    }

    private async Task<string> DefaultCollectionAsync(CancellationToken cancellationToken)
    {
        var path = await Call(Message(ServicePath, ServiceInterface, "ReadAlias", "default"), (m, _) => m.GetBodyReader().ReadObjectPathAsString(), cancellationToken).ConfigureAwait(false);
        if (path == NoObject) throw new CredentialStoreException("The keyring has no default collection.");
        return path;
    }

    /// <summary>Shows the service's prompt (unlock or confirm) and waits for its answer.</summary>
    private async Task PromptAsync(string prompt, CancellationToken cancellationToken)
    {
        if (prompt == NoObject) return;
        // Continuations run asynchronously so that the code awaiting the answer does not run
        // inside the signal handler.
        var completed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The watch must be in place before Prompt is called, or a quick Completed signal could be
        // missed. Only the first value of the signal is read, the flag that tells whether the user
        // dismissed the prompt.
        using var watch = await connection.WatchSignalAsync(ServiceName, prompt, PromptInterface, "Completed",
            (m, _) => m.GetBodyReader().ReadBool(),
            (Notification<bool> n) =>
            {
                // A notification without a value means that the watch has ended: its reason, if
                // there is one, fails the wait, and otherwise the wait is cancelled.
                if (n.HasValue) completed.TrySetResult(n.Value);
                else if (n.CompletionReason != null) completed.TrySetException(n.CompletionReason);
                else completed.TrySetCanceled();
            }, ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);

        await Call(Message(prompt, PromptInterface, "Prompt", ""), (_, _) => true, cancellationToken).ConfigureAwait(false);

        // The caller's token and the time limit end the wait in the same way, as a cancellation.
        // Whichever of signal, cancellation and limit comes first decides, because the later
        // TrySet calls have no effect.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timer.CancelAfter(PromptTimeout);
        using (timer.Token.Register(() => completed.TrySetCanceled()))
        {
            var dismissed = await completed.Task.ConfigureAwait(false);
            if (dismissed) throw new CredentialStoreException("The keyring prompt was dismissed.");
        }
    }

    /// <summary>
    /// Bus errors leave here as CredentialStoreException, while cancellation stays an
    /// OperationCanceledException, so callers can tell a refusal from their own cancel.
    /// </summary>
    private async Task<T> Call<T>(MessageBuffer message, MessageValueReader<T> read, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        try
        {
            // The token ends only the waiting. A request that was already sent may still be
            // carried out, so a cancelled SetAsync can have stored its secret.
            return await connection.CallMethodAsync(message, read, null).WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (DBusExceptionBase e)
        {
            throw new CredentialStoreException($"The keyring refused the request: {e.Message}", e);
        }
    }
}

/*
 * Runs a private dbus-daemon and answers Secret Service calls on it from an in-memory dictionary.
 * StartAsync launches the daemon, connects to it and, if asked, registers Handler and claims the
 * service name; Handler passes calls to Handle, which picks a reply by interface and member. A
 * locked item takes several calls: SearchItems lists it as locked, Unlock returns a prompt path,
 * Prompt unlocks it and signals Completed, and then GetSecret works. Handle runs under gate, which
 * the item accessors also take, since tests read while calls arrive. Callers must dispose the
 * service to end the daemon.
 */
using System.Diagnostics;
using System.Text;
using Tmds.DBus.Protocol;

namespace Hwatu.Engine.Tests.Device;

/// <summary>
/// A private session bus (dbus-daemon) with a small in-memory Secret Service on it, so the keyring
/// store is tested over real D-Bus without touching the user's keyring. Items start locked when
/// <see cref="LockNewItems"/> is set, and unlocking goes through a prompt, as with a real keyring.
/// </summary>
public sealed class FakeSecretService : IAsyncDisposable
{
    /// <summary>
    /// Handler is registered for this path and its children, so session, prompt and item paths must
    /// all start with it to be answered.
    /// </summary>
    private const string Root = "/org/freedesktop/secrets";
    private const string Collection = Root + "/collection/login";
    private readonly Process daemon;
    private readonly DBusConnection connection;
    private readonly Dictionary<string, Item> items = new();
    private readonly object gate = new();
    /// <summary>
    /// Shared by items and prompts and raised under gate, so no path is used twice: after items 1
    /// and 2, the first prompt is /prompt/3.
    /// </summary>
    private int nextId;

    /// <summary>
    /// The daemon picks its own socket under /tmp, which is why StartAsync has to read the address
    /// from its output. The policy lets any connection own any name, as claiming the service name
    /// requires.
    /// </summary>
    private const string BusConfig = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:tmpdir=/tmp</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    private sealed record Item(Dictionary<string, string> Attributes, byte[] Secret)
    {
        public bool Locked { get; set; }
    }

    private FakeSecretService(Process daemon, string address, DBusConnection connection)
    {
        this.daemon = daemon;
        Address = address;
        this.connection = connection;
    }

    public string Address { get; }

    /// <summary>
    /// Counts Prompt calls, including those on a path with no pending unlock.
    /// </summary>
    public int PromptsShown { get; private set; }

    public int ItemCount { get { lock (gate) return items.Count; } }

    /// <summary>
    /// ToArray copies inside the lock, so the caller can enumerate the result while items change.
    /// </summary>
    public IReadOnlyList<string> Secrets { get { lock (gate) return items.Values.Select(i => Encoding.UTF8.GetString(i.Secret)).ToArray(); } }

    public void LockAll() { lock (gate) foreach (var i in items.Values) i.Locked = true; }

    /// <summary>Null when dbus-daemon is not installed.</summary>
    /// <param name="offerService">False gives a bare bus on which nobody offers the Secret Service.</param>
    public static async Task<FakeSecretService?> StartAsync(bool offerService = true)
    {
        if (!File.Exists("/usr/bin/dbus-daemon")) return null;
        // A bus of its own with no service folders, so nothing real (a desktop keyring) can be started on it.
        var config = Path.Combine(Path.GetTempPath(), $"hwatu-test-bus-{Guid.NewGuid():N}.conf");
        await File.WriteAllTextAsync(config, BusConfig);
        var info = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true };
        // --nofork keeps the daemon as the process started here, so that Kill reaches it;
        // --print-address=1 sends the address to standard output.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) info.ArgumentList.Add(a);
        var daemon = Process.Start(info)!;
        // The address is printed after the configuration is read, so the file can be deleted next.
        // The wait ends with a TimeoutException after 10 seconds, and a daemon that exits silently
        // gives null, which is rejected below.
        var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        File.Delete(config);
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("dbus-daemon gave no address");
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeSecretService(daemon, address, connection);
        if (offerService)
        {
            // The handler goes in before the name is claimed, because clients may call as soon as
            // the name appears on the bus.
            connection.AddMethodHandler(new Handler(service));
            await connection.RequestNameAsync("org.freedesktop.secrets", RequestNameOptions.Default);
        }
        return service;
    }

    private sealed class Handler(FakeSecretService owner) : IPathMethodHandler
    {
        public string Path => Root;

        public bool HandlesChildPaths => true;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            owner.Handle(context);
            return ValueTask.CompletedTask;
        }
    }

    private void Handle(MethodContext context)
    {
        var request = context.Request;
        var member = request.MemberAsString;
        var path = request.PathAsString ?? "";
        lock (gate)
        {
            switch (request.InterfaceAsString, member)
            {
                case ("org.freedesktop.Secret.Service", "OpenSession"):
                {
                    // The request body is not read, so any requested algorithm gets the same
                    // session, and secrets travel as plain bytes.
                    using var w = context.CreateReplyWriter("vo");
                    w.WriteVariantString("");
                    w.WriteObjectPath(Root + "/session/1");
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Service", "SearchItems"):
                {
                    var wanted = ReadStringDictionary(request);
                    // An item matches when it has all wanted attributes, whatever else it carries;
                    // an empty query matches every item.
                    var found = items.Where(kv => wanted.All(a => kv.Value.Attributes.TryGetValue(a.Key, out var v) && v == a.Value)).ToArray();
                    using var w = context.CreateReplyWriter("aoao");
                    // The reply's order matters: unlocked paths first, locked ones second.
                    w.WriteArray(found.Where(f => !f.Value.Locked).Select(f => new ObjectPath(f.Key)).ToArray());
                    w.WriteArray(found.Where(f => f.Value.Locked).Select(f => new ObjectPath(f.Key)).ToArray());
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Service", "Unlock"):
                {
                    var reader = request.GetBodyReader();
                    var targets = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                    // One locked target is enough to hold back the whole request: the unlocked
                    // list is then empty and the targets wait under the prompt path. Otherwise "/"
                    // tells the client that no prompt is needed. Unknown paths count as not
                    // locked.
                    var needPrompt = targets.Any(t => items.TryGetValue(t, out var i) && i.Locked);
                    var prompt = needPrompt ? Root + "/prompt/" + (++nextId) : "/";
                    if (needPrompt) pendingUnlocks[prompt] = targets;
                    using var w = context.CreateReplyWriter("aoo");
                    w.WriteArray(needPrompt ? [] : targets.Select(t => new ObjectPath(t)).ToArray());
                    w.WriteObjectPath(prompt);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Prompt", "Prompt"):
                {
                    PromptsShown++;
                    // Removing the entry makes a prompt unlock its targets once; a repeated call
                    // still gets a reply and a signal.
                    if (pendingUnlocks.Remove(path, out var targets))
                        foreach (var t in targets) if (items.TryGetValue(t, out var i)) i.Locked = false;
                    // The method reply goes out before the Completed signal. The false in the
                    // signal means the prompt was not dismissed.
                    using (var w = context.CreateReplyWriter(null)) context.Reply(w.CreateMessage());
                    using var signal = connection.GetMessageWriter();
                    signal.WriteSignalHeader(null, path, "org.freedesktop.Secret.Prompt", "Completed", "bv");
                    signal.WriteBool(false);
                    signal.WriteVariantString("");
                    connection.TrySendMessage(signal.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Service", "ReadAlias"):
                {
                    using var w = context.CreateReplyWriter("o");
                    // The alias asked for is ignored; any name leads to the one collection.
                    w.WriteObjectPath(Collection);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Collection", "CreateItem"):
                {
                    var (attributes, secret) = ReadCreateItem(request);
                    // Replacement needs exactly equal attributes, unlike the looser match in
                    // SearchItems, hence the count check. With no match, FirstOrDefault yields a
                    // default pair whose Key is null, and a new path is made.
                    var existing = items.FirstOrDefault(kv => kv.Value.Attributes.Count == attributes.Count && attributes.All(a => kv.Value.Attributes.GetValueOrDefault(a.Key) == a.Value)).Key;
                    var itemPath = existing ?? Collection + "/" + (++nextId);
                    // New and replaced items are stored unlocked; LockAll is what locks them.
                    items[itemPath] = new Item(attributes, secret) { Locked = false };
                    using var w = context.CreateReplyWriter("oo");
                    w.WriteObjectPath(itemPath);
                    w.WriteObjectPath("/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Item", "GetSecret"):
                {
                    // A missing item and a locked one get the same error, so the client cannot
                    // tell them apart.
                    if (!items.TryGetValue(path, out var item) || item.Locked)
                    {
                        context.ReplyError("org.freedesktop.Secret.Error.IsLocked", "locked or missing");
                        break;
                    }
                    using var w = context.CreateReplyWriter("(oayays)");
                    // Fields must follow the signature: session, parameters, secret bytes, content
                    // type.
                    w.WriteStructureStart();
                    w.WriteObjectPath(Root + "/session/1");
                    w.WriteArray(Array.Empty<byte>());
                    w.WriteArray(item.Secret);
                    w.WriteString("text/plain");
                    context.Reply(w.CreateMessage());
                    break;
                }
                case ("org.freedesktop.Secret.Item", "Delete"):
                {
                    // Deleting an unknown path still gets a normal reply, and a locked item is
                    // deleted without a prompt.
                    items.Remove(path);
                    using var w = context.CreateReplyWriter("o");
                    w.WriteObjectPath("/");
                    context.Reply(w.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }
    }

    /// <summary>
    /// Maps a prompt path to the item paths waiting on it, from Unlock until Prompt; used only
    /// under gate.
    /// </summary>
    private readonly Dictionary<string, string[]> pendingUnlocks = new();

    private static Dictionary<string, string> ReadStringDictionary(Message message)
    {
        var reader = message.GetBodyReader();
        return ReadStringDictionary(ref reader);
    }

    /// <summary>
    /// The reader is passed by ref so that the caller continues after the dictionary; a copy would
    /// leave its position at the start.
    /// </summary>
    private static Dictionary<string, string> ReadStringDictionary(ref Reader reader)
    {
        var result = new Dictionary<string, string>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            // D-Bus aligns each dictionary entry like a struct, so padding must be skipped before
            // the key.
            reader.AlignStruct();
            var key = reader.ReadString();
            result[key] = reader.ReadString();
        }
        return result;
    }

    private static (Dictionary<string, string>, byte[]) ReadCreateItem(Message message)
    {
        var reader = message.GetBodyReader();
        var attributes = new Dictionary<string, string>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            reader.AlignStruct();
            var key = reader.ReadString();
            // Values are variants, so the signature comes first and decides how to read on.
            // Strings are read just to move past them, and an unexpected type throws because the
            // position would be lost.
            var signature = reader.ReadSignatureAsString();
            if (signature == "a{ss}") attributes = ReadStringDictionary(ref reader);
            else if (signature == "s") reader.ReadString();
            else throw new InvalidDataException("unexpected property type " + signature);
            _ = key;
        }
        // The secret struct follows: session, parameters, value, content type, then the replace
        // flag. Unused fields must still be read, in this order, to reach the ones after them.
        reader.AlignStruct();
        reader.ReadObjectPath();
        reader.ReadArrayOfByte();
        var secret = reader.ReadArrayOfByte();
        reader.ReadString();
        reader.ReadBool();
        return (attributes, secret);
    }

    public async ValueTask DisposeAsync()
    {
        connection.Dispose();
        try { daemon.Kill(); } catch (InvalidOperationException) { }
        // Waits until the process has really ended before its handle is released.
        await daemon.WaitForExitAsync();
        daemon.Dispose();
    }
}

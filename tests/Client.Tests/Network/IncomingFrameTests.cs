/*
 * Feeds single frames to the entry, lobby and game clients without a socket and checks the two
 * results a frame can have: an event, or one error line and no event. Make pairs a new client with
 * a ClientEvents recorder, NetworkHost.Feed delivers the frame, and the test then compares the
 * recorder and the console. The Raising and Dropped tables hold the cases, while the separate
 * tests cover broken UTF-8, secrecy of the log, throwing handlers and the round trip time.
 */
using System.Text;
using Hwatu.Engine.Diagnostics;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

public class IncomingFrameTests
{
    /// <summary>
    /// The first column of both tables selects the client here, so a row with another kind fails
    /// with ArgumentOutOfRangeException.
    /// </summary>
    private static (BaseClient Client, ClientEvents Events) Make(NetworkHost net, string kind) => kind switch
    {
        "entry" => WithEvents(net.Make<EntryClient>()),
        "lobby" => WithEvents(net.Make<LobbyClient>()),
        "game" => WithEvents(net.Make<GameClient>()),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// One overload per client type is needed because ClientEvents.Of takes the concrete type,
    /// while the tests handle the result as a BaseClient.
    /// </summary>
    private static (BaseClient, ClientEvents) WithEvents(EntryClient c) => (c, ClientEvents.Of(c));
    private static (BaseClient, ClientEvents) WithEvents(LobbyClient c) => (c, ClientEvents.Of(c));
    private static (BaseClient, ClientEvents) WithEvents(GameClient c) => (c, ClientEvents.Of(c));

    // kind, received frame, the event it raises ("" for none)
    public static TheoryData<string, string, string> Raising => new()
    {
        { "entry", """{"type":1011,"data":{"isFirstLogin":true,"session":"abc"}}""", "LoginSuccess(True,abc)" },
        { "entry", """{"type":1011,"data":{"session":"abc"}}""", "LoginSuccess(False,abc)" },
        { "entry", """{"type":1011,"data":{}}""", "LoginSuccess(False,null)" },
        { "entry", """{"type":1011,"data":{"SESSION":"abc","extra":[1,2]}}""", "LoginSuccess(False,abc)" },
        { "entry", """{"type":1012,"data":null}""", "LoginFail" },
        { "entry", """{"type":1012}""", "LoginFail" },
        { "entry", """{"TYPE":1012,"Data":"anything"}""", "LoginFail" },
        { "entry", """{"type":1016,"data":{"destination":"ws://127.0.0.1:27020/"}}""", "Move2LobbySuccess(ws://127.0.0.1:27020/)" },
        { "entry", """{"type":1017,"data":[]}""", "Move2LobbyFail" },
        { "lobby", """{"type":1011,"data":null}""", "LoginSuccess" },
        { "lobby", """{"type":1012,"data":null}""", "LoginFail" },
        { "lobby", """{"type":1016,"data":{"destination":"ws://127.0.0.1:27030/"}}""", "Move2GameSuccess(ws://127.0.0.1:27030/)" },
        { "lobby", """{"type":1017}""", "Move2GameFail" },
        { "lobby", """{"type":1021,"data":{"x":1}}""", "CheckPrivateRoom(True)" },
        { "lobby", """{"type":1022,"data":7}""", "CheckPrivateRoom(False)" },
        { "game", """{"type":1011,"data":null}""", "LoginSuccess" },
        { "game", """{"type":1012,"data":null}""", "LoginFail" },
        { "game", """{"type":1016,"data":{"destination":"ws://127.0.0.1:27020/"}}""", "Move2GameSuccess(ws://127.0.0.1:27020/)" },
        { "game", """{"type":1017,"data":null}""", "Move2GameFail" },
        { "game", """{"type":1022,"data":null}""", "JoinRoomSuccess" },
        { "game", """{"type":1023,"data":null}""", "JoinRoomFail" },
        { "game", """{"type":2010,"data":null}""", "EntityStartInitialSync" },
        { "game", """{"type":2011,"data":{"type":"card","entity":"c1","data":{"index":4}}}""", "EntityInitialSyncData(card,c1)" },
        { "game", """{"type":2012}""", "EntityEndInitialSync" },
        { "game", """{"type":2001,"data":{"type":"card","entity":"c1","data":{"index":4}}}""", """EntitySpawn(card,c1,{"index":4})""" },
        { "game", """{"type":2002,"data":{"entity":"c1"}}""", "EntityDespawn(c1)" },
        { "game", """{"type":2003,"data":{"entity":"c1","data":{}}}""", "EntitySync(c1,{})" },
        { "game", """{"type":2004,"data":{"entity":"c1","rpc":1,"args":["s1","s2"]}}""", """EntityRpc(c1,1,["s1","s2"])""" },
        { "game", """{"type":2006,"data":{"entity":"c1","property":"index","value":17}}""", "EntityNetVar(c1,index,17)" },
    };

    /// <summary>
    /// The same number can mean different things to different clients: 1022 raises
    /// CheckPrivateRoom(False) on the lobby client but JoinRoomSuccess on the game client. Rows
    /// with TYPE and SESSION show that member names match whatever their case, and the row with
    /// extra shows that unknown members are ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Raising))]
    public void A_registered_message_raises_its_event(string kind, string frame, string expected)
    {
        using var net = new NetworkHost();
        var (client, events) = Make(net, kind);

        net.Feed(client, frame);

        Assert.Equal([expected], events.Raised);
        Assert.Empty(net.Errors);
        // Takes the first member by position, not by name, so that the row with TYPE works too.
        // Each row must therefore put its type first.
        var type = System.Text.Json.JsonDocument.Parse(frame).RootElement.EnumerateObject().First().Value.GetInt32();
        // Compares the whole console, so a handled message may log its type number and nothing
        // else.
        Assert.Equal([$"[INFO] [{client.GetType().Name}] Receive message: {type}"], net.Texts);
    }

    // kind, received frame, what the ERROR line says
    public static TheoryData<string, string, string> Dropped => new()
    {
        { "entry", """{"type":1011,"data":null}""", "needs \"data\" as a JSON object, but it is Null" },
        { "entry", """{"type":1011}""", "needs \"data\" as a JSON object, but it is missing" },
        { "entry", """{"type":1016,"data":"ws://x/"}""", "but it is String" },
        { "entry", """{"type":1011,"data":{"isFirstLogin":"yes"}}""", "does not fit LoginSuccessPayload" },
        { "entry", """{"type":1010,"data":{"token":"t"}}""", "[ERROR] [EntryClient] Unexpected message type: 1010" },
        { "entry", """{"data":null}""", "[ERROR] [EntryClient] Unexpected message type: 0" },
        { "lobby", """{"type":1016,"data":null}""", "but it is Null" },
        { "lobby", """{"type":1000,"data":{"session":"s"}}""", "[ERROR] [LobbyClient] Unexpected message type: 1000" },
        { "lobby", """{"type":1010,"data":null}""", "[ERROR] [LobbyClient] Unexpected message type: 1010" },
        { "game", """{"type":1002,"data":{"time":1}}""", "[ERROR] [GameClient] Unexpected message type: 1002" },
        { "game", """{"type":1003,"data":null}""", "but it is Null" },
        { "game", """{"type":2001,"data":null}""", "but it is Null" },
        { "game", """{"type":2004,"data":{"entity":"e","rpc":1e40}}""", "does not fit EntityRpcPayload" },
        { "game", """{"type":"2010"}""", "not a valid envelope" },
        { "game", """{"type":99999999999,"data":null}""", "not a valid envelope" },
        { "game", """{"type":1011,"data":null""", "not a valid envelope" },
        { "game", """[1011]""", "not a valid envelope" },
        { "game", """null""", "not a JSON object" },
        { "game", "", "not a valid envelope" },
    };

    /// <summary>
    /// A frame with no type is read as type 0 and rejected as unregistered, whereas a type written
    /// as the string "2010" or too large for an integer makes the envelope itself invalid. For
    /// types that need a payload, null, missing and non-object data are each reported in their own
    /// words.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dropped))]
    public void A_malformed_or_unregistered_message_is_logged_and_dropped(string kind, string frame, string error)
    {
        using var net = new NetworkHost();
        var (client, events) = Make(net, kind);

        net.Feed(client, frame);

        Assert.Empty(events.Raised);
        // A single line also proves that a dropped message does not log the "Receive message" line
        // that handled ones do.
        var line = Assert.Single(net.Lines);
        Assert.Equal(ConsoleSeverity.Error, line.Severity);
        // Rows give only a fragment of the error, so this is a substring check.
        Assert.Contains(error, line.Text);
        Assert.Same(client, line.Context);
    }

    [Fact]
    public void Invalid_utf8_is_dropped()
    {
        using var net = new NetworkHost();
        var (client, events) = Make(net, "entry");
        var frame = Encoding.UTF8.GetBytes("""{"type":1011,"data":{"session":"a?"}}""");
        // The question mark occurs once in the frame, so this hits the session text. The byte
        // after it is the closing quote, which cannot continue a UTF-8 sequence.
        frame[Array.IndexOf(frame, (byte)'?')] = 0xC3; // a lead byte with no continuation

        net.Feed(client, frame);

        Assert.Empty(events.Raised);
        Assert.Contains("not valid UTF-8", Assert.Single(net.Errors));
    }

    /// <summary>
    /// The rows reach the log by different routes: a value of the wrong type, an unregistered
    /// message, a trailing comma, an unquoted word and a frame cut off inside a string.
    /// </summary>
    [Theory]
    [InlineData("""{"type":1011,"data":{"session":"SECRET-SESSION","isFirstLogin":"x"}}""")]
    [InlineData("""{"type":1010,"data":{"token":"SECRET-TOKEN"}}""")]
    [InlineData("""{"type":1011,"data":{"session":"SECRET-SESSION"},}""")]
    [InlineData("""{"type":1011,"data":{"session":SECRET}}""")]
    [InlineData("""{"type":1011,"data":{"session":"SECRET""")]
    public void Frame_contents_never_reach_the_log(string frame)
    {
        using var net = new NetworkHost();
        var (client, _) = Make(net, "entry");

        net.Feed(client, frame);

        // Without this check the next one would pass even if nothing had been logged.
        Assert.NotEmpty(net.Lines);
        // Searches without the first letter, so a message that quotes the text from its second
        // letter on is caught as well.
        Assert.DoesNotContain(net.Texts, t => t.Contains("ECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_handler_drops_only_its_own_message()
    {
        using var net = new NetworkHost();
        var lobby = net.Make<LobbyClient>();
        var events = ClientEvents.Of(lobby);
        var calls = 0;
        // Subscribed after the recorder, so LoginFail is already recorded when this throws. It
        // throws on the first call only, which lets the second frame show that the handler is
        // still subscribed.
        lobby.LoginFailEvent += () => { if (calls++ == 0) throw new InvalidOperationException("handler fault"); };

        net.Feed(lobby, """{"type":1012,"data":null}""");
        net.Feed(lobby, """{"type":1012,"data":null}""");
        net.Feed(lobby, """{"type":1011,"data":null}""");

        Assert.Equal(["LoginFail", "LoginFail", "LoginSuccess"], events.Raised);
        Assert.Equal(2, calls);
        // One error for three frames: the fault is logged once and the two later messages go
        // through normally.
        Assert.Contains("handler fault", Assert.Single(net.Errors));
    }

    [Fact]
    public void A_pong_while_no_ping_was_sent_reads_as_ten_seconds()
    {
        using var net = new NetworkHost();
        var game = net.Make<GameClient>();
        Assert.Equal(0, game.RTT);

        // The frame carries the current time, so an RTT computed from it would be close to zero.
        // The exact 10000 below must come from the missing ping instead, and does not depend on
        // how fast the test runs.
        net.Feed(game, "{\"type\":1003,\"data\":{\"time\":" + DateTime.UtcNow.Ticks + "}}");

        Assert.Equal(10000, game.RTT);
    }
}

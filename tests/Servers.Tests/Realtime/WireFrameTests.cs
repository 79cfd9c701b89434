/*
 * Pins the JSON text that the realtime servers and their clients exchange, in both directions.
 * Outgoing frames come from Frames or from an EntityWorld, are decoded by Text and mostly compared
 * as whole strings, so property order, spacing and message numbers are part of the contract. The
 * entity tests attach a Viewer, a recording client whose seat decides what a reveal sends to it.
 * Incoming bytes go through InboundFrame.TryParse and command data through
 * GameSession.ReadCommand, which are checked for what they accept, refuse and convert.
 */
using System.Text;
using Hwatu.Servers.Realtime.Entities;
using Hwatu.Servers.Realtime.Game;
using Hwatu.Servers.Realtime.Wire;

namespace Hwatu.Servers.Tests.Realtime;

public sealed class WireFrameTests
{
    /// <summary>
    /// The first column is the key looked up in Golden, so a row added here without an entry there
    /// ends in a KeyNotFoundException.
    /// </summary>
    public static TheoryData<string, string> ServerFrames => new()
    {
        { "entry login", Text(Frames.EntryLoginSuccess(true, "0123456789abcdef0123456789abcdef")) },
        { "login fail", Text(Frames.LoginFail()) },
        { "login success", Text(Frames.LoginSuccess()) },
        { "move success", Text(Frames.MoveSuccess("ws://127.0.0.1:27020/")) },
        { "move fail", Text(Frames.MoveFail()) },
        { "can join", Text(Frames.CanJoinPrivateRoom()) },
        { "cannot join", Text(Frames.CannotJoinPrivateRoom()) },
        { "join success", Text(Frames.JoinRoomSuccess()) },
        { "join fail", Text(Frames.JoinRoomFail()) },
    };

    /// <summary>
    /// Message numbers are not unique here. 1011 comes with session data or with null, and the
    /// "cannot join" and "join success" frames are identical, so their content alone cannot tell
    /// them apart.
    /// </summary>
    private static readonly Dictionary<string, string> Golden = new()
    {
        ["entry login"] = "{\"type\":1011,\"data\":{\"isFirstLogin\":true,\"session\":\"0123456789abcdef0123456789abcdef\"}}",
        ["login fail"] = "{\"type\":1012,\"data\":null}",
        ["login success"] = "{\"type\":1011,\"data\":null}",
        ["move success"] = "{\"type\":1016,\"data\":{\"destination\":\"ws://127.0.0.1:27020/\"}}",
        ["move fail"] = "{\"type\":1017,\"data\":null}",
        ["can join"] = "{\"type\":1021,\"data\":null}",
        ["cannot join"] = "{\"type\":1022,\"data\":null}",
        ["join success"] = "{\"type\":1022,\"data\":null}",
        ["join fail"] = "{\"type\":1023,\"data\":null}",
    };

    [Theory]
    [MemberData(nameof(ServerFrames))]
    public void Server_answers_are_compact_frames_with_the_listed_numbers(string name, string frame) =>
        Assert.Equal(Golden[name], frame);

    /// <summary>
    /// Keeps every frame in order of arrival, already decoded, so a test can compare the whole
    /// stream as strings.
    /// </summary>
    private sealed class Viewer(int seat) : ITableViewer
    {
        public List<string> Sent { get; } = [];
        public int Seat { get; } = seat;
        public void Send(byte[] frame) => Sent.Add(Text(frame));
    }

    /// <summary>
    /// Entity ids follow the spawn order: the stack is "1" and the card is "2".
    /// </summary>
    [Fact]
    public void Entity_stream_frames_carry_the_table_vocabulary()
    {
        var world = new EntityWorld();
        // Spawned before the viewer joins, so the stack reaches it inside the initial sync,
        // between frames 2010 and 2012, and not as a 2001 spawn.
        var stack = world.Spawn(new NetEntity("stack", ("cards", new List<string>())));
        var viewer = new Viewer(0);
        world.AddViewer(viewer);
        // Spawned with a viewer present, so it is announced at once as 2001. That frame carries
        // index 0 even to the owner; 17 follows only with the reveal, as a 2006 property change.
        var card = world.Spawn(new CardEntity(17) { OwnerSeat = 0 });
        world.RevealTo(card, v => card.IsVisibleTo(v.Seat));
        world.Rpc(card, WireNames.Card.RpcMoveCard, "", stack.NetId);
        // The list is a single rpc argument, hence the doubled brackets in the expected args. Only
        // the middle of the last three flags is true, so swapping it with a neighbour would show.
        world.Rpc(stack, 3, new List<PlayerResult> { new("4", true, 7, 7000, false, true, false) });
        world.Despawn(card);

        // Comparing the complete list also fails on an extra, missing or reordered frame.
        Assert.Equal(
        [
            "{\"type\":2010,\"data\":null}",
            "{\"type\":2011,\"data\":{\"type\":\"stack\",\"entity\":\"1\",\"data\":{\"cards\":[]}}}",
            "{\"type\":2012,\"data\":null}",
            "{\"type\":2001,\"data\":{\"type\":\"card\",\"entity\":\"2\",\"data\":{\"index\":0}}}",
            "{\"type\":2006,\"data\":{\"entity\":\"2\",\"property\":\"index\",\"value\":17}}",
            "{\"type\":2004,\"data\":{\"entity\":\"2\",\"rpc\":1,\"args\":[\"\",\"1\"]}}",
            "{\"type\":2004,\"data\":{\"entity\":\"1\",\"rpc\":3,\"args\":[[{\"slotNetId\":\"4\",\"isWin\":true,\"score\":7,\"chipChange\":7000,\"gwangbak\":false,\"meongbak\":true,\"pibak\":false}]]}}",
            "{\"type\":2002,\"data\":{\"entity\":\"2\"}}",
        ], viewer.Sent);
    }

    [Fact]
    public void A_face_goes_only_to_the_viewers_allowed_to_see_it()
    {
        var world = new EntityWorld();
        var owner = new Viewer(1);
        var other = new Viewer(2);
        world.AddViewer(owner);
        world.AddViewer(other);
        var card = world.Spawn(new CardEntity(33) { OwnerSeat = 1 });
        // The predicate is asked per viewer: seat 1 owns the card and gets its value, seat 2 gets
        // nothing that holds it.
        world.RevealTo(card, v => card.IsVisibleTo(v.Seat));

        Assert.Contains(owner.Sent, f => f.Contains("\"value\":33", StringComparison.Ordinal));
        // Looks for the bare digits anywhere in a frame, so a leak under another property name is
        // caught too. This relies on no id or message number here containing 33.
        Assert.DoesNotContain(other.Sent, f => f.Contains("33", StringComparison.Ordinal));
        // A late viewer is synced with the face hidden.
        var late = new Viewer(0);
        world.AddViewer(late);
        // Proves that the card was synced at all; without this the next check would also pass on
        // an empty list.
        Assert.Contains(late.Sent, f => f.Contains("\"type\":\"card\"", StringComparison.Ordinal) && f.Contains("\"index\":0", StringComparison.Ordinal));
        Assert.DoesNotContain(late.Sent, f => f.Contains("33", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing type reads as 0 and is not an error. Data counts only when it is an object, even
    /// an empty one; null or absent data gives false. Unknown properties are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1015,\"data\":null}", 1015, false)]
    [InlineData("{\"type\":1021,\"data\":{\"betAmount\":1000}}", 1021, true)]
    [InlineData("{\"TYPE\":1024}", 1024, false)]
    [InlineData("{\"Type\":1020,\"Data\":{\"roomId\":\"12345\"},\"extra\":1}", 1020, true)]
    [InlineData("{\"data\":{}}", 0, true)]
    public void Incoming_frames_are_read_without_regard_to_case(string text, int type, bool hasData)
    {
        Assert.True(InboundFrame.TryParse(Encoding.UTF8.GetBytes(text), out var frame, out _));
        using (frame)
        {
            Assert.Equal(type, frame!.Type);
            Assert.Equal(hasData, frame.HasObjectData);
        }
    }

    /// <summary>
    /// In turn: no JSON, a root that is not an object, a type given as a string, a fraction, and a
    /// number above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1015]")]
    [InlineData("{\"type\":\"1015\"}")]
    [InlineData("{\"type\":1.5}")]
    [InlineData("{\"type\":99999999999}")]
    public void Malformed_frames_are_refused_with_a_reason(string text)
    {
        Assert.False(InboundFrame.TryParse(Encoding.UTF8.GetBytes(text), out var frame, out var error));
        Assert.Null(frame);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// 0xC3 opens a two-byte sequence, but 0x28 is not a valid continuation byte. The rest is
    /// well-formed JSON and a missing type is accepted elsewhere, so only the encoding can cause
    /// the refusal.
    /// </summary>
    [Fact]
    public void Invalid_utf8_is_malformed() =>
        Assert.False(InboundFrame.TryParse(new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, out _, out _));

    /// <summary>
    /// JSON numbers arrive as long, hence 4L, while strings and booleans keep their own type.
    /// Property names match in any case.
    /// </summary>
    [Theory]
    [InlineData("{\"entity\":\"7\",\"cmd\":1,\"args\":[]}", "7", 1, new object[0])]
    [InlineData("{\"entity\":\"9\",\"cmd\":1,\"args\":[\"12\"]}", "9", 1, new object[] { "12" })]
    [InlineData("{\"entity\":\"3\",\"cmd\":1,\"args\":[true]}", "3", 1, new object[] { true })]
    [InlineData("{\"Entity\":\"3\",\"CMD\":2,\"args\":[4]}", "3", 2, new object[] { 4L })]
    public void Commands_are_read_into_plain_values(string data, string entity, int cmd, object[] args)
    {
        // The root element is readable only while its document is undisposed, so the document
        // lives until the test ends.
        using var doc = System.Text.Json.JsonDocument.Parse(data);
        var command = GameSession.ReadCommand(doc.RootElement);
        Assert.NotNull(command);
        Assert.Equal(entity, command.EntityId);
        Assert.Equal(cmd, command.Cmd);
        Assert.Equal(args, command.Args);
    }

    /// <summary>
    /// A stake that is not on offer becomes 1000 and raises no error, whether it is zero, negative
    /// or between two stakes.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1000000, 1000000)]
    [InlineData(0, 1000)]
    [InlineData(1234, 1000)]
    [InlineData(-5000, 1000)]
    public void Unnamed_stakes_open_at_the_lowest(long requested, long opened) =>
        Assert.Equal(opened, Stakes.Normalize(requested));

    private static string Text(byte[] frame) => Encoding.UTF8.GetString(frame);
}

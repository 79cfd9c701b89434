/*
 * Checks how a manager turns received frames into entities, property values, callbacks and remote
 * calls. Most tests spawn a probe, clear the journal so that the setup lines drop out, send the
 * frames under test, and compare the journal with an exact list. Console warnings and errors are
 * checked as well, because a refused message should leave the entities alone and say why, or stay
 * silent where that is the rule. Two tables of cases cover single property changes and remote
 * calls.
 */
using Hwatu.Engine.Diagnostics;
using Tovik.Entities;
using Tovik.Network;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Network;

public class ReplicationTests
{
    [Fact]
    public void Initial_sync_stores_first_and_spawns_every_entity_at_its_end_in_insertion_order()
    {
        using var feed = new ReplicationFeed();

        // Initial data counts only between the start and end frames, so this entity is dropped and
        // the stray end frame leaves the status at None.
        feed.Send(InitialData("probe", "early"), EndSync);
        Assert.Empty(feed.Manager.Entities);
        Assert.Equal(Manager.SyncStatus.None, feed.Manager.Status);

        // The first two arrive as initial data and are only stored, with BeforeSpawn raised. The
        // third is a live spawn in the middle of the sync, so its hooks run at once.
        feed.Send(StartSync,
            InitialData("probe", "a", """{"count":3,"label":"x"}"""),
            InitialData("derivedProbe", "b", """{"extra":9}"""),
            Spawn("probe", "c"));
        Assert.Equal(Manager.SyncStatus.Initializing, feed.Manager.Status);
        Assert.Equal(["BeforeSpawn a", "BeforeSpawn b", "BeforeSpawn c", "OnSpawn c", "Spawn c"], feed.Journal);
        Assert.Equal(3, feed.Probe("a").Count);
        Assert.Equal("x", feed.Probe("a").Label);
        Assert.Equal(9, ((DerivedProbe)feed.Probe("b")).Extra);

        feed.Journal.Clear();
        feed.Send(EndSync);
        Assert.Equal(Manager.SyncStatus.Synced, feed.Manager.Status);
        // "c" spawned during the sync is spawned again with the rest.
        Assert.Equal(["OnSpawn a", "Spawn a", "OnSpawn b", "Spawn b", "OnSpawn c", "Spawn c"], feed.Journal);
        Assert.Contains("Entity \"ProbeEntity\" spawned as \"a\"", feed.Net.Texts);

        feed.Journal.Clear();
        // Once synced, another end frame must not spawn everything again, and initial data outside
        // a sync is ignored.
        feed.Send(EndSync, InitialData("probe", "late"));
        Assert.Empty(feed.Journal);
        Assert.False(feed.Manager.Entities.ContainsKey("late"));
    }

    [Fact]
    public void A_second_initial_sync_stores_nothing_new_and_spawns_the_survivors_again_in_order()
    {
        using var feed = new ReplicationFeed();
        feed.Send(StartSync, InitialData("probe", "a"), InitialData("probe", "b"), InitialData("probe", "c"), EndSync);
        // Leaves a, c and d stored in that order, with a gap where b was removed; the later
        // assertions depend on the gap not being refilled.
        feed.Send(Despawn("b"), Spawn("probe", "d"));
        feed.Journal.Clear();

        // The id "a" is still stored, so this entry is refused with a "same key" error and its
        // count of 5 never reaches the old entity, which stays at 0. The end frame then spawns the
        // three survivors again.
        feed.Send(StartSync, InitialData("probe", "a", """{"count":5}"""), EndSync);

        Assert.Equal(["a", "c", "d"], feed.Manager.Entities.Keys);
        Assert.Equal(0, feed.Probe("a").Count);
        Assert.Equal(["OnSpawn a", "Spawn a", "OnSpawn c", "Spawn c", "OnSpawn d", "Spawn d"], feed.Journal);
        Assert.Contains(feed.Net.Errors, e => e.Contains("same key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_spawn_fills_without_callbacks_and_a_missing_key_keeps_the_default()
    {
        using var feed = new ReplicationFeed();

        // Leaves out count and opt to test their defaults. The state is given by number, flag has
        // a private setter, and 5000000000 is beyond the range of an int, so it proves that big is
        // converted as a long.
        feed.Send(Spawn("probe", "p", """{"label":"L","state":2,"ids":["c1","c2"],"big":5000000000,"flag":true}"""));

        var probe = feed.Probe("p");
        Assert.Equal(0, probe.Count);
        Assert.Null(probe.Optional);
        Assert.Equal("L", probe.Label);
        Assert.True(probe.Flag);
        Assert.Equal(GameClient.GameState.RoundRunning, probe.State);
        Assert.Equal(["c1", "c2"], probe.Ids);
        Assert.Equal(5000000000L, probe.Big);
        // No "label" or "state" line appears, because filling a new entity does not run the
        // property callbacks.
        Assert.Equal(["BeforeSpawn p", "OnSpawn p", "Spawn p"], feed.Journal);
    }

    [Fact]
    public void A_sync_calls_each_callback_right_after_its_own_property()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p", """{"count":1,"label":"old","opt":4}"""));
        feed.Journal.Clear();

        // "opt" is left out: an optional value is cleared; "label" is left out: it keeps its value.
        feed.Send(Sync("p", """{"count":1,"state":"PostGame"}"""));

        var probe = feed.Probe("p");
        // A callback runs for a key that is present even when the value is equal, hence "count
        // 1->1". The missing opt goes from 4 to none with its callback, and the missing label
        // yields no line. OnForceSync comes after the properties.
        Assert.Equal(
            ["count 1->1 (label old)", "state PreGame->PostGame", "opt 4->none", "OnForceSync p"],
            feed.Journal);
        Assert.Equal("old", probe.Label);
        Assert.Null(probe.Optional);
        Assert.Contains("Entity \"p\" synced with entire data", feed.Net.Texts);
    }

    [Fact]
    public void A_callback_sees_later_properties_still_holding_their_previous_values()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p", """{"label":"before"}"""));
        feed.Journal.Clear();

        // The frame names label first, but count is applied first. Its callback therefore still
        // reads "before", and only then does label change.
        feed.Send(Sync("p", """{"label":"after","count":2}"""));

        Assert.Equal(["count 0->2 (label before)", "label before->after", "opt none->none", "OnForceSync p"], feed.Journal);
    }

    [Fact]
    public void A_conversion_error_midway_keeps_what_was_set_and_skips_the_rest()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p"));
        feed.Journal.Clear();

        // The text "yes" cannot become a Boolean. Count and label were applied before it and stay,
        // while big and the OnForceSync hook come after it and are never reached.
        feed.Send(Sync("p", """{"count":7,"label":"new","flag":"yes","big":9}"""));

        var probe = feed.Probe("p");
        Assert.Equal(7, probe.Count);
        Assert.Equal("new", probe.Label);
        Assert.False(probe.Flag);
        Assert.Equal(0, probe.Big);
        Assert.DoesNotContain("OnForceSync p", feed.Journal);
        Assert.Contains(feed.Net.Errors, e => e.Contains("does not fit Boolean", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the key, the raw JSON value, the expected journal and the expected complaint.
    /// A complaint starts with a four-character severity mark, "[W] " or "[E] ", followed by a part
    /// of the message; an empty one means that no complaint may appear. Keys are case-sensitive, so
    /// "Count" is not found, and an undefined enum number such as 77 is accepted while an unknown
    /// enum name is not.
    /// </summary>
    public static TheoryData<string, string, string[], string> PropertyChanges => new()
    {
        { "count", "12", ["count 0->12 (label none)"], "" },
        { "label", "\"hi\"", ["label none->hi"], "" },
        { "label", "null", ["label none->none"], "" },
        { "state", "4", ["state PreGame->PostGame"], "" },
        { "state", "77", ["state PreGame->77"], "" },
        { "state", "\"PreRound\"", ["state PreGame->PreRound"], "" },
        { "opt", "null", ["opt none->none"], "" },
        { "Count", "1", [], "[W] Fail to find NetVar \"Count\" for \"ProbeEntity\"" },
        { "hidden", "1", [], "[W] Fail to find NetVar \"hidden\" for \"ProbeEntity\"" },
        { "count", "null", [], "[E] A JSON null does not fit Int32" },
        { "count", "1.5", [], "[E] A JSON number does not fit Int32" },
        { "count", "99999999999", [], "[E] A JSON number does not fit Int32" },
        { "label", "{\"a\":1}", [], "[E] A JSON object does not fit String" },
        { "label", "\"\\ud800\"", [], "[E] A JSON string with an invalid escape does not fit String" },
        { "state", "\"Nope\"", [], "[E] A JSON string does not fit GameState" },
        { "ids", "[1,2]", [], "[E] does not fit List`1" },
    };

    [Theory]
    [MemberData(nameof(PropertyChanges))]
    public void A_property_change_sets_the_declared_property_and_calls_its_callback(string key, string value, string[] expected, string complaint)
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p"));
        feed.Journal.Clear();

        feed.Send(NetVar("p", key, value));

        Assert.Equal(expected, feed.Journal);
        // Hidden has no SyncVar attribute, so it must keep its default whatever key was sent.
        Assert.Equal(0, feed.Probe("p").Hidden);
        // Puts the severity in front of the text in the same form as the table, so one string can
        // check both.
        var complaints = feed.Lines.Where(l => l.Severity != ConsoleSeverity.Info)
            .Select(l => (l.Severity == ConsoleSeverity.Warning ? "[W] " : "[E] ") + l.Text).ToArray();
        // With a complaint expected, there must be exactly one line: the first four characters are
        // matched at its start, and the rest anywhere in it.
        if (complaint.Length == 0) Assert.Empty(complaints);
        else Assert.StartsWith(complaint[..4], Assert.Single(complaints));
        if (complaint.Length > 0) Assert.Contains(complaint[4..], complaints[0]);
    }

    [Fact]
    public void A_property_change_without_a_value_clears_an_optional_property()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p", """{"opt":3}"""));
        feed.Journal.Clear();

        // Written by hand because the NetVar helper always includes a value. The absent value acts
        // like null, and the callback still reports 3 to none.
        feed.Send("""{"type":2006,"data":{"entity":"p","property":"opt"}}""");

        Assert.Equal(["opt 3->none"], feed.Journal);
    }

    /// <summary>
    /// Each row holds the call number, the args array, the expected journal and a part of the
    /// expected complaint. The outer array is the argument list: "[[]]" passes one empty list and
    /// runs, while "[]" passes no argument and is refused for call 3. "[null]" does reach the
    /// method, where Select throws on the null list. Result fields match their names without regard
    /// to case, and missing ones keep their defaults, so "b" logs as b:False:0.
    /// </summary>
    public static TheoryData<int, string, string[], string> RemoteCalls => new()
    {
        { 1, "[]", ["rpc ping"], "" },
        { 2, """["s1","s2"]""", ["rpc move s1 s2"], "" },
        { 3, """[[{"slotNetId":"a","isWin":true,"score":7},{"SLOTNETID":"b"}]]""", ["rpc results a:True:7,b:False:0"], "" },
        { 3, "[[]]", ["rpc results "], "" },
        { 3, "[]", [], "Invalid rpc parameter: ProbeEntity.3" },
        { 6, "[[4,5,55],false,3000000000]", ["rpc indexes 4,5,55 False 3000000000"], "" },
        { 5, "[8]", ["base virtual 8"], "" },
        { 2, """["s1"]""", [], "Invalid rpc parameter: ProbeEntity.2" },
        { 1, "[1]", [], "Invalid rpc parameter: ProbeEntity.1" },
        { 9, "[]", [], "RPC 9 not exists for ProbeEntity" },
        { 2, "null", [], "has no \"args\" array" },
        { 2, """["s1",2]""", [], "does not fit String" },
        { 3, "[null]", [], "ArgumentNullException" },
        { 3, "[[1]]", [], "does not fit List`1" },
        { 4, "[]", [], "rpc fault" },
    };

    [Theory]
    [MemberData(nameof(RemoteCalls))]
    public void A_remote_call_runs_the_declared_operation_with_converted_arguments(int rpc, string args, string[] expected, string complaint)
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p"));
        feed.Journal.Clear();

        feed.Send(Rpc("p", rpc, args));

        var complaints = feed.Complaints.ToArray();
        Assert.Equal(expected, feed.Journal);
        // A refused or failing call must leave exactly one complaint, not a series of them.
        if (complaint.Length == 0) Assert.Empty(complaints);
        else Assert.Contains(complaint, Assert.Single(complaints));
    }

    [Fact]
    public void An_overriding_operation_keeps_the_remote_call_and_derived_properties_come_first()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("derivedProbe", "d", """{"extra":1,"count":2}"""));
        feed.Journal.Clear();

        feed.Send(Rpc("d", 5, "[3]"));
        feed.Send(Sync("d", """{"extra":4,"count":5}"""));

        // The "opt none->none" line is there because the sync left opt out, which clears it and
        // runs its callback even when it was already empty. Extra has no callback, so it is
        // checked by value below.
        Assert.Equal(["derived virtual 3", "count 2->5 (label none)", "opt none->none", "OnForceSync d"], feed.Journal);
        Assert.Equal(4, ((DerivedProbe)feed.Probe("d")).Extra);
    }

    [Fact]
    public void Messages_for_unknown_ids_are_ignored_without_a_line()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p"));
        feed.Journal.Clear();

        // Covers each message kind with an id that is not stored, then a despawn with no id and a
        // call with an empty one. Such messages are dropped without a warning.
        feed.Send(Despawn("x"), Sync("x", "{}"), NetVar("x", "count", "1"), Rpc("x", 1, "[]"),
            """{"type":2002,"data":{}}""", """{"type":2004,"data":{"entity":"","rpc":1,"args":[]}}""");

        Assert.Empty(feed.Journal);
        Assert.Empty(feed.Complaints);
    }

    [Theory]
    [InlineData("nope", "Fail to create entity type \"nope\"")]
    [InlineData("PROBE", "Fail to create entity type \"PROBE\"")]
    public void An_unregistered_type_name_creates_nothing(string type, string warning)
    {
        using var feed = new ReplicationFeed();

        feed.Send(Spawn(type, "q"), StartSync, InitialData(type, "r"), EndSync);

        Assert.Empty(feed.Manager.Entities);
        Assert.Empty(feed.Journal);
        // One warning comes from the live spawn and one from the initial data, so both paths
        // report the unknown type.
        Assert.Equal([warning, warning], feed.Complaints);
    }

    [Fact]
    public void Wire_texts_in_log_lines_stay_short_and_on_one_line()
    {
        using var feed = new ReplicationFeed();
        // The C# text holds a backslash and an n, which the JSON parser turns into a real line
        // break. In the warning that break must appear as "?", and the 500 letters must be cut off
        // with an ellipsis.
        var longName = "x\\n" + new string('y', 500);

        feed.Send(Spawn(longName, "q"));

        var warning = Assert.Single(feed.Complaints);
        Assert.DoesNotContain('\n', warning);
        Assert.StartsWith("Fail to create entity type \"x?yyy", warning);
        Assert.EndsWith("…\"", warning);
        Assert.True(warning.Length < 120, warning);
    }

    [Fact]
    public void A_spawn_with_a_stored_id_or_bad_data_leaves_the_stored_entities_untouched()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p", """{"count":1}"""));
        var original = feed.Probe("p");
        feed.Journal.Clear();

        // Four bad spawns, each giving one error: a stored id, a count that is not a number, null
        // data, and no entity id. The journal stays empty, so not even BeforeSpawn is raised for
        // them.
        feed.Send(Spawn("probe", "p", """{"count":2}"""), Spawn("probe", "q", """{"count":"two"}"""),
            Spawn("probe", "r", "null"), """{"type":2001,"data":{"type":"probe","data":{}}}""");

        // The same instance with count 1 shows that the duplicate neither replaced nor updated the
        // stored entity.
        Assert.Same(original, feed.Probe("p"));
        Assert.Equal(1, original.Count);
        Assert.Equal(["p"], feed.Manager.Entities.Keys);
        Assert.Empty(feed.Journal);
        Assert.Equal(4, feed.Net.Errors.Count());
    }

    [Fact]
    public void Despawn_clears_the_id_before_the_hooks_and_later_commands_are_not_sent()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p"));
        var probe = feed.Probe("p");
        feed.Journal.Clear();

        feed.Send(Despawn("p"));
        // The test kept its own reference to the entity, so a command can still be tried after the
        // despawn. It ends in one warning instead of a sent message.
        feed.Net.Host.Invoke(probe.SendPing);

        Assert.Null(probe.NetworkId);
        Assert.Equal(["OnDespawn id=none", "Despawn ProbeEntity"], feed.Journal);
        Assert.Empty(feed.Manager.Entities);
        Assert.Contains("Entity \"ProbeEntity\" despawned", feed.Net.Texts);
        Assert.Equal(["Command 1 of \"ProbeEntity\" not sent: the entity is gone"], feed.Complaints);
    }

    [Fact]
    public void Registration_needs_a_wire_name_and_the_first_class_of_a_name_wins()
    {
        using var feed = new ReplicationFeed();

        // This class has no wire name, so it is refused with a warning. The next one has a name
        // that is already taken and is refused without a warning, which is why a single complaint
        // is expected at the end.
        Assert.False(feed.Net.Host.Invoke(feed.Manager.RegisterType<UnmarkedEntity>));
        Assert.False(feed.Net.Host.Invoke(feed.Manager.RegisterType<ProbeImpostor>));
        feed.Send(Spawn("probe", "p"));

        Assert.IsType<ProbeEntity>(feed.Manager.Entities["p"]);
        Assert.Equal(["Registering invalid entity \"UnmarkedEntity\""], feed.Complaints);
    }

    [Fact]
    public void Resolve_finds_live_entities_only()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p"), Spawn("probe", "q"), Despawn("q"));

        var probe = feed.Probe("p");
        Assert.Same(probe, probe.ResolveEntity("p"));
        Assert.Null(probe.ResolveEntity("q"));
        Assert.Null(probe.ResolveEntity(""));
        Assert.Null(probe.ResolveEntity(null));
        // An entity made without a manager has nothing to search and must answer null instead of
        // throwing.
        Assert.Null(new UnmarkedEntity(null!).ResolveEntity("p"));
    }

    [Fact]
    public void After_dispose_the_manager_hears_nothing_and_sends_nothing()
    {
        using var feed = new ReplicationFeed();
        feed.Send(Spawn("probe", "p"));
        var probe = feed.Probe("p");
        // Disposed early on purpose; the feed disposes the manager again when the test ends, so a
        // second call must do no harm.
        feed.Manager.Dispose();
        feed.Journal.Clear();

        feed.Send(Spawn("probe", "q"), Despawn("p"));
        feed.Net.Host.Invoke(probe.SendPing);

        // The stored entity stays, since neither frame is heard any more. The ping is dropped
        // without the warning that a despawned entity would give.
        Assert.Equal(["p"], feed.Manager.Entities.Keys);
        Assert.Empty(feed.Journal);
        Assert.Empty(feed.Complaints);
    }
}

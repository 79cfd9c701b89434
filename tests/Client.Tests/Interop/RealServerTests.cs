/*
 * Runs the clients in ClientVisit against servers that InteropServers starts for each test. A
 * visit must go through Enter, VisitLobby, JoinTable and LeaveTable in that order, because each
 * step uses the Session, LobbyAddress or GameAddress that the step before it stored. Entities and
 * prompts arrive only while Do or Until runs engine frames; during those frames SeatPlayer answers
 * for the own seat and keeps the Answers, Journal and Problems that the tests read. Tests that
 * need a seed or other options start a second server set and must read ids, addresses and logs
 * from that one. Most tests end in AssertCleanRun, which reads both the client's console and the
 * server log.
 */
using System.Globalization;
using Hwatu.Servers.Store;
using Tovik.Network;

namespace Tovik.Client.Tests.Interop;

/// <summary>
/// The real entry, lobby and game clients against the real local servers: a whole single-play visit with a
/// round played to its result, and a private room made by one player and joined by code by another.
/// </summary>
public sealed class RealServerTests : IAsyncLifetime
{
    /// <summary>
    /// Replaces the 5 s AnswerWait where a wait spans a whole round of prompts instead of one
    /// answer.
    /// </summary>
    private static readonly TimeSpan RoundWait = TimeSpan.FromSeconds(8);

    /// <summary>
    /// xUnit builds a new instance for each test case and awaits InitializeAsync before the test
    /// body, so the field is set by then and no server state passes from one test to the next.
    /// </summary>
    private InteropServers servers = null!;

    public async Task InitializeAsync() => servers = await InteropServers.StartAsync();

    public async Task DisposeAsync() => await servers.DisposeAsync();

    /// <summary>
    /// The member id as invariant text becomes OwnUserId, which the private room test compares with
    /// the MasterClientUserId the server sends. It asks the shared servers, so tests with their own
    /// server set build the visit themselves.
    /// </summary>
    private ClientVisit VisitAs(string email) =>
        new(servers.MemberIdOf(email).ToString(CultureInfo.InvariantCulture));

    [Fact]
    public async Task A_single_play_visit_plays_a_round_to_its_result_and_returns_to_a_lobby()
    {
        var token = await servers.LoginAsync();
        using var visit = VisitAs(DemoMemberSettings.DefaultEmail);

        visit.Enter(servers.EntryUrl, token);
        // The whole list is compared, so an extra, missing or reordered event fails. True is the
        // first login of this member; a repeated login reports False, as the double login test
        // shows.
        Assert.Equal(["Entry.LoginSuccess(True)", "Entry.Move2LobbySuccess"], visit.Events);
        Assert.False(string.IsNullOrEmpty(visit.Session));
        Assert.Equal(servers.Servers.LobbyAddress.ToString(), visit.LobbyAddress);

        visit.VisitLobby();
        Assert.Equal(servers.Servers.GameAddresses[0].ToString(), visit.GameAddress);

        visit.JoinTable(game => game.StartSingleplay());
        Assert.Contains("Game.JoinRoomSuccess", visit.Events);
        var manager = visit.Manager!;
        var player = visit.Player!;
        // JoinTable returns at the match answer, before the entity stream has necessarily been
        // read. SeatPlayer.Game searches the spawned entities and is null until the game is among
        // them, so both conditions are needed.
        visit.Until(() => manager.Status == Tovik.Entities.Manager.SyncStatus.Synced && player.Game != null, "initial synchronisation");

        // The initial sync: every stack first, so the game and the seats can bind theirs at spawn.
        var kinds = manager.Entities.Values.Select(e => e.GetType()).ToArray();
        // The index of the first other entity equals the number of stacks ahead of it: 12 field
        // stacks, the deck and the inactive deck, and a hand and a field pile for each of 3 seats,
        // so 12 + 2 + 6 = 20.
        var firstNonStack = Array.FindIndex(kinds, t => t != typeof(TableStack));
        Assert.Equal(20, firstNonStack);
        Assert.Equal(typeof(TableGame), kinds[firstNonStack]);
        Assert.Equal(3, manager.Entities.Values.OfType<TableSlot>().Count());
        // A table asked for with StartSingleplay reports itself as Multiplay with the C1K stake.
        Assert.Equal(GameClient.GameType.Multiplay, player.Game!.GameType);
        Assert.Equal(GameClient.BetAmount.C1K, player.Game.BetAmount);
        Assert.Equal(12, player.Game.FieldStackNetIds!.Count);

        visit.Until(() => player.Game.LastResult != null, "round result", RoundWait);

        var game = player.Game;
        var own = player.OwnSlot;
        Assert.NotNull(own);
        Assert.Equal(DemoMemberSettings.DefaultNickname, own!.DisplayName);
        Assert.Equal(GameClient.GameState.PostRound, game.GameState);
        Assert.Contains("firstPick", player.Answers);
        Assert.Contains("useCard", player.Answers);
        Assert.Empty(player.Problems);

        // Faces: the field and the captured piles are open; the bots' hands and the deck stay hidden.
        var slots = manager.Entities.Values.OfType<TableSlot>().ToArray();
        // Index 0 means that a card shows no face. The open stacks are the field and each seat's
        // captured pile; the hidden ones are the other seats' hands and the deck.
        var open = game.FieldStackNetIds!.Concat(slots.Select(s => s.FieldNetId!)).ToArray();
        Assert.All(open.SelectMany(player.CardsIn), card => Assert.NotEqual(0, card.Index));
        var hidden = slots.Where(s => !s.IsMySlot).Select(s => s.HandNetId!).Append(game.DeckNetId!).ToArray();
        Assert.All(hidden.SelectMany(player.CardsIn), card => Assert.Equal(0, card.Index));
        // Assert.All passes on an empty sequence, so this line also proves that the open stacks
        // hold cards, and that at least one of them changed its face after it spawned.
        Assert.Contains(open.SelectMany(player.CardsIn), card => card.FaceChanges > 0);

        // The result names the three seats, and the own seat's chips are what the store settled.
        Assert.Equal(slots.Select(s => s.NetworkId).Order(), game.LastResult!.Select(r => r.SlotNetId).Order());
        // The store is the reference for the chips. The seat's own value comes through the entity
        // stream and may lag behind the result, hence the wait before the sum is checked: a seat
        // that starts with 10,000 and settles at 13,000 must have a result line of 3,000.
        var settled = servers.Servers.GameStore.GetMember(servers.MemberIdOf(DemoMemberSettings.DefaultEmail))!.Chips;
        visit.Until(() => own.Chips == settled, "the settled chips on the own seat");
        var ownLine = game.LastResult!.Single(r => r.SlotNetId == own.NetworkId);
        Assert.Equal(settled - own.StartingChips, ownLine.ChipChange);

        visit.LeaveTable();
        Assert.Equal(servers.Servers.LobbyAddress.ToString(), visit.LobbyAddress);
        Assert.Contains("Game.Close(1000)", visit.Events);
        // LeaveTable stored a new lobby address, and the same session logs in there again.
        // VisitLobby removes its handlers when it ends, so two visits give exactly two login
        // events and not three.
        visit.VisitLobby();
        Assert.Equal(2, visit.Events.Count(e => e == "Lobby.LoginSuccess"));

        AssertCleanRun(visit);
    }

    [Fact]
    public async Task A_private_room_made_by_one_player_is_checked_and_joined_by_code_from_another()
    {
        var masterToken = await servers.LoginAsync();
        var guestToken = await servers.LoginAsync(InteropServers.SecondEmail, InteropServers.SecondPassword);
        using var master = VisitAs(DemoMemberSettings.DefaultEmail);
        using var guest = VisitAs(InteropServers.SecondEmail);
        // A wait steps only its own engine and those of its companions. Without the link in both
        // directions, one player's client would stand still while the other waits.
        master.Companions.Add(guest);
        guest.Companions.Add(master);

        master.Enter(servers.EntryUrl, masterToken);
        master.VisitLobby();
        master.JoinTable(game =>
        {
            // JoinTable creates Player just before it calls this delegate, so this is the first
            // point where the option can be set, and it is still ahead of the request. Left on,
            // each of the two human seats would hold back its first pick until the other had
            // picked.
            master.Player!.PickAfterOthers = false;
            return game.StartPrivateRoom(GameClient.BetAmount.C3K);
        });
        Assert.Contains("Game.JoinRoomSuccess", master.Events);
        master.Until(() => master.Player!.Game?.MasterClientUserId == master.OwnUserId, "the room's master");
        var room = master.Player!.Game!;
        Assert.Equal(GameClient.GameType.Private, room.GameType);
        Assert.Equal(GameClient.BetAmount.C3K, room.BetAmount);
        Assert.False(string.IsNullOrEmpty(room.RoomId));
        Assert.False(room.CanStartGame);

        guest.Enter(servers.EntryUrl, guestToken);
        // An unknown code does not end the visit: VisitLobby still asks for a game server and
        // disconnects. The session and lobby address are kept, so the guest can go through the
        // lobby again with the real code.
        guest.VisitLobby(roomToCheck: "no-such-room");
        Assert.Contains("Lobby.CheckPrivateRoom(False)", guest.Events);
        guest.VisitLobby(roomToCheck: room.RoomId);
        Assert.Contains("Lobby.CheckPrivateRoom(True)", guest.Events);
        // The guest connects to its own GameAddress and asks for the room there, so it has to be
        // the server on which the master opened it.
        Assert.Equal(master.GameAddress, guest.GameAddress);

        guest.JoinTable(game =>
        {
            guest.Player!.PickAfterOthers = false;
            return game.JoinPrivateRoom(room.RoomId);
        });
        Assert.Contains("Game.JoinRoomSuccess", guest.Events);
        guest.Until(() => guest.Player!.Game != null && guest.Player.OwnSlot != null, "the guest's seat");
        Assert.Equal(room.RoomId, guest.Player!.Game!.RoomId);
        Assert.Equal(master.OwnUserId, guest.Player.Game.MasterClientUserId);
        // A seat nobody has taken has a null or empty UserId, so the two counted here are the
        // master and the guest.
        Assert.Equal(2, guest.Manager!.Entities.Values.OfType<TableSlot>().Count(s => !string.IsNullOrEmpty(s.UserId)));

        // The master learns through the start flag that a second player sits; its start begins the game for both.
        master.Until(() => room.CanStartGame, "the start flag");
        Assert.Contains(master.Player.Journal, line => line == "TableGame canStart False->True");
        master.Host.Invoke(room.CmdStartGame);
        master.Until(() => room.GameState == GameClient.GameState.RoundRunning, "the master's round");
        guest.Until(() => guest.Player.Game.GameState == GameClient.GameState.RoundRunning, "the guest's round");
        Assert.Contains(guest.Player.Journal, line => line == "TableGame start game");

        guest.LeaveTable();
        master.LeaveTable();
        AssertCleanRun(master);
        AssertCleanRun(guest);
    }

    [Fact]
    public async Task A_match_fills_with_bots_and_a_ready_seat_gets_the_next_round_with_fresh_cards()
    {
        var token = await servers.LoginAsync();
        using var visit = VisitAs(DemoMemberSettings.DefaultEmail);
        visit.Enter(servers.EntryUrl, token);
        visit.VisitLobby();
        visit.JoinTable(game => game.StartMultiplay(GameClient.BetAmount.C5K));
        var player = visit.Player!;
        visit.Until(() => player.Game?.LastResult != null, "round result", RoundWait);
        Assert.Equal(GameClient.BetAmount.C5K, player.Game!.BetAmount);
        // Two other seats with a user id, next to the own one, fill the three places of the table.
        Assert.Equal(2, visit.Manager!.Entities.Values.OfType<TableSlot>().Count(s => s.UserId?.Length > 0 && !s.IsMySlot));

        // The server answers a ping with the time it carried, so the round trip is measured, not the 10 s of a stray pong.
        visit.Do(() => visit.Game.Ping());
        // ClientVisit records no event for a pong, so the client's console line for message 1003
        // is the sign that it came.
        visit.Until(() => visit.Host.ConsoleTexts.Contains("[INFO] [GameClient] Receive message: 1003"), "the pong");
        Assert.InRange(visit.Game.RTT, 0, 5_000);

        // The array keeps the card objects themselves, so they can still be examined after the
        // manager has dropped them.
        var firstRoundCards = visit.Manager.Entities.Values.OfType<TableCard>().ToArray();
        Assert.NotEmpty(firstRoundCards);
        visit.Host.Invoke(player.OwnSlot!.CmdSetReady);
        // The journal still holds the first round's line, so the second occurrence marks the new
        // round.
        visit.Until(() => player.Journal.Count(l => l == "TableGame start round") == 2, "the next round");
        visit.Until(() => visit.Manager.Entities.Values.OfType<TableCard>().Any(), "the next round's cards");

        Assert.All(firstRoundCards, card => Assert.Null(card.NetworkId));
        Assert.DoesNotContain(visit.Manager.Entities.Values, e => firstRoundCards.Contains(e));
        // One despawn line for each old card: fewer would mean a card left without being
        // despawned, more that one went twice or that a new card has gone already.
        Assert.Equal(firstRoundCards.Length, visit.Host.ConsoleTexts.Count(t => t == "Entity \"TableCard\" despawned"));

        visit.LeaveTable();
        AssertCleanRun(visit);
    }

    [Fact]
    public async Task A_second_login_of_the_same_member_closes_the_older_game_socket_with_the_forbidden_code()
    {
        var token = await servers.LoginAsync();
        using var first = VisitAs(DemoMemberSettings.DefaultEmail);
        // Both visits use one member and one token but have separate engines, so each has its own
        // clients and sockets.
        using var second = VisitAs(DemoMemberSettings.DefaultEmail);
        first.Companions.Add(second);
        second.Companions.Add(first);

        first.Enter(servers.EntryUrl, token);
        first.VisitLobby();
        first.JoinTable(game => game.StartSingleplay());
        second.Enter(servers.EntryUrl, token);
        Assert.Contains("Entry.LoginSuccess(False)", second.Events);
        second.VisitLobby();
        second.JoinTable(game => game.StartSingleplay());

        // The event holds the close code as a number, hence the cast. The first visit does not go
        // through LeaveTable afterwards, because its game socket is already closed and could not
        // carry the request.
        first.Until(() => first.Events.Contains($"Game.Close({(int)CustomCloseCode.Forbidden})"), "the older socket's close");
        Assert.Equal(Hwatu.Engine.Net.SocketState.Closed, first.Game.State);
        Assert.Contains("Game.JoinRoomSuccess", second.Events);

        second.LeaveTable();
        AssertCleanRun(first);
        AssertCleanRun(second);
    }

    [Theory]
    [InlineData(46)]
    [InlineData(123)]
    public async Task The_own_go_prompt_answered_with_stop_ends_the_round_with_the_own_seat_winning(int shuffleSeed)
    {
        // The seed needs its own servers; those from InitializeAsync stay idle here.
        // PickAfterOthers keeps its default of true, so the bots' first picks do not depend on
        // timing and the seed plays out the same way each time.
        await using var dealt = await InteropServers.StartAsync(shuffleSeed);
        var token = await dealt.LoginAsync();
        using var visit = new ClientVisit(dealt.MemberIdOf(DemoMemberSettings.DefaultEmail).ToString(CultureInfo.InvariantCulture));
        visit.Enter(dealt.EntryUrl, token);
        visit.VisitLobby();
        visit.JoinTable(game => game.StartSingleplay());
        var player = visit.Player!;
        visit.Until(() => player.Game?.LastResult != null, "round result", RoundWait);

        Assert.Contains("go", player.Answers);
        Assert.Contains("TableGoSelection select False", player.Journal);
        var own = player.OwnSlot!;
        var line = player.Game!.LastResult!.Single(r => r.SlotNetId == own.NetworkId);
        Assert.True(line.IsWin);
        Assert.True(line.Score > 0 && line.ChipChange > 0, $"score {line.Score}, chips {line.ChipChange}");
        Assert.Equal(line.Score, own.Score);
        // The servers are passed explicitly, since the shorter overload would read the log of a
        // set this visit never reached.
        AssertCleanRun(visit, dealt);
    }

    [Fact]
    public async Task Refusals_of_each_server_reach_the_client_as_its_failure_events()
    {
        using var stranger = VisitAs(DemoMemberSettings.DefaultEmail);
        // A refused login does not stop Enter: the wait ends on LoginFail and the lobby move is
        // still requested, which gives the second failure.
        stranger.Enter(servers.EntryUrl, "not-a-member-token");
        Assert.Equal(["Entry.LoginFail", "Entry.Move2LobbyFail"], stranger.Events);

        // The refused entry left both values null, so they are filled in by hand to reach the next
        // server.
        stranger.Session = "not-a-session";
        stranger.LobbyAddress = servers.Servers.LobbyAddress.ToString();
        stranger.VisitLobby();
        // Events pile up over the whole visit: two from the entry server are skipped here, and
        // four from entry and lobby further down.
        Assert.Equal(["Lobby.LoginFail", "Lobby.Move2GameFail"], stranger.Events.Skip(2));

        stranger.GameAddress = servers.Servers.GameAddresses[0].ToString();
        stranger.JoinTable(game => game.StartSingleplay());
        Assert.Equal(["Game.LoginFail", "Game.JoinRoomFail"], stranger.Events.Skip(4));

        using var member = VisitAs(DemoMemberSettings.DefaultEmail);
        member.Enter(servers.EntryUrl, await servers.LoginAsync());
        member.VisitLobby();
        member.JoinTable(game => game.JoinPrivateRoom("no-such-room"));
        Assert.Equal("Game.JoinRoomFail", member.Events[^1]);
        Assert.Empty(member.Manager!.Entities);
        // Refusals have to arrive as events and not as console errors. AssertCleanRun does not fit
        // here, because the server does warn about them, and the next assertion requires one such
        // warning: JoinTable sends its match request even after a failed login.
        AssertNone("client errors", stranger.ConsoleErrors.Concat(member.ConsoleErrors));
        Assert.Contains(servers.Log.Warnings, line => line.EndsWith("match request 1024 before login; refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_seat_that_never_answers_gets_the_defaults_and_is_closed_with_the_no_activity_code()
    {
        // Short prompt times let a round in which the seat answers nothing finish within
        // RoundWait, and a limit of 1 makes that single round enough for the close.
        await using var idle = await InteropServers.StartAsync(tune: o => o with
        {
            PromptTimeout = TimeSpan.FromMilliseconds(60),
            PromptGrace = TimeSpan.FromMilliseconds(20),
            IdleRoundLimit = 1,
        });
        var token = await idle.LoginAsync();
        using var visit = new ClientVisit(idle.MemberIdOf(DemoMemberSettings.DefaultEmail).ToString(CultureInfo.InvariantCulture));
        visit.Enter(idle.EntryUrl, token);
        visit.VisitLobby();
        visit.JoinTable(game =>
        {
            // Set before the request goes out, so that not even the first prompt is answered.
            visit.Player!.Silent = true;
            return game.StartSingleplay();
        });
        visit.Until(() => visit.Events.Contains($"Game.Close({(int)CustomCloseCode.NoActivity})"), "the idle seat's close", RoundWait);

        Assert.NotNull(visit.Player!.Game!.LastResult);
        // SeatPlayer files each prompt under either Ignored or Answers, so the two checks together
        // show that prompts came and none was answered.
        Assert.Contains("useCard", visit.Player.Ignored);
        Assert.Empty(visit.Player.Answers);
        Assert.Contains(idle.Log.Lines, line => line.Contains("let its PlayCard choice run out", StringComparison.Ordinal));
        // AssertCleanRun would fail here, as it rejects the "run out" log lines that this test
        // requires.
        AssertNone("client errors", visit.ConsoleErrors.Concat(visit.ConsoleWarnings).Concat(visit.Player.Problems));
    }

    /// <summary>
    /// Deals picked so that, between them, the own seat meets every prompt and the table shows every effect;
    /// the expectations guard that a deal still does (pick other seeds should the dealing change).
    /// </summary>
    [Theory]
    [InlineData(65, "ambiguous,animal2junk,go", "ppeok,get")]
    [InlineData(26, "useCard", "ddadak,jjok,ppeok,get")]
    [InlineData(27, "firstPick", "chongtong")]
    [InlineData(30, "shake", "ppeok,jjok,get")]
    [InlineData(147, "animal2junk", "bomb,ppeok,get,clear")]
    public async Task Every_prompt_and_table_effect_of_a_deal_passes_between_the_two_sides_without_complaint(
        int shuffleSeed, string expectedAnswers, string expectedEffects)
    {
        await using var dealt = await InteropServers.StartAsync(shuffleSeed);
        var token = await dealt.LoginAsync();
        using var visit = new ClientVisit(dealt.MemberIdOf(DemoMemberSettings.DefaultEmail).ToString(CultureInfo.InvariantCulture));
        visit.Enter(dealt.EntryUrl, token);
        visit.VisitLobby();
        visit.JoinTable(game => game.StartSingleplay());
        var player = visit.Player!;
        visit.Until(() => player.Game?.LastResult != null, "round result", RoundWait);

        // Assert.Subset takes the larger set first: the expected names must all occur, and further
        // ones are allowed. Seed 26 lists only useCard, and a firstPick answer beside it does no
        // harm.
        Assert.Subset(player.Answers.ToHashSet(), expectedAnswers.Split(',').ToHashSet());
        // The effect is the second word of a TableGame journal line. Other lines add words too,
        // such as "start" from "TableGame start round", which the subset check tolerates.
        var effects = player.Journal.Where(l => l.StartsWith("TableGame ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToHashSet();
        Assert.Subset(effects, expectedEffects.Split(',').ToHashSet());
        AssertCleanRun(visit, dealt);
    }

    /// <summary>Neither side complained: no client error or warning, no server warning other than a lost first-pick race.</summary>
    private void AssertCleanRun(ClientVisit visit) => AssertCleanRun(visit, servers);

    private static void AssertCleanRun(ClientVisit visit, InteropServers servers)
    {
        AssertNone("client errors", visit.ConsoleErrors);
        AssertNone("client warnings", visit.ConsoleWarnings);
        AssertNone("table problems", visit.Player?.Problems ?? []);
        // A seat can ask for a first card that another has just taken; the server refuses and
        // SeatPlayer picks again, so that warning belongs to normal play.
        AssertNone("server warnings", servers.Log.Warnings.Where(line => !line.Contains("is already taken", StringComparison.Ordinal)));
        // Searches all log lines and not only the warnings, so a prompt that timed out fails the
        // run at whatever level it was logged.
        AssertNone("prompts left to run out", servers.Log.Lines.Where(line => line.Contains("run out", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Prints the offending lines in the failure message; the array keeps the lazy queries from
    /// being run twice.
    /// </summary>
    private static void AssertNone(string what, IEnumerable<string> lines)
    {
        var found = lines.ToArray();
        Assert.True(found.Length == 0, $"{what}:\n{string.Join("\n", found)}");
    }
}

/*
 * Plays one private-room round between two clients that share a journey and its servers. The
 * master creates the room and its code is read from that client; the guest enters the code on the
 * key pad, the master starts, and both are played to the result before returning to the lobby.
 * Whenever one player waits or presses a key, the other's engine is stepped as well, so neither
 * client stands still.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>A private room by keys alone, with two players on two clients: one creates it, the other types its code on the key pad.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PrivateRoomJourneyTests
{
    [Fact]
    public async Task A_room_created_by_one_player_is_joined_by_its_code_and_both_play_a_round_to_its_result()
    {
        await using var journey = await Journey.StartAsync();
        var master = journey.Start("master");
        var guest = journey.Start("guest");
        master.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        guest.LogInToLobby(InteropServers.SecondEmail, InteropServers.SecondPassword);

        master.GoTo("Private room", Key.Down, Key.Right);
        master.Press(Key.Enter);
        master.WaitForFocus("Create now");
        master.Press(Key.Enter);
        master.WaitForScene(LobbyScenes.Game);
        // The code exists only once the master's room is open, so this must come before the guest
        // types it.
        var code = master.WaitForRoomCode();

        guest.GoTo("Private room", Key.Down, Key.Right);
        guest.Press(Key.Enter);
        guest.PressUntilFocused(Key.Down, "Join", 3);
        guest.Press(Key.Enter);
        guest.WaitForScene(LobbyScenes.SecretRoom);
        guest.WaitForFocus("Key 1");
        guest.TypeOnKeyPad(code);
        guest.GoTo("Confirm", Key.Right, Key.Up);
        guest.Press(Key.Enter);
        guest.WaitForScene(LobbyScenes.Game);

        // The master starts the round once the guest has sat down.
        master.GoTo("Start", Key.Left, Key.Up);
        master.Press(Key.Enter);

        var masterRound = new TableRound(master);
        var guestRound = new TableRound(guest);
        // Both rounds go into one call because each player's turn depends on the other's answers;
        // 180 seconds bounds the whole.
        TableRound.PlayToResults(TimeSpan.FromSeconds(180), masterRound, guestRound);
        // Reaching the result is not proof of play by keys, so each side must have answered at
        // least one card prompt, and no seat may have timed out.
        Assert.Contains(masterRound.Answered, a => a.StartsWith("card", StringComparison.Ordinal));
        Assert.Contains(guestRound.Answered, a => a.StartsWith("card", StringComparison.Ordinal));
        Assert.Empty(journey.OwnSeatTimeOuts);

        guest.LeaveResultForLobby();
        master.LeaveResultForLobby();
    }
}

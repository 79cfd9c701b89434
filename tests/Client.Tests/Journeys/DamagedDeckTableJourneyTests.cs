/*
 * Plays through the lobby's screens with a deck table that cannot be read in full. The constructor
 * copies the packaged settings to a temporary folder, halves the deck file there and points the
 * static SettingsRecords.Loader at the copy before a test starts its Journey; Dispose puts the
 * loader back. That loader is shared by the whole process, so it must not stay changed after a
 * test. Both tests press keys as a player would and check the message, the focus after it and the
 * scene.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.Hwato;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// The program's packaged deck table file cut in half: the lobby tells the player the game data is damaged,
/// and no table opens, so nothing is staked on cards that would all lie face down.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class DamagedDeckTableJourneyTests : IDisposable
{
    private readonly DirectoryInfo assets = Directory.CreateTempSubdirectory("hwatu-assets-");
    /// <summary>
    /// Field initializers run before the constructor body, so this still catches the loader that
    /// Dispose has to restore.
    /// </summary>
    private readonly SettingsRecordLoader previous = SettingsRecords.Loader;

    public DamagedDeckTableJourneyTests()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "Assets", "Settings");
        var settings = Directory.CreateDirectory(Path.Combine(assets.FullName, "Settings"));
        foreach (var file in Directory.GetFiles(packaged)) File.Copy(file, Path.Combine(settings.FullName, Path.GetFileName(file)));
        var deck = Path.Combine(settings.FullName, nameof(CardDefines) + ".json");
        var bytes = File.ReadAllBytes(deck);
        // Integer division keeps the first half, so 1,001 bytes become 500. The file exists but
        // its JSON breaks off, while the other settings stay whole.
        File.WriteAllBytes(deck, bytes[..(bytes.Length / 2)]);
        SettingsRecords.Loader = new SettingsRecordLoader(assets.FullName);
    }

    public void Dispose()
    {
        // The loader goes back before the reset, so later reads use the earlier folder, and the
        // temporary one is deleted once nothing points to it.
        SettingsRecords.Loader = previous;
        SettingsRecords.Reset();
        assets.Delete(recursive: true);
    }

    [Fact]
    public async Task Single_play_and_a_stake_tile_say_the_game_data_is_damaged_and_open_no_table()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        var member = journey.Servers.MemberIdOf(DemoMemberSettings.DefaultEmail);
        // Read before any attempt, to show at the end that no stake was taken.
        var chips = journey.Servers.Servers.GameStore.GetMember(member)!.Chips;

        var stake = "Tile " + LobbyScenes.Stakes[1];
        me.GoTo(stake, Key.Right);
        me.Press(Key.Enter);
        me.WaitForText("게임 데이터(카드 정보)가 손상되어 판을 열 수 없습니다.");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForFocus(stake);

        // Impatient: the message answered and single play asked for again at once.
        me.PressUntilFocused(Key.Down, "Single play");
        me.Press(Key.Enter);
        me.WaitForText("칩은 걸리지 않았습니다.");
        me.Press(Key.Enter);
        me.WaitForFocus("Single play");
        me.Press(Key.Enter);
        me.WaitForText("게임을 다시 설치해 주세요.");
        me.Press(Key.Enter);
        me.WaitForFocus("Single play");

        // Gives a table that opens late the time to show itself before the scene is checked.
        me.Idle(TimeSpan.FromSeconds(2));
        Assert.Equal(LobbyScenes.Lobby, me.SceneName);
        Assert.Equal(chips, journey.Servers.Servers.GameStore.GetMember(member)!.Chips);
        // The full path in the line proves that the halved copy was read and not the packaged
        // file.
        Assert.Contains(me.Host.Console.Lines, l => l.Text.Contains("No table is opened: the deck table " + Path.Combine(assets.FullName, "Settings", "CardDefines.json"), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_private_room_is_neither_created_nor_joined_and_the_player_is_told_why()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);

        me.GoTo("Private room", Key.Down, Key.Right);
        me.Press(Key.Enter);
        me.WaitForFocus("Create now");
        me.Press(Key.Enter);
        me.WaitForText("게임 데이터(카드 정보)가 손상되어 판을 열 수 없습니다.");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        Assert.Equal(LobbyScenes.Lobby, me.SceneName);

        me.WaitForFocus("Create now");
        me.PressUntilFocused(Key.Down, "Join", 3);
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.SecretRoom);
        me.WaitForFocus("Key 1");
        // The code needs no existing room, because the refusal awaited here is about the deck and
        // not about the code.
        me.TypeOnKeyPad("12345");
        me.GoTo("Confirm", Key.Right, Key.Up);
        me.Press(Key.Enter);
        me.WaitForText("게임 데이터(카드 정보)가 손상되어 판을 열 수 없습니다.");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForFocus("Confirm");
        me.Idle(TimeSpan.FromSeconds(1));
        Assert.Equal(LobbyScenes.SecretRoom, me.SceneName);
    }
}

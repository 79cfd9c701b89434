using Hwatu.Engine.InputSystem;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>Ways a journey takes again and again, by keys only.</summary>
internal static class Ways
{
    /// <summary>From start-up to the lobby: the login form, then the first-login screen (its name kept) or the welcome.</summary>
    public static void LogInToLobby(this Player player, string email, string password)
    {
        player.WaitForScene(ClientScenes.Login);
        player.LogIn(email, password);
        var first = player.WaitForAny("the first-login screen or the welcome", null,
            () => player.IsFocused("Nickname"), () => player.ShowsText("환영합니다"));
        if (first == 0)
        {
            player.PressUntilFocused(Key.Down, "Submit");
            player.Press(Key.Enter);
            player.WaitForText("(으)로 설정되었습니다.");
        }
        player.WaitForFocus("확인");
        player.Press(Key.Enter);
        player.WaitForLobby();
    }

    /// <summary>From start-up to the first-login screen of the demo member, whose first login this is.</summary>
    public static void LogInToFirstLogin(this Player player)
    {
        player.WaitForScene(ClientScenes.Login);
        player.LogIn(Hwatu.Servers.Store.DemoMemberSettings.DefaultEmail, Hwatu.Servers.Store.DemoMemberSettings.DefaultPassword);
        player.WaitForFocus("Nickname");
    }

    /// <summary>From the lobby: the menu, down to its <paramref name="row"/>, and into that row's screen.</summary>
    public static void OpenFromMenu(this Player player, string row, string scene)
    {
        player.GoTo("Menu", Key.Up, Key.Left);
        player.Press(Key.Enter);
        player.PressUntilFocused(Key.Down, row, 8);
        player.Press(Key.Enter);
        player.WaitForScene(scene);
    }

    /// <summary>From the lobby: the single-play button, to the table.</summary>
    public static void StartSinglePlay(this Player player)
    {
        player.PressUntilFocused(Key.Down, "Single play");
        player.Press(Key.Enter);
        player.WaitForScene(LobbyScenes.Game);
    }

    /// <summary>From a round's result: past the next-round button to the exit, and back in the lobby.</summary>
    public static void LeaveResultForLobby(this Player player)
    {
        player.WaitForFocus("Continue");
        player.PressUntilFocused(Key.Right, "Exit", 1);
        player.Press(Key.Enter);
        player.WaitForLobby();
    }

    /// <summary>The private room's code as its waiting panel shows it (the last line of the room number label).</summary>
    public static string WaitForRoomCode(this Player player)
    {
        string? code = null;
        player.WaitFor(() => (code = player.Host.Invoke(() => player.Host.Scenes.FindAll<Tovik.GamePlay.Scene.InGame.PreGamePanel>()
            .Select(p => p.roomIdText).FirstOrDefault(t => t is not null && Screen.IsVisible(t.GameObject))?.Text.Split('\n')[^1].Trim())) is { Length: > 0 },
            "the room's code");
        return code!;
    }

    /// <summary>Types digits on the join screen's phone-style key pad (1 2 3 / 4 5 6 / 7 8 9 / delete 0 clear) by arrows and Enter.</summary>
    public static void TypeOnKeyPad(this Player player, string digits)
    {
        foreach (var digit in digits)
        {
            var (row, column) = digit == '0' ? (3, 1) : ((digit - '1') / 3, (digit - '1') % 3);
            var (fromRow, fromColumn) = PadPlace(player.FocusedName);
            player.Press(row > fromRow ? Key.Down : Key.Up, Math.Abs(row - fromRow));
            player.Press(column > fromColumn ? Key.Right : Key.Left, Math.Abs(column - fromColumn));
            if (!player.IsFocused("Key " + digit)) player.Fail($"the arrows did not reach the key {digit}");
            player.Press(Key.Enter);
        }
    }

    private static (int Row, int Column) PadPlace(string name) => name switch
    {
        "Delete" => (3, 0),
        "Key 0" => (3, 1),
        "Clear" => (3, 2),
        ['K', 'e', 'y', ' ', var d] when d is >= '1' and <= '9' => ((d - '1') / 3, (d - '1') % 3),
        _ => throw new Xunit.Sdk.XunitException($"the focus '{name}' is not on the key pad"),
    };

    /// <summary>Waits for the lobby with its overlay gone and a usable focus.</summary>
    public static void WaitForLobby(this Player player)
    {
        player.WaitForScene(LobbyScenes.Lobby);
        player.WaitFor(() => !Tovik.GamePlay.UI.LoadingCanvas.IsOverlayUp && player.Focused is not null, "the lobby at rest");
        player.CheckFocus("in the lobby");
    }
}

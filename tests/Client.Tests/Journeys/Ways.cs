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

    /// <summary>Waits for the lobby with its overlay gone and a usable focus.</summary>
    public static void WaitForLobby(this Player player)
    {
        player.WaitForScene(LobbyScenes.Lobby);
        player.WaitFor(() => !Tovik.GamePlay.UI.LoadingCanvas.IsOverlayUp && player.Focused is not null, "the lobby at rest");
        player.CheckFocus("in the lobby");
    }
}

using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>The way in by keys alone: the login form, its popups and the first-login screen, to the lobby.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LoginJourneyTests
{
    [Fact(Skip = "OK on the failed-login popup puts the focus on the e-mail field until the popup knows the login button")]
    public async Task A_failed_login_is_answered_by_OK_and_a_corrected_login_leads_through_the_welcome_to_the_lobby()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);
        me.WaitForFocus("Email");

        me.LogIn(InteropServers.SecondEmail, "Wrong#2024");
        me.WaitForText("로그인에 실패했습니다.");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);

        // OK hands the focus to the login button; from there the password field again, the right password.
        me.WaitForFocus("LoginButton", TimeSpan.FromSeconds(2));
        me.PressUntilFocused(Key.Up, "Password", 2);
        me.Press(Key.Enter);
        me.Erase("Wrong#2024".Length);
        me.Type(InteropServers.SecondPassword);
        me.Press(Key.Enter);
        me.WaitForFocus("LoginButton");
        me.Press(Key.Enter);

        me.WaitForText("둘째님, 환영합니다!");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Lobby);
        me.WaitForFocus("Single");
        me.CheckFocus("in the lobby");
    }
}

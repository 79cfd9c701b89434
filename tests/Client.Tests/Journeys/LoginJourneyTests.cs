using Hwatu.Engine.Device;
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

    [Fact]
    public async Task A_log_out_on_a_device_that_cannot_remove_the_token_leaves_the_member_logged_out()
    {
        await using var journey = await Journey.StartAsync();
        // A member who has played before: the login leads through the welcome, not the first-login screen.
        journey.Servers.Servers.GameStore.MarkEnteredGame(journey.Servers.MemberIdOf(InteropServers.SecondEmail));
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);
        me.LogIn(InteropServers.SecondEmail, InteropServers.SecondPassword);
        me.WaitForText("둘째님, 환영합니다!");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Lobby);
        me.WaitFor(() => me.Focused is not null, "a focused control in the lobby");

        // From now on the data folder is read-only: the stored token cannot be removed.
        var credentials = (InMemoryCredentialStore)DeviceServices.Current.Credentials;
        credentials.FailWrites = true;
        me.PressUntilFocused(Key.Up, "Menu");
        me.PressUntilFocused(Key.Right, "Setting");
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Setting);
        me.PressUntilFocused(Key.Down, "Logout");
        me.Press(Key.Enter);

        me.WaitForScene(ClientScenes.Login);
        me.WaitForFocus("Email");
        me.Idle(TimeSpan.FromSeconds(2));
        Assert.False(me.ShowsText("환영합니다"), "the stored token logged the member straight back in");
        Assert.Equal(ClientScenes.Login, me.SceneName);
        Assert.NotEmpty(credentials.Entries);
    }

    [Fact]
    public async Task A_login_the_device_cannot_keep_is_told_under_the_welcome()
    {
        await using var journey = await Journey.StartAsync();
        journey.Servers.Servers.GameStore.MarkEnteredGame(journey.Servers.MemberIdOf(InteropServers.SecondEmail));
        ((InMemoryCredentialStore)DeviceServices.Current.Credentials).FailWrites = true;
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);
        me.LogIn(InteropServers.SecondEmail, InteropServers.SecondPassword);

        me.WaitForText("둘째님, 환영합니다!");
        me.WaitForText("다음 실행 때 다시 로그인해야 합니다.");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Lobby);
    }
}

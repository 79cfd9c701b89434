using Hwatu.Engine.Device;
using Hwatu.Engine.InputSystem;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>The way in and out by keys alone: the login form and its popups, the first-login screen, the settings, the log-out and the welcome of the next login.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LoginJourneyTests
{
    [Fact]
    public async Task A_failed_login_OK_and_a_corrected_login_reach_the_lobby_and_after_a_log_out_the_next_login_is_welcomed()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);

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

        // The first login offers the nickname; it is kept.
        me.WaitForFocus("Nickname");
        me.PressUntilFocused(Key.Down, "Submit", 2);
        me.Press(Key.Enter);
        me.WaitForText("둘째(으)로 설정되었습니다.");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForLobby();

        // The settings: both sound switches flip by Enter, the back key returns to the lobby.
        me.GoTo("Setting", Key.Up, Key.Right);
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Setting);
        me.WaitForFocus("Music");
        var music = me.Texts;
        me.Press(Key.Enter);
        me.WaitFor(() => !me.Texts.SequenceEqual(music), "the music switch to change");
        me.Press(Key.Enter);
        me.WaitFor(() => me.Texts.SequenceEqual(music), "the music switch to change back");
        me.Press(Key.Escape);
        me.WaitForLobby();

        // Log-out from the settings: the login form again, empty.
        me.GoTo("Setting", Key.Up, Key.Right);
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Setting);
        me.GoTo("Logout", Key.Down);
        me.Press(Key.Enter);
        me.WaitForScene(ClientScenes.Login);
        me.WaitForFocus("Email");

        // A member who has played before is welcomed by name.
        me.LogIn(InteropServers.SecondEmail, InteropServers.SecondPassword);
        me.WaitForText("둘째님, 환영합니다!");
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForLobby();
    }

    [Fact]
    public async Task After_five_wrong_passwords_elsewhere_even_the_right_one_is_told_to_wait()
    {
        await using var journey = await Journey.StartAsync();
        for (var i = 0; i < 5; i++)
        {
            using var refused = await journey.Servers.PostLoginAsync(InteropServers.SecondEmail, "Guess#" + i);
            Assert.Equal("LOGIN_FAILED", refused.RootElement.GetProperty("ResultCode").GetString());
        }
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);

        me.LogIn(InteropServers.SecondEmail, InteropServers.SecondPassword);
        me.WaitForText("로그인 시도가 너무 많습니다.");
        Assert.Matches("[0-9]+초 후에 다시 시도해 주세요", string.Join(" | ", me.Texts));
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForFocus("LoginButton", TimeSpan.FromSeconds(2));
        Assert.Equal(ClientScenes.Login, me.SceneName);
    }

    /// <param name="file">The token's file in a read-only data folder; none: the keyring refuses the deletion.</param>
    [Theory]
    [InlineData("/home/member/.local/share/hwatu/credentials.json")]
    [InlineData(null)]
    public async Task A_log_out_on_a_device_that_cannot_remove_the_token_is_told_that_the_next_start_logs_in_again(string? file)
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

        // From now on the stored token cannot be removed.
        var credentials = (InMemoryCredentialStore)DeviceServices.Current.Credentials;
        credentials.FailWrites = true;
        credentials.FailingFile = file;
        me.PressUntilFocused(Key.Up, "Menu");
        me.PressUntilFocused(Key.Right, "Setting");
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Setting);
        me.PressUntilFocused(Key.Down, "Logout");
        me.Press(Key.Enter);

        me.WaitForScene(ClientScenes.Login);
        me.WaitForText("로그인 정보가 남아 있습니다");
        me.WaitForText("다음 실행 때 이 기기에서 다시 자동 로그인됩니다.");
        Assert.True(me.ShowsText(file is null ? "데스크톱 키링이 지우기를 거부했습니다." : "쓸 수 없는 파일: " + file), string.Join(" | ", me.Texts));
        Assert.Contains(me.Host.Console.Lines, l => l.Text.Contains("Log-out: the member token stays in " + (file ?? "the memory"), StringComparison.Ordinal));
        me.WaitForFocus("확인");
        me.Press(Key.Enter);
        me.WaitForFocus("LoginButton");
        // Once told, never again this run: the form stays as it is.
        me.Idle(TimeSpan.FromSeconds(2));
        Assert.False(me.ShowsText("환영합니다"), "the stored token logged the member straight back in");
        Assert.False(me.ShowsText("로그인 정보가 남아 있습니다"));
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

using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.Login;

namespace Tovik.Client.Tests.Journeys;

/// <summary>Places on the way in where keys alone once went nowhere: each is walked by keys to where it goes on.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LoginDeadEndTests
{
    /// <summary>OK, or the back key, which a message takes as its one answer, never the exit question behind it.</summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public async Task The_failed_login_popup_answered_by_OK_or_back_leads_back_to_the_login_button_and_the_form_answers_the_keys(Key answer)
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);
        me.LogIn(InteropServers.SecondEmail, "Wrong#2024");
        me.WaitForText("로그인에 실패했습니다.");
        me.WaitForFocus("확인");
        me.Press(answer);
        me.ExpectPopup(null);
        Assert.False(me.ShowsText("로그인에 실패했습니다."));
        me.WaitForFocus("LoginButton");
        // Only now, with nothing open, the back key asks whether to quit; Escape there stays.
        me.Press(Key.Escape);
        me.WaitForFocus("Stay");
        me.Press(Key.Escape);
        me.WaitForFocus("LoginButton");
        Assert.False(Hwatu.Engine.Device.DeviceServices.Current.Lifetime.IsQuitting);
        // The form answers the remote again.
        me.Press(Key.Up);
        me.WaitForFocus("Password");
    }

    [Fact]
    public async Task The_back_key_on_the_first_login_screen_asks_whether_to_quit_and_stay_returns_to_the_nickname()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);
        me.LogIn(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.WaitForFocus("Nickname");
        // The first-login screen belongs to the same scene as the form, so the scene's name cannot
        // tell them apart; the component's presence does.
        Assert.True(me.Host.Invoke(() => me.Host.Scenes.FindFirst<LoginFirstLogin>() is not null));

        me.Press(Key.Escape);
        me.WaitForFocus("Stay");
        me.Press(Key.Enter);
        me.WaitForFocus("Nickname");
        Assert.Equal(ClientScenes.Login, me.SceneName);
    }
}

/*
 * Takes a logged-in member through the play limit screen by keys up to its last popup, then
 * presses Escape there in place of Enter. Landing on the login scene is not enough: the user
 * service's token must be empty too, and the e-mail field must hold the focus so that a new login
 * can begin.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.TimeLimit;
using Tovik.GamePlay;

namespace Tovik.Client.Tests.Journeys;

/// <summary>The play limit's last popup by the back key: the limit is stored, so it logs out like its confirm.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PlayLimitDeadEndTests
{
    [Fact]
    public async Task The_back_key_on_the_last_popup_logs_out_to_the_login_screen_instead_of_going_back_to_the_lobby()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.OpenFromMenu("Play limit", TimeLimitScenes.SceneName);

        me.WaitForFocus("Day0");
        me.PressUntilFocused(Key.Down, "Save");
        me.Press(Key.Enter);
        me.WaitForFocus("LastSave");
        me.Press(Key.Enter);
        me.WaitForFocus("Confirm");

        me.Press(Key.Escape);
        me.WaitForScene(ClientScenes.Login);
        // The service is read through Host.Invoke, as the client's state is read elsewhere, on the
        // engine's own flow.
        Assert.True(me.Host.Invoke(() => string.IsNullOrEmpty(IService.GetOrCreateService<UserService>().Token)));
        me.WaitForFocus("Email");
    }
}

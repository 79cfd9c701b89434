/*
 * Drives the scene through its real buttons on a client host and checks popups, focus, requests
 * and the stored token. InitializeAsync signs a member in, registers the login and lobby scenes as
 * mere counters and loads the play-limit scene before each test. A test that expects a request
 * scripts PlaytimeRoute first and then calls Save, which walks through the choice and both save
 * buttons and waits for a result popup. Confirm and cancel are then observed through the counters
 * and the stored token.
 */
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.WebApi;
using Tovik.GamePlay;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.Scene.TimeLimit;
using Tovik.GamePlay.UI;
using static Tovik.Client.Tests.WebApi.WebApiHost;

namespace Tovik.Client.Tests.Scenes.TimeLimit;

/// <summary>The play-limit scene against a scripted operator: choosing, sending, the end date and the log-out.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PlayLimitTests : IAsyncLifetime
{
    private const string PlaytimeRoute = "POST /api/play/time";

    private WebApiHost web = null!;
    /// <summary>
    /// The registered scenes only raise these counters, so a test can see which scene was loaded
    /// without building its contents.
    /// </summary>
    private int loginLoads, lobbyLoads;

    /// <summary>
    /// xUnit awaits this before each test, on a new instance. The token and the scenes must be in
    /// place before LoadScene, which comes last.
    /// </summary>
    public async Task InitializeAsync()
    {
        web = await StartAsync();
        web.Client.Host.Invoke(() =>
        {
            // Both classes get the same StaticObj. Its template supplies the loading overlay,
            // whose disappearance Save waits for.
            LoadingCanvas.StaticObj = VirtualKeyBoard.StaticObj = new StaticObj { LoadingTemplate = LoadingOverlayTemplate.Create() };
            var users = IService.GetOrCreateService<UserService>();
            users.Token = "MEMBER-TOKEN";
            users.Session = "S-1";
        });
        // Puts the token into the credential store as well as into the service, because
        // web.Stored() is how the tests tell whether the member is still signed in.
        web.Run(() => Hwatu.Engine.Device.DeviceServices.Current.Credentials.SetAsync(UserService.LatestTokenKey, "MEMBER-TOKEN").ContinueWith(_ => 0));
        web.Client.Host.Scenes.Register(LoginScenes.SceneName, _ => loginLoads++);
        web.Client.Host.Scenes.Register(LoginScenes.LobbySceneName, _ => lobbyLoads++);
        TimeLimitScenes.Register(web.Client.Host.Scenes);
        web.Client.Host.LoadScene(TimeLimitScenes.SceneName);
        web.Client.Host.Step();
    }

    public async Task DisposeAsync() => await web.DisposeAsync();

    private SetTimeLimit Limit => Host.Invoke(() => Host.Scenes.FindFirst<SetTimeLimit>())!;

    private Hwatu.Engine.Hosting.HeadlessHost Host => web.Client.Host;

    private string? FocusName => Host.Invoke(() => EventSystem.Of(Host.Runtime)!.CurrentSelectedGameObject?.Name);

    private void Press(Button? button) => Host.Invoke(() => button!.Press());

    /// <summary>
    /// Takes the position of the button, not a number of days: 1 chooses 7 days and 2 chooses 30.
    /// The wait needs the overlay gone and either the accepted or the failed popup open, so it ends
    /// for both outcomes, within ten seconds of real time.
    /// </summary>
    private void Save(int dayButton)
    {
        Press(Limit.buttons[dayButton]);
        Press(Limit.saveButton);
        Press(Limit.lastSaveButton);
        Host.RunUntilRealtime(() => !LoadingCanvas.IsOverlayUp && (Limit.check_Popup!.ActiveSelf || Limit.failPopup!.ActiveSelf), TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void The_scene_opens_on_the_first_choice_with_the_focus_on_it()
    {
        var limit = Limit;
        Assert.Equal(TimeLimitScenes.DayAmounts[0], limit.limitDays);
        Assert.Equal(limit.selectedColor, limit.buttons[0]!.Image!.Color);
        Assert.All(limit.buttons.Skip(1), b => Assert.Equal(limit.defaultColor, b!.Image!.Color));
        Assert.Equal("Day0", FocusName);
    }

    [Fact]
    public void Seven_days_are_sent_with_the_member_token_and_the_end_date_follows_the_acceptance()
    {
        web.On(PlaytimeRoute, 200, Envelope("{}"));
        Save(1);

        Assert.Equal("7 day", Limit.dayText!.Text);
        var sent = Assert.Single(web.Requests, r => r.PathAndQuery == "/api/play/time");
        Assert.Equal("{\"mpt_play\":7}", sent.Body);
        Assert.Equal("Bearer MEMBER-TOKEN", sent.Header("Authorization"));
        Assert.True(Limit.check_Popup!.ActiveSelf);
        Assert.Equal("Confirm", FocusName);
        // Only the format can be checked here because the clock is the real one;
        // The_end_date_is_the_local_time_plus_the_days checks the value.
        Assert.Matches(@"^\d{4}_\d{2}_\d{2} \d{2}:\d{2}$", Limit.dateText!.Text);
    }

    /// <summary>
    /// Each row spoils one half of the answer: a good status with a refusing code, then a failing
    /// status with a succeeding code. Acceptance therefore needs both to be good.
    /// </summary>
    [Theory]
    [InlineData(200, "INVALID_PARAMETER")]
    [InlineData(500, "SUCCEEDED")]
    public void A_refused_or_failed_limit_shows_no_end_date_and_keeps_the_member(int status, string result)
    {
        web.On(PlaytimeRoute, status, Envelope("{}", result));
        Save(2);

        Assert.False(Limit.check_Popup!.ActiveSelf);
        Assert.False(Limit.setPopup!.ActiveSelf);
        Assert.True(Limit.failPopup!.ActiveSelf);
        Assert.Equal(web.Client.Host.Invoke(() => Tovik.Localization.LocalizationStorage.Instance.GetPhrase("time_limit_failed")), Limit.failText!.Text);
        Assert.Equal("Ok", FocusName);
        Assert.Equal("MEMBER-TOKEN", web.Stored());
    }

    [Fact]
    public void A_day_count_of_zero_is_shown_but_never_sent()
    {
        // Replaces the amount behind the first button, so Save(0) now picks zero. The failed popup
        // opens without any request, which is also what ends the wait in Save.
        Host.Invoke(() => Limit.dayAmounts[0] = 0);
        Save(0);

        Assert.Equal("0 day", Limit.dayText!.Text);
        Assert.DoesNotContain(web.Requests, r => r.PathAndQuery == "/api/play/time");
        Assert.True(Limit.failPopup!.ActiveSelf);
    }

    /// <summary>
    /// 2024 is a leap year, so 30 days from 31 January pass through the 29 days of February and end
    /// on 1 March. One day crosses the month end, and zero leaves the date alone.
    /// </summary>
    [Theory]
    [InlineData(30, "2024_03_01 23:50")]
    [InlineData(1, "2024_02_01 23:50")]
    [InlineData(0, "2024_01_31 23:50")]
    public void The_end_date_is_the_local_time_plus_the_days(int days, string expected)
    {
        var limit = Limit;
        Host.Invoke(() =>
        {
            limit.Now = () => new DateTime(2024, 1, 31, 23, 50, 0, DateTimeKind.Local);
            limit.limitDays = days;
            limit.SetDateText();
        });

        Assert.Equal(expected, limit.dateText!.Text);
    }

    [Fact]
    public void Confirming_logs_out_and_loads_the_target_scene_keeping_the_server_type()
    {
        // Set before the log-out so that the last assertion can show it survives.
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby;
        web.On(PlaytimeRoute, 200, Envelope("{}"));
        Save(0);

        Press(Limit.confirmButton);
        Host.RunUntil(() => loginLoads == 1, maxFrames: 200);

        Assert.Null(web.Stored());
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, NetworkRuntimeOptions.Instance.Type);
    }

    [Fact]
    public void Cancel_returns_to_the_lobby_unchanged()
    {
        Press(Limit.cancelButton);
        Host.RunUntil(() => lobbyLoads == 1, maxFrames: 200);

        Assert.DoesNotContain(web.Requests, r => r.PathAndQuery == "/api/play/time");
        Assert.Equal("MEMBER-TOKEN", web.Stored());
    }

    /// <summary>
    /// Focus returns to the first day button, not to the third one that was pressed, while the
    /// chosen 30 days stay selected.
    /// </summary>
    [Fact]
    public void Closing_a_popup_gives_the_focus_back_to_the_main_control()
    {
        Press(Limit.buttons[2]);
        Press(Limit.saveButton);
        Host.Step();
        Assert.Equal("LastSave", FocusName);

        Host.Invoke(() => Limit.setPopup!.SetActive(false));

        Assert.Equal("Day0", FocusName);
        Assert.Equal(30, Limit.limitDays);
    }
}

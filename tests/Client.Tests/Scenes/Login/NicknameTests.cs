/*
 * Runs the first-login nickname form against scripted replies from the operator API and the game
 * API. InitializeAsync signs a first-time member in and waits for the form, so each test starts
 * with it open. A test registers its replies on stage.Web, calls Submit, then reads the popup
 * texts, the number of rename requests and whether the ChangeNick object is active. Replies have
 * to be registered before Submit, because Submit returns only once a popup is up.
 */
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.Login;
using static Tovik.Client.Tests.WebApi.WebApiHost;

namespace Tovik.Client.Tests.Scenes.Login;

/// <summary>The first-login screen and its nickname change against both web APIs.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class NicknameTests : IAsyncLifetime
{
    private const string OperatorUpdateRoute = "POST /api/member/update";
    private const string GameNameRoute = "POST /api/v1/user/name";

    private LoginStage stage = null!;

    public async Task InitializeAsync()
    {
        stage = await LoginStage.StartAsync();
        // Set before the login, since the screen that InitializeAsync waits for below belongs to a
        // first login.
        stage.Entry.FirstLogin = true;
        stage.Open();
        stage.Settle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        stage.Run(() => Screen is not null);
        stage.Settle();
    }

    public async Task DisposeAsync() => await stage.DisposeAsync();

    private LoginFirstLogin? Screen => stage.Host.Invoke(() => stage.Host.Scenes.FindFirst<LoginFirstLogin>());

    /// <summary>
    /// Searches inactive objects too: the form is switched off while some popups are up, and the
    /// tests read ActiveSelf in that state.
    /// </summary>
    private ChangeNick Change => stage.Host.Invoke(() => stage.Host.Scenes.FindFirst<ChangeNick>(includeInactive: true))!;

    /// <summary>
    /// Counts calls to both rename routes together, so one complete rename gives 2 and a name
    /// settled on the client gives 0.
    /// </summary>
    private int RenameRequests => stage.Web.Requests.Count(r => r.PathAndQuery is "/api/member/update" or "/api/v1/user/name");

    /// <summary>
    /// Types the name, presses submit and runs until a popup appears. Every outcome tested here
    /// ends in a popup, so a name that produced none would fail in this wait and not in a later
    /// assertion.
    /// </summary>
    private void Submit(string nick)
    {
        stage.Host.Invoke(() => Screen!.nickInputField!.SetText(nick));
        stage.Host.Invoke(() => Screen!.submitButton!.Press());
        stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();
    }

    [Fact]
    public void The_screen_offers_the_current_name_with_the_focus_on_the_field()
    {
        var screen = Screen!;
        Assert.Equal("화투왕", screen.nickInputField!.text);
        Assert.Same(screen.nickInputField.GameObject, stage.Host.Invoke(() => EventSystem.Of(stage.Host.Runtime)!.CurrentSelectedGameObject));
    }

    /// <summary>
    /// The first name has eleven characters, one over the limit that Ten_characters_are_sent
    /// reaches. The two refusals differ in what stays behind the popup: the form remains active for
    /// the long name and is hidden for the empty one. After OK it is active in both cases.
    /// </summary>
    [Theory]
    [InlineData("가나다라마바사아자차카", "nickname_too_long", false)]
    [InlineData("", "nickname_empty", true)]
    public void A_name_too_long_or_empty_is_refused_without_a_request(string nick, string phrase, bool overlayShown)
    {
        Submit(nick);

        Assert.Equal([stage.Phrase(phrase)], stage.PopupBodies);
        Assert.Equal(0, RenameRequests);
        Assert.Equal(!overlayShown, Change.GameObject.ActiveSelf);
        stage.PressOk(stage.Popups[0]);
        Assert.True(Change.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ten_characters_are_sent()
    {
        stage.Web.On(OperatorUpdateRoute, 200, Info("{\"status\":true}"));
        stage.Web.On(GameNameRoute, 200, "{\"success\":true}");
        Submit("가나다라마바사아자차");

        // One request went to each API, so ten characters still pass the length check.
        Assert.Equal(2, RenameRequests);
    }

    [Fact]
    public void The_unchanged_name_is_confirmed_at_once_and_ok_leads_to_the_lobby()
    {
        Submit("화투왕");

        Assert.Equal(["닉네임이 화투왕(으)로 설정되었습니다."], stage.PopupBodies);
        // The submitted name equals the current one, so the success text appears without asking
        // either API.
        Assert.Equal(0, RenameRequests);
        Assert.False(Change.GameObject.ActiveSelf);
        stage.PressOk(stage.Popups[0]);
        stage.Run(() => stage.LobbyLoads == 1, 200);
    }

    [Fact]
    public void An_accepted_name_is_confirmed_with_the_refreshed_profile()
    {
        stage.Web.On(OperatorUpdateRoute, 200, Info("{\"status\":true}"));
        stage.Web.On(GameNameRoute, 200, "{\"success\":true}");
        stage.Web.On(LoginStage.GameProfileRoute, 200, "{\"id\":\"7\",\"displayName\":\"새이름\",\"chips\":1,\"statistics\":{}}");
        Submit("새이름");

        Assert.Equal(["닉네임이 새이름(으)로 설정되었습니다."], stage.PopupBodies);
        // Single also proves that the operator API was asked exactly once.
        Assert.Contains("\"mb_nick\":\"새이름\"", stage.Web.Requests.Single(r => r.PathAndQuery == "/api/member/update").Body);
    }

    /// <summary>
    /// Each row holds the operator status and reply, the game status and reply, and the expected
    /// text in short form. A leading = marks literal text, a leading # an error code, and anything
    /// else is a phrase key. The first row shows that a reply with status true is still a refusal
    /// when its type is -105.
    /// </summary>
    public static TheoryData<int, string, int, string, string> Refusals => new()
    {
        { 200, Info("{\"type\":-105,\"status\":true}"), 200, "{\"success\":true}", "nickname_korean_not_allowed" },
        { 200, Info("{\"status\":false,\"reason\":\"금지어가 들어 있습니다\"}"), 200, "{}", "=금지어가 들어 있습니다" },
        { 200, Info("{\"status\":true}"), 409, "{}", "nickname_already_in_use" },
        { 200, Info("{\"status\":true}"), 500, "{}", "#500" },
        // The game's plain refusal carries no reason: the coded form rather than an empty box.
        { 200, Info("{\"status\":true}"), 200, "{\"success\":false}", "#400" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_shows_its_message_and_ok_brings_the_form_back(int operatorStatus, string operatorReply, int gameStatus, string gameReply, string expected)
    {
        stage.Web.On(OperatorUpdateRoute, operatorStatus, operatorReply);
        stage.Web.On(GameNameRoute, gameStatus, gameReply);
        Submit("새이름");

        // Expands the short form: "#500" becomes the nickname_change_failed phrase, a line break
        // and "Error code: 500", while "=abc" becomes "abc".
        var body = expected[0] switch
        {
            '=' => expected[1..],
            '#' => stage.Phrase("nickname_change_failed") + "\nError code: " + expected[1..],
            _ => stage.Phrase(expected),
        };
        Assert.Equal([body], stage.PopupBodies);
        Assert.False(Change.GameObject.ActiveSelf);
        stage.PressOk(stage.Popups[0]);
        Assert.True(Change.GameObject.ActiveSelf);
        Assert.Equal(0, stage.LobbyLoads);
    }
}

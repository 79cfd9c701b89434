/*
 * Each test gets a fresh stage that joins the login scene to a scripted web API and a scripted
 * entry server. A test first sets the replies, then opens the scene, types and presses where the
 * login is manual, and runs frames until a popup or a server-side count shows the outcome. Replies
 * that matter while the scene opens, such as the version verdict or a stored token, must be set
 * before the opening. Time limits are measured in the host's game time, with a few frames of
 * tolerance.
 */
using Hwatu.Engine.Device;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;
using static Tovik.Client.Tests.WebApi.WebApiHost;

namespace Tovik.Client.Tests.Scenes.Login;

/// <summary>The login screen's branches: version check, automatic login, manual login and the entry handshake.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LoginFlowTests : IAsyncLifetime
{
    private LoginStage stage = null!;

    public async Task InitializeAsync() => stage = await LoginStage.StartAsync();

    public async Task DisposeAsync() => await stage.DisposeAsync();

    /// <summary>
    /// The body of a handshake failure: the general phrase, a line break and the step's code, so
    /// "0x03" gives the login_fail text with 0x03 below it.
    /// </summary>
    private string Fail(string suffix) => stage.Phrase("login_fail") + "\n" + suffix;

    /// <summary>
    /// For tests that look at the screen once it has come to rest. Those that measure time from the
    /// opening call Open alone, since settling would use up part of the span.
    /// </summary>
    private void OpenAndSettle()
    {
        stage.Open();
        stage.Settle();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void An_update_verdict_shows_the_store_popup_which_stays_after_ok(int type)
    {
        stage.Version(type);
        OpenAndSettle();

        var popup = Assert.Single(stage.Popups);
        Assert.Equal(stage.Phrase("login_update_required_body"), popup.bodyText!.Text);
        Assert.Equal(stage.Phrase("login_update_required_header"), popup.headerText!.Text);
        stage.PressOk(popup);
        stage.Host.Step();

        // OK opens the store page but leaves the popup up, so the player cannot get past it to a
        // login; the member request is not made either.
        Assert.Single(stage.Popups);
        Assert.Equal([stage.Form.marketplaceURL], ((RecordingBrowser)DeviceServices.Current.Browser).Opened);
        Assert.DoesNotContain(stage.Web.Requests, r => r.PathAndQuery == "/api/member");
    }

    /// <summary>
    /// Only the verdicts 2 and 3 mean an update. A missing value, zero, a number above the known
    /// ones and a negative one all end in maintenance.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-2)]
    public void Any_other_verdict_shows_maintenance_and_ok_quits(int? type)
    {
        stage.Version(type);
        OpenAndSettle();

        var popup = Assert.Single(stage.Popups);
        Assert.Equal(stage.Phrase("login_on_maintenance_body"), popup.bodyText!.Text);
        Assert.Equal(stage.Phrase("notice_header"), popup.headerText!.Text);
        stage.PressOk(popup);

        // Unlike the update popup, this one closes on OK, and the application is asked to quit.
        Assert.True(DeviceServices.Current.Lifetime.IsQuitting);
        Assert.Empty(stage.Popups);
    }

    [Fact]
    public void A_failed_version_request_counts_as_maintenance()
    {
        // The body is valid JSON, so it is the status 500 alone that makes the request fail. The
        // player sees the same text as for an unknown verdict, and the cause goes to the error
        // log.
        stage.Web.On(LoginStage.VersionRoute, 500, "{}");
        OpenAndSettle();

        Assert.Equal([stage.Phrase("login_on_maintenance_body")], stage.PopupBodies);
        Assert.Contains(stage.ErrorLines, l => l.StartsWith("[ERROR]", StringComparison.Ordinal));
    }

    [Fact]
    public void With_nothing_stored_the_form_waits_without_a_popup()
    {
        OpenAndSettle();

        Assert.Empty(stage.Popups);
        // Without a stored token no automatic login starts, so the entry server is not contacted
        // and the form stays usable.
        Assert.Equal(0, stage.Entry.Connections);
        Assert.Null(stage.Users.Token);
        Assert.True(stage.Form.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_refused_automatic_login_logs_out_silently()
    {
        stage.StoreToken("OLD");
        // The request itself succeeds with 200; the refusal is the false status inside the reply.
        // It erases the stored token, so the next start would not try it again.
        stage.Web.On(LoginStage.MemberRoute, 200, Info("{\"status\":false,\"reason\":\"expired\"}"));
        OpenAndSettle();

        Assert.Empty(stage.Popups);
        Assert.Null(stage.StoredToken);
        Assert.Equal(0, stage.Entry.Connections);
    }

    [Fact]
    public void An_automatic_login_welcomes_even_a_first_login_and_ok_leads_to_the_lobby()
    {
        stage.StoreToken("MEMBER-TOKEN");
        // The flag would bring up the nickname screen after a manual login; here the welcome must
        // appear regardless.
        stage.Entry.FirstLogin = true;
        OpenAndSettle();

        var popup = Assert.Single(stage.Popups);
        Assert.Equal("화투왕님, 환영합니다!", popup.bodyText!.Text);
        var options = NetworkRuntimeOptions.Instance;
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, options.Type);
        Assert.Equal(stage.Entry.LobbyDestination, options.LobbyServerURL);
        Assert.Equal("S-1", stage.Users.Session);
        // The order matters: the lobby address is requested only after the entry login has been
        // sent, and each is sent once.
        Assert.Equal([1010, 1015], stage.Entry.ReceivedTypes);
        // The entry socket is closed while the welcome is still showing, without waiting for OK.
        stage.Run(() => stage.Entry.Closes == 1, 200);

        stage.PressOk(popup);
        stage.Run(() => stage.LobbyLoads == 1, 200);
    }

    [Fact]
    public void An_automatic_login_slower_than_the_timer_shows_the_timeout_without_a_log_out()
    {
        stage.StoreToken("MEMBER-TOKEN");
        // The member request gets no reply, so only the timer can end the wait.
        stage.Web.On(LoginStage.MemberRoute, LoopbackHttpServer.Stall);
        stage.Open();
        // Taken right after Open, without settling, so that the measured span covers the whole
        // automatic login.
        var opened = stage.Host.Time.GameTimeMs;

        stage.Run(() => stage.Popups.Count > 0);

        var waited = stage.Host.Time.GameTimeMs - opened;
        // The popup may not come before the limit, and at most ten frames after it.
        Assert.InRange(waited, LoginInputContainer.TimeoutMs, LoginInputContainer.TimeoutMs + 10 * LoginStage.FrameMs);
        Assert.Equal([stage.Phrase("login_timeout")], stage.PopupBodies);
        Assert.Equal(0, stage.Entry.Connections);
        Assert.Contains("[ERROR] Timeout", stage.ErrorLines);
    }

    /// <summary>
    /// Columns: the answer to 1010, the answer to 1015, whether a late 1012 follows, and the
    /// expected text. That text is a suffix if it starts with 0x, otherwise a phrase key. In the
    /// last row the lobby request gets no answer of its own, so the late refusal is what produces
    /// 0x02.
    /// </summary>
    public static TheoryData<EntryScript.Answer, EntryScript.Answer, bool, string> HandshakeFailures => new()
    {
        // A refused entry login only records the refusal; the shared timer ends the wait.
        { EntryScript.Answer.Refuse, EntryScript.Answer.Success, false, "login_timeout" },
        { EntryScript.Answer.Silent, EntryScript.Answer.Success, false, "login_timeout" },
        { EntryScript.Answer.Success, EntryScript.Answer.Refuse, false, "0x03" },
        { EntryScript.Answer.Success, EntryScript.Answer.Silent, true, "0x02" },
    };

    [Theory]
    [MemberData(nameof(HandshakeFailures))]
    public void A_failed_handshake_shows_its_popup_logs_out_and_closes_the_entry_socket(
        EntryScript.Answer login, EntryScript.Answer move, bool lateRefusal, string expected)
    {
        stage.Entry.Login = login;
        stage.Entry.Move = move;
        stage.Entry.RefuseAfterMove = lateRefusal;
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();

        // "0x03" becomes the login_fail text plus the suffix, while "login_timeout" is looked up
        // and stands alone.
        var body = expected.StartsWith("0x", StringComparison.Ordinal) ? Fail(expected) : stage.Phrase(expected);
        Assert.Equal([body], stage.PopupBodies);
        // The member login had succeeded before the handshake, so the failure has to undo it both
        // in memory and in the credential store.
        Assert.Null(stage.Users.Token);
        Assert.Null(stage.StoredToken);
        stage.Run(() => stage.Entry.Closes == 1, 200);
        Assert.Equal(0, stage.LobbyLoads);
    }

    [Fact]
    public void A_failed_connect_is_the_first_suffix()
    {
        // Nothing is expected to listen on this port, so the connect itself fails and neither 1010
        // nor 1015 is ever sent.
        Tovik.Network.NetworkSettings.Instance.EntryEndpoint = "ws://127.0.0.1:1/";
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);

        Assert.Equal([Fail("0x01")], stage.PopupBodies);
        stage.Settle();
        Assert.Null(stage.Users.Token);
    }

    [Fact]
    public void A_refused_entry_login_ends_ten_seconds_after_the_login_wait_began()
    {
        stage.Entry.Login = EntryScript.Answer.Refuse;
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        // One received frame means that 1010 has arrived, which is the closest the test can get to
        // the start of the wait.
        stage.Run(() => stage.Entry.Received.Count == 1);
        var sent = stage.Host.Time.GameTimeMs;

        stage.Run(() => stage.Popups.Count > 0);

        // The refusal must not shorten the wait. The timer starts slightly before the frame is
        // seen at the server, hence up to ten frames less than the limit are allowed, and five
        // more for the popup to appear.
        Assert.InRange(stage.Host.Time.GameTimeMs - sent, LoginInputContainer.TimeoutMs - 10 * LoginStage.FrameMs, LoginInputContainer.TimeoutMs + 5 * LoginStage.FrameMs);
    }

    [Fact]
    public void A_lobby_answer_after_the_shared_timer_is_an_error_that_keeps_the_member_logged_in()
    {
        stage.Entry.Move = EntryScript.Answer.Held;
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        // Two frames mean that 1010 was answered and 1015 is now being held.
        stage.Run(() => stage.Entry.Received.Count == 2);
        var asked = stage.Host.Time.GameTimeMs;

        stage.Run(() => stage.Popups.Count > 0);
        // The timer was already running when the lobby was requested, so less than a full limit is
        // left from here.
        Assert.InRange(stage.Host.Time.GameTimeMs - asked, 0, LoginInputContainer.TimeoutMs);
        // Moves well past the timer before the release, so the lobby answer is certain to come too
        // late.
        stage.Run(() => stage.Host.Time.GameTimeMs - asked > 12_000);
        stage.Entry.ReleaseMove();
        stage.Settle();

        // The body is the plain failure phrase without a suffix, and the token survives, whereas a
        // refused lobby request logs the member out.
        Assert.Equal([stage.Phrase("login_fail")], stage.PopupBodies);
        Assert.Equal("MEMBER-TOKEN", stage.Users.Token);
        stage.Run(() => stage.Entry.Closes == 1, 200);
    }

    [Fact]
    public void A_retry_after_a_failure_runs_a_whole_new_handshake()
    {
        stage.Entry.Move = EntryScript.Answer.Refuse;
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();
        // The first popup has to be gone before the retry, or the next wait for a popup would end
        // at once on the old one.
        stage.PressOk(stage.Popups[0]);

        stage.Entry.Move = EntryScript.Answer.Success;
        // The fields are not typed again: the form must still hold the email and the password
        // after a failure.
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();

        Assert.Equal(["화투왕님, 환영합니다!"], stage.PopupBodies);
        Assert.Equal(2, stage.Entry.Connections);
        // The server's list spans both connections, so the retry shows as a second full pair and
        // not as a lone 1015.
        Assert.Equal([1010, 1015, 1010, 1015], stage.Entry.ReceivedTypes);
    }

    [Fact]
    public void A_login_the_device_cannot_remember_says_so_under_the_welcome()
    {
        // A read-only data folder: the token cannot be written.
        stage.Host.Invoke(() => ((InMemoryCredentialStore)DeviceServices.Current.Credentials).FailWrites = true);
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();

        var popup = Assert.Single(stage.Popups);
        // The login still counts as a success; the warning is added on a second line of the same
        // popup.
        Assert.Equal("화투왕님, 환영합니다!\n" + stage.Phrase("login_token_not_kept"), popup.bodyText!.Text);
        Assert.Contains(stage.ErrorLines, l => l.Contains("could not be stored"));
    }

    /// <summary>
    /// The body phrase holds a {path} and a {reason} placeholder to be filled. A null reason stands
    /// for an empty text, as with FolderUnavailable.
    /// </summary>
    [Theory]
    [InlineData(LocalStoreProblem.FolderUnavailable, "login_store_temporary", null)]
    [InlineData(LocalStoreProblem.Damaged, "login_store_unusable", "login_store_damaged")]
    [InlineData(LocalStoreProblem.NewerVersion, "login_store_unusable", "login_store_newer")]
    [InlineData(LocalStoreProblem.NotWritable, "login_store_unusable", "login_store_not_writable")]
    public void A_store_the_servers_cannot_keep_is_told_before_any_login_with_its_file(LocalStoreProblem problem, string body, string? reason)
    {
        const string path = "/home/me/.local/share/hwatu/hwatu.db";
        stage.Host.Invoke(() => DeviceServices.Current.StoreNotice = new LocalStoreNotice(problem, path));
        // With this token an automatic login would start by itself, so the missing connection
        // below shows that the notice holds it back.
        stage.StoreToken("MEMBER-TOKEN");
        OpenAndSettle();

        var notice = Assert.Single(stage.Popups);
        var text = notice.bodyText!.Text;
        Assert.Equal(stage.Phrase(body).Replace("{path}", path).Replace("{reason}", reason is null ? "" : stage.Phrase(reason)), text);
        // The expected text above is built from the same phrases, so a phrase that lost its
        // placeholder would still match. These checks look for the path and the warning
        // themselves.
        Assert.Contains(path, text);
        Assert.Contains("저장되지 않습니다", text);
        Assert.DoesNotContain(stage.Phrase("login_on_maintenance_body"), text);
        // Nothing is logged in or played before the player has read it.
        Assert.Equal(0, stage.Entry.Connections);

        stage.PressOk(notice);
        // Compares with the notice itself, since a count alone would also be met by the old popup
        // if it were still there.
        stage.Run(() => stage.Popups.Count > 0 && stage.Popups[0] != notice);
        stage.Settle();
        Assert.Equal(["화투왕님, 환영합니다!"], stage.PopupBodies);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_login_the_entry_store_cannot_save_says_so_at_once_and_keeps_the_token(bool automatic)
    {
        // Sends 1012 and then closes with 3008. With the plain refusal the client waits for the
        // timer; the close code is what lets it answer early.
        stage.Entry.Login = EntryScript.Answer.StoreRefused;
        if (automatic) stage.StoreToken("MEMBER-TOKEN");
        stage.Open();
        if (!automatic)
        {
            // Only the manual case settles first, because the form has to be ready for typing. The
            // automatic one goes on its own, and its frames are counted from the opening.
            stage.Settle();
            stage.Type("demo@hwatu.local", "pw");
            stage.PressLogin();
        }
        // Well before the login's own time-out: the close says there will be no answer.
        var frames = stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();

        // Frames times the frame length gives the game time waited; staying below half the limit
        // rules out the timer as the cause.
        Assert.True(frames * LoginStage.FrameMs < LoginInputContainer.TimeoutMs / 2, $"{frames} frames");
        Assert.Equal([stage.Phrase("store_unavailable")], stage.PopupBodies);
        // The fault lies with the server's store and not with the member, so the token is kept for
        // a later try.
        Assert.Equal("MEMBER-TOKEN", stage.StoredToken);
        Assert.Equal(0, stage.LobbyLoads);
    }

    [Fact]
    public void A_manual_first_login_shows_the_nickname_screen_instead_of_the_welcome()
    {
        stage.Entry.FirstLogin = true;
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        // Waits for the screen's component, because this branch shows no popup to wait for.
        stage.Run(() => stage.Host.Invoke(() => stage.Host.Scenes.FindFirst<LoginFirstLogin>()) is not null);
        stage.Settle();

        Assert.Empty(stage.Popups);
        Assert.False(stage.Form.GameObject.ActiveInHierarchy);
        var screen = stage.Host.Invoke(() => stage.Host.Scenes.FindFirst<LoginFirstLogin>())!;
        Assert.Equal("화투왕", stage.Users.DisplayName);
        // The field starts with the member's current name, so the player can accept it or edit it.
        Assert.Equal("화투왕", screen.nickInputField!.text);
    }

    /// <summary>
    /// Columns: the reply, a literal text and a phrase key; an empty key means the literal is
    /// expected. Type -19 has its own phrase, -555 shows the operator's reason word for word, and
    /// -1 falls back to the general failure with its reason left out. The last reply carries no
    /// type at all.
    /// </summary>
    public static TheoryData<string, string, string> RefusedLogins => new()
    {
        { Info("{\"type\":-19,\"reason\":\"under age\"}"), "", "login_not_proper_age" },
        { Info("{\"type\":-555,\"reason\":\"이용 제한 중입니다.\"}"), "이용 제한 중입니다.", "" },
        // The operator's reason missing: the usual failure rather than an empty box.
        { Info("{\"type\":-555}"), "", "login_fail" },
        { Info("{\"type\":-1,\"reason\":\"wrong\"}"), "", "login_fail" },
        { Envelope("{\"Result\":{}}"), "", "login_fail" },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public void A_refused_member_login_shows_its_message_without_a_log_out_or_a_handshake(string reply, string literal, string phrase)
    {
        stage.Web.On(LoginStage.MemberLoginRoute, 200, reply);
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();

        Assert.Equal([phrase == "" ? literal : stage.Phrase(phrase)], stage.PopupBodies);
        // A refused member must not reach the entry server, so no handshake may have started.
        Assert.Equal(0, stage.Entry.Connections);
    }

    [Fact]
    public void An_http_failure_of_the_member_login_is_a_login_failure()
    {
        // The general phrase appears without a suffix, since the codes belong to the handshake and
        // this login fails before it.
        stage.Web.On(LoginStage.MemberLoginRoute, 500, "{}");
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);

        Assert.Equal([stage.Phrase("login_fail")], stage.PopupBodies);
    }

    /// <summary>
    /// With both fields empty the email is reported, which fixes the order of the two checks.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "login_invalid_email")]
    [InlineData("demo@hwatu.local", "", "login_invalid_password")]
    [InlineData("", "", "login_invalid_email")]
    public void Empty_fields_are_refused_before_any_request(string email, string password, string phrase)
    {
        OpenAndSettle();
        stage.Type(email, password);
        stage.PressLogin();
        stage.Host.Step(3);

        Assert.Equal([stage.Phrase(phrase)], stage.PopupBodies);
        Assert.DoesNotContain(stage.Web.Requests, r => r.PathAndQuery == "/api/member/login");
    }

    [Fact]
    public void Fields_of_spaces_pass_the_check_and_are_sent_trimmed()
    {
        // The emptiness check sees the raw text, so three spaces pass; trimming comes afterwards
        // and sends an empty mb_id, while " pw " is sent as "pw".
        OpenAndSettle();
        stage.Type("   ", " pw ");
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);

        var sent = Assert.Single(stage.Web.Requests, r => r.PathAndQuery == "/api/member/login");
        Assert.Contains("\"mb_id\":\"\"", sent.Body);
        Assert.Contains("\"mb_password\":\"pw\"", sent.Body);
    }

    [Fact]
    public void A_second_press_while_a_login_runs_is_ignored()
    {
        OpenAndSettle();
        stage.Type("demo@hwatu.local", "pw");
        stage.PressLogin();
        // Pressed again before the first login has shown a result; a second run would appear below
        // as a second request, connection or popup.
        stage.PressLogin();
        stage.Run(() => stage.Popups.Count > 0);
        stage.Settle();

        Assert.Single(stage.Web.Requests, r => r.PathAndQuery == "/api/member/login");
        Assert.Equal(1, stage.Entry.Connections);
        Assert.Single(stage.Popups);
    }
}

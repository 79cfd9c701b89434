/*
 * Tests how the sign-up record posts itself and shows the outcome, against a loopback server whose
 * replies the tests choose. InitializeAsync wires the record to a success object, a failure panel
 * and a label, and points its URL at the server. A test sets the reply first, then presses through
 * Submit, or calls check_ye directly when no request is expected to finish, and inspects the
 * recorded request or the three objects.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Hwatu.Testing;

namespace Tovik.Client.Tests.SignUp;

[Collection(ConsoleCollection.Name)]
public sealed class SubmissionTests : IAsyncLifetime
{
    /// <summary>
    /// Compared as a whole string, so the order of the 25 fields, their defaults and the empty ones
    /// are all part of the check; a new or moved field has to be changed here too.
    /// </summary>
    private const string FreshBody =
        "mb_type=normal&mb_is_settop=1&mb_zip_code=&ad_dong_name=&ad_gu=&ad_si=&mb_addr=&mb_addr_detail=&mb_birth=&mb_hp=11111" +
        "&mb_id=&mb_name=&mb_password=&mb_password_confirmation=&mb_sex=2&mb_number=0123456789&ma_email_agree=0&ma_sms_sns_agree=0" +
        "&ma_push_agree=0&ma_home_choice=1&ma_marketing_use=1&mi_use_method=1&mb_join_route=1&ma_agree_advertising=1&encode=";

    private SignUpFixture fx = null!;
    private LoopbackHttpServer server = null!;
    private GameObject success = null!;
    private GameObject panel = null!;
    private Label text = null!;

    /// <summary>
    /// The server starts first because the record's URL is built from its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LoopbackHttpServer.StartAsync();
        fx = new SignUpFixture();
        fx.Host.Invoke(() =>
        {
            success = new GameObject("Success");
            panel = new GameObject("Panel");
            // Known starting state: the panel is hidden and the label reads "before", so a test
            // can tell that either was changed. The success object is left active.
            panel.SetActive(false);
            text = new GameObject("Text").AddComponent<Label>();
            text.Text = "before";
            fx.Record.succed_image = success;
            fx.Record.error_text = panel;
            fx.Record.error_text_txt = text;
            fx.Record.signUpUrl = server.BaseAddress + "/api/member";
        });
    }

    public async Task DisposeAsync()
    {
        fx.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Presses submit and returns the request it caused. Both conditions are needed: the count
    /// rises as soon as the request arrives, while IsSubmitting clears after the reply was handled.
    /// It cannot be used where no request reaches the server, as the wait would run out.
    /// </summary>
    private RecordedRequest Submit()
    {
        var before = server.Requests.Count;
        fx.Host.Invoke(fx.Record.check_ye);
        fx.Until(() => server.Requests.Count > before && !fx.Record.IsSubmitting);
        fx.Host.Step(2);
        return server.Requests.Last();
    }

    [Fact]
    public void A_fresh_record_posts_the_25_fields_in_order_as_a_form()
    {
        server.Reply(200, """{"Msg":"","ResultCode":"SUCCEEDED"}""");
        var request = Submit();
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/member", request.PathAndQuery);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal(FreshBody, request.Body);
        Assert.Null(request.Header("Authorization"));
    }

    [Fact]
    public void Written_values_go_out_escaped_under_their_names()
    {
        server.Reply(200, """{"ResultCode":"SUCCEEDED"}""");
        fx.Host.Invoke(() =>
        {
            fx.Record.mb_id = "a+b@c.d";
            fx.Record.mb_addr = "서울 강남대로 1";
            // The ampersand would split the form field if it went out raw; escaped it must appear
            // as %26.
            fx.Record.mb_password = fx.Record.mb_password_confirmation = "abcd123!&";
            fx.Record.mb_sex = 1;
        });
        var body = Submit().Body;
        // The ampersands around the expected text pin the whole field, so a longer name or a value
        // with extra characters would not match.
        Assert.Contains("&mb_addr=%EC%84%9C%EC%9A%B8+%EA%B0%95%EB%82%A8%EB%8C%80%EB%A1%9C+1&", body);
        Assert.Contains("&mb_id=a%2Bb%40c.d&", body);
        Assert.Contains("&mb_password=abcd123%21%26&mb_password_confirmation=abcd123%21%26&mb_sex=1&", body);
    }

    /// <summary>
    /// With status 200 the text has a space before the first line break, with an error status it
    /// has none. The reason is the ResultCode, whatever the case of its key, and is empty when the
    /// body cannot be read. A SUCCEEDED reply whose Data is an array falls into that last group and
    /// counts as a failure.
    /// </summary>
    [Theory]
    [InlineData(200, """{"ResultCode":"DUPLICATE_ID"}""", "회원 가입 실패 \n사유DUPLICATE_ID\n 다시 회원가입 부탁드립니다,")]
    [InlineData(200, """{"resultcode":"UNDER_AGE"}""", "회원 가입 실패 \n사유UNDER_AGE\n 다시 회원가입 부탁드립니다,")]
    [InlineData(200, """{"RESULTCODE":"X"}""", "회원 가입 실패 \n사유X\n 다시 회원가입 부탁드립니다,")]
    [InlineData(200, "not json", "회원 가입 실패 \n사유\n 다시 회원가입 부탁드립니다,")]
    [InlineData(200, "null", "회원 가입 실패 \n사유\n 다시 회원가입 부탁드립니다,")]
    [InlineData(200, "", "회원 가입 실패 \n사유\n 다시 회원가입 부탁드립니다,")]
    [InlineData(200, """{"ResultCode":"SUCCEEDED","Data":[]}""", "회원 가입 실패 \n사유\n 다시 회원가입 부탁드립니다,")]
    [InlineData(409, """{"ResultCode":"DUPLICATE_ID"}""", "회원 가입 실패\n사유DUPLICATE_ID\n 다시 회원가입 부탁드립니다,")]
    [InlineData(500, """{"ResultCode":"SERVER_ERROR"}""", "회원 가입 실패\n사유SERVER_ERROR\n 다시 회원가입 부탁드립니다,")]
    [InlineData(500, "<html>", "회원 가입 실패\n사유\n 다시 회원가입 부탁드립니다,")]
    public void A_refusal_shows_the_failure_text_with_the_reason_and_hides_the_success(int status, string body, string shown)
    {
        server.Reply(status, body);
        Submit();
        Assert.Equal(shown, text.Text);
        Assert.False(success.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Assert.DoesNotContain("회원가입 성공: ", fx.Lines);
    }

    [Fact]
    public void A_connection_failure_shows_the_failure_text_with_an_empty_reason()
    {
        // Nothing is expected to listen on this port, so the connection fails. No request gets
        // recorded, hence the wait for the label to change.
        fx.Host.Invoke(() => fx.Record.signUpUrl = "http://127.0.0.1:1/api/member");
        fx.Host.Invoke(fx.Record.check_ye);
        fx.Until(() => text.Text != "before");
        Assert.Equal("회원 가입 실패\n사유\n 다시 회원가입 부탁드립니다,", text.Text);
        Assert.False(success.ActiveSelf);
    }

    [Fact]
    public void Success_leaves_the_page_as_it_is_and_later_presses_post_nothing()
    {
        server.Reply(200, """{"Msg":"","ResultCode":"SUCCEEDED","Data":{"Result":{"Info":{"type":1,"status":true,"reason":""}}}}""");
        Submit();
        Assert.True(success.ActiveSelf);
        Assert.Contains("회원가입 성공: ", fx.Lines);
        var count = server.Requests.Count;
        fx.Host.Invoke(fx.Record.check_ye);
        // Gives an unwanted second post five frames in which to start before the count is
        // compared.
        fx.Host.Step(5);
        Assert.Equal(count, server.Requests.Count);
        Assert.True(fx.Record.SignedUp);
    }

    /// <summary>
    /// A refusal must leave the record open for another try: it hides the success object and shows
    /// the panel, and the second reply has to undo both and empty the label.
    /// </summary>
    [Fact]
    public void A_success_after_a_refusal_shows_the_success_again_and_clears_the_failure()
    {
        server.Reply(200, """{"ResultCode":"DUPLICATE_ID"}""");
        Submit();
        Assert.False(success.ActiveSelf);
        server.Reply(200, """{"ResultCode":"SUCCEEDED"}""");
        Submit();
        Assert.True(success.ActiveSelf);
        Assert.Equal("", text.Text);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_second_press_while_the_post_is_under_way_sends_nothing_more()
    {
        // Holds back the reply until the test releases it, which keeps the first post under way
        // while the second press happens.
        var release = new TaskCompletionSource();
        server.Handler = async (_, context) =>
        {
            await release.Task;
            await LoopbackHttpServer.Json(context, 200, """{"ResultCode":"SUCCEEDED"}""");
        };
        fx.Host.Invoke(fx.Record.check_ye);
        // The request has arrived but is unanswered here, so the next press falls inside the
        // submission and not before it.
        fx.Until(() => server.Requests.Count == 1);
        fx.Host.Invoke(fx.Record.check_ye);
        fx.Host.Step(3);
        release.SetResult();
        fx.Until(() => fx.Record.SignedUp);
        Assert.Single(server.Requests);
    }
}

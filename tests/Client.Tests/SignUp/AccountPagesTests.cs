/*
 * Fills in the sign-up pages as a user would, setting field texts and calling the button handlers
 * on the host, and checks the messages, the requests and the shared sign-up record. Replies come
 * from the answers queue, one per request, so a test must enqueue its reply before the click that
 * triggers the request. Personal and Pages build the page and the stepper for the tests that need
 * them. A page that passes writes its values to fx.Record; where a stepper is attached, it also
 * shows the next page.
 */
using System.Collections.Concurrent;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;

namespace Tovik.Client.Tests.SignUp;

/// <summary>The e-mail, password and personal-details pages against a loopback operator.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class AccountPagesTests : IAsyncLifetime
{
    private SignUpFixture fx = null!;
    private LoopbackHttpServer server = null!;
    /// <summary>
    /// Filled by the test and emptied by the server's handler, which can run on another thread,
    /// hence the concurrent type. When it is empty, a request is answered with "{}".
    /// </summary>
    private readonly ConcurrentQueue<string> answers = new();

    public async Task InitializeAsync()
    {
        server = await LoopbackHttpServer.StartAsync();
        server.Handler = (_, context) => LoopbackHttpServer.Json(context, 200, answers.TryDequeue(out var a) ? a : "{}");
        fx = new SignUpFixture();
        SignUpAddresses.OperatorApi = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        fx.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The code tells whether the operator handled the request, while status carries the answer
    /// itself, such as a free address or a sufficient age. Both must be read: SUCCEEDED with status
    /// false is a valid "no". The strings are inserted unescaped.
    /// </summary>
    private static string Info(string code, bool status, string reason = "", string msg = "") =>
        "{\"Msg\":\"" + msg + "\",\"ResultCode\":\"" + code + "\",\"Data\":{\"Result\":{\"Info\":{\"type\":1,\"status\":" +
        (status ? "true" : "false") + ",\"reason\":\"" + reason + "\"}}}}";

    /// <summary>
    /// Sets up a stepper with two pages. Tests recognise a successful step by the second page
    /// becoming active.
    /// </summary>
    private (zq_pageSetting Stepper, GameObject Page, GameObject Next) Pages()
    {
        var stepper = fx.Add<zq_pageSetting>("[Pages]");
        var page = fx.Object("Page");
        var next = fx.Object("NextPage");
        fx.Host.Invoke(() => stepper.objects = [page, next]);
        fx.Host.Step();
        return (stepper, page, next);
    }

    /// <summary>
    /// Accepts more requests than asked for, so a surplus one does not hang the wait; tests that
    /// care about the exact number check it afterwards.
    /// </summary>
    private void WaitRequests(int count) => fx.Until(() => server.Requests.Count >= count);

    [Fact]
    public void Email_page_checks_the_form_per_keystroke_and_a_free_address_goes_into_the_record()
    {
        var (stepper, page, next) = Pages();
        var email = fx.Host.Invoke(() =>
        {
            // The component and its fields are set up in one Invoke, before the next frame, so its
            // first step already finds everything assigned.
            var c = new GameObject("Email", page).AddComponent<zq_Id_input>();
            c.emailInputField = Ui.InputField(page, "Field");
            c.submitButton = new GameObject("Submit", page);
            c.non_email_set_error = new GameObject("Invalid", page);
            c.used_email = new GameObject("Used", page);
            c.page_set = stepper;
            return c;
        });
        fx.Host.Step();
        Assert.False(email.submitButton!.ActiveSelf);

        fx.Host.Invoke(() => email.emailInputField!.Text = "a+b@c");
        Assert.False(email.submitButton.ActiveSelf);
        Assert.True(email.non_email_set_error!.ActiveSelf);
        Assert.True(SignUpFixture.HasError(email.emailInputField!));

        fx.Host.Invoke(() => email.emailInputField!.Text = "a+b@c.d");
        Assert.True(email.submitButton.ActiveSelf);
        Assert.False(email.non_email_set_error.ActiveSelf);
        Assert.False(SignUpFixture.HasError(email.emailInputField!));

        // Taken: the in-use message stays through another valid address, and goes with an invalid one.
        answers.Enqueue(Info("SUCCEEDED", false));
        fx.Host.Invoke(email.OnSubmitButtonClicked);
        // The second click comes while the first check is still open and must be ignored, which
        // the single request below confirms.
        fx.Host.Invoke(email.OnSubmitButtonClicked);
        WaitRequests(1);
        fx.Until(() => email.used_email!.ActiveSelf);
        Assert.Single(server.Requests);
        // The plus sign has to travel as %2B, since a bare plus in a query is commonly read as a
        // space and another address would be checked.
        Assert.Equal("/api/member/chk/id?mb_id=a%2Bb%40c.d", server.Requests.Single().PathAndQuery);
        fx.Host.Invoke(() => email.emailInputField!.Text = "other@c.d");
        Assert.True(email.used_email!.ActiveSelf);
        // A taken address must not reach the record.
        Assert.Equal("", fx.Record.mb_id);
        fx.Host.Invoke(() => email.emailInputField!.Text = "other@");
        Assert.False(email.used_email.ActiveSelf);

        fx.Host.Invoke(() => email.emailInputField!.Text = "new+1@c.d");
        answers.Enqueue(Info("SUCCEEDED", true));
        fx.Host.Invoke(email.OnSubmitButtonClicked);
        fx.Until(() => next.ActiveSelf);
        Assert.Equal("new+1@c.d", fx.Record.mb_id);
        Assert.False(page.ActiveSelf);
        Assert.Contains("사용 가능한 이메일입니다.", fx.Lines);
    }

    /// <summary>
    /// One body is not JSON at all, the other is valid JSON with an array where the Info object
    /// belongs. Both must end in a logged error, because showing the in-use message would tell the
    /// user something the operator never said.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"ResultCode":"SUCCEEDED","Data":{"Result":{"Info":[]}}}""")]
    public void An_unreadable_duplicate_answer_is_not_reported_as_a_taken_address(string body)
    {
        var email = fx.Add<zq_Id_input>();
        fx.Host.Invoke(() =>
        {
            email.emailInputField = fx.Field();
            email.used_email = new GameObject("Used");
            email.used_email.SetActive(false);
            email.emailInputField.Text = "a@b.c";
        });
        answers.Enqueue(body);
        fx.Host.Invoke(email.OnSubmitButtonClicked);
        WaitRequests(1);
        fx.Until(() => fx.Lines.Any(l => l.StartsWith("Error: ")));
        Assert.False(email.used_email!.ActiveSelf);
        Assert.Equal("", fx.Record.mb_id);
    }

    [Fact]
    public void Password_page_shows_next_only_while_both_fields_hold_the_same_valid_password()
    {
        var pw = fx.Add<zq_passwardcheck>();
        fx.Host.Invoke(() =>
        {
            pw.passwordInputField = fx.Field("P1");
            pw.confirmPasswordInputField = fx.Field("P2");
            pw.nextButton = new GameObject("Next");
            pw.error_text_1 = new GameObject("Rule");
            pw.error_text_2 = new GameObject("Mismatch");
        });
        fx.Host.Step();
        Assert.False(pw.nextButton!.ActiveSelf);
        Assert.Equal(InputContentType.Password, pw.passwordInputField!.ContentType);
        Assert.Equal(InputContentType.Password, pw.confirmPasswordInputField!.ContentType);

        // Assigning Text stands in for typing and lets the page react to each change.
        void Type(InputField f, string t) => fx.Host.Invoke(() => f.Text = t);
        Type(pw.passwordInputField, "abc");
        Assert.True(pw.error_text_1!.ActiveSelf);
        // Satisfies the rule, but the second field is still empty, so Next has to stay hidden.
        Type(pw.passwordInputField, "abcd123!");
        Assert.False(pw.error_text_1.ActiveSelf);
        Assert.False(pw.nextButton.ActiveSelf);
        Type(pw.confirmPasswordInputField, "abcd123");
        Assert.True(pw.error_text_2!.ActiveSelf);
        Type(pw.confirmPasswordInputField, "abcd123!");
        Assert.False(pw.error_text_2.ActiveSelf);
        Assert.True(pw.nextButton.ActiveSelf);
        Assert.Equal(("abcd123!", "abcd123!"), (fx.Record.mb_password, fx.Record.mb_password_confirmation));

        // Changing the first field breaks the match: next hides, the message returns, the record keeps the last good one.
        Type(pw.passwordInputField, "abcd123!x");
        Assert.False(pw.nextButton.ActiveSelf);
        Assert.True(pw.error_text_2.ActiveSelf);
        Assert.Equal("abcd123!", fx.Record.mb_password);

        // Reveals only the confirmation field; the first one stays masked.
        fx.Host.Invoke(pw.OnShowPassword_2);
        Assert.Equal((InputContentType.Password, InputContentType.Standard), (pw.passwordInputField.ContentType, pw.confirmPasswordInputField.ContentType));
        Assert.Equal("abcd123!", pw.confirmPasswordInputField.DisplayText);
        fx.Host.Invoke(pw.show_false);
        Assert.False(pw.show);
        // One asterisk for each of the eight characters.
        Assert.Equal("********", pw.confirmPasswordInputField.DisplayText);
    }

    /// <summary>
    /// Builds the details page with its error messages hidden, so that any message seen later was
    /// raised by the page. The stepper and parent are optional, as only a passing check moves on to
    /// another page.
    /// </summary>
    private zq_individual_info Personal(zq_pageSetting? stepper = null, GameObject? page = null) => fx.Host.Invoke(() =>
    {
        var c = new GameObject("Personal", page).AddComponent<zq_individual_info>();
        // Fixes the year, so the date rows below do not change their meaning as time passes.
        c.CurrentYear = () => 2026;
        c.input_Name = fx.Field("Name");
        c.FirstIdInput = fx.Field("Birth");
        c.SecondIdInput = fx.Field("Digit");
        c.nextButton = new GameObject("Next");
        c.name_error_txt = new GameObject("NameError");
        c.name_error_txt.SetActive(false);
        c.Error_text_age = new GameObject("Age");
        c.Error_text_age.SetActive(false);
        c.Error_text_wifi = new GameObject("Wifi");
        c.Error_text_wifi.SetActive(false);
        c.page_set = stepper;
        return c;
    });

    /// <summary>
    /// 2000 is a leap year because it divides by 400, while 1900 and 2023 are not, so their 29
    /// February fails. Only the year is compared with the present: 20261231 passes and 20270101
    /// does not. The rows with plus signs, spaces or a minus are eight characters long and would
    /// slip through a number parser that tolerates signs and blanks, so every character has to be a
    /// digit.
    /// </summary>
    [Theory]
    [InlineData("20000229", true)]
    [InlineData("19000229", false)]
    [InlineData("20230229", false)]
    [InlineData("20270101", false)]
    [InlineData("20261231", true)]
    [InlineData("19901301", false)]
    [InlineData("19900100", false)]
    [InlineData("1990043", false)]
    [InlineData("19900430", true)]
    [InlineData("19900431", false)]
    [InlineData("1990+1+5", false)]
    [InlineData("1990 1 5", false)]
    [InlineData("-0010101", false)]
    [InlineData("", false)]
    public void Next_follows_a_real_calendar_date_no_later_than_this_year(string date, bool shown)
    {
        var page = Personal();
        fx.Host.Step();
        // This name breaks the name rule, yet Next can still appear: its visibility does not
        // depend on that rule, which is applied on the click.
        fx.Host.Invoke(() => page.input_Name!.Text = "Kim");
        fx.Host.Invoke(() => page.FirstIdInput!.Text = date);
        Assert.Equal(shown, page.nextButton!.ActiveSelf);
    }

    /// <summary>
    /// The single syllable fails the rule and the three-syllable name passes. The message must not
    /// show at once; advancing 150 milliseconds gets past the delay in both directions.
    /// </summary>
    [Fact]
    public void The_name_message_follows_the_end_of_editing_a_tenth_of_a_second_later()
    {
        var page = Personal();
        fx.Host.Step();
        fx.Host.Invoke(() =>
        {
            page.input_Name!.Text = "김";
            page.input_Name.OnEndEdit.Invoke(page.input_Name.Text);
        });
        Assert.False(page.name_error_txt!.ActiveSelf);
        fx.Host.Advance(150);
        Assert.True(page.name_error_txt.ActiveSelf);
        Assert.False(page.isKorean_name);
        fx.Host.Invoke(() =>
        {
            page.input_Name!.Text = "홍길동";
            page.input_Name.OnEndEdit.Invoke(page.input_Name.Text);
        });
        fx.Host.Advance(150);
        Assert.False(page.name_error_txt.ActiveSelf);
        Assert.True(page.isKorean_name);
    }

    /// <summary>
    /// The key follows the century of the date, not the typed digit: 1999 gives 1 even though the
    /// digit is 3, and 2000 gives 3. The digit sets the recorded sex instead, 3 giving 1 and 4
    /// giving 2.
    /// </summary>
    [Theory]
    [InlineData("19991231", "3", "mb_birth=991231&key=1", 1)]
    [InlineData("20000101", "4", "mb_birth=000101&key=3", 2)]
    public void The_age_check_sends_yymmdd_with_the_century_key_and_a_pass_writes_what_was_checked(string date, string digit, string form, int sex)
    {
        var (stepper, pageObject, next) = Pages();
        var page = Personal(stepper, pageObject);
        fx.Host.Step();
        fx.Host.Invoke(() =>
        {
            page.input_Name!.Text = "홍길동";
            page.FirstIdInput!.Text = date;
            page.SecondIdInput!.Text = digit;
        });
        var release = new TaskCompletionSource();
        // Takes the place of the queue-based handler for this test, so the reply can be held until
        // the name has been edited.
        server.Handler = async (_, context) =>
        {
            await release.Task;
            await LoopbackHttpServer.Json(context, 200, Info("SUCCEEDED", true, "만 14세 이상"));
        };
        fx.Host.Invoke(page.next_btn_click);
        WaitRequests(1);
        // Edited while the check runs: the record still gets what was checked.
        fx.Host.Invoke(() => page.input_Name!.Text = "다른이름");
        release.SetResult();
        fx.Until(() => next.ActiveSelf);
        var request = server.Requests.Single();
        Assert.Equal("/api/member/chk/birth", request.PathAndQuery);
        Assert.Equal(form, request.Body);
        // date[2..] drops the century, turning "19991231" into "991231", the same form that was
        // sent. The name is the one present at the click, not the later edit.
        Assert.Equal(("홍길동", date[2..], sex), (fx.Record.mb_name, fx.Record.mb_birth, fx.Record.mb_sex));
        Assert.Contains("만 14세 이상 체크: 만 14세 이상", fx.Lines);
    }

    /// <summary>
    /// A readable refusal shows the age message, while a failed or unreadable reply shows the
    /// service message. Mixing them up would tell a user of sufficient age that they are too young.
    /// </summary>
    [Theory]
    [InlineData("""{"ResultCode":"SUCCEEDED","Data":{"Result":{"Info":{"status":false,"reason":"만 14세 미만"}}}}""", true, false)]
    [InlineData("""{"Msg":"down","ResultCode":"FAILED"}""", false, true)]
    [InlineData("not json", false, true)]
    public void A_refused_age_check_shows_its_message_and_writes_nothing(string body, bool tooYoung, bool service)
    {
        var page = Personal();
        fx.Host.Step();
        fx.Host.Invoke(() =>
        {
            page.input_Name!.Text = "홍길동";
            page.FirstIdInput!.Text = "20200101";
        });
        answers.Enqueue(body);
        fx.Host.Invoke(page.next_btn_click);
        WaitRequests(1);
        fx.Until(() => page.Error_text_age!.ActiveSelf || page.Error_text_wifi!.ActiveSelf);
        Assert.Equal((tooYoung, service), (page.Error_text_age!.ActiveSelf, page.Error_text_wifi!.ActiveSelf));
        // The record must still hold its starting values, and for mb_sex that is 2, not 0.
        Assert.Equal(("", "", 2), (fx.Record.mb_name, fx.Record.mb_birth, fx.Record.mb_sex));
        if (service) Assert.Contains(fx.ErrorLines, l => l.StartsWith("Error: "));
    }

    /// <summary>
    /// Next is visible for this name, so the click itself has to stop the check: it shows the name
    /// message and sends nothing. The three frames give an unwanted request the chance to start.
    /// </summary>
    [Fact]
    public void A_name_that_fails_its_rule_sends_no_age_check()
    {
        var page = Personal();
        fx.Host.Step();
        fx.Host.Invoke(() =>
        {
            page.input_Name!.Text = "Kim";
            page.FirstIdInput!.Text = "19900101";
        });
        Assert.True(page.nextButton!.ActiveSelf);
        fx.Host.Invoke(page.next_btn_click);
        fx.Host.Step(3);
        Assert.Empty(server.Requests);
        Assert.True(page.name_error_txt!.ActiveSelf);
    }
}

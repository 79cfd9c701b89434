/*
 * Tests the phone, address and terms components over HTTP against a loopback server.
 * InitializeAsync starts the server, builds the fixture and points both static service addresses
 * at it. The default handler answers from the answers queue in order, so a test queues its replies
 * before it triggers the requests; two tests swap in a handler that answers by config id. Phone,
 * Address and Agreements build wired components, which the tests drive through fx.Host. Replies
 * come in real time, so tests wait with fx.Until before checking controls, fx.Record, log lines
 * and the requests received.
 */
using System.Collections.Concurrent;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;

namespace Tovik.Client.Tests.SignUp;

/// <summary>The phone, address and terms pages against a loopback operator.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PhoneAddressTermsTests : IAsyncLifetime
{
    private SignUpFixture fx = null!;
    private LoopbackHttpServer server = null!;
    /// <summary>
    /// Filled by the tests and drained in the server's handler, which can run on another thread,
    /// hence the concurrent queue. When it is empty the handler answers 200 with "{}", a reply
    /// without a ResultCode.
    /// </summary>
    private readonly ConcurrentQueue<(int Status, string Body)> answers = new();

    public async Task InitializeAsync()
    {
        server = await LoopbackHttpServer.StartAsync();
        server.Handler = (_, context) =>
        {
            var (status, body) = answers.TryDequeue(out var a) ? a : (200, "{}");
            return LoopbackHttpServer.Json(context, status, body);
        };
        fx = new SignUpFixture();
        SignUpAddresses.OperatorApi = server.BaseAddress;
        SignUpAddresses.AddressService = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        fx.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The key arrives as a JSON number, 73, while the page is expected to hold it as the text
    /// "73".
    /// </summary>
    private const string KeyReply = """{"Msg":"","ResultCode":"SUCCEEDED","Data":{"Result":{"List":{"auth_key":73},"Info":{"type":1,"status":true,"reason":""}}}}""";

    /// <summary>
    /// Builds the phone page with its buttons, messages and timer hidden, so one found active later
    /// was shown by the code under test. A test that expects the page to change passes a stepper,
    /// and also a parent page from that stepper's list so that the component sits under the page
    /// being left.
    /// </summary>
    private zq_Sms_verifi_Manager Phone(zq_pageSetting? stepper = null, GameObject? page = null) => fx.Host.Invoke(() =>
    {
        var go = new GameObject("Phone", page);
        var c = go.AddComponent<zq_Sms_verifi_Manager>();
        c.auth = go.AddComponent<SMSAuth>();
        c.Verifi = go.AddComponent<SMSVerification>();
        c.Verifi.page_set = stepper;
        c.phone_number = fx.Field("Number");
        c.user_input_hc_code = fx.Field("Code");
        // The code entry and the field marked on a failed check are one control here, so the error
        // mark is looked for on the field the user typed in.
        c.verifi_inputField = c.user_input_hc_code;
        GameObject Hidden(string n) { var o = new GameObject(n); o.SetActive(false); return o; }
        c.sms_auth_btn = Hidden("Send");
        c.verifyButton = Hidden("Verify");
        c.errorText_phonenum = Hidden("PhoneError");
        c.errorText_timeover = Hidden("TimeOver");
        c.errorText_numerror = Hidden("WrongCode");
        c.errorText_internet = Hidden("Internet");
        c.Timer_obj = Hidden("Timer");
        c.timerText = c.Timer_obj.AddComponent<Label>();
        c.auth_info_txt = new GameObject("Info").AddComponent<Label>();
        // The info text is the number, then msg, a line break and msg2, so the leading space here
        // is what parts the number from the words.
        c.msg = " 번호로 보냈습니다.";
        c.msg2 = "3분 안에 입력";
        return c;
    });

    /// <summary>
    /// The hyphens go after the third and seventh digits whatever the length, so 12 digits end in a
    /// group of five and 10 digits in a group of three. Of these rows the one with 11 digits
    /// starting 010 passes; the others fail on length or on the 011 prefix.
    /// </summary>
    [Theory]
    [InlineData("01012345678", "010-1234-5678", true)]
    [InlineData("010123456789", "010-1234-56789", false)]
    [InlineData("01112345678", "011-1234-5678", false)]
    [InlineData("0101234567", "010-1234-567", false)]
    public void The_number_is_formatted_after_typing_and_checked_at_the_end_of_editing(string typed, string shown, bool valid)
    {
        var phone = Phone();
        fx.Host.Step();
        fx.Host.Invoke(() => phone.phone_number!.Text = typed);
        // The text is still as typed right after the change, because formatting waits a moment; it
        // is in place after 150 ms of host time.
        Assert.Equal(typed, phone.phone_number!.Text);
        fx.Host.Advance(150);
        Assert.Equal(shown, phone.phone_number.Text);
        // Formatting alone does not offer the send button. The number is judged when editing ends,
        // which the next step raises by hand.
        Assert.False(phone.sms_auth_btn!.ActiveSelf);
        fx.Host.Invoke(() => phone.phone_number.OnEndEdit.Invoke(phone.phone_number.Text));
        fx.Host.Advance(150);
        // The send button and the error message exclude each other, so one of the two is showing
        // after the check.
        Assert.Equal((valid, !valid), (phone.sms_auth_btn.ActiveSelf, phone.errorText_phonenum!.ActiveSelf));
        Assert.Equal(!valid, SignUpFixture.HasError(phone.phone_number));
    }

    [Fact]
    public void The_countdown_runs_180_seconds_from_each_send()
    {
        var phone = Phone();
        fx.Host.Step();
        fx.Host.Invoke(() => phone.phone_number!.Text = "010-1234-5678");
        // One reply for each of the two sends. With the fallback "{}" in place of the second, that
        // send would carry no key.
        for (var i = 0; i < 2; i++) answers.Enqueue((200, KeyReply));
        fx.Host.Invoke(phone.auth_go);
        // The first second is taken off at once, so 180 seconds start out as 02:59.
        Assert.Equal("02:59", phone.timerText!.Text);
        Assert.True(phone.Timer_obj!.ActiveSelf);
        Assert.Equal("010-1234-5678 번호로 보냈습니다.\n3분 안에 입력", phone.auth_info_txt!.Text);
        fx.Host.Invoke(() => phone.user_input_hc_code!.Text = "1");
        Assert.True(phone.verifyButton!.ActiveSelf);

        // A hundred more ticks take 179 down to 79 seconds, which is 01:19. The extra 50 ms puts
        // the reading clearly past the tick and not on its edge.
        fx.Host.Advance(100_050);
        Assert.Equal("01:19", phone.timerText.Text);
        // A second send must restart the count from the full time. If the first countdown were
        // still running beside it, the later readings would drop too fast.
        fx.Host.Invoke(phone.auth_go);
        Assert.Equal("02:59", phone.timerText.Text);
        // 179 ticks after 02:59 the text is 00:00, but the time is not over yet: the message comes
        // with the tick after that, when the full 180 seconds have gone.
        fx.Host.Advance(179_050);
        Assert.Equal("00:00", phone.timerText.Text);
        Assert.False(phone.errorText_timeover!.ActiveSelf);
        fx.Host.Advance(1_000);
        Assert.True(phone.errorText_timeover.ActiveSelf);
        Assert.False(phone.verifyButton.ActiveSelf);
        // The key travels over the real connection, which host time does not drive, so it needs
        // its own wait even after minutes of simulated time.
        fx.Until(() => phone.auth_key_check == "73");
        Assert.Equal(["mb_hp=01012345678", "mb_hp=01012345678"], server.Requests.Select(r => r.Body));
        // The key must stay out of the log, so no line may hold its digits.
        Assert.DoesNotContain(fx.Lines, l => l.Contains("73"));
    }

    /// <summary>
    /// A refusal comes in two forms: status 200 with a ResultCode other than SUCCEEDED, and an HTTP
    /// error status. Both end in the same page state and differ in how the log line starts.
    /// </summary>
    [Theory]
    [InlineData(200, """{"ResultCode":"TOO_MANY_REQUESTS"}""", "Failed to send SMS Auth")]
    [InlineData(400, """{"ResultCode":"INVALID_PARAMETER"}""", "HTTP/400")]
    public void A_refused_send_keeps_the_old_key_and_stops_the_countdown(int status, string body, string logged)
    {
        var phone = Phone();
        fx.Host.Step();
        fx.Host.Invoke(() =>
        {
            phone.phone_number!.Text = "010-1234-5678";
            // An earlier key is planted so that the test can tell "kept" from "cleared" once the
            // refusal is in.
            phone.auth_key_check = "5";
        });
        answers.Enqueue((status, body));
        fx.Host.Invoke(phone.auth_go);
        fx.Until(() => phone.errorText_internet!.ActiveSelf);
        Assert.Equal("5", phone.auth_key_check);
        Assert.False(phone.Timer_obj!.ActiveSelf);
        // The routine may be null by now, and that counts as stopped too.
        Assert.False(phone.timerRoutine?.IsRunning ?? false);
        Assert.Contains(fx.ErrorLines, l => l.StartsWith(logged));
    }

    [Fact]
    public void A_number_changed_after_its_check_is_checked_again_before_sending()
    {
        var phone = Phone();
        fx.Host.Step();
        fx.Host.Invoke(() => phone.phone_number!.Text = "0111234567");
        // Editing was never ended, so no check has run on this number. The send must do the check
        // itself, and this number has 10 digits and the wrong prefix.
        fx.Host.Invoke(phone.auth_go);
        fx.Host.Step(3);
        Assert.Empty(server.Requests);
        Assert.True(phone.errorText_phonenum!.ActiveSelf);
        Assert.False(phone.Timer_obj!.ActiveSelf);
    }

    /// <summary>
    /// Type 1 moves on, and types 2 and 3 show the wrong-code message. A reply without success, or
    /// one that is an array and not an object, counts as a connection problem. The first row spells
    /// the names in lower case, so they must be matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("""{"resultcode":"SUCCEEDED","data":{"result":{"info":{"type":1,"reason":"ok"},"list":{"encode":"E1"}}}}""", "page")]
    [InlineData("""{"ResultCode":"SUCCEEDED","Data":{"Result":{"Info":{"type":2}}}}""", "wrong")]
    [InlineData("""{"ResultCode":"SUCCEEDED","Data":{"Result":{"Info":{"type":3}}}}""", "wrong")]
    [InlineData("""{"ResultCode":"FAILED"}""", "internet")]
    [InlineData("[]", "internet")]
    public void The_code_check_answer_moves_on_or_shows_its_message(string body, string outcome)
    {
        var stepper = fx.Add<zq_pageSetting>("[Pages]");
        var (page, next) = (fx.Object("PhonePage"), fx.Object("Next"));
        fx.Host.Invoke(() => stepper.objects = [page, next]);
        var phone = Phone(stepper, page);
        fx.Host.Step();
        fx.Host.Invoke(() =>
        {
            phone.phone_number!.Text = "010-1234-5678";
            phone.user_input_hc_code!.Text = "123456";
            phone.auth_key_check = "73";
        });
        answers.Enqueue((200, body));
        fx.Host.Invoke(phone.Verfication_go);
        // The second press comes while the first request may still be out and must be dropped; the
        // Single() calls below fail if it sent another request.
        fx.Host.Invoke(phone.Verfication_go);
        // Waits for whichever outcome comes first, so that a wrong one fails on the asserts below
        // and not on a timeout.
        fx.Until(() => next.ActiveSelf || phone.errorText_numerror!.ActiveSelf || phone.errorText_internet!.ActiveSelf);
        Assert.Equal("hc_code=123456&auth_key=73&mb_hp=01012345678", server.Requests.Single().Body);
        Assert.Equal("/api/member/get/smscertify", server.Requests.Single().PathAndQuery);
        Assert.Equal(outcome == "page", next.ActiveSelf);
        Assert.Equal(outcome == "wrong", phone.errorText_numerror!.ActiveSelf);
        Assert.Equal(outcome == "internet", phone.errorText_internet!.ActiveSelf);
        Assert.Equal(outcome != "page", SignUpFixture.HasError(phone.verifi_inputField!));
        // A passed check writes the encode value and the number without hyphens to the record.
        // Otherwise the record keeps the values it held before, "" and "11111".
        Assert.Equal(outcome == "page" ? ("E1", "01012345678") : ("", "11111"), (fx.Record.encode, fx.Record.mb_hp));
        Assert.DoesNotContain(fx.Lines, l => l.Contains("123456"));
    }

    [Fact]
    public void Verify_before_any_key_sends_nothing_and_shows_the_wrong_code_message()
    {
        var phone = Phone();
        fx.Host.Step();
        fx.Host.Invoke(phone.Verfication_go);
        // The steps give a request that should not exist time to go out, so the empty list below
        // means something.
        fx.Host.Step(3);
        Assert.Empty(server.Requests);
        Assert.True(phone.errorText_numerror!.ActiveSelf);
    }

    /// <summary>
    /// Builds the address page with the dropdown and the hint hidden, as before a search, and with
    /// no options to choose.
    /// </summary>
    private DaumAddressSearch Address() => fx.Host.Invoke(() =>
    {
        var c = new GameObject("Address").AddComponent<DaumAddressSearch>();
        c.Post = fx.Field("Post");
        c.Detail_address = fx.Field("Detail");
        c.addressDropdown = Ui.Dropdown(new GameObject("DropParent"), "Drop", []);
        c.addressDropdown_obj = c.addressDropdown.GameObject;
        c.addressDropdown_obj.SetActive(false);
        c.post_info_txt = new GameObject("Hint");
        c.post_info_txt.SetActive(false);
        return c;
    });

    [Fact]
    public void Suggestions_fill_the_dropdown_in_reply_order_and_next_writes_the_chosen_one()
    {
        var address = Address();
        Assert.Equal("http://", address.baseURL[..7]);
        // Pressing next before a search finds nothing chosen, so both address fields of the record
        // stay empty.
        fx.Host.Invoke(address.next_btn_on);
        Assert.Equal(("", ""), (fx.Record.mb_addr, fx.Record.mb_addr_detail));

        // The middle entry spells its name in capitals and must still be read; losing it would
        // shift the positions and give two options.
        answers.Enqueue((200, """{"q":"서울 강남","items":[{"item":"A로 1"},{"ITEM":"B로 2"},{"item":"C로 3"}]}"""));
        fx.Host.Invoke(() => address.Post!.Text = "서울 강남");
        fx.Host.Invoke(address.Search_btn_on);
        fx.Until(() => address.addressDropdown_obj!.ActiveSelf);
        // The query is sent as UTF-8 bytes, three for each Korean syllable, with the space written
        // as "+".
        Assert.Equal("/suggest?q=%EC%84%9C%EC%9A%B8+%EA%B0%95%EB%82%A8", server.Requests.Last().PathAndQuery);
        Assert.Equal(["A로 1", "B로 2", "C로 3"], address.addressDropdown!.Options);
        Assert.False(address.post_info_txt!.ActiveSelf);
        fx.Host.Invoke(() =>
        {
            // Value counts from 0, so 1 picks the second suggestion.
            address.addressDropdown.Value = 1;
            address.Detail_address!.Text = "101동 202호";
            address.next_btn_on();
        });
        Assert.Equal(("B로 2", "101동 202호"), (fx.Record.mb_addr, fx.Record.mb_addr_detail));

        // A failed search keeps what was offered.
        answers.Enqueue((500, "{}"));
        fx.Host.Invoke(address.Search_btn_on);
        fx.Until(() => fx.ErrorLines.Any(l => l.StartsWith("errorHTTP/500")));
        Assert.Equal(3, address.addressDropdown.Options.Count);

        // Nothing found: the hint shows and nothing hidden can be written.
        answers.Enqueue((200, """{"q":"x","items":[]}"""));
        fx.Host.Invoke(address.Search_btn_on);
        fx.Until(() => address.post_info_txt.ActiveSelf);
        Assert.False(address.addressDropdown_obj!.ActiveSelf);
        Assert.Empty(address.addressDropdown.Options);
        // The record still holds "B로 2" from the earlier choice, so a marker is set first. Writing
        // that old choice again would otherwise look the same as writing nothing.
        fx.Host.Invoke(() => fx.Record.mb_addr = "kept");
        fx.Host.Invoke(address.next_btn_on);
        Assert.Equal("kept", fx.Record.mb_addr);
    }

    [Fact]
    public void An_unreadable_suggest_reply_shows_the_hint()
    {
        var address = Address();
        // The body is not JSON, though the status is 200. It must end in the same hint as an empty
        // list, with the raw text kept in jsonData.
        answers.Enqueue((200, "<html>"));
        fx.Host.Invoke(address.Search_btn_on);
        fx.Until(() => address.post_info_txt!.ActiveSelf);
        Assert.Equal("<html>", address.jsonData);
    }

    [Fact]
    public void Detail_editing_shows_the_address_next_control()
    {
        var post = fx.Add<zq_postinput>();
        fx.Host.Invoke(() =>
        {
            post.detail_post = fx.Field("Detail");
            post.next_btn = new GameObject("Next");
            post.next_btn.SetActive(false);
        });
        fx.Host.Step();
        // Ending the edit is enough to show the control, even with an empty detail.
        fx.Host.Invoke(() => post.detail_post!.OnEndEdit.Invoke(""));
        Assert.True(post.next_btn!.ActiveSelf);
    }

    /// <summary>
    /// Builds the terms page with two mandatory toggles and a chosen number of optional ones; a
    /// smaller number lets a test try a list that is too short.
    /// </summary>
    private zq_agreement_code Agreements(int optional = 5) => fx.Host.Invoke(() =>
    {
        var c = new GameObject("Terms").AddComponent<zq_agreement_code>();
        c.allAgreeToggle = fx.Toggle("All");
        c.OptionAgreeToggle = fx.Toggle("Options");
        c.mandatoryAgreeToggles = [fx.Toggle("M0"), fx.Toggle("M1")];
        c.optionalAgreeToggles = Enumerable.Range(0, optional).Select(i => fx.Toggle("O" + i)).ToList();
        c.btn_on_off = new GameObject("Next");
        return c;
    });

    [Fact]
    public void All_agree_sets_every_toggle_and_the_next_control_follows_the_mandatory_ones()
    {
        var terms = Agreements();
        // The next control is created active, so its being hidden after this step is the
        // component's own doing.
        fx.Host.Step();
        Assert.False(terms.btn_on_off!.ActiveSelf);
        fx.Host.Invoke(() => terms.allAgreeToggle!.IsOn = true);
        Assert.All(terms.mandatoryAgreeToggles.Concat(terms.optionalAgreeToggles), t => Assert.True(t.IsOn));
        Assert.True(terms.btn_on_off.ActiveSelf);
        // Taking back one mandatory consent hides the next control, but the all-agree toggle stays
        // on and so does not mirror the single toggles.
        fx.Host.Invoke(() => terms.mandatoryAgreeToggles[1].IsOn = false);
        Assert.False(terms.btn_on_off.ActiveSelf);
        Assert.True(terms.allAgreeToggle!.IsOn);

        fx.Host.Invoke(() => terms.OptionAgreeToggle!.IsOn = true);
        // The five optional toggles were on before this pair of changes. Switching the option
        // toggle off clears positions 2 to 4 and leaves 0 and 1 on.
        fx.Host.Invoke(() => terms.OptionAgreeToggle!.IsOn = false);
        Assert.Equal([true, true, false, false, false], terms.optionalAgreeToggles.Select(t => t.IsOn));
    }

    /// <summary>
    /// Position 0 has no field of its own, so field i is written from position i + 1. In the first
    /// row position 3 is on and the third field, ma_sms_sns_agree, becomes 1; in the second row
    /// position 0 alone changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false, true, false }, new[] { 0, 0, 1, 0 })]
    [InlineData(new[] { true, false, false, false, false }, new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { false, true, true, false, true }, new[] { 1, 1, 0, 1 })]
    public void Optional_agreements_are_written_from_positions_1_to_4(bool[] on, int[] written)
    {
        var terms = Agreements();
        fx.Host.Invoke(() => { for (var i = 0; i < on.Length; i++) terms.optionalAgreeToggles[i].IsOn = on[i]; });
        fx.Host.Invoke(terms.AllOptionalChecked);
        Assert.Equal(written, new[] { fx.Record.ma_marketing_use, fx.Record.ma_email_agree, fx.Record.ma_sms_sns_agree, fx.Record.ma_push_agree });
    }

    [Fact]
    public void Too_few_optional_toggles_are_logged_and_leave_the_missing_fields_alone()
    {
        // Three toggles cover positions 0 to 2, so position 2 still sets ma_email_agree, while the
        // fields for positions 3 and 4 have no source and stay 0.
        var terms = Agreements(optional: 3);
        fx.Host.Invoke(() => terms.optionalAgreeToggles[2].IsOn = true);
        fx.Host.Invoke(terms.AllOptionalChecked);
        fx.Host.Invoke(terms.Option_agree_changed);
        Assert.Equal(new[] { 0, 1, 0, 0 }, new[] { fx.Record.ma_marketing_use, fx.Record.ma_email_agree, fx.Record.ma_sms_sns_agree, fx.Record.ma_push_agree });
        Assert.Contains(fx.ErrorLines, l => l.Contains("position 3"));
    }

    /// <summary>
    /// Builds a successful config reply with one list entry for each name and text pair, numbered
    /// by position. The property names go out as written, since the serializer keeps them by
    /// default.
    /// </summary>
    private static string Config(params (string Name, string Html)[] entries) =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            Msg = "",
            ResultCode = "SUCCEEDED",
            Data = new { Result = new { List = entries.Select((e, i) => new { c_idx = i, cc_idx = i, c_config = e.Html, cc_name = e.Name }) } },
        });

    [Fact]
    public void The_terms_dropdown_lists_the_names_and_shows_the_text_of_config_id_position_plus_2()
    {
        server.Handler = (request, context) =>
        {
            // Takes what follows "ccid=", so "/api/config?ccid=4" gives "4". Id 1 answers with the
            // names for the dropdown, and the other ids with a text that carries their own id.
            var id = request.PathAndQuery.Split("ccid=").Last();
            var body = id == "1" ? Config(("개인정보", ""), ("위치", ""), ("이용약관", "")) : Config(("", "약관 " + id + "입니다.<br>끝"));
            return LoopbackHttpServer.Json(context, 200, body);
        };
        var terms = fx.Host.Invoke(() =>
        {
            var c = new GameObject("Terms").AddComponent<zqAgreeData>();
            c.termsDropdown = Ui.Dropdown(new GameObject("P"), "Drop", ["불러오는 중"]);
            c.termsText = new GameObject("Text").AddComponent<Label>();
            return c;
        });
        fx.Host.Step();
        // Position 0 is selected at the start, so the first text comes from id 0 + 2 = 2; choosing
        // position 2 below asks for id 4. The br tag turns into a line break.
        fx.Until(() => terms.termsText!.Text == "약관 2입니다.\n끝");
        Assert.Equal(["개인정보", "위치", "이용약관"], terms.termsDropdown!.Options);
        fx.Host.Invoke(() => terms.termsDropdown.Value = 2);
        fx.Until(() => terms.termsText!.Text == "약관 4입니다.\n끝");
        // The exact list also shows that the names are asked for first and that no text is fetched
        // twice.
        Assert.Equal(["/api/config?ccid=1", "/api/config?ccid=2", "/api/config?ccid=4"], server.Requests.Select(r => r.PathAndQuery));
    }

    [Fact]
    public void The_agreement_page_shows_privacy_from_id_2_and_policy_from_id_4()
    {
        // Each reply carries the id it was asked for, so a label shows which id filled it.
        server.Handler = (request, context) =>
            LoopbackHttpServer.Json(context, 200, Config(("", "<b>" + request.PathAndQuery.Split("ccid=").Last() + "번</b> 글이다.")));
        var parsing = fx.Host.Invoke(() =>
        {
            var c = new GameObject("Agree").AddComponent<zq_parsing_agree>();
            c.privacy_text = new GameObject("Privacy").AddComponent<Label>();
            c.Policy_Text = new GameObject("Policy").AddComponent<Label>();
            return c;
        });
        fx.Host.Step();
        // The two labels have separate replies, so both must be filled before the check.
        fx.Until(() => parsing.privacy_text!.Text.Length > 0 && parsing.Policy_Text!.Text.Length > 0);
        // The b tags are gone and a line break follows the end of the sentence.
        Assert.Equal(("2번 글이다.\n", "4번 글이다.\n"), (parsing.privacy_text!.Text, parsing.Policy_Text!.Text));
    }

    /// <summary>
    /// An empty list and a missing Data part both count as a failed load, as an HTTP error does,
    /// and the old text stays on the label.
    /// </summary>
    [Theory]
    [InlineData(200, """{"ResultCode":"SUCCEEDED","Data":{"Result":{"List":[{"c_config":"<b>raw</b>"}]}}}""", "<b>raw</b>", null)]
    [InlineData(200, """{"ResultCode":"SUCCEEDED","Data":{"Result":{"List":[]}}}""", "old", "Failed to load terms.")]
    [InlineData(200, """{"resultcode":"SUCCEEDED"}""", "old", "Failed to load terms.")]
    [InlineData(500, "{}", "old", "HTTP/500")]
    public void Terms_on_demand_ask_by_header_and_show_the_text_as_it_came(int status, string body, string shown, string? logged)
    {
        answers.Enqueue((status, body));
        var fetcher = fx.Host.Invoke(() =>
        {
            var c = new GameObject("Fetcher").AddComponent<TermsFetcher>();
            c.termsText = new GameObject("Text").AddComponent<Label>();
            c.termsText.Text = "old";
            return c;
        });
        fx.Host.Invoke(fetcher.Check_user);
        // Success changes the text and failure writes an error line, so the wait ends either way.
        fx.Until(() => fetcher.termsText!.Text != "old" || fx.ErrorLines.Count > 0);
        Assert.Equal(shown, fetcher.termsText!.Text);
        // The reply is shown with its tags, so rich text must be off once it is on the label;
        // otherwise "<b>" would be taken as markup.
        Assert.False(fetcher.termsText.RichText && shown != "old");
        var request = server.Requests.Single();
        // The id travels in the ccid header, so the path has no query, unlike the requests of the
        // other terms components.
        Assert.Equal(("/api/config", "1"), (request.PathAndQuery, request.Header("ccid")));
        if (logged is not null) Assert.Contains(fx.ErrorLines, l => l.StartsWith(logged));
    }
}

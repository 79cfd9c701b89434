using System.Net.Http.Json;
using System.Text.Json;
using Hwatu.Engine.InputSystem;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;

namespace Tovik.Client.Tests.Journeys;

/// <summary>A new member's whole way in by keys alone: every sign-up page, then the first login to the lobby.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SignUpJourneyTests : IDisposable
{
    private const string Email = "keys.only+1@hwatu.local";
    private const string Password = "Remote#2026";
    private const string Phone = "01098765432";

    [Fact]
    public async Task A_new_member_signs_up_page_by_page_and_logs_in_for_the_first_time()
    {
        await using var journey = await Journey.StartAsync();
        var operatorApi = journey.Servers.Servers.OperatorApiUrl;
        var me = OpenSignUp(journey);

        // Terms: all-agree by OK, down to the next control.
        me.WaitForFocus("AllAgree");
        me.WaitForText("개인정보 수집 및 이용 동의 (필수)");
        me.Press(Key.Enter);
        me.PressUntilFocused(Key.Down, "Next", 14);
        me.Press(Key.Enter);

        // The full texts, then the join route and the use method.
        me.WaitForFocus("Next");
        me.Press(Key.Enter);
        me.WaitForText("가입 경로");
        me.WaitForFocus("Option0");
        me.Press(Key.Down);
        me.Press(Key.Enter);
        me.Press(Key.Right);
        me.WaitForFocus("모바일");
        me.Press(Key.Enter);
        // The bottom row: right from the back control is the next control, not the radio row above it.
        me.Press(Key.Left);
        me.PressUntilFocused(Key.Down, "Back");
        me.Press(Key.Right);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);

        // E-mail: typed, then the duplicate check passes and the password page follows.
        me.WaitForFocus("Email");
        Edit(me, Email);
        me.Press(Key.Right);
        me.WaitForFocus("Submit");
        me.Press(Key.Enter);

        // Password twice; 보기 shows the first field readable, 숨기기 masks both again.
        me.WaitForFocus("Password");
        Edit(me, Password);
        me.Press(Key.Down);
        me.WaitForFocus("Confirm");
        Edit(me, Password);
        me.Press(Key.Up);
        me.Press(Key.Right);
        me.WaitForFocus("Show1");
        me.Press(Key.Enter);
        me.WaitForText(Password);
        me.Press(Key.Down);
        me.Press(Key.Right);
        me.WaitForFocus("Hide");
        me.Press(Key.Enter);
        me.WaitFor(() => !me.ShowsText(Password), "the password masked again");
        me.PressUntilFocused(Key.Left, "Confirm");
        me.Press(Key.Down);
        me.WaitForFocus("Next");
        me.Press(Key.Left);
        me.WaitForFocus("Back");
        me.Press(Key.Right);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);

        // Personal details: a day that does not exist is named as such, the real one brings the age check.
        me.WaitForFocus("Name");
        Edit(me, "홍길동");
        me.Press(Key.Down);
        me.WaitForFocus("Birth");
        Edit(me, "19900230");
        me.WaitForText("생년월일이 올바른 날짜가 아닙니다.");
        Assert.False(me.ShowsText("나이 확인"));
        me.Press(Key.Enter);
        me.Erase(2);
        me.Type("01");
        me.Press(Key.Enter);
        me.WaitForText("나이 확인");
        me.Press(Key.Right);
        me.WaitForFocus("Digit");
        Edit(me, "1");
        me.PressUntilFocused(Key.Down, "나이 확인");
        me.Press(Key.Enter);

        // Phone: the number, the code request, the code from the local outbox, the check.
        me.WaitForFocus("Phone");
        Edit(me, Phone);
        me.WaitForText("인증번호 받기");
        me.Press(Key.Right);
        me.WaitForFocus("Send");
        me.Press(Key.Enter);
        me.WaitForText("02:5");
        var code = SmsCode(operatorApi, Phone);
        me.Press(Key.Down);
        me.WaitForFocus("Code");
        Edit(me, code);
        me.Press(Key.Right);
        me.WaitForFocus("Verify");
        me.Press(Key.Enter);

        // Address: a search, the second suggestion, the detail, next.
        me.WaitForFocus("Query");
        Edit(me, "강남구");
        me.Press(Key.Right);
        me.WaitForFocus("Search");
        me.Press(Key.Enter);
        me.WaitForText("서울특별시 강남구");
        me.Press(Key.Down);
        me.WaitForFocus("Suggestions");
        me.Press(Key.Enter);
        me.Press(Key.Down);
        me.Press(Key.Enter);
        me.WaitForFocus("Suggestions");
        me.Press(Key.Down);
        me.WaitForFocus("Detail");
        Edit(me, "3층");
        me.Press(Key.Down);
        me.Press(Key.Right);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);

        // Submission, then back to the login screen.
        me.WaitForFocus("Submit");
        me.Press(Key.Enter);
        me.WaitForText("회원가입이 완료되었습니다.");
        me.PressUntilFocused(Key.Left, "ToLogin");
        me.Press(Key.Enter);
        me.WaitForScene(ClientScenes.Login);
        var account = journey.Servers.Servers.MemberStore.FindAccountByEmail(Email);
        Assert.NotNull(account);
        Assert.Equal(new DateOnly(1990, 2, 1), account.BirthDate);

        // The first login, through the nickname screen (the given nickname kept); the lobby shows the new member.
        me.LogInToLobby(Email, Password);
        me.WaitForText(account.Nickname);
        me.CheckFocus("in the lobby");
    }

    [Fact]
    public async Task Down_from_a_pages_fields_leads_forward_and_every_terms_text_scrolls_by_keys_from_its_top()
    {
        await using var journey = await Journey.StartAsync();
        var operatorApi = journey.Servers.Servers.OperatorApiUrl;
        var me = OpenSignUp(journey);
        me.WaitForFocus("AllAgree");
        me.WaitForText("개인정보 수집 및 이용 동의 (필수)");
        (float Above, float Below)? Outside(string start) => me.Host.Invoke(() => Screen.TextOutsideView(me.Host.Runtime, start));

        // The longest terms text, scrolled by keys to its end; then a shorter one shows from its first line.
        me.Press(Key.Left);
        me.WaitForFocus("TermsList");
        me.Press(Key.Enter);
        me.Press(Key.Down, 2);
        me.Press(Key.Enter);
        me.WaitFor(() => Outside("제1조") is not null, "the terms of service");
        Assert.True(Outside("제1조")!.Value.Below > 0, "the terms of service fit their view; nothing to scroll");
        me.Press(Key.Down);
        me.WaitForFocus("Scrollbar");
        for (var i = 0; i < 12 && Outside("제1조")!.Value.Below > 0.5f; i++) me.Press(Key.Down);
        Assert.True(Outside("제1조")!.Value.Below <= 0.5f, "the last line of the terms of service stays hidden");
        me.Press(Key.Right);
        me.Press(Key.Up);
        me.Press(Key.Left);
        me.WaitForFocus("TermsList");
        me.Press(Key.Enter);
        me.Press(Key.Up);
        me.Press(Key.Enter);
        me.WaitFor(() => Outside("마케팅 정보 수신 동의") is not null, "the marketing terms");
        Assert.True(Outside("마케팅 정보 수신 동의")!.Value.Above <= 0.5f, "the marketing terms start above their view: their first line is cut");

        // All agreed: down through the agreements and the page controls reaches 다음, never 취소.
        me.Press(Key.Right);
        me.WaitForFocus("AllAgree");
        me.Press(Key.Enter);
        me.PressUntilFocused(Key.Down, "Privacy", 14);
        me.Press(Key.Left);
        me.WaitForFocus("Policy");
        me.Press(Key.Down);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);

        // The full texts: the policy scrolled by keys to its last article, then down goes on to the page's controls.
        me.WaitForFocus("Next");
        me.WaitFor(() => Outside("제1조") is not null, "the policy text");
        me.Press(Key.Up);
        me.WaitForFocus("Scrollbar");
        for (var i = 0; i < 12 && Outside("제1조")!.Value.Below > 0.5f; i++) me.Press(Key.Down);
        Assert.True(Outside("제1조")!.Value.Below <= 0.5f, "the policy's last article stays hidden");
        me.Press(Key.Down);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);

        me.WaitForFocus("Option0");
        me.PressUntilFocused(Key.Down, "Back");
        me.Press(Key.Right);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);

        // E-mail: down from the field is its check, not 이전.
        me.WaitForFocus("Email");
        Edit(me, "down.key@hwatu.local");
        me.Press(Key.Down);
        me.WaitForFocus("Submit");
        me.Press(Key.Enter);

        // Password: down from 비밀번호 확인 is 다음.
        me.WaitForFocus("Password");
        Edit(me, Password);
        me.Press(Key.Down);
        me.WaitForFocus("Confirm");
        Edit(me, Password);
        me.Press(Key.Down);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);

        // Personal details: down from the birth date is the age check.
        me.WaitForFocus("Name");
        Edit(me, "홍길동");
        me.Press(Key.Down);
        me.WaitForFocus("Birth");
        Edit(me, "19900101");
        me.Press(Key.Right);
        me.WaitForFocus("Digit");
        Edit(me, "1");
        me.Press(Key.Left);
        me.WaitForFocus("Birth");
        me.Press(Key.Down);
        me.WaitForFocus("나이 확인");
        me.Press(Key.Enter);

        // Phone: down from the typed code is its check.
        me.WaitForFocus("Phone");
        Edit(me, Phone);
        me.Press(Key.Right);
        me.WaitForFocus("Send");
        me.Press(Key.Enter);
        me.WaitForText("02:5");
        var code = SmsCode(operatorApi, Phone);
        me.Press(Key.Down);
        me.WaitForFocus("Code");
        Edit(me, code);
        me.Press(Key.Down);
        me.WaitForFocus("Verify");
        me.Press(Key.Enter);

        // Address: down from 상세 주소 is 다음, and the phone page's code is never thrown away.
        me.WaitForFocus("Query");
        Edit(me, "강남구");
        me.Press(Key.Right);
        me.Press(Key.Enter);
        me.WaitForText("서울특별시 강남구");
        me.Press(Key.Down);
        me.WaitForFocus("Suggestions");
        me.Press(Key.Down);
        me.WaitForFocus("Detail");
        Edit(me, "3층");
        me.Press(Key.Down);
        me.WaitForFocus("Next");
        me.Press(Key.Enter);
        me.WaitForText("입력한 정보로 회원가입을 신청합니다.");
    }

    public void Dispose() => SignUpAddresses.Reset();

    /// <summary>A new client pointed at the local operator, from the login screen's 회원가입 to the terms page.</summary>
    private static Player OpenSignUp(Journey journey)
    {
        SignUpAddresses.OperatorApi = SignUpAddresses.AddressService = SignUpAddresses.MobileSite = journey.Servers.Servers.OperatorApiUrl;
        var me = journey.Start();
        me.WaitForScene(ClientScenes.Login);
        me.WaitForFocus("Email");
        me.PressUntilFocused(Key.Right, "RegisterButton");
        me.Press(Key.Enter);
        me.WaitForScene(SignUpScenes.SignUp);
        return me;
    }

    /// <summary>OK on the focused field starts editing, the text is typed, Enter ends it.</summary>
    private static void Edit(Player me, string text)
    {
        me.Press(Key.Enter);
        me.Type(text);
        me.Press(Key.Enter);
    }

    /// <summary>The newest code the local operator "sent" to the number (its outbox lists the newest first).</summary>
    private static string SmsCode(string operatorApi, string phone)
    {
        using var http = new HttpClient();
        var reply = http.GetFromJsonAsync<JsonElement>($"{operatorApi}/dev/sms-outbox?mb_hp={phone}").GetAwaiter().GetResult();
        return reply.GetProperty("messages").EnumerateArray().First().GetProperty("code").GetString()!;
    }
}

using System.Net.Http.Json;
using System.Text.Json;
using Hwatu.Engine.InputSystem;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;

namespace Tovik.Client.Tests.Journeys;

/// <summary>A new member's whole way in by keys alone: every sign-up page, then the first login to the lobby.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SignUpJourneyTests
{
    private const string Email = "keys.only+1@hwatu.local";
    private const string Password = "Remote#2026";
    private const string Phone = "01098765432";

    [Fact]
    public async Task A_new_member_signs_up_page_by_page_and_logs_in_for_the_first_time()
    {
        await using var journey = await Journey.StartAsync();
        var operatorApi = journey.Servers.Servers.OperatorApiUrl;
        SignUpAddresses.OperatorApi = SignUpAddresses.AddressService = SignUpAddresses.MobileSite = operatorApi;
        try
        {
            var me = journey.Start();
            me.WaitForScene(ClientScenes.Login);
            me.WaitForFocus("Email");
            me.PressUntilFocused(Key.Right, "RegisterButton");
            me.Press(Key.Enter);
            me.WaitForScene(SignUpScenes.SignUp);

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
            me.PressUntilFocused(Key.Down, "Back");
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
        finally
        {
            SignUpAddresses.Reset();
        }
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

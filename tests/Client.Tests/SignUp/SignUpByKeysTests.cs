/*
 * Drives the sign-up scene through SignUpSceneStage by keys and judges it by the focused control,
 * the drawn text and the current page. Each test starts its own stage, and those for inner pages
 * jump there with ShowPage. stage.Enter fills the focused field with text, while the bare Enter
 * passed to Key or Keys is the imported key. Where a key press starts a request, the test waits
 * with Until before it goes on.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using static Hwatu.Engine.InputSystem.Key;

namespace Tovik.Client.Tests.SignUp;

/// <summary>The sign-up pages as a remote user meets them: keys in, what is drawn and where the focus goes out.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SignUpByKeysTests
{
    /// <summary>
    /// Page positions as ShowPage and stage.Page count them, so they must follow the scene's page
    /// order. The phone test also relies on 6 and 7 being neighbours: passing the code check leads
    /// to 7, and Escape leads back to 6.
    /// </summary>
    private const int PasswordPage = 4;
    private const int PersonalPage = 5;
    private const int PhonePage = 6;
    private const int AddressPage = 7;

    [Fact]
    public async Task Show_and_hide_redraw_the_password_fields_at_once()
    {
        await using var stage = await SignUpSceneStage.StartAsync();
        stage.ShowPage(PasswordPage);
        const string password = "Abcd1234!";
        var stars = new string('*', password.Length);
        Assert.Equal("Password", stage.Focused);
        stage.Enter(password);
        stage.Keys(Down);
        Assert.Equal("Confirm", stage.Focused);
        stage.Enter(password);

        // Counts drawn texts that match exactly. The pairs below read as fields in plain text,
        // then fields in stars, with one star for each of the nine characters.
        int Count(string text) => stage.Drawn().Count(t => t == text);
        Assert.Equal((0, 2), (Count(password), Count(stars)));

        // 보기 beside the first field, then 보기 beside the second, then 숨기기.
        stage.Keys(Up, Right);
        Assert.Equal("Show1", stage.Focused);
        stage.Key(Enter);
        // The first control uncovers its own field and leaves the other in stars, whereas Hide,
        // further down, covers both together.
        Assert.Equal((1, 1), (Count(password), Count(stars)));
        stage.Keys(Down);
        Assert.Equal("Show2", stage.Focused);
        stage.Key(Enter);
        Assert.Equal((2, 0), (Count(password), Count(stars)));
        stage.Keys(Right);
        Assert.Equal("Hide", stage.Focused);
        stage.Key(Enter);
        Assert.Equal((0, 2), (Count(password), Count(stars)));
    }

    [Fact]
    public async Task On_the_address_page_down_leads_through_the_suggestions_and_never_to_the_back_control()
    {
        await using var stage = await SignUpSceneStage.StartAsync();
        stage.ShowPage(AddressPage);
        Assert.Equal("Query", stage.Focused);
        stage.Enter("강남구");
        stage.Keys(Right);
        Assert.Equal("Search", stage.Focused);

        // Before any search there is no list: down goes to the detail field.
        stage.Keys(Down);
        Assert.Equal("Detail", stage.Focused);
        // Up leads back to the query field, right to Search, and Enter starts the search. The list
        // appears when the reply is in, hence the wait below.
        stage.Keys(Up, Right, Enter);
        var address = stage.Pages.Address;
        stage.Until(() => address.addressDropdown_obj!.ActiveSelf);

        stage.Keys(Down);
        Assert.Equal("Suggestions", stage.Focused);
        // While the list is closed, up and down move the focus past it and do not change the
        // chosen value.
        stage.Keys(Up);
        Assert.Equal("Query", stage.Focused);
        stage.Keys(Down);
        Assert.Equal("Suggestions", stage.Focused);

        // OK opens the list, down and OK choose the second suggestion, down again reaches the detail.
        stage.Keys(Enter);
        Assert.True(address.addressDropdown!.IsExpanded);
        // With the list open, down moves inside it from suggestion 0 to 1, and Enter takes that
        // one and closes the list with the focus still on it.
        stage.Keys(Down, Enter);
        Assert.Equal((false, 1), (address.addressDropdown.IsExpanded, address.addressDropdown.Value));
        Assert.Equal("Suggestions", stage.Focused);
        stage.Keys(Down);
        Assert.Equal("Detail", stage.Focused);
        Assert.Equal(AddressPage, stage.Page);
    }

    [Fact]
    public async Task Coming_back_to_the_phone_page_shows_no_old_message_countdown_or_code_and_a_new_code_works()
    {
        await using var stage = await SignUpSceneStage.StartAsync();
        stage.ShowPage(PhonePage);
        var phone = stage.Pages.Phone;
        Assert.Equal("Phone", stage.Focused);
        stage.Enter("01012345678");
        // Gives the delayed formatting and check of the number time to run, since the send control
        // is hidden until the number has passed.
        stage.Host.Advance(200);
        stage.Keys(Right, Enter);
        Assert.Equal("Send", stage.Focused);
        stage.Until(() => phone.auth_key_check is { Length: > 0 });

        // A wrong code first, then the right one.
        stage.Keys(Down);
        Assert.Equal("Code", stage.Focused);
        stage.Enter("000000");
        stage.Keys(Right, Enter);
        stage.Until(() => phone.errorText_numerror!.ActiveSelf);
        // Left returns to the code field and Enter opens it for editing. Six backspaces remove
        // "000000", so that the right code is not added behind the wrong one.
        stage.Keys(Left, Enter);
        for (var i = 0; i < 6; i++) stage.Host.Press(Backspace);
        // The code is read from the stage at this point, after the send, because it belongs to the
        // key just issued.
        stage.Host.TypeText(stage.SmsCode("01012345678"));
        stage.Keys(Enter, Right, Enter);
        stage.Until(() => stage.Page == AddressPage);
        // Lets three seconds pass on the next page, so the way back is tested with some time gone
        // by.
        stage.Host.Advance(3000);

        stage.Keys(Escape);
        Assert.Equal(PhonePage, stage.Page);
        var drawn = stage.Drawn();
        Assert.DoesNotContain("인증번호가 올바르지 않습니다.", drawn);
        // Looks for a drawn text that is wholly two digits, a colon and two digits, which is the
        // form of the countdown.
        Assert.DoesNotContain(drawn, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^\d\d:\d\d$"));
        Assert.Equal("", phone.user_input_hc_code!.Text);
        Assert.False(phone.verifyButton!.ActiveSelf);
        // The used key must be gone too; a new send is what makes the next wait for a key
        // meaningful.
        Assert.Null(phone.auth_key_check);

        // The kept number sends a new code; its countdown starts afresh and the new code passes.
        Assert.Equal("Phone", stage.Focused);
        stage.Keys(Right, Enter);
        stage.Until(() => phone.auth_key_check is { Length: > 0 });
        // A fresh countdown starts at 02:59 again, with nothing carried over from the first one.
        Assert.Contains("02:59", stage.Drawn());
        stage.Keys(Down);
        stage.Enter(stage.SmsCode("01012345678"));
        stage.Keys(Right, Enter);
        stage.Until(() => stage.Page == AddressPage);
    }

    /// <summary>
    /// The refused rows are 30 February, 29 February in a year that is not a leap year, month 13,
    /// day 0, a year far ahead and a letter among the digits. 20240229 is a real leap day and
    /// offers the age check. 1990023 has seven characters, so it is incomplete and gets neither the
    /// message nor the check.
    /// </summary>
    [Theory]
    [InlineData("19900230", true)]
    [InlineData("20230229", true)]
    [InlineData("19901301", true)]
    [InlineData("19900100", true)]
    [InlineData("29990101", true)]
    [InlineData("1990a101", true)]
    [InlineData("20240229", false)]
    [InlineData("1990023", false)]
    public async Task A_complete_birth_date_that_names_no_day_says_so_where_the_age_check_would_be(string typed, bool message)
    {
        await using var stage = await SignUpSceneStage.StartAsync();
        stage.ShowPage(PersonalPage);
        Assert.Equal("Name", stage.Focused);
        stage.Enter("홍길동");
        stage.Keys(Down);
        Assert.Equal("Birth", stage.Focused);
        stage.Enter(typed);

        var personal = stage.Pages.Personal;
        var drawn = stage.Drawn();
        Assert.Equal(message, drawn.Contains("생년월일이 올바른 날짜가 아닙니다. 8자리(예: 19900101)로 입력해 주세요."));
        Assert.Equal(typed == "20240229", drawn.Contains("나이 확인"));
        // The field must have the error colour exactly when the message is drawn. The colour is
        // taken from the manager, so a new colour there does not break the test.
        Assert.Equal(message, personal.FirstIdInput!.GetComponent<Image>()!.Color == stage.Pages.Manager.error_input_field!.Color);
    }

    /// <summary>A desktop with no browser to open.</summary>
    private sealed class NoBrowser : IBrowser
    {
        public bool OpenUrl(string url) => false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_policy_and_privacy_controls_show_the_page_in_the_terms_view_when_no_browser_opens(bool browserOpens)
    {
        var browser = new RecordingBrowser();
        await using var stage = await SignUpSceneStage.StartAsync(browserOpens ? browser : new NoBrowser());
        var terms = stage.Pages.Agreements.GetComponent<zqAgreeData>()!;
        // Waits until the names are in and the loading text has been replaced, so that the text
        // saved next is the real first one and can be compared later.
        stage.Until(() => terms.Nameslist.Count > 0 && terms.termsText!.Text != "약관을 불러오는 중입니다.");
        var first = terms.termsText!.Text;
        // The expected texts come straight from the stage's operator and pass through TermsText,
        // so the test holds no copy of them: id 2 is privacy and id 4 is policy.
        var privacy = TermsText.FirstText(Fetch(stage, 2))!;
        var policy = TermsText.FirstText(Fetch(stage, 4))!;

        // Goes down until either control is reached, with 12 presses as the limit so that a lost
        // focus fails on the assert and does not loop on. Landing on Privacy is put right by one
        // step left.
        for (var i = 0; i < 12 && stage.Focused is not ("Policy" or "Privacy"); i++) stage.Keys(Down);
        if (stage.Focused == "Privacy") stage.Keys(Left);
        Assert.Equal("Policy", stage.Focused);
        stage.Keys(Enter);
        if (browserOpens)
        {
            Assert.Contains("이용정책 페이지를 브라우저에서 열었습니다.", stage.Drawn());
            Assert.EndsWith("/policy", browser.Opened.Single());
            // When the browser did open, the terms view must be left alone.
            Assert.Equal(first, terms.termsText.Text);
            return;
        }
        stage.Until(() => terms.termsText.Text == policy);
        Assert.Contains("브라우저를 열 수 없어 이용정책을 왼쪽 약관 보기에 띄웠습니다.", stage.Drawn());
        Assert.Contains(policy, stage.Drawn());

        // The same view is used again, so the privacy text has to replace the policy text.
        stage.Keys(Right, Enter);
        Assert.Equal("Privacy", stage.Focused);
        stage.Until(() => terms.termsText.Text == privacy);
        Assert.Contains("브라우저를 열 수 없어 개인정보처리방침을 왼쪽 약관 보기에 띄웠습니다.", stage.Drawn());
    }

    /// <summary>
    /// Asks the operator directly, without the client under test, and blocks until the body is in.
    /// An error status throws, so a failed fetch ends the test here.
    /// </summary>
    private static string Fetch(SignUpSceneStage stage, int configId)
    {
        using var http = new HttpClient();
        return http.GetStringAsync($"{stage.OperatorApi}/api/config?ccid={configId}").GetAwaiter().GetResult();
    }
}

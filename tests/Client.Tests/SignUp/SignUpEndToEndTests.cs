/*
 * Drives the sign-up scene on a headless engine against servers started on the same machine, so
 * pages, requests and replies are exercised together. InitializeAsync starts the servers, builds
 * the fixture and points the static addresses at the servers; a test then registers its scenes,
 * loads sign-up and runs two frames before it reads SignUpScenes.Last. Input goes in as key
 * presses or direct button calls through the host, and Until runs frames until a reply has changed
 * the page. The addresses, OrvaneConfig.Instance and SignUpScenes.Last are static, so tests that
 * use them must not overlap; xUnit runs the classes of one collection one after another.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.Orvane;

namespace Tovik.Client.Tests.SignUp;

/// <summary>The sign-up scene against the real local servers: every page, the SMS code from the outbox, then
/// a login with the new member and the deletion of the account.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SignUpEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The plus sign is deliberate test data: sent raw in a form body it would be read back as a
    /// space, and the later login would then look for another address.
    /// </summary>
    private const string Email = "new.member+1@hwatu.local";
    private const string Password = "Hwatu#2026";

    /// <summary>
    /// Null until InitializeAsync has run; xUnit makes a new instance of the class for every test,
    /// so servers and fixture are not carried over from one test to the next.
    /// </summary>
    private LocalServers servers = null!;
    private SignUpFixture fx = null!;

    /// <summary>
    /// The servers come first because their address is known once they have started on free ports.
    /// With a temporary store per test, the same email can be signed up again on the next run.
    /// </summary>
    public async Task InitializeAsync()
    {
        servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            TemporaryStore = true,
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        }.WithFreePorts());
        fx = new SignUpFixture();
        // The fixture's own record holder would keep the scene's from installing itself.
        fx.Host.Invoke(() => Hwatu.Engine.Scenes.EngineObject.Destroy(fx.Record.GameObject));
        // Must be set before a test loads the scene: the terms list is fetched by the load itself,
        // without any key being pressed.
        SignUpAddresses.OperatorApi = servers.OperatorApiUrl;
        SignUpAddresses.AddressService = servers.OperatorApiUrl;
        OrvaneConfig.Instance.URL = servers.OperatorApiUrl;
    }

    /// <summary>
    /// The engine side goes first, while the servers it talks to are still up; disposing the
    /// fixture also resets SignUpAddresses.
    /// </summary>
    public async Task DisposeAsync()
    {
        fx.Dispose();
        await servers.DisposeAsync();
    }

    /// <summary>
    /// Conditions depend on replies that the page handles while frames run, so a plain sleep would
    /// not do. The limit is 30 seconds of real time.
    /// </summary>
    private void Until(Func<bool> condition) => fx.Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(30));

    /// <summary>
    /// Starts the operation inside Invoke and waits for its task outside, which lets a synchronous
    /// test use the result of an asynchronous service call.
    /// </summary>
    private T Run<T>(Func<Task<T>> operation) => fx.Host.WaitRealtime(fx.Host.Invoke(operation), TimeSpan.FromSeconds(30));

    /// <summary>
    /// Selects the field directly, then runs a frame so the selection is in place before the first
    /// Enter, which starts editing; the second Enter ends it. Arrow-key navigation is bypassed, so
    /// this proves nothing about reaching the field by remote.
    /// </summary>
    private void Type(InputField field, string text)
    {
        fx.Host.Invoke(() => EventSystem.Current!.SetSelectedGameObject(field.GameObject));
        fx.Host.Step();
        fx.Host.Press(Key.Enter);
        fx.Host.TypeText(text);
        fx.Host.Press(Key.Enter);
        fx.Host.Step();
    }

    /// <summary>
    /// Call it after the page has its answer to the code request: Last throws when the outbox has
    /// no message for the number. The request is blocked on because the calling test is
    /// synchronous.
    /// </summary>
    private string SmsCode(string phone)
    {
        using var http = new HttpClient();
        var reply = http.GetFromJsonAsync<JsonElement>($"{servers.OperatorApiUrl}/dev/sms-outbox?mb_hp={phone}").GetAwaiter().GetResult();
        return reply.GetProperty("messages").EnumerateArray().Last().GetProperty("code").GetString()!;
    }

    private Hwatu.Engine.Scenes.GameObject? Focused() => fx.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject);

    /// <summary>Paragraphs as lists of words: the layout of lines may differ, the words and paragraphs may not.</summary>
    private static string[][] Paragraphs(string text) =>
        text.Split("\n\n").Select(p => p.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToArray();

    [Fact]
    public async Task The_sign_up_texts_are_the_terms_viewer_texts_with_their_paragraphs_and_quotes()
    {
        SignUpScenes.Register(fx.Host.Scenes);
        fx.Host.LoadScene(SignUpScenes.SignUp);
        fx.Host.Step(2);
        var p = SignUpScenes.Last!;
        // The texts page is not the one on display yet, so the search has to include inactive
        // objects.
        var page = fx.Host.Invoke(() => fx.Host.Scenes.FindFirst<zq_parsing_agree>(includeInactive: true))!;

        // All-agree by OK, then down and right to the next control, OK: the texts page opens.
        Until(() => p.Agreements.GetComponent<zqAgreeData>()!.Nameslist.Count > 0);
        fx.Host.Press(Key.Enter);
        fx.Host.Step();
        // Walks the focus as a remote would: Down first, and Right when Down left the focus where
        // it was. The cap of 30 rounds turns broken navigation into a failed assertion below
        // instead of an endless loop.
        for (var i = 0; i < 30 && Focused() != p.TermsNext.GameObject; i++)
        {
            var before = Focused();
            fx.Host.Press(Key.Down);
            if (Focused() == before) fx.Host.Press(Key.Right);
        }
        Assert.Same(p.TermsNext.GameObject, Focused());
        fx.Host.Press(Key.Enter);
        const string loading = "불러오는 중입니다.";
        // Both texts start as the loading message and must both be replaced; waiting for one could
        // compare the other while it still holds the placeholder.
        Until(() => page.privacy_text!.Text != loading && page.Policy_Text!.Text != loading);

        using var http = new HttpClient();
        // Indexes the server's texts by cc_idx, so the privacy text can be held against entry 4
        // and the policy text against entry 3. ToDictionary throws if an index occurs twice.
        var viewer = (await http.GetFromJsonAsync<JsonElement>($"{servers.OperatorApiUrl}/api/config"))
            .GetProperty("Data").GetProperty("Result").GetProperty("List").EnumerateArray()
            .ToDictionary(e => e.GetProperty("cc_idx").GetString()!, e => e.GetProperty("c_content").GetString()!);

        foreach (var (shown, viewerText) in new[] { (page.privacy_text!.Text, viewer["4"]), (page.Policy_Text!.Text, viewer["3"]) })
        {
            // An entity left undecoded, such as &quot;, would show up as an ampersand. This holds
            // as long as the served texts have no ampersand of their own.
            Assert.DoesNotContain("&", shown);
            Assert.Equal(Paragraphs(viewerText), Paragraphs(shown));
        }
        Assert.Contains("(이하 \"서비스\")", page.Policy_Text!.Text);
    }

    /// <summary>
    /// One long walk from page 0 to page 8, since every page needs what the earlier ones left in
    /// the record. Presses that need no server answer are followed by a direct check, the others by
    /// Until.
    /// </summary>
    [Fact]
    public void A_new_member_signs_up_page_by_page_logs_in_and_deletes_the_account()
    {
        ClientScenes.Register(fx.Host.Scenes);
        SignUpScenes.Register(fx.Host.Scenes);
        fx.Host.LoadScene(SignUpScenes.SignUp);
        fx.Host.Step(2);
        var p = SignUpScenes.Last!;
        // A local function, so that the Until conditions read the current index on every call and
        // not a value captured once.
        int Index() => p.Stepper.currentIndex;

        // Terms: the list arrives, all-agree by the remote's OK key unlocks the next control.
        Until(() => p.Agreements.GetComponent<zqAgreeData>()!.Nameslist.Count > 0);
        Assert.False(p.TermsNext.GameObject.ActiveSelf);
        // The Enter below acts on whatever has the focus, so this is its precondition.
        Assert.Same(p.Agreements.allAgreeToggle!.GameObject, fx.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));
        fx.Host.Press(Key.Enter);
        fx.Host.Step();
        Assert.True(p.TermsNext.GameObject.ActiveSelf);
        // Switches off one optional consent after all-agree had set it; it must come out as the
        // single 0, ma_marketing_use, in the record check further down.
        fx.Host.Invoke(() => p.Agreements.optionalAgreeToggles[1].IsOn = false);
        fx.Host.Invoke(p.TermsNext.Press);
        fx.Host.Invoke(p.TextsNext.Press);
        fx.Host.Invoke(p.OptionsNext.Press);
        Assert.Equal(3, Index());

        Type(p.Email.emailInputField!, Email);
        Assert.True(p.EmailSubmit.GameObject.ActiveSelf);
        fx.Host.Invoke(p.EmailSubmit.Press);
        Until(() => Index() == 4);

        Type(p.Password.passwordInputField!, Password);
        Type(p.Password.confirmPasswordInputField!, Password);
        Assert.True(p.PasswordNext.GameObject.ActiveSelf);
        fx.Host.Invoke(p.PasswordNext.Press);

        Type(p.Personal.input_Name!, "홍길동");
        // Eight digits are typed but the record is expected to hold the last six: 19900101 becomes
        // 900101. The 1 typed into the second field gives sex code 1.
        Type(p.Personal.FirstIdInput!, "19900101");
        Type(p.Personal.SecondIdInput!, "1");
        fx.Host.Invoke(p.PersonalNext.Press);
        Until(() => Index() == 6);

        Type(p.Phone.phone_number!, "01012345678");
        // Host time has to move on before the dashes are expected in the field; the record still
        // receives the bare eleven digits.
        fx.Host.Advance(200);
        Assert.Equal("010-1234-5678", p.Phone.phone_number!.Text);
        Assert.True(p.SendCode.GameObject.ActiveSelf);
        fx.Host.Invoke(p.SendCode.Press);
        // A non-empty key shows that the code request was answered, so the outbox can be read.
        Until(() => p.Phone.auth_key_check is { Length: > 0 });
        Type(p.Phone.user_input_hc_code!, SmsCode("01012345678"));
        fx.Host.Invoke(p.Verify.Press);
        Until(() => Index() == 7);

        Type(p.Address.Post!, "강남구 테헤란로");
        fx.Host.Invoke(p.Search.Press);
        Until(() => p.Address.addressDropdown_obj!.ActiveSelf);
        Type(p.Address.Detail_address!, "3층");
        Assert.True(p.AddressNext.GameObject.ActiveSelf);
        fx.Host.Invoke(p.AddressNext.Press);
        Assert.Equal(8, Index());

        var record = p.Manager;
        Assert.Equal((Email, "900101", "01012345678", 1), (record.mb_id, record.mb_birth, record.mb_hp, record.mb_sex));
        // The stored address is the full one from the search result, not the shorter query that
        // was typed.
        Assert.Equal(("서울특별시 강남구 테헤란로 152", "3층"), (record.mb_addr, record.mb_addr_detail));
        Assert.Equal((0, 1, 1, 1), (record.ma_marketing_use, record.ma_email_agree, record.ma_sms_sns_agree, record.ma_push_agree));
        fx.Host.Invoke(p.Submit.Press);
        // Waits for either outcome, so a refusal ends the wait early and the next assertion
        // reports the text shown to the user.
        Until(() => record.SignedUp || record.error_text!.ActiveSelf);
        Assert.True(record.SignedUp, record.error_text_txt!.Text);
        Assert.True(record.succed_image!.ActiveSelf);
        Assert.DoesNotContain(fx.Lines, l => l.Contains(Password));

        // The new member logs in, then deletes the account; its login is refused afterwards.
        var service = fx.Host.Invoke(() => IService.GetOrCreateService<UserService>());
        Assert.Equal(200, Run(() => service.Login(Email, Password)));
        var deletion = fx.Host.Invoke(() => new Hwatu.Engine.Scenes.GameObject("[Delete]").AddComponent<zq_delete_auth>());
        var (deleted, failed) = (0, 0);
        fx.Host.Invoke(() =>
        {
            // Listeners are attached before the deletion starts, so its outcome cannot be missed;
            // the counters also reveal a second or a contradictory event.
            deletion.onSuccess.AddListener(() => deleted++);
            deletion.onFail.AddListener(() => failed++);
            deletion.delete_auth_btn_on();
        });
        Until(() => deleted + failed > 0);
        Assert.Equal((1, 0), (deleted, failed));
        fx.Host.Invoke(() => service.Logout());
        // Refusals are reported as codes from LoginRefusedBase upwards, so the check does not
        // depend on the exact reason.
        Assert.True(Run(() => service.Login(Email, Password)) >= UserService.LoginRefusedBase);

        // Back to the login scene.
        fx.Host.Invoke(p.ToLogin.Press);
        fx.Host.Step(2);
        Assert.Equal(ClientScenes.Login, fx.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_back_key_steps_back_a_page_and_leaves_from_the_first()
    {
        ClientScenes.Register(fx.Host.Scenes);
        SignUpScenes.Register(fx.Host.Scenes);
        fx.Host.LoadScene(SignUpScenes.SignUp);
        fx.Host.Step(2);
        var p = SignUpScenes.Last!;
        // Moves to page 1 without its checks, so that the first Escape has a page to go back to
        // and the second one leaves the scene. The login scene must be registered for that.
        fx.Host.Invoke(p.Stepper.ActivateNextObject);
        fx.Host.Step(2);
        fx.Host.Press(Key.Escape);
        fx.Host.Step();
        Assert.Equal(0, p.Stepper.currentIndex);
        fx.Host.Press(Key.Escape);
        fx.Host.Step(2);
        Assert.Equal(ClientScenes.Login, fx.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_shown_page_takes_the_focus_at_once_and_the_arrows_move_within_it()
    {
        ClientScenes.Register(fx.Host.Scenes);
        SignUpScenes.Register(fx.Host.Scenes);
        fx.Host.LoadScene(SignUpScenes.SignUp);
        fx.Host.Step(2);
        var p = SignUpScenes.Last!;
        fx.Host.Invoke(() => p.Agreements.allAgreeToggle!.IsOn = true);
        fx.Host.Invoke(p.TermsNext.Press);
        // No frame is run between the press and this check: the focus must move within the press
        // itself.
        Assert.Same(p.TextsNext.GameObject, fx.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));
        fx.Host.Invoke(p.TextsNext.Press);
        var visited = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // Noted before Down is pressed, so the first entry is the focus on arrival. Six rounds
            // over five controls end with Back twice, which shows that Down stops at the bottom
            // and does not wrap.
            visited.Add(fx.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject?.Name ?? "none"));
            fx.Host.Press(Key.Down);
            fx.Host.Step();
        }
        Assert.Equal(["Option0", "Option1", "Option2", "Option3", "Back", "Back"], visited);
    }
}

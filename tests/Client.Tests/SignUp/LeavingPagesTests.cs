/*
 * Checks that a sign-up page switched off while its request is unanswered sends a new request when
 * it is shown again and pressed. InitializeAsync starts a loopback server that stalls, then builds
 * the fixture and points the static OperatorApi address at that server. Check builds one of three
 * page components and returns the action that starts its request. The test takes the server's
 * request count, going from 1 to 2, as its proof.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Testing;
using Tovik.Client.Tests.Core;

namespace Tovik.Client.Tests.SignUp;

/// <summary>A page left while its check is still out, then shown again, must check again when asked.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LeavingPagesTests : IAsyncLifetime
{
    private SignUpFixture fx = null!;
    private LoopbackHttpServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackHttpServer.StartAsync();
        // No answer ever comes: the page is left while the request is out.
        server.Handler = (_, context) => LoopbackHttpServer.Stall(context);
        fx = new SignUpFixture();
        SignUpAddresses.OperatorApi = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        fx.Dispose();
        await server.DisposeAsync();
    }

    private static InputField Field(GameObject page, string name, string text)
    {
        var field = Ui.InputField(page, name);
        field.Text = text;
        return field;
    }

    /// <summary>Builds one page's component under the page and gives the action its control runs.</summary>
    private static Action Check(string which, GameObject page)
    {
        switch (which)
        {
            case "email":
                var email = page.AddComponent<zq_Id_input>();
                email.emailInputField = Field(page, "Email", "a@b.co");
                return email.OnSubmitButtonClicked;
            case "age":
                var personal = page.AddComponent<zq_individual_info>();
                personal.input_Name = Field(page, "Name", "홍길동");
                personal.FirstIdInput = Field(page, "Birth", "19900101");
                return personal.next_btn_click;
            default:
                var code = page.AddComponent<SMSVerification>();
                // The call sits inside the returned action, so building the page sends nothing and
                // each run of the action makes its own attempt.
                return () => code.SendSMSVerificationRequest("123456", "7", "01012345678");
        }
    }

    [Theory]
    [InlineData("email")]
    [InlineData("age")]
    [InlineData("code")]
    public void A_check_cut_off_by_leaving_the_page_does_not_block_the_next_one(string which)
    {
        var page = fx.Object("Page");
        var press = fx.Host.Invoke(() => Check(which, page));
        fx.Host.Step();
        fx.Host.Invoke(press);
        fx.Until(() => server.Requests.Count == 1);

        fx.Host.Invoke(() => page.SetActive(false));
        fx.Host.Step();
        fx.Host.Invoke(() => page.SetActive(true));
        fx.Host.Step();
        // The same delegate runs on the same component, so a busy mark left over from the first
        // check would swallow this press and the wait for a second request would not be met.
        fx.Host.Invoke(press);
        fx.Until(() => server.Requests.Count == 2);
    }
}

/*
 * Tests the sign-up pages that need no server: the page stepper, the toggle pages that write to
 * the shared fx.Record, the web page links, the scroll views, the way out to the login scene and
 * the single record holder. Each test adds its component through the fixture, runs its methods
 * inside fx.Host.Invoke, and then reads the controls, the record or the log lines. Stepper builds
 * the pages for two of the tests, and Shown turns their active states into one page index.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;

namespace Tovik.Client.Tests.SignUp;

[Collection(ConsoleCollection.Name)]
public sealed class PageFlowTests : IDisposable
{
    private readonly SignUpFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Sets the pages and the start index before the host steps, so the stepper's first frame
    /// already sees them. The start index may lie outside the pages, as the row with 9 for five
    /// pages does.
    /// </summary>
    private (zq_pageSetting Stepper, GameObject[] Pages) Stepper(int pages, int start = 0)
    {
        var objects = Enumerable.Range(0, pages).Select(i => fx.Object("Page" + i)).ToArray();
        var stepper = fx.Add<zq_pageSetting>("[Pages]");
        fx.Host.Invoke(() =>
        {
            stepper.objects = objects;
            stepper.currentIndex = start;
        });
        fx.Host.Step();
        return (stepper, objects);
    }

    /// <summary>
    /// Gives the index of the active page, or null when none is active, and fails the test if two
    /// pages are active together.
    /// </summary>
    private static int? Shown(GameObject[] pages)
    {
        var shown = pages.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).ToArray();
        Assert.True(shown.Length <= 1, "more than one page shown");
        return shown.Length == 0 ? null : shown[0];
    }

    /// <summary>
    /// The index stops one place past either end and does not run on. With five pages, six "n" from
    /// 0 show 1, 2, 3, 4, none, none, and one "b" then shows 4, so the sixth step did not count. A
    /// start of 9 is pulled in the same way, since one "b" shows page 4.
    /// </summary>
    [Theory]
    // Steps: n = next, b = back; the page shown after each step (- for none).
    [InlineData(0, "nnnn", "1234")]
    [InlineData(0, "nnnnn", "1234-")]
    [InlineData(0, "nnnnnnb", "1234--4")]
    [InlineData(0, "bn", "-0")]
    [InlineData(0, "bbbn", "---0")]
    [InlineData(2, "bn", "12")]
    [InlineData(9, "b", "4")]
    public void Next_and_back_show_one_page_at_a_time_and_stop_past_either_end(int start, string steps, string expected)
    {
        var (stepper, pages) = Stepper(5, start);
        for (var i = 0; i < steps.Length; i++)
        {
            fx.Host.Invoke(() => { if (steps[i] == 'n') stepper.ActivateNextObject(); else stepper.ActivatePreviousObject(); });
            // A digit character less '0' is its number, so '4' becomes page 4, while '-' expects
            // null.
            Assert.Equal(expected[i] == '-' ? null : expected[i] - '0', Shown(pages));
        }
        Assert.InRange(stepper.currentIndex, -1, 5);
    }

    [Fact]
    public void A_late_second_pass_for_a_page_does_not_skip_the_next_page()
    {
        var (stepper, pages) = Stepper(3);
        var check = fx.Host.Invoke(() => new GameObject("Check", pages[0]).AddComponent<zq_Id_input>());
        fx.Host.Invoke(() => stepper.AdvanceFrom(check));
        // The check still belongs to page 0 while page 1 is showing, so this call must change
        // nothing. A stepper that ignored where the caller sits would show page 2.
        fx.Host.Invoke(() => stepper.AdvanceFrom(check));
        Assert.Equal(1, Shown(pages));
    }

    /// <summary>
    /// The first toggle that is on decides: in the first row position 2 is recorded as 3, and in
    /// the second row position 0 wins over position 2 and gives 1. With none on, the record reads 1
    /// and a message is logged.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, true, false }, 3, "3")]
    [InlineData(new[] { true, false, true, false }, 1, "1")]
    [InlineData(new[] { false, false, false, false }, 1, "선택된 토글이 없습니다.")]
    public void Join_route_writes_the_first_chosen_position_plus_one(bool[] on, int recorded, string logged)
    {
        var route = fx.Add<zq_Login_Route>();
        fx.Host.Invoke(() => route.toggles = on.Select((o, i) => fx.Toggle("T" + i, o)).ToList());
        fx.Host.Invoke(route.next_btn_on);
        Assert.Equal(recorded, fx.Record.mb_join_route);
        Assert.Equal(1, fx.Record.mi_use_method);
        Assert.Contains(logged, fx.Lines);
    }

    [Fact]
    public void Use_method_writes_its_own_field()
    {
        var use = fx.Add<zq_select_using>();
        fx.Host.Invoke(() => use.toggles = [fx.Toggle("A"), fx.Toggle("B", true)]);
        // The method returns the position counted from 0 but records it counted from 1, so toggle
        // B gives 1 here and 2 in mi_use_method.
        Assert.Equal(1, fx.Host.Invoke(use.GetSelectedToggleIndex));
        Assert.Equal(2, fx.Record.mi_use_method);
        Assert.Equal(1, fx.Record.mb_join_route);
    }

    [Fact]
    public void Policy_and_privacy_pages_open_in_the_browser_and_the_views_scroll_to_the_top()
    {
        var web = fx.Add<zq_OpenWebsite>();
        fx.Host.Invoke(web.PolicyWebpage);
        fx.Host.Invoke(web.PrivacyWebpage);
        // The cast relies on a RecordingBrowser being the current browser; with another kind it
        // throws.
        var browser = (Hwatu.Engine.Device.RecordingBrowser)Hwatu.Engine.Device.DeviceServices.Current.Browser;
        Assert.Equal([SignUpAddresses.MobileSite + "/policy", SignUpAddresses.MobileSite + "/privacy"], browser.Opened);

        var views = fx.Add<zq_viewport_re>();
        fx.Host.Invoke(() =>
        {
            views.scrollRect_policy = TallView("Policy");
            views.scrollRect_privacy = TallView("Privacy");
        });
        // Confirms that the view starts at the bottom, 0, so that the 1 read after the call is a
        // real move to the top.
        Assert.Equal(0f, views.scrollRect_policy!.VerticalNormalizedPosition, 3);
        fx.Host.Invoke(views.view_port_re);
        Assert.Equal(1f, views.scrollRect_policy!.VerticalNormalizedPosition, 3);
        Assert.Equal(1f, views.scrollRect_privacy!.VerticalNormalizedPosition, 3);
    }

    private static Hwatu.Engine.UI.ScrollRect TallView(string name)
    {
        var canvas = Hwatu.Engine.UI.Ui.Canvas(name + "Canvas");
        var view = Hwatu.Engine.UI.Ui.ScrollView(canvas.GameObject, name).AtTopLeft(0, 0, 300, 200);
        // A row 2000 high in a view 200 high gives the view something to scroll; without it the
        // position would prove little.
        Hwatu.Engine.UI.Ui.Object("Row", view.Content!.GameObject).SizeDelta = new Hwatu.Engine.Vector2(0, 2000);
        view.VerticalNormalizedPosition = 0f;
        return view;
    }

    [Fact]
    public void Leaving_goes_to_the_login_scene_and_an_unknown_scene_is_refused_with_a_log_line()
    {
        var loaded = new List<string>();
        // Login is the one scene registered here, so go_loading_scene asks for a name the host
        // does not know and gets an error line.
        fx.Host.Scenes.Register(Tovik.GamePlay.GameRules.ClientScenes.Login, _ => loaded.Add("login"));
        var leave = fx.Add<zq_Move_login_Scene>();
        fx.Host.Invoke(leave.go_loading_scene);
        Assert.Contains(fx.ErrorLines, l => l.Contains("login_test"));
        fx.Host.Invoke(leave.go_main_scene);
        fx.Host.Step(2);
        // One entry shows both that the refused request loaded nothing and that login was loaded
        // once.
        Assert.Equal(["login"], loaded);
    }

    [Fact]
    public void A_second_record_holder_removes_itself()
    {
        // The fixture already has a record holder, so this one must give way and leave the static
        // instance as it was.
        var second = fx.Add<zq_SignUpManager>("[Second]");
        Assert.True(second.IsDestroyed || second.GameObject.IsDestroyed);
        Assert.Same(fx.Record, zq_SignUpManager.instance);
    }
}

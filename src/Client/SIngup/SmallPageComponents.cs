using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.GameRules;

/// <summary>Turns the screen to landscape (device turned left) when it starts.</summary>
public sealed class zq_landscape : Component
{
    protected override void Start() => DeviceServices.Current.Screen.Orientation = ScreenOrientation.LandscapeLeft;
}

/// <summary>Turns the screen to portrait when it starts.</summary>
public sealed class zq_portrait : Component
{
    protected override void Start() => DeviceServices.Current.Screen.Orientation = ScreenOrientation.Portrait;
}

/// <summary>
/// Opens the operator's policy and privacy pages in the system browser. Where no browser opens, the same text
/// shows in the page's own terms view instead, and the notice says so: a remote user must see something happen.
/// </summary>
public sealed class zq_OpenWebsite : Component
{
    // The sign-up terms list ties position i to config id i + 2: the policy is id 4, the privacy text id 2.
    public const int PolicyPosition = 2;
    public const int PrivacyPosition = 0;

    /// <summary>The page's own terms view, shown when no browser opens.</summary>
    public zqAgreeData? termsView;

    /// <summary>Tells where the page went.</summary>
    public Label? notice;

    public void PolicyWebpage() => Open("/policy", "이용정책", PolicyPosition);

    public void PrivacyWebpage() => Open("/privacy", "개인정보처리방침", PrivacyPosition);

    private void Open(string path, string title, int position)
    {
        if (DeviceServices.Current.Browser.OpenUrl(SignUpAddresses.MobileSite + path))
        {
            Tell(title + " 페이지를 브라우저에서 열었습니다.");
            return;
        }
        SignUpLog.Error("The page could not be opened: " + path);
        if (termsView.OrNull() is { } view)
        {
            view.ShowTerm(position);
            Tell("브라우저를 열 수 없어 " + title + "을 왼쪽 약관 보기에 띄웠습니다.");
        }
        else
        {
            Tell("브라우저를 열 수 없어 " + title + " 페이지를 보여 드리지 못했습니다.");
        }
    }

    private void Tell(string text)
    {
        if (notice.OrNull() is not { } label) return;
        label.Text = text;
        label.GameObject.SetActive(true);
    }
}

/// <summary>Scrolls the policy and the privacy views back to their top.</summary>
public sealed class zq_viewport_re : Component
{
    public ScrollRect? scrollRect_policy;
    public ScrollRect? scrollRect_privacy;

    public void view_port_re()
    {
        foreach (var view in new[] { scrollRect_policy, scrollRect_privacy })
        {
            if (view.OrNull() is not { } v) continue;
            v.HorizontalNormalizedPosition = 0f;
            v.VerticalNormalizedPosition = 1f;
        }
    }
}

/// <summary>An option page: the first toggle that is on, written as its position + 1 into one record field.</summary>
public abstract class SignUpOptionPage : Component
{
    public ToggleGroup? toggleGroup;
    public List<Toggle> toggles = new();

    public int GetSelectedToggleIndex()
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].OrNull() is not { IsOn: true }) continue;
            if (zq_SignUpManager.instance.OrNull() is { } record) Write(record, i + 1);
            return i;
        }
        return -1;
    }

    public void next_btn_on()
    {
        var index = GetSelectedToggleIndex();
        SignUpLog.Info(index < 0 ? "선택된 토글이 없습니다." : (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected abstract void Write(zq_SignUpManager record, int value);
}

/// <summary>The join-route choice: writes <c>mb_join_route</c>.</summary>
public sealed class zq_Login_Route : SignUpOptionPage
{
    protected override void Write(zq_SignUpManager record, int value) => record.mb_join_route = value;
}

/// <summary>The use-method choice: writes <c>mi_use_method</c>.</summary>
public sealed class zq_select_using : SignUpOptionPage
{
    protected override void Write(zq_SignUpManager record, int value) => record.mi_use_method = value;
}

/// <summary>Leaves the sign-up scene for the login scene.</summary>
public sealed class zq_Move_login_Scene : Component
{
    [Tovik.Utils.Scene] public string loginScene = ClientScenes.Login;

    public void go_main_scene() => Load(loginScene);

    public void go_loading_scene() => Load("login_test");

    private void Load(string scene)
    {
        // An unknown name would leave the member stuck on a page: say so and stay.
        if (!Runtime.Scenes.IsRegistered(scene))
        {
            SignUpLog.Error("The scene is not in the application: " + scene);
            return;
        }
        Runtime.Scenes.LoadScene(scene);
    }
}

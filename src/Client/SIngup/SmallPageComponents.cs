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

/// <summary>Opens the operator's policy and privacy pages in the system browser.</summary>
public sealed class zq_OpenWebsite : Component
{
    public void PolicyWebpage() => Open("/policy");

    public void PrivacyWebpage() => Open("/privacy");

    private static void Open(string path)
    {
        if (!DeviceServices.Current.Browser.OpenUrl(SignUpAddresses.MobileSite + path))
            SignUpLog.Error("The page could not be opened: " + path);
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

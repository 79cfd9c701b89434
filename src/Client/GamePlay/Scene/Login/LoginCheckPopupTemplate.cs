using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>The message box's look: a dimmed screen that blocks the pointer, a framed box, header, body and OK.</summary>
public static class LoginCheckPopupTemplate
{
    /// <summary>Above the loading overlay: a message opened while a wait still runs (the log-out after a failed login) is read and answered on top.</summary>
    public const int SortOrder = Tovik.GamePlay.UI.LoadingOverlayTemplate.SortOrder + 100;

    public static ObjectTemplate Create(string okText = "확인") => new("[LoginCheckPopup]", root => Build(root, okText));

    /// <summary>The hidden copy a scene keeps as its popup template.</summary>
    public static LoginCheckPopup Place(GameObject? parent = null, Selectable? loginButton = null)
    {
        var template = Create();
        var holder = template.Instantiate(parent);
        var popup = holder.GetComponent<LoginCheckPopup>()!;
        popup.Template = template;
        popup.loginButton = loginButton;
        holder.Name = "[LoginCheckPopup template]";
        return popup;
    }

    private static void Build(GameObject root, string okText)
    {
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.OverrideSorting = true;
        canvas.Modal = true;
        Ui.Backdrop(root, SceneLook.Dim);

        var box = SceneLook.Frame(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 340f));
        var header = Ui.Label(box.GameObject, "Header", string.Empty, 32f, SceneLook.Gold, richText: false);
        header.At(new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(580f, 56f));
        var body = Ui.Label(box.GameObject, "Body", string.Empty, 26f, SceneLook.SoftText, richText: false);
        body.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(580f, 150f));
        body.WordWrap = true;
        var ok = SceneLook.Button(box.GameObject, "Ok", okText, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(220f, 64f));
        ok.Navigation = Navigation.NoNavigation;

        var popup = root.AddComponent<LoginCheckPopup>();
        popup.headerText = header;
        popup.bodyText = body;
        popup.okButton = ok;
        root.SetActive(false);
    }
}

using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;

namespace Tovik.GamePlay.Scene.Offline;

/// <summary>
/// The scene shown when the connection to the servers is lost: a message and a way back to the login
/// screen (which logs in again, automatically when a member token is still stored).
/// </summary>
public static class OfflineScenes
{
    public const string SceneName = "Offline";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var events = Ui.EventSystem();
        var canvas = SceneLook.Screen("Offline", "연결 끊김");
        var box = SceneLook.Frame(canvas.GameObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(680f, 340f));
        var text = Ui.Label(box.GameObject, "Message", "서버와의 연결이 끊어졌습니다.\n네트워크 상태를 확인한 뒤 다시 접속해 주세요.", 28f, SceneLook.SoftText, richText: false);
        text.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(620f, 140f));
        text.WordWrap = true;
        var retry = SceneLook.Button(box.GameObject, "Retry", "다시 접속", new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(300f, 72f), 30f);
        retry.OnClick.AddPersistentListener(() => LoadingCanvas.LoadingSceneUI(LoginScenes.SceneName, true).Forget());
        events.FirstSelectedGameObject = retry.GameObject;
    }
}

/*
 * Fills the input with the member's present name and hands it to ChangeNick when the submit button
 * is pressed; an unchanged name is confirmed there without a request.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;

using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>The first-login screen: offers the member's current nickname for confirmation or change.</summary>
public sealed class LoginFirstLogin : Component
{
    [SceneAttribute] public string lobbyScene = "Main";
    public LoginVKInputListener? nickInputField;
    public Button? submitButton;
    public ChangeNick? changeNick;

    protected override void Start()
    {
        if (nickInputField.IsAlive()) nickInputField.SetText(IService.GetOrCreateService<UserService>().DisplayName);
        if (submitButton.IsAlive())
            submitButton.OnClick.AddListener(() =>
            {
                // Checked at the press, since either object may be gone by then; ChangeNick
                // measures the name and sends it.
                if (changeNick.IsAlive() && nickInputField.IsAlive()) changeNick.Change(nickInputField);
            });
        if (nickInputField.IsAlive()) nickInputField.Select();
    }

    public void GoLobbyScene() => LoadingCanvas.LoadingSceneUI(lobbyScene, true).Forget();
}

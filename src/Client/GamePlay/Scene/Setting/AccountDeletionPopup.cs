using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;

namespace Tovik.GamePlay.Scene.Setting;

/// <summary>
/// Asks before the account is deleted: confirming runs the deletion, which logs the member out on success
/// and explains a failure in a message box.
/// </summary>
public sealed class AccountDeletionPopup : Component
{
    public const string DeletedText = "회원 탈퇴가 완료되었습니다.";
    public const string FailedText = "회원 탈퇴를 하지 못했습니다.\n네트워크 연결을 확인한 뒤 다시 시도해 주세요.";

    public GameObject? popup;
    public Button? openButton;
    public Button? confirmButton;
    public Button? cancelButton;
    public zq_delete_auth? deletion;
    public LogOutComponent? logout;
    public LoginCheckPopup? messages;

    /// <summary>The focus follows the popup's own show and hide events, wired where the popup is built.</summary>
    public void Open()
    {
        if (popup.IsAlive()) popup.SetActive(true);
    }

    public void Close()
    {
        if (popup.IsAlive()) popup.SetActive(false);
    }

    public void Confirm()
    {
        Close();
        if (!deletion.IsAlive()) return;
        LoadingCanvas.Spawn().Forget();
        deletion.delete_auth_btn_on();
    }

    public void Deleted()
    {
        LoadingCanvas.DeSpawn();
        // The member is told before the login screen replaces everything; without a message box, at once.
        if (messages.IsAlive() && messages.OpenPopup(DeletedText, target: openButton, callback: LogOut) is not null) return;
        LogOut();
    }

    private void LogOut()
    {
        logout?.Logout();
    }

    public void Failed()
    {
        LoadingCanvas.DeSpawn();
        messages?.OpenPopup(FailedText, target: openButton);
    }
}

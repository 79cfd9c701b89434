using Hwatu.Engine.Device;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// What the login screen tells a member whose log-out could not remove the stored token: this device logs
/// them in again at the next start, and why.
/// </summary>
public static class TokenLeftBehindNotice
{
    public const string Header = "로그인 정보가 남아 있습니다";

    public const string NextStart = "다음에 게임을 시작하면 이 기기에서 다시 자동으로 로그인됩니다.";

    public static string Text(Exception failure)
    {
        var why = failure is CredentialStoreException { File: { } file }
            ? $"데이터 폴더({Path.GetDirectoryName(file)})에 쓸 수 없어 저장된 로그인 정보를 지우지 못했습니다."
            : "데스크톱 키링이 저장된 로그인 정보를 지우지 못했습니다.";
        return "로그아웃했지만 " + why + "\n" + NextStart;
    }
}

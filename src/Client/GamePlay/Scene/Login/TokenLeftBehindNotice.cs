using Hwatu.Engine.Device;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// What the login screen tells a member whose log-out could not remove the stored token: this device logs
/// them in again at the next start, and why.
/// </summary>
public static class TokenLeftBehindNotice
{
    public const string Header = "로그인 정보가 남아 있습니다";

    public const string NextStart = "다음 실행 때 이 기기에서 다시 자동 로그인됩니다.";

    // Short lines: the message box holds four of them, and a file's path may take two.
    public static string Text(Exception failure)
    {
        var why = failure is CredentialStoreException { File: { } file }
            ? "쓸 수 없는 파일: " + InHome(file)
            : "데스크톱 키링이 지우기를 거부했습니다.";
        return "로그아웃했지만 로그인 정보를 지우지 못했습니다.\n" + NextStart + "\n" + why;
    }

    /// <summary>The path with the home folder written as "~", as a shell shows it.</summary>
    private static string InHome(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        return home.Length > 1 && path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}

using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.Login;
using Tovik.Utils;

namespace Tovik.Hwato;

/// <summary>
/// Keeps a player off the tables while the packaged deck table is damaged: every card would be dealt face
/// down, and the player would stake chips on cards they cannot see. Asked before a game server is requested.
/// </summary>
public static class DamagedDeckTable
{
    public const string Message = "게임 데이터(카드 정보)가 손상되어 판을 열 수 없습니다.\n칩은 걸리지 않았습니다.\n게임을 다시 설치해 주세요.";

    /// <summary>True, with the message shown and a log line naming the file, when no table can be opened.</summary>
    /// <param name="focusBack">The control that takes the focus when the message is closed (by default the focused one).</param>
    public static bool Refuses(LoginCheckPopup? messages, Selectable? focusBack = null)
    {
        if (CardDefines.Instance.Damage is not { } damage) return false;
        TovikLogger.E($"No table is opened: the deck table {SettingsRecords.Loader.PathOf(typeof(CardDefines))} cannot be used ({damage})");
        focusBack ??= EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<Selectable>();
        if (messages.IsAlive()) messages.OpenPopup(Message, target: focusBack);
        return true;
    }
}

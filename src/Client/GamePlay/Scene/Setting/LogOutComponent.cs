using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Tovik.GamePlay.UI;
using Tovik.Network;

using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Setting;

/// <summary>Logs the member out on this device and leaves for a set scene.</summary>
public sealed class LogOutComponent : Component
{
    [SceneAttribute] public string _targetScene = "Login";

    public void Logout() => LogOutTask().Forget();

    private async Task LogOutTask()
    {
        await LoadingCanvas.Spawn();
        await IService.GetOrCreateService<UserService>().Logout();
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.None;
        // The lobby socket still carries the old member's session; the next member must not inherit it.
        await LobbyClient.Instance.DisconnectSocket();
        LoadingCanvas.LoadingSceneUI(_targetScene, true).Forget();
    }
}

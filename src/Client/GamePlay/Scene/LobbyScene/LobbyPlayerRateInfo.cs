using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>Two rate texts that keep what the screen gives them.</summary>
public sealed class LobbyPlayerRateInfo : Component
{
    public Label? TotalRateText;
    public Label? TodayRateText;
    public LocalizedString statisticsPhrase;

    protected override void Start() => UpdatePlayerRateInfo();

    public void UpdatePlayerRateInfo()
    {
    }
}

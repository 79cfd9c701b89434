/*
 * Fills two labels from the current user when the component starts and whenever UpdatePlayerInfo
 * is called; without a user the name is empty and the counts are zero.
 */
using System.Globalization;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>The player's nickname and game record ("12전 5승").</summary>
public sealed class LobbyPlayerInfo : Component
{
    public Label? PlayerNickNameText;
    public Label? PlayerRatingText;
    public LocalizedString PlayCountPhrase;
    public LocalizedString WinPhrase;

    protected override void Start() => UpdatePlayerInfo();

    public void UpdatePlayerInfo()
    {
        var user = IService.GetService<UserService>();
        if (PlayerNickNameText.IsAlive()) PlayerNickNameText.Text = user?.DisplayName ?? string.Empty;
        if (!PlayerRatingText.IsAlive()) return;
        var stats = user?.Statistics ?? default;
        // Casting the first term makes the additions run in long; 5 wins, 6 losses and 1 draw give
        // 12.
        var games = (long)stats.Win + stats.Lose + stats.Draw;
        PlayerRatingText.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1} {2}{3}",
            games, PlayCountPhrase.ToString() ?? string.Empty, stats.Win, WinPhrase.ToString() ?? string.Empty);
    }
}

using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.Setting;

/// <summary>Shows the member's display name whenever it is shown.</summary>
public sealed class GetUserDisplayName : Component
{
    public Label? _displayText;

    protected override void OnEnable() => UpdateDisplayName();

    public void UpdateDisplayName()
    {
        var users = IService.GetService<UserService>();
        if (users is null || !_displayText.IsAlive()) return;
        // A player's name is shown as typed, never read as markup.
        _displayText.RichText = false;
        _displayText.Text = users.DisplayName ?? string.Empty;
    }
}

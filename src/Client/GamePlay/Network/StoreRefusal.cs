using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;
using Tovik.Localization;

namespace Tovik.Network;

/// <summary>
/// A server that could not save (its store takes no writes) closes with <see cref="CustomCloseCode.StoreUnavailable"/>.
/// A table that closes so goes back to the lobby, which tells the player once; other screens say it at once.
/// </summary>
public static class StoreRefusal
{
    public const string PhraseKey = "store_unavailable";

    private static bool pending;

    public static bool IsStoreRefusal(int closeCode) => closeCode == (int)CustomCloseCode.StoreUnavailable;

    public static string Text => LocalizationStorage.Instance.GetPhrase(PhraseKey) ?? string.Empty;

    /// <summary>Keeps the refusal for the next screen that can show it.</summary>
    public static void Keep() => pending = true;

    /// <summary>True once for a kept refusal.</summary>
    public static bool Take()
    {
        var kept = pending;
        pending = false;
        return kept;
    }
}

/// <summary>Shows a kept store refusal in the lobby, once the loading overlay is down.</summary>
public sealed class StoreRefusalMessage : Component
{
    public LoginCheckPopup? messages;

    protected override void Update()
    {
        if (LoadingCanvas.IsOverlayUp || !messages.IsAlive()) return;
        if (StoreRefusal.Take()) messages.OpenPopup(StoreRefusal.Text);
    }
}

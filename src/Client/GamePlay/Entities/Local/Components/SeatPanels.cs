using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Entities.Components;

/// <summary>A seat's name and chips, with the waiting alert of a free seat.</summary>
public class LocalPlayerSlot_InfoPanel : LocalPlayerSlot.InfoPanel { }

/// <summary>A seat's score and its go, shake and ppeok counts.</summary>
public class LocalPlayerSlot_ScorePanel : LocalPlayerSlot.ScorePanel { }

/// <summary>Amount phrases of the phrase table, as the seat panels write them.</summary>
internal static class SeatPhrases
{
    public const string Chip = "chip";

    public static string Amount(long value, string key) => LocalizationStorage.Instance.GetPhrase(value, key);
}

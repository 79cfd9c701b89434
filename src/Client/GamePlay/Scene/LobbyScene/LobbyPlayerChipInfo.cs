using System.Globalization;
using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// The chip balance and today's change of it. Today's change is measured against a baseline kept per member
/// in the device preferences until the next local midnight.
/// </summary>
public sealed class LobbyPlayerChipInfo : Component
{
    public const string ExpiryKeyPrefix = "4c54e083-";
    public const string BaselineKeyPrefix = "dabb0a9c-";
    public const string DateFormat = "yyyy-MM-dd";
    public const string ChipPhraseKey = "chip";

    public Label? ChipText;
    public Label? TodayChipText;

    /// <summary>The local clock; tests set their own.</summary>
    public Func<DateTime> localNow = () => DateTime.Now;

    private static IPreferenceStore Store => DeviceServices.Current.Preferences;

    private static string MemberId => IService.GetService<UserService>()?.ID ?? string.Empty;

    private static long Chips => IService.GetService<UserService>()?.Chips ?? 0;

    protected override void Start() => UpdatePlayerChipInfo();

    public void UpdatePlayerChipInfo()
    {
        if (ChipText.IsAlive()) ChipText.Text = LocalizationStorage.Instance.GetPhrase(Chips, ChipPhraseKey);
        UpdateTodayChange();
    }

    public void UpdateTodayChange()
    {
        var chips = Chips;
        var id = MemberId;
        var now = localNow();
        long baseline;
        // The date is written and read in the invariant calendar: a device culture must not change what is stored.
        var expiryText = Store.GetString(ExpiryKeyPrefix + id, "1970-01-01");
        if (!DateTime.TryParseExact(expiryText, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var expiry) || expiry <= now
            || !long.TryParse(Store.GetString(BaselineKeyPrefix + id, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out baseline))
        {
            baseline = chips;
            SetStartingChipData(baseline);
        }

        long change;
        try
        {
            change = checked(chips - baseline);
        }
        catch (OverflowException)
        {
            // A baseline no balance could have produced: start again from today's balance.
            change = 0;
            SetStartingChipData(chips);
        }
        if (TodayChipText.IsAlive()) TodayChipText.Text = LocalizationStorage.Instance.GetPhrase(change, ChipPhraseKey);
    }

    public void SetStartingChipData(long chips)
    {
        var id = MemberId;
        Store.SetString(ExpiryKeyPrefix + id, localNow().AddDays(1).ToString(DateFormat, CultureInfo.InvariantCulture));
        Store.SetString(BaselineKeyPrefix + id, chips.ToString(CultureInfo.InvariantCulture));
    }
}

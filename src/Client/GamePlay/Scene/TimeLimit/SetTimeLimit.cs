using System.Globalization;
using Corvell;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;
using Tovik.Localization;
using Tovik.Network;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.TimeLimit;

/// <summary>
/// The self-imposed play limit: one of three numbers of days, confirmed in two popups and sent to the
/// operator; confirming the last popup logs the member out. The end date is shown only once the operator
/// has accepted the limit.
/// </summary>
public sealed class SetTimeLimit : Component
{
    public const string DayFormat = "{0} day";
    public const string DateFormat = "yyyy_MM_dd HH:mm";

    public List<Button?> buttons = new();
    public Button? cancelButton;
    public Button? saveButton;
    public Button? lastSaveButton;
    public Button? confirmButton;
    public Label? dayText;
    public Label? dateText;
    public GameObject? setPopup;
    public GameObject? check_Popup;
    [SceneAttribute] public string _prevScene = "Main";
    [SceneAttribute] public string _targetScene = "Login";
    public List<int> dayAmounts = new() { 1, 7, 30 };
    public Color defaultColor = Color.White;
    public Color selectedColor = new(1f, 0.8f, 0.3f);
    public int limitDays = 1;

    /// <summary>Shown instead of the end date when the operator did not take the limit.</summary>
    public GameObject? failPopup;

    /// <summary>The scene's back-key switch to the previous scene: off once the limit is stored.</summary>
    public GotoSceneWithBackButton? backKey;
    public Label? failText;
    public LocalizedString failToSetLimitPhrase = new("time_limit_failed");

    /// <summary>The device's local clock.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    private bool saving;

    protected override void Awake()
    {
        for (var i = 0; i < Math.Min(3, buttons.Count); i++)
        {
            var index = i;
            buttons[i]?.OnClick.AddListener(() => SetLimit(index));
        }
        cancelButton?.OnClick.AddListener(CloseTimeLimit);
        saveButton?.OnClick.AddListener(() =>
        {
            setPopup?.SetActive(true);
            SetDayText();
        });
        lastSaveButton?.OnClick.AddListener(() => SaveAndShowDate().Forget());
        confirmButton?.OnClick.AddListener(Logout);
        SetLimit(0);
    }

    public void SetLimit(int index)
    {
        if (index < 0 || index >= dayAmounts.Count)
        {
            TovikLogger.E($"No play limit is offered at place {index}", this);
            return;
        }
        limitDays = dayAmounts[index];
        foreach (var button in buttons)
            if (button.IsAlive() && button.Image is { } image) image.Color = defaultColor;
        if (index < buttons.Count && buttons[index].IsAlive() && buttons[index]!.Image is { } chosen) chosen.Color = selectedColor;
    }

    public void SetDayText()
    {
        if (dayText.IsAlive()) dayText.Text = string.Format(CultureInfo.InvariantCulture, DayFormat, limitDays);
    }

    public void SetDateText()
    {
        if (dateText.IsAlive()) dateText.Text = Now().AddDays(limitDays).ToString(DateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>Sends the chosen limit; true only when the operator took it.</summary>
    public async Task<bool> SetLimit()
    {
        if (limitDays <= 0) return false;
        try
        {
            var users = IService.GetOrCreateService<UserService>();
            var reply = await MemberAPI.SetPlaytime(new MemberAPI.SetPlaytimeRequest { Playtime = limitDays, Token = users.Token });
            if (reply.Result == OrvaneResponse.Succeeded) return true;
            TovikLogger.E("The play limit was refused: " + reply.Result, this);
            return false;
        }
        catch (Exception e)
        {
            TovikLogger.E(e.Message, this);
            return false;
        }
    }

    public void Logout() => LogoutTask().Forget();

    public void CloseTimeLimit() => CloseTask().Forget();

    // The end date is a promise to the player: it shows only after the operator has stored the limit.
    private async Task SaveAndShowDate()
    {
        if (saving) return;
        saving = true;
        await LoadingCanvas.Spawn();
        try
        {
            var accepted = await SetLimit();
            LoadingCanvas.DeSpawn();
            if (accepted)
            {
                if (backKey.IsAlive()) backKey.Enabled = false;
                check_Popup?.SetActive(true);
                SetDateText();
                return;
            }
            setPopup?.SetActive(false);
            if (failText.IsAlive()) failText.Text = failToSetLimitPhrase.ToString() ?? string.Empty;
            failPopup?.SetActive(true);
        }
        finally
        {
            saving = false;
        }
    }

    private async Task LogoutTask()
    {
        await LoadingCanvas.Spawn();
        await IService.GetOrCreateService<UserService>().Logout();
        await LobbyClient.Instance.DisconnectSocket();
        LoadingCanvas.LoadingSceneUI(_targetScene, true).Forget();
    }

    private async Task CloseTask()
    {
        await LoadingCanvas.Spawn();
        LoadingCanvas.LoadingSceneUI(_prevScene, true).Forget();
    }
}

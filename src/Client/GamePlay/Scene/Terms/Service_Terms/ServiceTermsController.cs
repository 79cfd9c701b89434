/*
 * Loads the terms of service and the privacy policy once, then switches one scroll view between
 * them. Start runs InitTask, which puts up the loading canvas, lets ParseData fill contentsDic,
 * and only then wires the tabs and invokes the service tab's click. Both tabs go through
 * UpdateItem, which reads contentsDic and not the network. A null entry there means that nothing
 * could be read, and the failure message takes the body's place.
 */
using System.Text.Json;
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;
using Tovik.Localization;
using Tovik.Network;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.ServcieTerms;

/// <summary>
/// The terms scene: the terms of service and the privacy policy from the operator's configuration list, one at
/// a time in a scroll view behind two tabs; an entry with a picture shows the picture instead of its text.
/// </summary>
public sealed class ServiceTermsController : Component
{
    public const string ServiceIndex = "3";
    public const string PrivacyIndex = "4";
    public const string LoadFailedPhraseKey = "terms_load_failed";

    /// <summary>
    /// The numbers matter because UpdateText casts its int straight to this type. They differ from
    /// the operator's cc_idx: "3" becomes Service (1) and "4" becomes Privacy (0).
    /// </summary>
    public enum PrivacyConfigType
    {
        Privacy = 0,
        Service = 1,
    }

    public sealed class PrivacyConfigItem
    {
        public string c_content = string.Empty;
        public Texture? texture;
    }

    public Label? _bodyText;
    public RawImage? _bodyImage;
    public Button? _serviceButton;
    public Button? _privacyButton;
    public ScrollRect? scroll;
    public UserService? _userService;
    public Dictionary<PrivacyConfigType, PrivacyConfigItem?> contentsDic = new();

    /// <summary>Tells the user when the chosen text could not be read.</summary>
    public Label? messageText;

    /// <summary>The type shown now, or none before the first tab.</summary>
    public PrivacyConfigType? ShownType { get; private set; }

    protected override void Start() => InitTask().Forget();

    public async Task InitTask()
    {
        await LoadingCanvas.Spawn();
        if (_bodyImage.IsAlive()) _bodyImage.GameObject.SetActive(false);
        if (_bodyText.IsAlive()) _bodyText.Enabled = false;

        _userService = IService.GetService<UserService>();
        await ParseData(_userService);
        if (!this.IsAlive()) return;

        // Wired only after parsing, since a tab pressed earlier would find null entries and show
        // the failure message.
        _serviceButton?.OnClick.AddListener(UpdateServiceText);
        _privacyButton?.OnClick.AddListener(UpdatePrivacyText);
        _serviceButton?.OnClick.Invoke();

        try
        {
            await EngineTask.NextFrame(DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        scroll?.Content?.GetComponent<LayoutGroup>()?.Arrange();
        LoadingCanvas.DeSpawn();
        if (_serviceButton.IsAlive()) _serviceButton.Select();
    }

    public async Task ParseData(UserService? userService)
    {
        // Both keys exist before the request, so the indexer in the loop cannot throw on a missing
        // key, and a failed request leaves null for UpdateItem to report.
        contentsDic[PrivacyConfigType.Service] = null;
        contentsDic[PrivacyConfigType.Privacy] = null;
        try
        {
            var reply = await ConfigAPI.Login(new ConfigAPI.ConfigListRequest { Token = userService?.Token },
                cancellationToken: DestroyCancellationToken).CancelledWith(DestroyCancellationToken);
            foreach (var entry in reply.List.Items())
            {
                var type = entry.Member("cc_idx").AsText() switch
                {
                    ServiceIndex => PrivacyConfigType.Service,
                    PrivacyIndex => PrivacyConfigType.Privacy,
                    _ => (PrivacyConfigType?)null,
                };
                // The first entry of a type wins: AddItemToDic stores a non-null item, so a second
                // entry with cc_idx "3" is skipped without fetching its picture.
                if (type is { } chosen && contentsDic[chosen] is null) await AddItemToDic(entry, chosen);
                if (!this.IsAlive()) return;
            }
        }
        catch (Exception e) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            // Items stored before the failure stay: if the service entry was read and the privacy
            // one threw, only the privacy tab shows the message. During destruction the filter
            // lets the exception pass to the caller instead.
            TovikLogger.Error("Terms could not be read: " + e.Message);
        }
    }

    public async Task AddItemToDic(JsonElement jToken, PrivacyConfigType type)
    {
        string? url = string.Empty;
        foreach (var file in jToken.Member("Files").Items())
        {
            var address = file.Member("org_rul");
            // The last file decides: addresses A then B give B, and a last file without org_rul
            // gives null, so no picture is fetched even if an earlier file had an address.
            url = address.IsPresent() ? address.AsText() : null;
        }
        var texture = await GetUrlImage(url);
        // Stored even when the picture failed or the text is missing; the tab then counts as read
        // and may show an empty text.
        contentsDic[type] = new PrivacyConfigItem { c_content = jToken.Member("c_content").AsText() ?? string.Empty, texture = texture };
    }

    /// <summary>The picture at the address, or none for no address or a failed download.</summary>
    public static async Task<Texture?> GetUrlImage(string? url)
    {
        if (string.IsNullOrEmpty(url) || !DeviceServices.IsSet) return null;
        try
        {
            var download = await DeviceServices.Current.Textures.DownloadAsync(url.Trim());
            if (download.Succeeded) return download.ToTexture("terms");
            if (download.Error != TextureDownloadError.Cancelled) TovikLogger.Error(download.ErrorText);
            return null;
        }
        catch (Exception e)
        {
            TovikLogger.Warn("Terms picture skipped: " + e.Message);
            return null;
        }
    }

    public void UpdateServiceText() => UpdateItem(PrivacyConfigType.Service);

    public void UpdatePrivacyText() => UpdateItem(PrivacyConfigType.Privacy);

    public void UpdateText(int type)
    {
        if (type is 0 or 1) UpdateItem((PrivacyConfigType)type);
    }

    public void UpdateItem(PrivacyConfigType type)
    {
        ShownType = type;
        contentsDic.TryGetValue(type, out var item);
        ShowMessage(item is null);
        if (item is null)
        {
            // Nothing could be read for this tab: show that, not the other tab's text.
            if (_bodyImage.IsAlive()) _bodyImage.GameObject.SetActive(false);
            if (_bodyText.IsAlive()) _bodyText.Enabled = false;
            return;
        }

        if (item.texture is { } picture && _bodyImage.IsAlive())
        {
            _bodyImage.Texture = picture;
            var rect = _bodyImage.RectTransform;
            var width = rect.Size.X;
            // Keeps the picture's proportions at the body's width: 800 x 1200 at width 1000 gives
            // 1000 * 1200 / 800 = 1500. A picture of zero width gets height 0, which avoids
            // dividing by zero.
            var height = picture.Width > 0 ? width * picture.Height / picture.Width : 0f;
            rect.SizeDelta = rect.SizeDelta with { Y = height };
            _bodyImage.GameObject.SetActive(true);
            if (_bodyText.IsAlive()) _bodyText.Enabled = false;
        }
        else
        {
            // Also reached when there is a picture but no live image control, so the text stands
            // in.
            if (_bodyText.IsAlive())
            {
                _bodyText.Text = item.c_content;
                _bodyText.Enabled = true;
                var rect = _bodyText.RectTransform;
                // Measured after Text is assigned, so the height belongs to this text and not to
                // the previous one.
                rect.SizeDelta = rect.SizeDelta with { Y = _bodyText.PreferredHeight };
            }
            if (_bodyImage.IsAlive()) _bodyImage.GameObject.SetActive(false);
        }

        if (scroll.IsAlive() && scroll.Content is { } content)
        {
            // Arranged once the body has its new height; the offset is then cleared so that a tab
            // does not open as far down as the other was scrolled.
            content.GetComponent<LayoutGroup>()?.Arrange();
            content.AnchoredPosition = content.AnchoredPosition with { Y = 0f };
        }
    }

    private void ShowMessage(bool show)
    {
        if (!messageText.IsAlive()) return;
        messageText.Text = show ? LocalizationStorage.Instance.GetPhrase(LoadFailedPhraseKey) ?? LoadFailedPhraseKey : string.Empty;
        messageText.GameObject.SetActive(show);
    }
}

using System.Text.Json;
using Hwatu.Engine;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.Login;
using Tovik.Localization;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// The lobby banner: a random entry of the operator's banner list shows its picture; pressing it plays the
/// entry's video with the background music off, pressing it again goes back to a new picture. A video that
/// cannot play closes its panel, gives the music back and says so in a message box.
/// </summary>
public sealed class UIBanner : Component, ISelectHandler, IDeselectHandler
{
    public const float FocusScale = 1.1f;
    public const float ScaleSeconds = 0.2f;

    /// <summary>Pauses before the reloads that follow a failed load; after the last one the banner gives up.</summary>
    public static readonly int[] ReloadDelaysMs = [5_000, 15_000, 45_000];

    /// <summary>How long a video may take to be ready before it counts as failed.</summary>
    public const int PrepareTimeoutMs = 15_000;

    public UserService? userService;
    public GameObject? Main;
    public ImagePlayer? imagePlayer;
    public UIPanelInfo? videoPanel;
    public VideoPlayerSurface? videoPlayer;
    public RawImage? videoPlayerDisplay;
    public Button? BannerButton;
    public int randomBannerIdx;
    public Selectable? firstFocusBtn;
    /// <summary>
    /// The entry accepted last; null until the first load succeeds. An empty list or a failed load
    /// leaves the previous entry here.
    /// </summary>
    public Ad? ads;
    public bool previousBackgroundMusicEnabled;
    public LoginCheckPopup? messages;
    public LocalizedString videoFailedPhrase = new("lobby_banner_video_failed");

    /// <summary>Picks the banner; tests seed their own.</summary>
    public Random random = Random.Shared;

    // Only the latest load may change the banner; an older one that finishes late is dropped.
    private int loadGeneration;
    /// <summary>
    /// Failures since a list was last read with success; it doubles as the index of the next pause
    /// in ReloadDelaysMs.
    /// </summary>
    private int failedLoads;
    /// <summary>
    /// Raised by NextVideo, NextImage and CloseAdButton; a NextVideo run still waiting for its
    /// player ends once its own number is no longer current.
    /// </summary>
    private int videoGeneration;
    private bool videoFailed;
    private bool musicSuppressed;
    /// <summary>
    /// Keeps a repeated Init from attaching the player's handlers twice, and tells OnDestroy
    /// whether there is anything to detach.
    /// </summary>
    private bool subscribed;

    private IVideoPlayer? Player => videoPlayer.IsAlive() ? videoPlayer.Player : null;

    protected override void Start()
    {
        userService = IService.GetService<UserService>();
        Init();
    }

    public void Init()
    {
        GameObject.SetActive(true);
        if (!subscribed && Player is { } player)
        {
            player.ErrorReceived += ErrorVideo;
            player.LoopPointReached += OnVideoEnd;
            subscribed = true;
        }
        NextImage().Forget();
    }

    protected override void OnDestroy()
    {
        // The music source outlives the lobby: it must not stay off because the lobby was left mid-video.
        RestoreMusic();
        if (subscribed && Player is { } player)
        {
            player.ErrorReceived -= ErrorVideo;
            player.LoopPointReached -= OnVideoEnd;
        }
    }

    public void Refresh() => NextImage().Forget();

    /// <summary>
    /// The part up to the first await runs at once in the caller: by the time the caller goes on,
    /// the old video is stopped and hidden and both generation numbers have moved.
    /// </summary>
    public async Task NextImage()
    {
        var load = ++loadGeneration;
        videoGeneration++;
        try
        {
            if (Player is { } player) player.Stop();
            if (videoPlayer.IsAlive()) videoPlayer.GameObject.SetActive(false);
            if (imagePlayer.IsAlive())
            {
                if (imagePlayer.DisplayImage.IsAlive()) imagePlayer.DisplayImage.Enabled = false;
                imagePlayer.GameObject.SetActive(true);
            }

            var reply = await BannerAPI.Login(new BannerAPI.BannerListRequest { Token = userService?.Token });
            if (IsStale(load)) return;
            var list = reply.List;
            // Thrown into the catch below, so a malformed reply is retried like a failed request,
            // while the empty list that follows is a valid answer: it hides the banner and
            // schedules no reload.
            if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("The banner reply has no list");

            if (list.GetArrayLength() == 0)
            {
                failedLoads = 0;
                HideBanner();
                TovikLogger.W("BannerAdData Null");
                return;
            }

            var parsed = await ParseResponse(list);
            // Loading the picture is a second wait, so the check is repeated before ads and the
            // button change.
            if (IsStale(load)) return;
            ads = parsed;
            failedLoads = 0;
            if (BannerButton.IsAlive()) BannerButton.Interactable = true;
            if (ads.Texture is null)
            {
                if (imagePlayer.IsAlive())
                {
                    if (imagePlayer.DisplayImage.IsAlive()) imagePlayer.DisplayImage.Enabled = false;
                    imagePlayer.GameObject.SetActive(false);
                }
                TovikLogger.E("Banner Can't Load ImageFile Load");
            }
            if (imagePlayer.IsAlive())
            {
                imagePlayer.SetImage(ads.Texture);
                if (imagePlayer.DisplayImage.IsAlive()) imagePlayer.DisplayImage.Enabled = true;
            }
        }
        catch (Exception e) when (!IsStale(load))
        {
            TovikLogger.W(e.Message);
            ReloadAfterFailure(load).Forget();
        }
    }

    /// <summary>
    /// Checked after an await: true when the banner is destroyed or a newer NextImage has begun,
    /// and the run must then leave the fields and the screen alone.
    /// </summary>
    private bool IsStale(int load) => IsDestroyed || load != loadGeneration;

    private void HideBanner()
    {
        if (imagePlayer.IsAlive())
        {
            imagePlayer.Stop();
            imagePlayer.GameObject.SetActive(false);
        }
        if (BannerButton.IsAlive()) BannerButton.Interactable = false;
    }

    private async Task ReloadAfterFailure(int load)
    {
        // With three pauses, failures one to three in a row wait 5, 15 and 45 seconds; the fourth
        // finds failedLoads at 3 and gives up. A later load that succeeds sets the count to 0 and
        // enables the button again.
        if (failedLoads >= ReloadDelaysMs.Length)
        {
            HideBanner();
            TovikLogger.W("The banner could not be loaded; no further reloads");
            return;
        }
        var pause = ReloadDelaysMs[failedLoads++];
        try
        {
            await EngineTask.DelayRealtime(pause, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!IsStale(load)) NextImage().Forget();
    }

    public async Task<Ad> ParseResponse(JsonElement data)
    {
        // Next returns 0 to length - 1, so the list must not be empty; NextImage has dealt with
        // that case. The index is written before the picture is loaded, so a load dropped later
        // has still changed it.
        randomBannerIdx = random.Next(data.GetArrayLength());
        var entry = data[randomBannerIdx];
        var files = entry.Member("Files");
        if (!files.IsPresent()) throw new InvalidDataException("The banner entry has no files");
        return new Ad
        {
            Texture = await LoadAdData.LoadTextures(files.Member("ImageFiles")),
            Video_Org_Urls = LoadAdData.LoadVideoUrls(files.Member("VideoFiles")),
            Created_At = entry.Member("created_at").AsText(),
            Updated_At = entry.Member("updated_at").AsText(),
        };
    }

    public void ClickBanner()
    {
        if (Player is { IsPlaying: true })
        {
            // The video stops, and its panel goes with it: left open it would show a still frame over the hidden lobby.
            if (videoPanel.IsAlive()) videoPanel.OffPanel();
            CloseAdButton();
            if (BannerButton.IsAlive()) BannerButton.Select();
            NextImage().Forget();
        }
        else if (videoPlayer.IsAlive()) NextVideo(videoPlayer).Forget();
    }

    public async Task NextVideo(VideoPlayerSurface vp)
    {
        var run = ++videoGeneration;
        if (imagePlayer.IsAlive()) imagePlayer.Stop();
        if (videoPlayerDisplay.IsAlive()) videoPlayerDisplay.Enabled = false;
        if (videoPanel.IsAlive()) videoPanel.OnPanel();
        vp.GameObject.SetActive(true);
        if (firstFocusBtn.IsAlive()) firstFocusBtn.Select();
        if (Main.IsAlive()) Main.SetActive(false);
        var player = vp.Player;
        // By now the panel has been opened and Main hidden, so it is ErrorVideo that brings the
        // lobby back; the music has not been touched yet.
        if (string.IsNullOrEmpty(ads?.Video_Org_Urls))
        {
            ErrorVideo(player, "The banner has no video");
            return;
        }

        try
        {
            player.AudioOutputMode = VideoAudioOutputMode.Direct;
            SuppressMusic();
            player.Url = ads.Video_Org_Urls;
            // Cleared before Prepare, so that an error raised while preparing is kept and ends the
            // loop.
            videoFailed = false;
            player.Prepare();
            var clock = EngineRuntime.Current.Time;
            var due = clock.RealTimeMs + PrepareTimeoutMs;
            while (!player.IsPrepared && !videoFailed)
            {
                if (run != videoGeneration || IsDestroyed) return;
                if (clock.RealTimeMs >= due)
                {
                    ErrorVideo(player, "The banner video was not ready in time");
                    return;
                }
                await EngineTask.NextFrame(DestroyCancellationToken);
            }
            // ErrorVideo has already reported a failure, so nothing is left to do for it; with a
            // newer number, playing would bring back a video that was replaced or closed.
            if (videoFailed || run != videoGeneration) return;
            if (videoPlayerDisplay.IsAlive()) videoPlayerDisplay.Enabled = true;
            player.Play();
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
        catch (Exception e)
        {
            ErrorVideo(player, e.Message);
        }
    }

    public void OnVideoEnd(IVideoPlayer? source) => RestoreMusic();

    public void ErrorVideo(IVideoPlayer vp, string? msg)
    {
        videoFailed = true;
        TovikLogger.W(msg ?? string.Empty);
        // Read before NextImage, which hides the video object ahead of its first await.
        var panelOpen = videoPanel.IsAlive() && videoPanel.GameObject.ActiveSelf;
        NextImage().Forget();
        if (panelOpen) CloseFailedVideo();
    }

    // An empty black panel with the music off would look like a hang: the player is told and is back in the lobby.
    private void CloseFailedVideo()
    {
        RestoreMusic();
        if (videoPanel.IsAlive()) videoPanel.OffPanel();
        if (Main.IsAlive()) Main.SetActive(true);
        if (messages.IsAlive()) messages.OpenPopup(videoFailedPhrase.ToString(), target: BannerButton);
        else if (BannerButton.IsAlive()) BannerButton.Select();
    }

    public void CloseAdButton()
    {
        // A closed panel must not go on playing the video, and its sound, behind the lobby.
        videoGeneration++;
        Player?.Stop();
        OnVideoEnd(null);
        if (Main.IsAlive()) Main.SetActive(true);
        FocusBtn.Instance?.FocusMainBtn();
    }

    // The state before the first suppression is the one to return to: a second video must not record "off".
    private void SuppressMusic()
    {
        var music = SoundManager.Instance?.SoundBGM;
        if (!musicSuppressed)
        {
            previousBackgroundMusicEnabled = music.IsAlive() && music.Enabled;
            musicSuppressed = true;
        }
        if (music.IsAlive()) music.Enabled = false;
    }

    /// <summary>
    /// Called at the video's end, on closing, on failure and on destruction; the flag makes calls
    /// after the first do nothing.
    /// </summary>
    private void RestoreMusic()
    {
        if (!musicSuppressed) return;
        musicSuppressed = false;
        // During shutdown the runtime may be gone already, and SoundManager is then left alone.
        var music = EngineRuntime.CurrentOrNull is null ? null : SoundManager.Instance?.SoundBGM;
        if (music.IsAlive()) music.Enabled = previousBackgroundMusicEnabled;
    }

    public void OnSelect(BaseEventData eventData) => ScaleTo(FocusScale);

    public void OnDeselect(BaseEventData eventData) => ScaleTo(1f);

    private void ScaleTo(float scale)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        Runtime.Tweens.To(() => rect.LocalScale, v => rect.LocalScale = v, new Vector3(scale, scale, scale), ScaleSeconds).SetLink(rect);
    }
}

using System.Text.Json;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.UI;
using Tovik.Localization;
using Tovik.Network;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Notice;

/// <summary>
/// A board screen: the posts of one operator board as rows; a row opens its post in the detail view, and the
/// back control closes the detail view or, from the list, leaves the scene. The notice and FAQ screens
/// differ only in the board type and in how a date is shown.
/// </summary>
public abstract class BoardController : Component
{
    public const string EmptyPhraseKey = "board_empty";
    public const string LoadFailedPhraseKey = "board_load_failed";
    public const int DateLength = 10;

    public GameObject? noticeContentFrame;
    public Label? contentHeaderText;
    public Label? contentTitleText;
    public Label? contentDateText;
    public Label? contentText;
    public Button? scrollbarUpBtn;
    public GameObject? noticeMainFrame;
    public ObjectTemplate? buttonObject;
    public GameObject? scrollViewContent;
    public Button? backButton;
    public UserService? _userService;
    public List<BoardItem> boardItems = new();
    public SoundSetting? sound;

    /// <summary>Tells the user why the list is empty: no posts, or the board could not be read.</summary>
    public Label? messageText;

    /// <summary>The detail view's scroll view, brought back to the top for every post.</summary>
    public ScrollRect? contentScroll;

    private readonly List<NoticeContentHolder> rows = new();
    private readonly List<Action> programActions = new();
    private bool loadFailed;

    /// <summary>The rows made for the posts, in order.</summary>
    public IReadOnlyList<NoticeContentHolder> Rows => rows;

    /// <summary>The board type requested from the operator.</summary>
    protected abstract string BoardType { get; }

    /// <summary>A post's date as the rows and the detail view show it.</summary>
    public virtual string ShowDate(string date) => date;

    protected override void Start() => InitTask().Forget();

    public async Task InitTask()
    {
        await LoadingCanvas.Spawn();
        if (scrollViewContent.IsAlive()) scrollViewContent.SetActive(false);
        if (noticeContentFrame.IsAlive()) noticeContentFrame.SetActive(false);

        _userService = IService.GetService<UserService>();
        boardItems = await ParseBoardResponse(_userService, BoardType);
        if (!this.IsAlive()) return;

        UpdateContentList();
        SetBackActions(LeaveAction);
        ShowMessage(boardItems.Count > 0 ? null : loadFailed ? LoadFailedPhraseKey : EmptyPhraseKey);
        LoadingCanvas.DeSpawn();
        FocusFirst();
    }

    public async Task<List<BoardItem>> ParseBoardResponse(UserService? userService, string apiUrl)
    {
        var items = new List<BoardItem>();
        loadFailed = false;
        try
        {
            var reply = await BoardAPI.Login(new BoardAPI.BoardListRequest { Token = userService?.Token }, apiUrl,
                cancellationToken: DestroyCancellationToken).CancelledWith(DestroyCancellationToken);
            var list = reply.List;
            if (list.IsPresent() && list.ValueKind != JsonValueKind.Array)
                TovikLogger.Warn("Board '" + apiUrl + "': the list is " + list.ValueKind + ", not an array");
            foreach (var post in list.Items())
            {
                if (post.ValueKind != JsonValueKind.Object)
                {
                    TovikLogger.Warn("Board '" + apiUrl + "': a post that is " + post.ValueKind + " is skipped");
                    continue;
                }
                items.Add(new BoardItem(
                    Text(post, "wr_bracket"),
                    Text(post, "wr_subject"),
                    DatePart(Text(post, "updated_at")),
                    Text(post, "wr_content")));
            }
        }
        catch (Exception e) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            TovikLogger.Error("Board '" + apiUrl + "' could not be read: " + e.Message);
            loadFailed = true;
            items.Clear();
        }
        return items;
    }

    /// <summary>The date part of a time stamp: its first ten characters, or a shorter text whole.</summary>
    public static string DatePart(string stamp) => stamp.Length > DateLength ? stamp[..DateLength] : stamp;

    private static string Text(JsonElement post, string member) => post.Member(member).AsText() ?? string.Empty;

    public void UpdateContentList()
    {
        if (!scrollViewContent.IsAlive()) return;
        scrollViewContent.SetActive(true);
        // The list starts at its top, whatever happened to it while it was hidden.
        if (scrollViewContent.GetComponent<RectTransform>() is { } contentRect)
            contentRect.AnchoredPosition = contentRect.AnchoredPosition with { Y = 0f };
        foreach (var item in boardItems)
        {
            if (buttonObject is null) break;
            var row = buttonObject.Instantiate(scrollViewContent);
            if (row.GetComponent<RectTransform>() is { } rect) rect.LocalScale = Hwatu.Engine.Vector3.One;
            var holder = row.GetComponent<NoticeContentHolder>();
            if (holder is null) continue;
            var date = ShowDate(item.Date);
            holder.SetTexts(item.Header, item.Title, date);
            var post = item;
            holder.noticeButton?.OnClick.AddListener(() => MoveToContent(post.Header, post.Title, post.Date, post.Content));
            rows.Add(holder);
        }

        if (rows.Count > 0 && backButton.IsAlive() && rows[0].noticeButton is { } first)
            backButton.Navigation = backButton.Navigation with { Down = first };
    }

    public void MoveToContent(string header, string title, string date, string content)
    {
        SetText(contentHeaderText, header);
        SetText(contentTitleText, title);
        SetText(contentDateText, ShowDate(date));
        SetText(contentText, content);
        if (noticeMainFrame.IsAlive()) noticeMainFrame.SetActive(false);
        if (noticeContentFrame.IsAlive()) noticeContentFrame.SetActive(true);
        if (contentScroll.IsAlive() && contentScroll.Content is { } body) body.AnchoredPosition = body.AnchoredPosition with { Y = 0f };

        if (backButton.IsAlive())
        {
            backButton.Navigation = backButton.Navigation with { Down = scrollbarUpBtn, Right = scrollbarUpBtn };
            SetBackActions(DisableContentFrame);
            backButton.Select();
        }
    }

    public void DisableContentFrame()
    {
        if (noticeContentFrame.IsAlive()) noticeContentFrame.SetActive(false);
        if (noticeMainFrame.IsAlive()) noticeMainFrame.SetActive(true);
        if (backButton.IsAlive())
        {
            var first = rows.Count > 0 ? rows[0].noticeButton : null;
            backButton.Navigation = backButton.Navigation with { Down = first };
        }
        SetBackActions(LeaveAction);
    }

    /// <summary>Whether the detail view is open.</summary>
    public bool IsContentOpen => noticeContentFrame.IsAlive() && noticeContentFrame.ActiveSelf;

    private void LeaveAction()
    {
        if (backButton.IsAlive() && backButton.GetComponent<Move2UIScene>() is { } move) move.Move2Scene();
    }

    /// <summary>Replaces the actions this screen added to the back control; the scene's own stay.</summary>
    private void SetBackActions(Action primary)
    {
        if (!backButton.IsAlive()) return;
        foreach (var added in programActions) backButton.OnClick.RemoveListener(added);
        programActions.Clear();
        programActions.Add(primary);
        if (sound.IsAlive()) programActions.Add(sound.SfxPlayButton);
        foreach (var action in programActions) backButton.OnClick.AddListener(action);
    }

    /// <summary>The actions this screen has on the back control now, in order.</summary>
    public IReadOnlyList<Action> BackActions => programActions;

    private void FocusFirst()
    {
        var first = rows.Count > 0 ? rows[0].noticeButton : null;
        if (first.IsAlive()) first.Select();
        else if (backButton.IsAlive()) backButton.Select();
    }

    private void ShowMessage(string? key)
    {
        if (!messageText.IsAlive()) return;
        messageText.Text = key is null ? string.Empty : LocalizationStorage.Instance.GetPhrase(key) ?? key;
        messageText.GameObject.SetActive(key is not null);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive()) label.Text = text;
    }
}

/// <summary>The notice board.</summary>
public sealed class NoticeController : BoardController
{
    public const string NoticeBoardType = "notice";

    protected override string BoardType => NoticeBoardType;
}

/// <summary>The FAQ board, whose type is a scene setting; its dates show with slashes.</summary>
public sealed class FAQController : BoardController
{
    public string apiUrl = "faq";

    protected override string BoardType => apiUrl;

    public override string ShowDate(string date) => date.Replace('-', '/');
}

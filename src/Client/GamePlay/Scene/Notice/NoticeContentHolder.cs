/*
 * Positions and styles a line made of header, title and date labels, for list rows as well as the
 * detail view. Select, deselect and click events on a row start a delayed restyle, which ends by
 * placing the labels again. Both components hand their labels to the same static layout, which
 * works from measured text widths, so it has to run again after a text or style change.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.Notice;

/// <summary>One board row: header, title and date on one line; the focused row shows bold in its highlight colours.</summary>
public sealed class NoticeContentHolder : Component, ISelectHandler, IDeselectHandler
{
    public const int LookDelayMs = 100;

    public Label? headerText;
    public Label? titleText;
    public Label? dateText;
    public Color TitleHighlightColor = new(0.98f, 0.82f, 0.36f);
    public Color DateHighlightColor = new(0.98f, 0.82f, 0.36f);
    public Color TitleIdleColor = Color.White;
    public Color DateIdleColor = Color.White;
    public Button? noticeButton;

    protected override void Awake()
    {
        noticeButton = GetComponent<Button>();
        noticeButton?.OnClick.AddListener(OnClickNotice);
    }

    protected override void Start()
    {
        // The idle colours come from the labels themselves, so they must be read before a
        // highlight is applied; otherwise the highlight would be kept as the idle look. A missing
        // label leaves the white default.
        if (titleText.IsAlive()) TitleIdleColor = titleText.Color;
        if (dateText.IsAlive()) DateIdleColor = dateText.Color;
        SetTextPosition();
    }

    /// <summary>Fills the row's three texts.</summary>
    public void SetTexts(string header, string title, string date)
    {
        if (headerText.IsAlive()) headerText.Text = header;
        if (titleText.IsAlive()) titleText.Text = title;
        if (dateText.IsAlive()) dateText.Text = date;
        SetTextPosition();
    }

    public void SetTextPosition() => HeaderLine.Apply(headerText, titleText, dateText);

    public void OnSelect(BaseEventData eventData) => DelayedChangeText(true, TitleHighlightColor, DateHighlightColor).Forget();

    public void OnDeselect(BaseEventData eventData) => LookIdle();

    /// <summary>
    /// A click returns the row to its idle look without waiting for a deselect event.
    /// </summary>
    public void OnClickNotice()
    {
        SoundManager.Instance?.SfxPlay(SoundManager.SFX.Button);
        LookIdle();
    }

    private void LookIdle() => DelayedChangeText(false, TitleIdleColor, DateIdleColor).Forget();

    /// <summary>After 100 ms of game time: header and title take the style, title and date their colours.</summary>
    public async Task DelayedChangeText(bool bold, Color titleColor, Color dateColor)
    {
        try
        {
            await EngineTask.Delay(LookDelayMs, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            // Destroying the row cancels the wait. Callers forget the task, so the cancellation
            // ends quietly here.
            return;
        }
        if (!this.IsAlive()) return;
        if (headerText.IsAlive()) headerText.Bold = bold;
        if (titleText.IsAlive())
        {
            titleText.Bold = bold;
            titleText.Color = titleColor;
        }
        if (dateText.IsAlive()) dateText.Color = dateColor;
        SetTextPosition();
    }
}

/// <summary>The detail view's header line, laid out like a row each time it shows.</summary>
public sealed class NoticeContentText : Component
{
    public Label? headerText;
    public Label? titleText;
    public Label? dateText;

    /// <summary>
    /// Labels may still be null at this point, and the layout skips them. Text set while the line
    /// is already enabled needs its own call to SetTextPosition.
    /// </summary>
    protected override void OnEnable() => SetTextPosition();

    public void SetTextPosition() => HeaderLine.Apply(headerText, titleText, dateText);
}

/// <summary>Header at 30, the title 100 after the header's width, the date 170 after both; heights stay.</summary>
public static class HeaderLine
{
    public const float HeaderX = 30f;
    public const float TitleGap = 100f;
    public const float DateGap = 170f;

    public static void Apply(Label? header, Label? title, Label? date)
    {
        // A missing label counts as zero width, so the ones after it move left. With a header 80
        // wide and a title 200 wide, the title goes to 180 and the date to 450.
        var headerWidth = header.IsAlive() ? header.PreferredWidth : 0f;
        var titleWidth = title.IsAlive() ? title.PreferredWidth : 0f;
        MoveX(header, HeaderX);
        MoveX(title, headerWidth + TitleGap);
        MoveX(date, headerWidth + titleWidth + DateGap);
    }

    private static void MoveX(Label? label, float x)
    {
        if (!label.IsAlive()) return;
        var rect = label.RectTransform;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }
}

/*
 * Builds the option list from scratch on each opening and destroys it on closing, so the list
 * object itself is the only record of being open. Show creates a row per option plus a blocker
 * behind them; a row's click goes through Pick, while cancel on a row or a click on the blocker
 * goes to Hide. Every index passes through a clamp before it is stored, which lets Show and the
 * caption index the options directly.
 */
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>
/// A control that shows one of several options. OK or a click opens the list below it with the current
/// option focused; OK on an option picks it, Escape (or a click beside the list) closes it unchanged, and
/// the focus comes back to the dropdown. <see cref="OnValueChanged"/> runs only when the value changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly List<string> options = new();
    private int value;
    private GameObject? list;

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>
    /// Read while Show builds the rows, so a change made while the list is open appears at the next
    /// opening.
    /// </summary>
    public float ItemHeight { get; set; } = 44f;
    public float FontSize { get; set; } = 24f;
    public Color ListColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.97f);
    public Color ItemTextColor { get; set; } = Color.White;

    public IReadOnlyList<string> Options => options;

    public bool IsExpanded => list.IsAlive();

    /// <summary>
    /// Keeps the chosen index where it still fits and otherwise moves it to the last option: index
    /// 4 with three new options becomes 2, and an empty set gives 0. OnValueChanged does not run,
    /// even if the index moves.
    /// </summary>
    public void SetOptions(IEnumerable<string> values)
    {
        options.Clear();
        options.AddRange(values);
        value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        RefreshShownValue();
    }

    public int Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int index) => SetValue(index, notify: false);

    /// <summary>
    /// Out-of-range indexes are clamped first, so with three options, setting 9 while 2 is chosen
    /// counts as no change and returns early. The caption is refreshed before listeners run.
    /// </summary>
    private void SetValue(int index, bool notify)
    {
        index = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        if (index == value) return;
        value = index;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void RefreshShownValue()
    {
        if (CaptionText.IsAlive()) CaptionText.Text = options.Count > 0 ? options[value] : string.Empty;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void Show()
    {
        // The empty check also protects the selection at the end, which needs at least one row.
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || options.Count == 0) return;
        var size = GameObject.GetComponent<RectTransform>()?.Size ?? new Vector2(200, ItemHeight);

        list = new GameObject("Dropdown List", GameObject);
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 30000;
        canvas.Modal = true;
        list.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, ItemHeight * options.Count), new Vector2(0.5f, 1f));
        list.AddComponent<Image>().Color = ListColor;

        // A transparent backdrop over the whole canvas closes the list on a click beside it.
        var blocker = new GameObject("Blocker", list);
        blocker.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UiCanvasSpace.Width * 4, UiCanvasSpace.Height * 4));
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<DropdownBlocker>().Owner = this;
        blocker.SetAsFirstSibling();

        var items = new List<Button>();
        for (var i = 0; i < options.Count; i++)
        {
            // A for loop's variable is shared by all its lambdas; without this copy every row
            // would pick the final value of i.
            var index = i;
            var item = new GameObject($"Item {i}: {options[i]}", list);
            // Rows stack downwards: at height 44, row 2 sits at -88.
            item.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(0, -i * ItemHeight), new Vector2(size.X, ItemHeight), new Vector2(0f, 1f));
            var background = item.AddComponent<Image>();
            background.Color = ListColor;
            var button = item.AddComponent<Button>();
            button.Colors = ColorBlock.Default with { Selected = new Color(1.6f, 1.6f, 2.2f), Highlighted = new Color(1.3f, 1.3f, 1.6f) };
            button.OnClick.AddPersistentListener(() => Pick(index));
            item.AddComponent<DropdownItem>().Owner = this;
            var labelObject = new GameObject("Label", item);
            labelObject.AddComponent<RectTransform>().Stretch(12, 0, 12, 0);
            var label = labelObject.AddComponent<Label>();
            label.RichText = false;
            label.Text = options[i];
            label.FontSize = FontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAlignment.MiddleLeft;
            items.Add(button);
        }
        // Needs a second pass because a row's lower neighbour must already exist. The ends get
        // null, so there is no wrap-around.
        for (var i = 0; i < items.Count; i++)
            items[i].Navigation = Navigation.Explicit(up: i > 0 ? items[i - 1] : null, down: i + 1 < items.Count ? items[i + 1] : null);
        items[value].Select();
    }

    public void Hide()
    {
        if (!list.IsAlive()) return;
        var old = list;
        list = null;
        Destroy(old);
        if (IsInteractable()) Select();
    }

    private void Pick(int index)
    {
        // Closing first means listeners run with the list gone, and focus they move is not taken
        // back by Hide.
        Hide();
        Value = index;
    }

    protected override void OnDisable()
    {
        // Unlike Hide, this does not select the dropdown, which is being disabled.
        if (list.IsAlive()) { Destroy(list); list = null; }
        base.OnDisable();
    }

    private sealed class DropdownItem : Component, ICancelHandler
    {
        public Dropdown? Owner;
        public void OnCancel(BaseEventData eventData) => Owner?.Hide();
    }

    private sealed class DropdownBlocker : Component, IPointerClickHandler
    {
        public Dropdown? Owner;
        public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
    }
}

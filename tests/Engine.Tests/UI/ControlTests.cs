/*
 * Drives input fields, scroll views and dropdowns on a UiBench with simulated keys, text and
 * wheel, then reads back their values, events and screen rectangles. Several tests attach a list
 * to a control's events before acting, so they check how often and in what order changes are
 * reported as well as the final value. Key presses go to the selected object, which is why Select
 * comes before the first Press; Enter then starts editing a field or opens a dropdown.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Input_field_edits_with_typed_and_committed_text_and_masks_passwords()
    {
        using var bench = new UiBench();
        var field = Ui.InputField(bench.Root, "pw", "비밀번호", password: true);
        var values = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        field.OnSubmit.AddListener(submitted.Add);
        var placeholder = field.Placeholder!;
        field.Select();
        // Selecting the field does not start the edit, and the field is empty, so the placeholder
        // still shows.
        Assert.True(placeholder.Enabled);

        bench.Host.Press(Key.Enter); // starts editing
        Assert.True(field.IsFocused);
        bench.Host.TypeText("ab");
        bench.Host.TypeText("한글");   // a finished IME composition arrives as committed text
        // Removes one whole syllable: "ab한글" becomes "ab한".
        bench.Host.Press(Key.Backspace);
        bench.Host.Press(Key.Left);    // arrows stay in the field while editing
        Assert.Same(field.GameObject, bench.Selected);
        bench.Host.Press(Key.Enter);

        Assert.Equal("ab한", field.Text);
        Assert.Equal(["ab", "ab한글", "ab한"], values); // the text typed in one frame is one change
        Assert.Equal(["ab한"], submitted);
        Assert.False(field.IsFocused);
        // The label holds one mask character for each of the three in "ab한"; the real value stays
        // in field.Text.
        Assert.Equal("***", field.TextComponent!.Text);
        Assert.False(field.TextComponent.RichText);
        Assert.False(placeholder.Enabled);
    }

    [Fact]
    public void Input_field_respects_its_limit_and_escape_ends_editing_keeping_the_text()
    {
        using var bench = new UiBench();
        var field = Ui.InputField(bench.Root, "name", "닉네임");
        // Markup characters count like others: of the six typed in "<b>고스톱", the first four,
        // "<b>고", are kept.
        field.CharacterLimit = 4;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Select();
        bench.Host.Press(Key.Enter);
        bench.Host.TypeText("<b>고스톱");
        bench.Host.Press(Key.Escape);
        Assert.Equal("<b>고", field.Text);
        Assert.Equal(["<b>고"], ended);
        // The plain text still contains "<b>", so the label shows the tag as typed instead of
        // reading it as bold.
        Assert.Equal("<b>고", field.TextComponent!.Formatted.Plain);
    }

    [Fact]
    public void Scroll_view_positions_run_from_bottom_to_top_and_follow_the_content()
    {
        using var bench = new UiBench();
        var scroll = Ui.ScrollView(bench.Root, "list", spacing: 0);
        scroll.AtTopLeft(0, 0, 300, 200);
        var rows = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var row = Ui.Button(scroll.Content!.GameObject, $"row{i}", $"{i}");
            row.Rect().SizeDelta = new Vector2(0, 50); // 500 of content in a 200 viewport
            rows.Add(row);
        }
        var reported = new List<float>();
        scroll.OnValueChanged.AddListener(v => reported.Add(v.Y));

        scroll.VerticalNormalizedPosition = 1f;
        // Position 1 is the top of the list. The content can travel 500 - 200 = 300 units, and at
        // 1 it is not shifted at all.
        Assert.Equal(0f, rows[0].Rect().ScreenRect.Y, 3);
        scroll.VerticalNormalizedPosition = 0f;
        // At the bottom the content is shifted up by 300. Row 9 starts at 450 inside the content,
        // so it appears at 150 and ends on the viewport's lower edge at 200.
        Assert.Equal(150f, rows[9].Rect().ScreenRect.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 7f; // clamped
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The content starts at the top, so the first assignment changed nothing and reported nothing.
        Assert.Equal([0f, 0.5f, 1f], reported.Select(v => MathF.Round(v, 3)));

        // The wheel scrolls the list under the pointer.
        scroll.VerticalNormalizedPosition = 0f;
        // The wheel acts on what lies under the pointer, so the pointer is first put in the middle
        // of the 300 by 200 list.
        bench.Host.Input.QueueMouseMove(new Vector2(150, 100));
        bench.Host.Input.QueueScroll(1f);
        bench.Host.Step();
        // One wheel step moves the content 40 units out of the 300 it can travel. A positive step
        // goes up, so the position rises from 0 to about 0.133.
        Assert.Equal(40f / 300f, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Scrolls its own row into view whenever the row gets the focus. List must be set before the
    /// row is first selected, because OnSelect uses it without a null check.
    /// </summary>
    private sealed class FollowFocus : Scenes.Component, ISelectHandler
    {
        public ScrollRect? List;
        public void OnSelect(BaseEventData eventData) => List!.EnsureVisible(GameObject.GetComponent<RectTransform>()!);
    }

    [Fact]
    public void Walking_down_a_list_with_the_arrows_keeps_the_focused_row_in_view_and_the_bar_in_step()
    {
        using var bench = new UiBench();
        var scroll = Ui.ScrollView(bench.Root, "list", spacing: 0, scrollbar: true);
        scroll.AtTopLeft(0, 0, 316, 200);
        var rows = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var row = Ui.Button(scroll.Content!.GameObject, $"row{i}", $"{i}");
            row.Rect().SizeDelta = new Vector2(0, 50);
            row.GameObject.AddComponent<FollowFocus>().List = scroll;
            rows.Add(row);
        }
        scroll.VerticalNormalizedPosition = 1f;
        rows[0].Select();
        // Read once before the walk, because scrolling moves the content and leaves the viewport
        // where it is.
        var viewport = scroll.Viewport!.ScreenRect;
        for (var i = 1; i < 10; i++)
        {
            bench.Host.Press(Key.Down);
            Assert.Same(rows[i].GameObject, bench.Selected);
            var r = rows[i].Rect().ScreenRect;
            // Both edges must lie inside, so a row that is only partly visible fails; the 0.01
            // allows for float rounding.
            Assert.True(r.Y >= viewport.Y - 0.01f && r.YMax <= viewport.YMax + 0.01f, $"row {i} at {r} is outside {viewport}");
        }
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, scroll.VerticalScrollbar!.Value, 3);
        // The handle's size is the visible share of the content: 200 of 500, or 0.4.
        Assert.Equal(200f / 500f, scroll.VerticalScrollbar.Size, 3);

        // The bar drives the list too.
        scroll.VerticalScrollbar.Value = 1f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, rows[0].Rect().ScreenRect.Y, 3);
    }

    [Fact]
    public void Content_no_larger_than_the_viewport_reads_position_zero()
    {
        using var bench = new UiBench();
        var scroll = Ui.ScrollView(bench.Root, "short", vertical: false);
        scroll.AtTopLeft(0, 0, 300, 200);
        // An item 100 wide in a 300 wide viewport leaves no distance to scroll, so there is no
        // range to measure a position in. The rule is that it reads 0, even right after 1 was
        // assigned.
        Ui.Object("item", scroll.Content!.GameObject).SizeDelta = new Vector2(100, 0);
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Dropdown_opens_on_ok_picks_with_the_arrows_and_gives_the_focus_back()
    {
        using var bench = new UiBench();
        var dropdown = Ui.Dropdown(bench.Root, "mode", ["혼자", "판돈", "친구"]);
        dropdown.AtTopLeft(100, 100, 300, 50);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        dropdown.Select();

        bench.Host.Press(Key.Enter);
        Assert.True(dropdown.IsExpanded);
        // The list opens with the focus on the current entry, index 0, so two presses of Down
        // reach index 2.
        bench.Host.Press(Key.Down);
        bench.Host.Press(Key.Down);
        bench.Host.Press(Key.Enter);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("친구", dropdown.CaptionText!.Text);
        Assert.Same(dropdown.GameObject, bench.Selected);

        // Escape closes the list unchanged; picking the current value reports nothing.
        bench.Host.Press(Key.Enter);
        // Moves the focus to entry 1 without picking it; the Escape that follows must leave the
        // value at 2.
        bench.Host.Press(Key.Up);
        bench.Host.Press(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        // The first Enter opens the list on the current entry and the second picks that same
        // entry, so no second change is added to the list.
        bench.Host.Press(Key.Enter);
        bench.Host.Press(Key.Enter);
        Assert.Equal([2], changes);
        Assert.Same(dropdown.GameObject, bench.Selected);
    }
}

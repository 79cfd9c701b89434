/*
 * Checks when a toggle reports a change, alone and inside a ToggleGroup. Make builds a toggle on
 * the bench's canvas and pairs it with a list that collects each notified value. The tests then
 * change the toggle by property, key or click and compare the list with the exact sequence
 * expected.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// The listener is added after the toggle is built, so the starting value does not appear in
    /// the list.
    /// </summary>
    private static (Toggle Toggle, List<bool> Events) Make(UiBench bench, string name, bool on = false, ToggleGroup? group = null)
    {
        var toggle = Ui.Toggle(bench.Root, name, name, on, group);
        var events = new List<bool>();
        toggle.OnValueChanged.AddListener(events.Add);
        return (toggle, events);
    }

    [Fact]
    public void Value_changed_runs_only_on_a_real_change()
    {
        using var bench = new UiBench();
        var (toggle, events) = Make(bench, "t");
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        // The silent call has already switched it off, so this is no change and the list stays at
        // one true.
        toggle.IsOn = false;
        Assert.Equal([true], events);
        Assert.False(toggle.Graphic!.Enabled);
    }

    [Fact]
    public void Enter_and_clicks_flip_a_free_toggle()
    {
        using var bench = new UiBench();
        var (toggle, events) = Make(bench, "t");
        // The click goes to a screen position, so the toggle needs a known rectangle, and Enter
        // needs it selected.
        toggle.AtTopLeft(100, 100, 200, 50);
        toggle.Select();
        bench.Host.Press(Key.Enter);
        bench.Host.Click(UiBench.CenterOf(toggle));
        Assert.Equal([true, false], events);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_reports_both_changes()
    {
        using var bench = new UiBench();
        var group = bench.Root.AddComponent<ToggleGroup>();
        var (a, aEvents) = Make(bench, "a", on: true, group);
        var (b, bEvents) = Make(bench, "b", on: false, group);

        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.Equal([false], aEvents);
        Assert.Equal([true], bEvents);

        // The player cannot switch the last one off...
        b.Select();
        bench.Host.Press(Key.Enter);
        Assert.True(b.IsOn);
        Assert.Equal([true], bEvents);

        // ...unless the group allows it.
        group.AllowSwitchOff = true;
        // The toggle b is still selected, so the same key press now goes through.
        bench.Host.Press(Key.Enter);
        Assert.False(b.IsOn);
        Assert.Equal([true, false], bEvents);
        Assert.Empty(group.ActiveToggles);
    }
}

using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>Presses that start and end between two frames, several in one frame, in the order they happened.</summary>
public class InputOrderTests
{
    [Fact]
    public void Every_tap_queued_within_one_frame_counts_once_in_its_order()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        bench.Button("b", 300, 100);
        var c = bench.Button("c", 500, 100);
        var clicks = new List<string>();
        c.OnClick.AddListener(() => clicks.Add("c"));
        a.Select();
        // Right, Right, Enter: all down and up before the next frame, as quick remote taps on a slow frame.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Enter })
        {
            bench.Host.Input.QueueKeyDown(key);
            bench.Host.Input.QueueKeyUp(key);
        }
        // The UI takes one of the remote's keys a frame: each waits for its own, none is dropped.
        bench.Host.Step();
        Assert.Equal("b", bench.Selected!.Name);
        Assert.False(bench.Host.Input.GetKey(Key.Right));
        bench.Host.Step();
        Assert.Same(c.GameObject, bench.Selected);
        Assert.Empty(clicks);
        bench.Host.Step();
        Assert.Equal(["c"], clicks);
        bench.Host.Step();
        Assert.Equal(["c"], clicks);
    }

    [Fact]
    public void A_click_within_one_frame_lands_where_it_happened_though_the_pointer_moved_on()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var b = bench.Button("b", 600, 100);
        var clicked = new List<string>();
        a.OnClick.AddListener(() => clicked.Add("a"));
        b.OnClick.AddListener(() => clicked.Add("b"));
        bench.Host.Input.QueueMouseMove(UiBench.CenterOf(a));
        bench.Host.Input.QueueMouseButton(0, pressed: true);
        bench.Host.Input.QueueMouseButton(0, pressed: false);
        bench.Host.Input.QueueMouseMove(UiBench.CenterOf(b));
        bench.Host.Input.QueueMouseButton(0, pressed: true);
        bench.Host.Input.QueueMouseButton(0, pressed: false);
        bench.Host.Step();
        Assert.Equal(["a"], clicked);
        bench.Host.Step();
        Assert.Equal(["a", "b"], clicked);
        Assert.Equal(UiBench.CenterOf(b), bench.Host.Input.MousePosition);
    }

    [Fact]
    public void Typing_and_erasing_within_one_frame_edit_in_their_order()
    {
        using var bench = new UiBench();
        var field = Ui.InputField(bench.Root, "name", "닉네임");
        field.Select();
        bench.Host.Press(Key.Enter);
        bench.Host.Input.QueueText("ab");
        bench.Host.Input.QueueKeyDown(Key.Backspace);
        bench.Host.Input.QueueKeyUp(Key.Backspace);
        bench.Host.Input.QueueText("c");
        // Each edit that would reorder the frame's others waits for the next frame.
        for (var i = 0; i < 3; i++) bench.Host.Step();
        Assert.Equal("ac", field.Text);
    }
}

using Hwatu.Engine.Device;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tests.Support;

namespace Hwatu.Engine.Tests.Device;

/// <summary>The keyboard stand-in inside a running engine: what the components see of the keys.</summary>
public sealed class SystemKeyboardPumpTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DesktopSystemKeyboard keyboard = new();
    private int backKeys;
    private SystemKeyboardEntry? entry;

    public SystemKeyboardPumpTests()
    {
        host.Runtime.AddPump(new SystemKeyboardPump(keyboard, host.Input));
        host.Invoke(() =>
        {
            // A text field that opens the keyboard on Enter, and a back-key handler.
            var probe = new GameObject("field").AddComponent<Probe>();
            probe.RecordFrames = false;
            probe.OnUpdate = _ =>
            {
                // The pattern holds for null and for a finished entry, so Enter opens a new one
                // only when none is active.
                if (Input.GetKeyDown(Key.Enter) && entry is not { Active: true }) entry = keyboard.Open("", secure: false);
                if (Input.GetKeyDown(Key.Escape)) backKeys++;
            };
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_press_that_opens_the_entry_its_repeats_and_its_release_do_not_finish_it()
    {
        host.Input.QueueKeyDown(Key.Enter);
        host.Step();
        var opened = entry;
        Assert.NotNull(opened);

        // A second key-down with no key-up between acts as a held key's repeat, which must not
        // submit.
        host.Input.QueueKeyDown(Key.Enter);
        host.Step();
        host.Input.QueueKeyUp(Key.Enter);
        host.Step();
        Assert.Equal(SystemKeyboardStatus.Visible, opened!.Status);
        Assert.Same(opened, entry);

        host.TypeText("아이디");
        host.Press(Key.Enter);
        Assert.Equal(SystemKeyboardStatus.Done, opened.Status);
        Assert.Equal("아이디", opened.Text);
        // If the submitting Enter had reached the probe, it would have found the entry inactive
        // and opened another.
        Assert.Same(opened, entry);
    }

    [Fact]
    public void Escape_cancels_the_entry_without_reaching_the_back_key_handler()
    {
        host.Press(Key.Enter);
        host.TypeText("ab");
        host.Press(Key.Backspace);

        host.Press(Key.Escape);
        Assert.Equal(SystemKeyboardStatus.Canceled, entry!.Status);
        // "ab" less one Backspace leaves "a"; cancelling keeps the text typed so far.
        Assert.Equal("a", entry.Text);
        Assert.Equal(0, backKeys);

        host.Press(Key.Escape);
        // With no entry active, the next Escape goes through to the handler.
        Assert.Equal(1, backKeys);
    }

    [Theory]
    [InlineData(Key.Enter, EntryKeyRole.Submit)]
    [InlineData(Key.Escape, EntryKeyRole.Cancel)]
    [InlineData(Key.Backspace, EntryKeyRole.Erase)]
    [InlineData(Key.A, EntryKeyRole.Typing)]
    [InlineData(Key.D7, EntryKeyRole.Typing)]
    [InlineData(Key.Space, EntryKeyRole.Typing)]
    [InlineData(Key.Up, EntryKeyRole.None)]
    [InlineData(Key.F5, EntryKeyRole.None)]
    public void Keys_map_to_their_roles(Key key, EntryKeyRole role)
    {
        // Letters, digits and space count as typing, while arrow and function keys have no role.
        Assert.Equal(role, SystemKeyboardPump.RoleOf(key));
    }
}

/*
 * Builds the screen the keyboard tests run on and offers the steps they share. The constructor
 * sets the static members of VirtualKeyBoard, adds the pump for the system keyboard, then loads a
 * Login scene whose builder creates the two fields and the event system. Open goes through a field
 * and the system entry, while OpenKeypad opens the key pad directly with no field behind it. Both
 * return once the overlay is active.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;

namespace Tovik.Client.Tests.Keyboard;

/// <summary>A screen with two keyboard text fields, the keyboard template and a desktop system keyboard of its own.</summary>
internal sealed class KeyboardStage : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public DesktopSystemKeyboard SystemKeyboard { get; } = new();
    /// <summary>
    /// Set by the Login scene builder, which runs inside the constructor, so tests never see them
    /// null.
    /// </summary>
    public VirtualKeyboardInputListener Id = null!, Password = null!;
    public EventSystem Events = null!;

    public KeyboardStage(bool withTemplate = true)
    {
        Host.Invoke(() =>
        {
            VirtualKeyBoard.SystemKeyboard = SystemKeyboard;
            // A null StaticObj is what makes an opening fail for want of a template.
            VirtualKeyBoard.StaticObj = withTemplate ? new StaticObj { KeyboardTemplate = VirtualKeyboardTemplate.Create() } : null;
        });
        // The pump must get the same instance that VirtualKeyBoard uses, so that input from the
        // host reaches the entry the overlay opened.
        Host.Runtime.AddPump(new SystemKeyboardPump(SystemKeyboard, Host.Input));
        Host.Scenes.Register("Login", _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            Id = VirtualKeyboardInputListener.Create<VirtualKeyboardInputListener>(canvas.GameObject, "Id", "아이디(이메일)");
            Id.AtTopLeft(340, 200, 600, 72);
            Password = VirtualKeyboardInputListener.Create<VirtualKeyboardInputListener>(canvas.GameObject, "Password", "비밀번호",
                VirtualKeyInputDisplay.InputType.Password);
            Password.AtTopLeft(340, 300, 600, 72);
            Events = Ui.EventSystem(Id.GameObject);
        });
        Host.LoadScene("Login");
        Host.Step();
    }

    /// <summary>
    /// Read afresh on each use: it turns null when the overlay closes.
    /// </summary>
    public VirtualKeyBoard? Keyboard => Host.Invoke(() => VirtualKeyBoard.keyboard);

    public VirtualKeyInputDisplay Display => Keyboard!.DisplayInputField!;

    public SystemKeyboardEntry? Entry => SystemKeyboard.Current;

    /// <summary>Focuses the field, presses OK on it and waits until the overlay shows.</summary>
    public void Open(VirtualKeyboardInputListener field)
    {
        Host.Invoke(() => field.Select());
        Host.Press(Key.Enter);
        Host.RunUntil(() => VirtualKeyBoard.keyboardObj is { ActiveSelf: true }, maxFrames: 30);
    }

    public VirtualKeyBoard OpenKeypad(string start = "")
    {
        // The last argument, true, chooses the key pad. The keyboard is returned before it is
        // active, hence the wait below.
        var keyboard = Host.Invoke(() => VirtualKeyBoard.OpenKeyboard(start, true, VirtualKeyInputDisplay.InputType.Standard, "", true).Result)!;
        Host.RunUntil(() => keyboard.GameObject.ActiveSelf, maxFrames: 30);
        Host.Step();
        return keyboard;
    }

    public void Dispose() => Host.Dispose();
}

using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Keyboard;

/// <summary>
/// The keyboard overlay: holds the text being edited, shows it in its display line and hands it to the
/// subscribed text field. The text comes from the platform's system keyboard, copied once per frame, or
/// from the overlay's own key pad. At most one keyboard exists at a time.
/// </summary>
public sealed partial class VirtualKeyBoard : Component, ILayerBackHandler
{
    private sealed class Shared
    {
        public StaticObj? StaticObj;
        public VirtualKeyBoard? Keyboard;
        public GameObject? KeyboardObj;
        public ISystemKeyboard? SystemKeyboard;
        public Action<string>? OnChange;
        public Action? OnDisable;
    }

    private static readonly EngineLocal<Shared> shared = new();

    private static Shared State => shared.Value ??= new Shared();

    /// <summary>The live keyboard, or none (a destroyed keyboard counts as none).</summary>
    public static VirtualKeyBoard? keyboard => State.Keyboard.OrNull();

    public static GameObject? keyboardObj => State.KeyboardObj.OrNull();

    /// <summary>The templates record; handed over by the splash scene, none before that.</summary>
    public static StaticObj? StaticObj
    {
        get => State.StaticObj;
        set => State.StaticObj = value;
    }

    /// <summary>The platform's system keyboard: the device services' one unless a test sets its own.</summary>
    public static ISystemKeyboard SystemKeyboard
    {
        get => State.SystemKeyboard ?? (DeviceServices.IsSet ? DeviceServices.Current.Keyboard : NoKeyboard);
        set => State.SystemKeyboard = value;
    }

    private static readonly ISystemKeyboard NoKeyboard = new NoSystemKeyboard();

    /// <summary>Raised with the current text whenever the keyboard refreshes.</summary>
    public static event Action<string>? OnChangeAction
    {
        add => State.OnChange += value;
        remove => State.OnChange -= value;
    }

    /// <summary>Raised when the keyboard closes.</summary>
    public static event Action? DisableAction
    {
        add => State.OnDisable += value;
        remove => State.OnDisable -= value;
    }

    private string m_text = string.Empty;
    public InputField? targetInputField;
    public Label? headerText;
    public VirtualKeyInputDisplay? DisplayInputField;
    public GameObject? _keypad;
    /// <summary>Shown while the text comes from the system keyboard (the key pad is hidden).</summary>
    public GameObject? _systemKeyboardHint;
    public Selectable? FirstFocus;
    public int inputDelayMilliSecond = 100;
    public bool isInputDelay;
    public SystemKeyboardEntry? _touchScreenKeyboard;

    private bool _isActiveDisplay;
    private bool _isActiveKeypad;
    private bool closed;

    public string text
    {
        get => m_text;
        set
        {
            m_text = value ?? string.Empty;
            if (targetInputField.IsAlive()) targetInputField.Text = m_text;
        }
    }

    public bool IsActiveDisplay
    {
        get => _isActiveDisplay;
        set
        {
            _isActiveDisplay = value;
            SetActiveDisplay(value);
        }
    }

    public bool IsActiveKeypad
    {
        get => _isActiveKeypad;
        set
        {
            _isActiveKeypad = value;
            SetActiveKeypad(value);
        }
    }

    public void SetActiveDisplay(bool active)
    {
        if (DisplayInputField.IsAlive()) DisplayInputField.GameObject.SetActive(active);
    }

    public void SetActiveKeypad(bool active)
    {
        if (_keypad.IsAlive()) _keypad.SetActive(active);
        if (_systemKeyboardHint.IsAlive()) _systemKeyboardHint.SetActive(!active);
    }

    public void SetHeaderText(string? header)
    {
        if (headerText.IsAlive()) headerText.Text = header ?? string.Empty;
    }

    /// <summary>Opens a new keyboard over the screen (the open one closes first); none when it cannot be made.</summary>
    public static Task<VirtualKeyBoard?> OpenKeyboard(string text, bool activeDisplay, VirtualKeyInputDisplay.InputType inputType,
        string textPlaceholder, bool activeKeypad)
    {
        CreateKeyboard();
        var live = keyboard;
        if (live is null)
        {
            TovikLogger.Error("Can't Find Keyboard");
            return Task.FromResult<VirtualKeyBoard?>(null);
        }
        live.OpenDelay(text, activeDisplay, inputType, textPlaceholder, activeKeypad).Forget();
        return Task.FromResult<VirtualKeyBoard?>(live);
    }

    /// <summary>Opens a keyboard on a text input field's text; the field then mirrors the keyboard's text.</summary>
    public static async Task<VirtualKeyBoard?> OpenKeyboard(InputField? inputField, bool activeDisplay, VirtualKeyInputDisplay.InputType inputType,
        string textPlaceholder, bool activeKeypad)
    {
        if (!inputField.IsAlive())
        {
            TovikLogger.Error("Keyboard target input field is missing (targetInputField)");
            return null;
        }
        var opened = await OpenKeyboard(inputField.Text, activeDisplay, inputType, textPlaceholder, activeKeypad);
        if (opened.IsAlive()) opened.targetInputField = inputField;
        return opened;
    }

    /// <summary>Replaces the live keyboard by a fresh copy of the template.</summary>
    public static Task CreateKeyboard()
    {
        var state = State;
        var old = state.Keyboard;
        if (old.IsAlive())
        {
            // Its fields hear the end of their own keyboard before another field subscribes to the new one.
            old.RunClosing();
            EngineObject.Destroy(old.GameObject);
        }
        else if (state.KeyboardObj.IsAlive())
        {
            EngineObject.Destroy(state.KeyboardObj);
        }
        state.Keyboard = null;
        state.KeyboardObj = null;

        GameObject? copy = null;
        try
        {
            copy = state.StaticObj?.KeyboardTemplate?.Instantiate();
        }
        catch (Exception e)
        {
            TovikLogger.Error(e);
        }
        if (!copy.IsAlive())
        {
            TovikLogger.Error("Keyboard Can't Load");
            return Task.CompletedTask;
        }
        state.KeyboardObj = copy;
        state.Keyboard = copy.GetComponent<VirtualKeyBoard>();
        return Task.CompletedTask;
    }

    public async Task OpenDelay(string text, bool activeDisplay, VirtualKeyInputDisplay.InputType inputType, string textPlaceholder, bool activeKeypad)
    {
        IsActiveDisplay = activeDisplay;
        IsActiveKeypad = activeKeypad;
        if (!activeKeypad)
            _touchScreenKeyboard = SystemKeyboard.Open(text ?? string.Empty, secure: inputType == VirtualKeyInputDisplay.InputType.Password);

        this.text = text ?? string.Empty;
        if (DisplayInputField.IsAlive())
        {
            DisplayInputField.SetText(this.text);
            DisplayInputField.inputType = inputType;
            DisplayInputField.SetPlaceholderText(textPlaceholder);
        }

        try
        {
            await EngineTask.Delay(100, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            // Gone before it was shown (its scene ended): its field still hears that it closed.
            RunClosing();
            return;
        }
        GameObject.SetActive(true);
        if (FirstFocus.IsAlive()) FirstFocus.Select();
    }

    protected override void Awake()
    {
        SystemKeyboard.HideInput = true;
        foreach (var button in virtualKeyButtons)
            if (button.IsAlive()) button.keyBoard = this;
    }

    protected override void Start() => ChangeLangTask();

    protected override void LateUpdate()
    {
        var entry = _touchScreenKeyboard;
        if (entry is null || !SystemKeyboard.IsSupported) return;
        // Copied before closing too, so characters committed in the frame the player finished are kept.
        text = entry.Text;
        Refresh();
        if (DisplayInputField.IsAlive())
        {
            DisplayInputField.SetComposition(entry.Composition);
            // The input method's candidate window opens beside the display line.
            if (entry.Active && DisplayInputField.displayText.IsAlive()) Runtime.Input.RequestTextEntry(DisplayInputField.displayText.RectTransform.ScreenRect);
        }
        if (entry.Status == SystemKeyboardStatus.Done || !entry.Active) Enter();
    }

    public void Refresh()
    {
        if (DisplayInputField.IsAlive()) DisplayInputField.SetText(text);
        State.OnChange?.Invoke(text);
    }

    public void Enter() => InputDelayTask(CloseKeyboard).Forget();

    public void CloseKeyboard() => Destroy(GameObject);

    /// <summary>The back key on the key pad ends the entry, as it does on the system keyboard.</summary>
    public void OnLayerBack() => Enter();

    /// <summary>Runs a key action unless one ran less than <see cref="inputDelayMilliSecond"/> ago.</summary>
    public async Task InputDelayTask(Action action)
    {
        if (isInputDelay) return;
        isInputDelay = true;
        try
        {
            action();
        }
        catch (Exception e)
        {
            TovikLogger.Error(e);
        }
        try
        {
            await EngineTask.Delay(Math.Max(0, inputDelayMilliSecond));
        }
        finally
        {
            isInputDelay = false;
        }
    }

    protected override void OnDisable() => RunClosing();

    protected override void OnDestroy() => RunClosing();

    // Once per keyboard, whichever of disable, destroy or replacement comes first.
    private void RunClosing()
    {
        if (closed) return;
        closed = true;
        Refresh();
        targetInputField = null;
        text = string.Empty;
        if (DisplayInputField.IsAlive())
        {
            DisplayInputField.SetText(string.Empty);
            DisplayInputField.SetComposition(string.Empty);
        }
        // An entry left open would go on taking the player's keys after the overlay is gone.
        if (_touchScreenKeyboard is { Active: true } entry) entry.Close();
        _touchScreenKeyboard = null;
        korCombinator.ResetCombine();
        State.OnDisable?.Invoke();
    }
}

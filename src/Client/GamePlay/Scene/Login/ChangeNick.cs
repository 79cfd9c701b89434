/*
 * Takes a new nickname, has UserService change it and reports the outcome through a
 * LoginCheckPopup. Both Change overloads lead to ChangeTask, which hides this screen, runs the
 * request under the loading overlay and turns the returned status into Confirm or ShowRefusal.
 * Those two differ in what pressing OK does: Confirm raises passEvent and moves the focus to
 * _passSelectTarget, while a refusal shows this screen again so that another name can be tried.
 */
using System.Text;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.UI;
using Tovik.Localization;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// The nickname change: checks the name, sends it to the operator and then to the game, refreshes the
/// profile and reports the outcome in a popup. Hidden while a change runs, shown again after a refusal.
/// </summary>
public sealed class ChangeNick : Component
{
    /// <summary>Longest name the screen sends, in UTF-16 units of the shown text.</summary>
    public const int MaxNickLength = 10;

    public LoginCheckPopup? nickCheckPopup;
    public Selectable? _passSelectTarget;
    public UiEvent passEvent { get; } = new();
    public LocalizedString noNicknamePhrase = new("nickname_empty");
    public LocalizedString changeNicknamePhrase = new("nickname_changed");
    public LocalizedString nicknameAlreadyInUsedPhrase = new("nickname_already_in_use");
    public LocalizedString nicknameTooLongPhrase = new("nickname_too_long");
    public LocalizedString koreanNotAllowedPhrase = new("nickname_korean_not_allowed");
    public LocalizedString failToChangeNicnamePhrase = new("nickname_change_failed");

    private static UserService Users => IService.GetOrCreateService<UserService>();

    public void SetText(VirtualKeyboardInputListener input)
    {
        if (input.IsAlive()) input.SetText(Users.DisplayName);
    }

    /// <summary>
    /// Measures the shown label but sends the input's own text; ten UTF-16 units pass and eleven
    /// are refused before any request. Change(string) does not measure the name.
    /// </summary>
    public void Change(VirtualKeyboardInputListener inputField)
    {
        var shown = inputField.TextLabel.IsAlive() ? inputField.TextLabel.Text : inputField.text;
        if (shown.Length > MaxNickLength)
        {
            ShowRefusal(nicknameTooLongPhrase);
            return;
        }
        GameObject.SetActive(false);
        ChangeTask(inputField.text).Forget();
    }

    public void Change(string nick) => ChangeTask(nick).Forget();

    public async Task ChangeTask(string? nick)
    {
        GameObject.SetActive(false);
        await LoadingCanvas.Spawn();
        // An empty name and an unchanged one are settled without a request; the unchanged one
        // counts as success.
        if (string.IsNullOrEmpty(nick))
        {
            LoadingCanvas.DeSpawn();
            ShowRefusal(noNicknamePhrase);
            return;
        }
        var users = Users;
        if (string.Equals(nick, users.DisplayName, StringComparison.Ordinal))
        {
            LoadingCanvas.DeSpawn();
            Confirm(users);
            return;
        }

        try
        {
            var code = await users.ChangeNick(nick);
            // There is no finally for the overlay, so each case takes it down itself before its
            // popup, and a new case must do the same.
            switch (code)
            {
                case UserService.StatusOk:
                    // Fetches the profile again before Confirm, which puts users.DisplayName into
                    // its message.
                    await users.UpdateUserData();
                    LoadingCanvas.DeSpawn();
                    Confirm(users);
                    break;
                // Takes a refusal that brings its own text; one without a text falls to default.
                case UserService.StatusRefused when !string.IsNullOrEmpty(users.ErrorMessage):
                    LoadingCanvas.DeSpawn();
                    ShowRefusal(users.ErrorMessage);
                    break;
                case UserService.StatusForbidden:
                    LoadingCanvas.DeSpawn();
                    ShowRefusal(koreanNotAllowedPhrase);
                    break;
                // HTTP's conflict status, read as a name already taken.
                case 409:
                    LoadingCanvas.DeSpawn();
                    ShowRefusal(nicknameAlreadyInUsedPhrase);
                    break;
                default:
                    // A refusal without a reason gets the coded form too, rather than an empty box.
                    TovikLogger.E("Nickname change failed: " + code, this);
                    LoadingCanvas.DeSpawn();
                    ShowRefusal(string.Format("{0}\nError code: {1}", failToChangeNicnamePhrase.ToString(), code));
                    break;
            }
        }
        catch (Exception e)
        {
            TovikLogger.E(e.Message, this);
            LoadingCanvas.DeSpawn();
            // Hidden without a popup the player would be stuck on a blank screen.
            ShowRefusal(failToChangeNicnamePhrase);
        }
    }

    /// <summary>Encodes with one character set, converts to another and drops what the target cannot hold.</summary>
    public static string ConvertCharset(string inputString, string sourceCharset, string targetCharset)
    {
        // Makes the code-page encodings known to GetEncoding; registering the same provider again
        // has no effect. From utf-8 to us-ascii, "a€b" becomes "a?b" and then "ab"; the result
        // never holds a question mark.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var source = Encoding.GetEncoding(sourceCharset);
        var target = Encoding.GetEncoding(targetCharset);
        var converted = Encoding.Convert(source, target, source.GetBytes(inputString));
        return target.GetString(converted).Replace("?", string.Empty);
    }

    private void Confirm(UserService users)
    {
        var body = (changeNicknamePhrase.ToString() ?? string.Empty).Replace("{name}", users.DisplayName ?? string.Empty);
        Open(body, _passSelectTarget, () =>
        {
            passEvent.Invoke();
            if (_passSelectTarget.IsAlive()) _passSelectTarget.Select();
        }, showAgainWhenMissing: false);
    }

    /// <summary>
    /// OK runs the callback before the focus returns, so this screen is active again by then.
    /// </summary>
    private void ShowRefusal(string? body) => Open(body, null, () => GameObject.SetActive(true), showAgainWhenMissing: true);

    private void Open(string? body, Selectable? target, Action callback, bool showAgainWhenMissing)
    {
        // The copy goes under the parent, since this object is usually hidden while the message
        // shows.
        var popup = nickCheckPopup.IsAlive()
            ? nickCheckPopup.OpenPopup(body, null, target, callback, GameObject.Parent, true)
            : null;
        if (popup is not null) return;
        TovikLogger.E("The nickname popup could not be shown: " + body, this);
        // With no popup there is no OK to press, so a refusal brings the screen back at once.
        if (showAgainWhenMissing) GameObject.SetActive(true);
    }
}

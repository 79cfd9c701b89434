/*
 * Runs the login form from the start of the scene to the move into the lobby. Start leads to
 * Initialize, which checks the version and tries the automatic login; the button leads to the
 * private Login with the typed email and password. Both then share LoginIntoEntryAndRequestMove,
 * where the entry client answers through events: the handlers write fields such as
 * isLoginSuccessed and loginResult, and WaitForEvent polls them once a frame. ShowFailure or
 * Welcome turns the outcome into a popup. Because those fields are shared, the button does nothing
 * while loginRunning is set.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.UI;
using Tovik.Localization;
using Tovik.Network;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// The login form and the only code that talks to the entry server: version check, automatic login raced
/// against a timer, manual login, then the entry handshake (session, profile, lobby address) and its outcome.
/// </summary>
public sealed class LoginInputContainer : Component
{
    public enum ValidateVersionResult
    {
        UpdateRequired = 0,
        Valid = 1,
        OnMaintenance = 2,
    }

    public enum EntryLoginResult
    {
        /// <summary>
        /// No answer yet: the wait for the lobby address ends as soon as loginResult holds anything
        /// else.
        /// </summary>
        None = 0,
        FailToConnect = 1,
        FailToLogin = 2,
        FailToMove = 3,
        Timeout = 4,
        Success = 5,
        /// <summary>The entry server could not save the login (its store takes no writes); the member stays logged in.</summary>
        StoreUnavailable = 6,
    }

    /// <summary>Every login race and the handshake's shared wait.</summary>
    public const int TimeoutMs = 10_000;

    /// <summary>The version the operator's reply is read as when it names none.</summary>
    public const int DefaultVersionType = 4;

    /// <summary>The refused-login codes the form tells apart.</summary>
    public const int NotProperAgeCode = 1019, OperatorReasonCode = 1555;

    /// <summary>
    /// LoginScenes.Build fills these references after it has added the component, so the code that
    /// uses them first checks that they are there.
    /// </summary>
    public VirtualKeyboardInputListener? idInputField;
    public VirtualKeyboardInputListener? pwInputField;
    public LoginCheckPopup? loginCheckPopup;
    public ObjectTemplate? FirstLoginTemplate;
    [SceneAttribute] public string lobbyScene = "Main";
    public string marketplaceURL = "https://store.tovik.example/apps/hwatu";
    public LocalizedString invalidEmailPhrase = new("login_invalid_email");
    public LocalizedString invalidPasswordPhrase = new("login_invalid_password");
    public LocalizedString updateRequiredHeaderPhrase = new("login_update_required_header");
    public LocalizedString updateRequiredBodyPhrase = new("login_update_required_body");
    public LocalizedString onMaintenanceBodyPhrase = new("login_on_maintenance_body");
    public LocalizedString unknownErrorPhrase = new("login_unknown_error");
    public LocalizedString loginFailPhrase = new("login_fail");
    public LocalizedString notProperAgePhrase = new("login_not_proper_age");
    public LocalizedString timeoutPhrase = new("login_timeout");
    public LocalizedString welcomePhrase = new("login_welcome");
    public LocalizedString tokenNotKeptPhrase = new("login_token_not_kept");
    public LocalizedString storeUnavailablePhrase = new(StoreRefusal.PhraseKey);

    /// <summary>
    /// Written by the entry client's event handlers and reset when a handshake begins, so after one
    /// they describe the latest attempt.
    /// </summary>
    public bool isFirstLogin;
    public bool isLoginSuccessed;
    public EntryLoginResult loginResult;

    // The entry server closed with its store refusal: no login answer will come.
    private bool storeRefused;

    // A second press while a login runs would share the handshake's state with the first.
    private bool loginRunning;

    /// <summary>
    /// Kept from Awake so that OnDestroy takes the handlers off the same client they were added to;
    /// null means Awake never ran and there is nothing to take off.
    /// </summary>
    private EntryClient? entry;

    /// <summary>True while a login (automatic or manual) and its handshake run.</summary>
    public bool IsLoginRunning => loginRunning;

    protected override void Awake()
    {
        entry = EntryClient.Instance;
        entry.LoginSuccessEvent += OnLoginSuccess;
        entry.LoginFailEvent += OnLoginFail;
        entry.Move2LobbySuccessEvent += OnMove2LobbySuccess;
        entry.Move2LobbyFailEvent += OnMove2LobbyFail;
        entry.CloseEvent += OnEntryClosed;
    }

    protected override void OnDestroy()
    {
        if (entry is null) return;
        entry.LoginSuccessEvent -= OnLoginSuccess;
        entry.LoginFailEvent -= OnLoginFail;
        entry.Move2LobbySuccessEvent -= OnMove2LobbySuccess;
        entry.Move2LobbyFailEvent -= OnMove2LobbyFail;
        entry.CloseEvent -= OnEntryClosed;
    }

    protected override void Start()
    {
        loginResult = EntryLoginResult.None;
        // What the player must hear about this run's store comes before any login; the login goes on after its OK.
        if (StoreNoticeText.For(DeviceServices.IsSet ? DeviceServices.Current.StoreNotice : null) is { } notice)
            Popup(notice, callback: () => Initialize().Forget());
        else
            Initialize().Forget();
    }

    public void OnLoginSuccess(bool isFirstLogin, string? session)
    {
        // The handshake's wait watches isLoginSuccessed, so the session is stored before that flag
        // goes up. Without a UserService the session is dropped but the login still counts.
        this.isFirstLogin = isFirstLogin;
        var users = IService.GetService<UserService>();
        if (users is not null) users.Session = session;
        isLoginSuccessed = true;
    }

    public void OnLoginFail() => loginResult = EntryLoginResult.FailToLogin;

    public void OnMove2LobbySuccess(string? url)
    {
        // Ends the lobby wait with success and points the network options at the lobby server,
        // whose address is known only from this reply.
        loginResult = EntryLoginResult.Success;
        var options = NetworkRuntimeOptions.Instance;
        options.Type = NetworkRuntimeOptions.EServerType.Lobby;
        options.LobbyServerURL = url;
    }

    public void OnMove2LobbyFail() => loginResult = EntryLoginResult.FailToMove;

    private void OnEntryClosed(int closeCode)
    {
        // Other close codes set nothing, so a running wait goes on until an answer or the timer
        // ends it.
        if (StoreRefusal.IsStoreRefusal(closeCode)) storeRefused = true;
    }

    /// <summary>The login button.</summary>
    public void Login()
    {
        // Covers the automatic login as well: a press during it is ignored, not queued.
        if (loginRunning) return;
        var email = idInputField.IsAlive() ? idInputField.text : null;
        var password = pwInputField.IsAlive() ? pwInputField.text : null;
        if (string.IsNullOrEmpty(email))
        {
            Popup(invalidEmailPhrase);
            return;
        }
        if (string.IsNullOrEmpty(password))
        {
            Popup(invalidPasswordPhrase);
            return;
        }
        // The fields are trimmed only after the empty checks, so " a@b " is sent as "a@b".
        Login(email.Trim(), password.Trim()).Forget();
    }

    public void GoLobbyScene() => LoadingCanvas.LoadingSceneUI(lobbyScene, true).Forget();

    public void OpenMarketplace()
    {
        if (DeviceServices.IsSet) DeviceServices.Current.Browser.OpenUrl(marketplaceURL);
    }

    public void ExitApplication()
    {
        // The device is asked to close the application first; without device services only the
        // engine's own quit runs.
        if (DeviceServices.IsSet) DeviceServices.Current.Lifetime.Quit();
        Runtime.Quit();
    }

    /// <summary>Hides the whole login interface and puts the first-login screen in its place.</summary>
    public void ShowChangeNamePopup()
    {
        // Climbs to the topmost ancestor, because hiding only the form would leave the rest of the
        // login canvas on screen.
        var root = GameObject;
        while (root.Parent is { } parent) root = parent;
        root.SetActive(false);
        if (FirstLoginTemplate is null) return;
        // Instantiated without a parent: as a child of the root just hidden, the screen would stay
        // invisible with it.
        var screen = FirstLoginTemplate.Instantiate();
        screen.SetActive(true);
    }

    private async Task Initialize()
    {
        await LoadingCanvas.Spawn();
        loginRunning = true;
        try
        {
            var version = await CheckApplicationVersion();
            if (version == ValidateVersionResult.UpdateRequired)
            {
                // The box stays open after OK, so the player can return from the store page and
                // press it again. The return means no login is tried with an outdated version.
                Popup(updateRequiredBodyPhrase, updateRequiredHeaderPhrase, OpenMarketplace, destroyPopup: false);
                return;
            }
            if (version == ValidateVersionResult.OnMaintenance)
            {
                Popup(onMaintenanceBodyPhrase, callback: ExitApplication);
                return;
            }

            try
            {
                var users = IService.GetOrCreateService<UserService>();
                // Taken before the automatic login but shown only if that login is refused; after
                // a success the player hears nothing of it.
                var tokenLeftBehind = users.TakeTokenLeftBehind();
                var source = new CancellationTokenSource();
                var autoLogin = users.AutoLogin(source.Token);
                var timer = CancelTask(source);
                // The timer cancels AutoLogin's token after 10,000 ms of game time. If the timer
                // finishes first, the attempt counts as timed out, even if AutoLogin would still
                // have answered.
                var first = await EngineTask.WhenAny(autoLogin, timer);
                if (first != autoLogin) throw new TimeoutException();

                var code = await autoLogin;
                if (code is UserService.StatusTokenHeld or UserService.StatusOk)
                {
                    var result = await LoginIntoEntryAndRequestMove();
                    // ShowFailure returns true once it has shown a message, so the greeting, whose
                    // OK opens the lobby, appears only after a complete handshake.
                    if (!await ShowFailure(result, users)) Welcome(users);
                }
                else
                {
                    // A refused automatic login ends quietly on the form; the player is told
                    // something only when a token was left behind.
                    await users.Logout();
                    if (tokenLeftBehind is not null) Popup(TokenLeftBehindNotice.Text(tokenLeftBehind), TokenLeftBehindNotice.Header);
                }
            }
            catch (TimeoutException e)
            {
                TovikLogger.E(e.Message, this);
                Popup(timeoutPhrase);
            }
            catch (Exception e) when (!DestroyCancellationToken.IsCancellationRequested)
            {
                // Once the component is destroyed the filter is false: no popup is opened for a
                // scene that is gone, and the exception leaves through the finally block.
                TovikLogger.E(e.Message, this);
                Popup(unknownErrorPhrase);
            }
        }
        finally
        {
            // Also reached by the early returns of the version check, so the overlay goes and the
            // button works again on those paths too.
            loginRunning = false;
            LoadingCanvas.DeSpawn();
        }
    }

    private async Task Login(string email, string password)
    {
        // Set before the first await, so a second press while the overlay is still coming up is
        // already turned away.
        loginRunning = true;
        await LoadingCanvas.Spawn();
        try
        {
            var users = IService.GetOrCreateService<UserService>();
            var code = await users.Login(email, password);
            if (code is UserService.StatusTokenHeld or UserService.StatusOk)
            {
                var result = await LoginIntoEntryAndRequestMove();
                if (await ShowFailure(result, users)) return;
                // The flag comes from OnLoginSuccess during the handshake, so it can be read only
                // now. A returning member is greeted instead, with an extra line when the token
                // could not be kept on the device.
                if (isFirstLogin) ShowChangeNamePopup();
                else Welcome(users, users.TokenKeptOnDevice ? null : tokenNotKeptPhrase.ToString());
            }
            else if (code == NotProperAgeCode)
            {
                Popup(notProperAgePhrase);
            }
            else if (code == OperatorReasonCode)
            {
                // The operator's own reason; an empty one would show an empty box.
                Popup(string.IsNullOrEmpty(users.ErrorMessage) ? loginFailPhrase.ToString() : users.ErrorMessage);
            }
            else
            {
                Popup(loginFailPhrase);
            }
        }
        catch (Exception e) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            TovikLogger.E(e.Message, this);
            Popup(loginFailPhrase);
        }
        finally
        {
            loginRunning = false;
            LoadingCanvas.DeSpawn();
        }
    }

    /// <summary>Shows a failed handshake's popup and logs out; false when the handshake succeeded.</summary>
    private async Task<bool> ShowFailure(EntryLoginResult result, UserService users)
    {
        // The three failures that share one phrase are told apart by their suffix: a failed
        // connection ends in 0x01, a refused move in 0x03. Success and None fall to null, which
        // means there is nothing to show.
        var body = result switch
        {
            EntryLoginResult.FailToConnect => WithSuffix(loginFailPhrase, "0x01"),
            EntryLoginResult.FailToLogin => WithSuffix(loginFailPhrase, "0x02"),
            EntryLoginResult.FailToMove => WithSuffix(loginFailPhrase, "0x03"),
            EntryLoginResult.Timeout => timeoutPhrase.ToString(),
            EntryLoginResult.StoreUnavailable => storeUnavailablePhrase.ToString(),
            _ => null,
        };
        if (body is null) return false;
        // Opened before the log-out is awaited, so the player reads the reason while that still
        // runs; the popup sorts above the loading overlay.
        Popup(body);
        // A refusal of the server's store says nothing against the member's token: it stays for the next try.
        if (result != EntryLoginResult.StoreUnavailable) await users.Logout();
        return true;
    }

    /// <summary>
    /// The suffix becomes part of the format string, so it must hold no braces; "0x01" gives the
    /// phrase, a line break and 0x01.
    /// </summary>
    private static string WithSuffix(LocalizedString phrase, string suffix) => string.Format("{0}\n" + suffix, phrase.ToString());

    /// <param name="notice">A line under the greeting, for what the player should know about this login.</param>
    private void Welcome(UserService users, string? notice = null)
    {
        // A missing display name becomes empty text, so the placeholder itself is never shown.
        var greeting = (welcomePhrase.ToString() ?? string.Empty).Replace("{name}", users.DisplayName ?? string.Empty);
        Popup(string.IsNullOrEmpty(notice) ? greeting : greeting + "\n" + notice, callback: GoLobbyScene);
    }

    private async Task<ValidateVersionResult> CheckApplicationVersion()
    {
        // Stands when the request throws or the reply names no type. The value 4 then falls to the
        // last case below, so an unanswered version check is treated as maintenance and no login
        // starts.
        var version = DefaultVersionType;
        try
        {
            var reply = await ApplicationAPI.ValidateVersion(new ApplicationAPI.ValidateVersionRequest { Platform = "Android" });
            version = reply.InfoType ?? DefaultVersionType;
        }
        catch (Exception e)
        {
            TovikLogger.E(e.Message, this);
        }
        return version switch
        {
            1 => ValidateVersionResult.Valid,
            2 or 3 => ValidateVersionResult.UpdateRequired,
            _ => ValidateVersionResult.OnMaintenance,
        };
    }

    private async Task<EntryLoginResult> LoginIntoEntryAndRequestMove()
    {
        // Must come before Connect, since the waits below read these fields. A FailToMove left
        // from the last attempt, for example, would end the new lobby wait at once with the old
        // result.
        isFirstLogin = false;
        isLoginSuccessed = false;
        storeRefused = false;
        loginResult = EntryLoginResult.None;
        var client = EntryClient.Instance;
        var users = IService.GetOrCreateService<UserService>();

        TovikLogger.I("Connect to server", this);
        try
        {
            await client.Connect();
        }
        catch (Exception e)
        {
            TovikLogger.E(e.Message, this);
            return EntryLoginResult.FailToConnect;
        }

        try
        {
            TovikLogger.I("Login with current user", this);
            // The outcome is not read from this call: it arrives through OnLoginSuccess or
            // OnEntryClosed, which the wait below watches.
            await client.Login(users.Token);

            // One timer for both answers: the lobby address must come within the time that began here.
            var shared = new CancellationTokenSource();
            // The store refusal is part of the condition so that it ends the wait at once instead
            // of using up the whole timeout.
            var loginWait = WaitForEvent(() => IsLoginSuccessed() || storeRefused, shared.Token);
            await EngineTask.WhenAny(loginWait, CancelTask(shared));
            // Only the timer cancels the shared wait here, in the very frame it wins.
            if (!loginWait.IsCompletedSuccessfully) throw new TimeoutException();
            // A login that did succeed outweighs a refusal noted in the same frame.
            if (storeRefused && !isLoginSuccessed) return EntryLoginResult.StoreUnavailable;

            TovikLogger.I("Update user data", this);
            await users.UpdateUserData();

            TovikLogger.I("Request join server", this);
            await client.MoveLobby();

            var lobbyWait = WaitForEvent(IsSuccessed, shared.Token);
            // The first timer is still running and cancels the same source, so this second one
            // cannot extend the wait: if the login and the profile update took 7 seconds, about 3
            // remain for the lobby address.
            await EngineTask.WhenAny(lobbyWait, CancelTask(shared));
            await lobbyWait;
            return loginResult;
        }
        catch (TimeoutException e)
        {
            TovikLogger.E(e.Message, this);
            return EntryLoginResult.Timeout;
        }
        finally
        {
            // The entry connection serves this handshake only, so it is closed on success, failure
            // and timeout alike.
            await client.DisconnectSocket();
        }
    }

    private bool IsLoginSuccessed() => isLoginSuccessed;

    private bool IsSuccessed() => loginResult != EntryLoginResult.None;

    /// <summary>Cancels <paramref name="source"/> after the timeout of game time; not itself cancellable.</summary>
    private static async Task CancelTask(CancellationTokenSource source)
    {
        // When the awaited work wins the race, this delay still runs to its end and then cancels a
        // source that was kept for that race only.
        await EngineTask.Delay(TimeoutMs);
        source.Cancel();
    }

    /// <summary>Once a frame: ends cancelled when the token is, otherwise true once the condition holds.</summary>
    private static async Task<bool> WaitForEvent(Func<bool> predicate, CancellationToken token)
    {
        while (true)
        {
            // The frame passes before the first check, so even a condition that already holds
            // costs one frame. The token is looked at before the condition: if both change in the
            // same frame, the cancellation wins.
            await EngineTask.NextFrame();
            token.ThrowIfCancellationRequested();
            if (predicate()) return true;
        }
    }

    private void Popup(string? body, string? header = null, Action? callback = null, bool destroyPopup = true)
    {
        // Without a live template the message goes to the log and the callback does not run, so
        // whatever should follow OK does not happen.
        if (!loginCheckPopup.IsAlive())
        {
            TovikLogger.E("The login popup template is missing: " + body, this);
            return;
        }
        // With no target given, OpenPopup notes the control selected at that moment, and a null
        // header becomes the template's default one.
        loginCheckPopup.OpenPopup(body, header, null, callback, null, destroyPopup);
    }
}

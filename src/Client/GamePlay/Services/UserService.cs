using Hwatu.Engine.Device;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Http;
using Hwatu.Engine.Scenes;
using Tovik.Network;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay;

/// <summary>
/// The logged-in member: the operator member token (kept in the protected credential store for the
/// automatic login), the game session, the profile and statistics, and the text of the last failure.
/// Operations answer with status codes: 200 success; 100 a login while a token is held; 400 a refusal or
/// a failure without an HTTP status; 401 a profile refresh without a session; 403 a refused or failed
/// automatic login, or a nickname the operator refuses; the HTTP status of a failed request (0 when no
/// answer arrived); 1000 + |type| for a refused member login.
/// </summary>
public sealed class UserService : Component, IService
{
    public const int StatusOk = 200;
    public const int StatusTokenHeld = 100;
    public const int StatusRefused = 400;
    public const int StatusNoSession = 401;
    public const int StatusForbidden = 403;
    public const int LoginRefusedBase = 1000;

    /// <summary>The operator's type for a nickname it refuses.</summary>
    public const int NicknameRefusedType = -105;

    public struct GameStatistics
    {
        public int Win;
        public int Lose;
        public int Draw;
    }

    public struct PeriodHistory
    {
        public long HighestScore;
        public long HighestChips;
        public long HighestReward;
    }

    // A reply to a login begun before the latest log-out must not bring its token back.
    private int logoutCount;

    // Set by a log-out: the device's stored token is not used again this run, even when it could not be removed.
    private bool storedTokenForgotten;

    /// <summary>False after a login whose token the device could not keep: the next start asks for the password again.</summary>
    internal bool TokenKeptOnDevice { get; private set; } = true;

    // Why the latest member's log-out left the stored token on the device, until the login screen has told them.
    private Exception? tokenLeftBehind;

    public string? Token { get; set; }
    public string? Session { get; set; }
    public string? ID { get; set; }
    public string? DisplayName { get; set; }
    public long Chips { get; set; }
    public long HighestScore { get; set; }
    public long HighestChips { get; set; }
    public long HighestReward { get; set; }
    public long SumOfRewards { get; set; }
    public long SumOfScores { get; set; }
    public GameStatistics Statistics { get; set; }
    public PeriodHistory DailyHistory { get; set; }
    public PeriodHistory WeeklyHistory { get; set; }
    public string? ErrorMessage { get; set; }

    /// <summary>The entry name of the stored member token, in both the protected store and the old preference store.</summary>
    public static string LatestTokenKey => "f9f23af22dd54574a7dd19a1bb947a66";

    private static StoredMemberToken StoredToken => new(DeviceServices.Current.Credentials, DeviceServices.Current.Preferences);

    public Task InitializeService() => Task.CompletedTask;

    public async Task<int> Login(string email, string password)
    {
        if (!string.IsNullOrEmpty(Token)) return StatusTokenHeld;
        Token = null;
        ErrorMessage = null;
        var startedAfter = logoutCount;
        try
        {
            var reply = await MemberAPI.Login(new MemberAPI.LoginRequest { Identifier = email, Password = password });
            var type = reply.InfoType;
            if (type is >= 1)
            {
                if (startedAfter == logoutCount)
                {
                    Token = reply.List.Member("token").AsText();
                    var saved = await StoredToken.Save(Token);
                    // A token that was not saved leaves whatever the device held before: never to be read this run.
                    storedTokenForgotten = !saved;
                    TokenKeptOnDevice = saved && !(DeviceServices.IsSet && DeviceServices.Current.KeepsDataForThisRunOnly);
                }
                return StatusOk;
            }
            ErrorMessage = reply.InfoReason;
            // A missing type counts as -1.
            var magnitude = Math.Abs((long)(type ?? -1));
            return (int)Math.Min(int.MaxValue, LoginRefusedBase + magnitude);
        }
        catch (Exception e)
        {
            return Failed(e, StatusRefused);
        }
    }

    public async Task<int> AutoLogin(CancellationToken cancellationToken)
    {
        ErrorMessage = null;
        var startedAfter = logoutCount;
        var store = StoredToken;
        if (storedTokenForgotten) return StatusRefused;
        try
        {
            var stored = await store.Read();
            if (string.IsNullOrEmpty(stored)) return StatusRefused;

            var reply = await MemberAPI.GetProfile(new MemberAPI.GetProfileRequest { Token = stored }, null, cancellationToken);
            if (reply.Result == OrvaneResponse.Succeeded && reply.InfoStatus == true)
            {
                if (startedAfter == logoutCount) Token = stored;
                return StatusOk;
            }
            store.LogUndeleted(await store.Delete());
            ErrorMessage = reply.InfoReason;
            return StatusForbidden;
        }
        catch (Exception e)
        {
            var status = Failed(e, StatusForbidden);
            store.LogUndeleted(await store.Delete());
            return status;
        }
    }

    public async Task Logout()
    {
        ErrorMessage = null;
        var memberLoggedIn = !string.IsNullOrEmpty(Token);
        logoutCount++;
        Token = null;
        Session = null;
        ID = null;
        DisplayName = null;
        Chips = 0;
        Statistics = default;
        DailyHistory = default;
        WeeklyHistory = default;
        // The totals stay until the next profile refresh overwrites them.
        storedTokenForgotten = true;
        var store = StoredToken;
        var failure = await store.Delete();
        if (failure is null) return;
        if (!memberLoggedIn)
        {
            store.LogUndeleted(failure);
            return;
        }
        // On a shared machine the next person to start the game would be this member: they must know.
        tokenLeftBehind = failure;
        ErrorMessage = failure.Message;
        TovikLogger.E($"Log-out: the member token stays in {store.PlaceOf(failure)} ({failure.Message}); the next start on this device logs this member in again");
    }

    /// <summary>
    /// Once after a member's log-out that could not remove the stored token: why, for the login screen to
    /// tell them that this device logs them in again at the next start. None otherwise.
    /// </summary>
    internal Exception? TakeTokenLeftBehind()
    {
        var failure = tokenLeftBehind;
        tokenLeftBehind = null;
        return failure;
    }

    public async Task<int> ChangeNick(string nick)
    {
        ErrorMessage = null;
        EngineConsole.Info("Change nick: " + nick);
        try
        {
#pragma warning disable CS0618 // the operator's nickname update is still the first step of a change
            var reply = await MemberAPI.Update(new MemberAPI.UpdateProfileRequest { DisplayName = nick, Token = Token });
#pragma warning restore CS0618
            if (reply.InfoType == NicknameRefusedType) return StatusForbidden;
            if (reply.InfoStatus != true)
            {
                ErrorMessage = reply.InfoReason;
                return StatusRefused;
            }
            var game = await UserAPI.ChangeName(new UserAPI.ChangeNameRequest { Session = Session, Name = nick });
            return game.Success ? StatusOk : StatusRefused;
        }
        catch (Exception e)
        {
            return Failed(e, StatusRefused);
        }
    }

    public async Task<int> UpdateUserData()
    {
        ErrorMessage = null;
        if (string.IsNullOrEmpty(Session)) return StatusNoSession;
        try
        {
            var profile = await UserAPI.GetUserProfile(new UserAPI.GetUserProfileRequest { Session = Session, ID = null });
            ID = profile.ID;
            DisplayName = profile.DisplayName;
            Chips = profile.Chips;
            HighestScore = profile.HighestScore;
            HighestChips = profile.HighestChips;
            HighestReward = profile.HighestReward;
            SumOfRewards = profile.SumOfRewards;
            SumOfScores = profile.SumOfScores;
            Statistics = new GameStatistics { Win = profile.Statistics.Win, Lose = profile.Statistics.Lose, Draw = profile.Statistics.Draw };
            DailyHistory = HistoryOf(profile.DailyHistory);
            WeeklyHistory = HistoryOf(profile.WeeklyHistory);
            return StatusOk;
        }
        catch (Exception e)
        {
            return Failed(e, StatusRefused);
        }
    }

    public async Task<int> GetFreeCash()
    {
        ErrorMessage = null;
        try
        {
            var reply = await UserAPI.GetFreeCash(new UserAPI.FreeCashRequest { Token = Token });
            return reply.Success ? StatusOk : StatusRefused;
        }
        catch (Exception e)
        {
            return Failed(e, StatusRefused);
        }
    }

    private static PeriodHistory HistoryOf(UserAPI.PeriodHistory? received) => received is { } h
        ? new PeriodHistory { HighestScore = h.HighestScore, HighestChips = h.HighestChips, HighestReward = h.HighestReward }
        : default;

    /// <summary>A failed request's status and text, or <paramref name="otherwise"/> for any other failure; logged either way.</summary>
    private int Failed(Exception error, int otherwise)
    {
        TovikLogger.E(error);
        if (error is WebRequestException failed)
        {
            ErrorMessage = failed.ErrorText;
            return failed.StatusCode;
        }
        ErrorMessage = error.Message;
        return otherwise;
    }
}

/// <summary>
/// The member token on the device: one protected entry named by <see cref="UserService.LatestTokenKey"/>.
/// A token an earlier version left in clear text in the preferences is moved into the protected store on
/// first read, and the clear-text entry is deleted even when the move fails. Nothing here logs the token.
/// </summary>
internal sealed class StoredMemberToken
{
    private readonly ICredentialStore credentials;
    private readonly IPreferenceStore preferences;

    public StoredMemberToken(ICredentialStore credentials, IPreferenceStore preferences)
    {
        this.credentials = credentials;
        this.preferences = preferences;
    }

    private static string Key => UserService.LatestTokenKey;

    /// <summary>The stored token, or none.</summary>
    public async Task<string?> Read()
    {
        var token = await credentials.GetAsync(Key);
        if (!string.IsNullOrEmpty(token)) return token;

        var legacy = preferences.GetString(Key);
        if (string.IsNullOrEmpty(legacy)) return null;
        try
        {
            await credentials.SetAsync(Key, legacy);
        }
        catch (Exception e)
        {
            TovikLogger.E("The member token could not be moved into the protected store; it is used for this run only: " + e.Message);
        }
        finally
        {
            preferences.DeleteKey(Key);
        }
        return legacy;
    }

    /// <summary>Keeps the token; none or empty deletes the entry instead of storing an empty one. False when it could not.</summary>
    public async Task<bool> Save(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            var failure = await Delete();
            LogUndeleted(failure);
            return failure is null;
        }
        var saved = true;
        try
        {
            await credentials.SetAsync(Key, token);
        }
        catch (Exception e)
        {
            // The member stays logged in for this run; the next start asks for the password again.
            TovikLogger.E("The member token could not be stored: " + e.Message);
            saved = false;
        }
        DeletePreference();
        return saved;
    }

    /// <returns>Why the protected entry could not be removed; none when it is gone.</returns>
    public async Task<Exception?> Delete()
    {
        Exception? failure = null;
        try
        {
            await credentials.DeleteAsync(Key);
        }
        catch (Exception e)
        {
            failure = e;
        }
        DeletePreference();
        return failure;
    }

    /// <summary>Where the token stays after a failed deletion: the file that could not be changed, or the store's kind.</summary>
    public string PlaceOf(Exception failure) => failure is CredentialStoreException { File: { } file } ? file : "the " + credentials.Kind;

    public void LogUndeleted(Exception? failure)
    {
        if (failure is not null) TovikLogger.E($"The stored member token could not be deleted from {PlaceOf(failure)}: {failure.Message}");
    }

    private void DeletePreference()
    {
        try
        {
            if (preferences.HasKey(Key)) preferences.DeleteKey(Key);
        }
        catch (Exception e)
        {
            TovikLogger.E("The old member token entry could not be deleted from the preferences: " + e.Message);
        }
    }
}

/*
 * Picks a localized phrase by the notice's problem and fills in its {path} and {reason} marks;
 * null comes back only when there is no notice, while a missing phrase gives an empty string.
 */
using Hwatu.Engine.Device;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>The login screen's words for a store the program's own servers could not keep this run.</summary>
public static class StoreNoticeText
{
    public static string? For(LocalStoreNotice? notice)
    {
        if (notice is null) return null;
        var phrases = LocalizationStorage.Instance;
        if (notice.Problem == LocalStoreProblem.FolderUnavailable)
            return (phrases.GetPhrase("login_store_temporary") ?? string.Empty).Replace("{path}", notice.StorePath);
        // A problem without its own arm falls to the unreadable wording.
        var reason = phrases.GetPhrase(notice.Problem switch
        {
            LocalStoreProblem.Damaged => "login_store_damaged",
            LocalStoreProblem.NewerVersion => "login_store_newer",
            LocalStoreProblem.NotWritable => "login_store_not_writable",
            _ => "login_store_unreadable",
        }) ?? string.Empty;
        // {reason} is filled first, so a {path} inside the reason phrase is replaced too.
        return (phrases.GetPhrase("login_store_unusable") ?? string.Empty).Replace("{reason}", reason).Replace("{path}", notice.StorePath);
    }
}

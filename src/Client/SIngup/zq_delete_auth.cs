using Hwatu.Engine.Http;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay;
using Tovik.Orvane;
using Tovik.Utils;

/// <summary>Deletes the logged-in member at the operator and raises the scene's success or failure event.</summary>
public sealed class zq_delete_auth : Component
{
    public const int Deleted = 200;
    public const int Failed = 400;

    public UiEvent onSuccess = new();
    public UiEvent onFail = new();

    private bool deleting;

    /// <summary>Bound to the deletion control.</summary>
    public void delete_auth_btn_on()
    {
        // A second press would only report the already deleted member as a failure.
        if (deleting) return;
        var token = IService.GetService<UserService>()?.Token;
        DeleteAsync(token).Forget();
    }

    public async Task DeleteAsync(string? token)
    {
        deleting = true;
        int status;
        try
        {
            status = await DeleteAsyncInternal(token);
        }
        finally
        {
            deleting = false;
        }
        if (status == Deleted) onSuccess.Invoke();
        else onFail.Invoke();
    }

    public async Task<int> DeleteAsyncInternal(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            TovikLogger.Error("No member is logged in: there is no account to delete.");
            return Failed;
        }
        try
        {
            var reply = await MemberAPI.Delete(new MemberAPI.DeleteRequest { Token = token });
            if (reply.Result == OrvaneResponse.Succeeded) return Deleted;
            // Only "SUCCEEDED" means the account is gone.
            TovikLogger.Error("The operator did not delete the account: " + (reply.Result ?? "no result code"));
            return Failed;
        }
        catch (WebRequestException e)
        {
            TovikLogger.Error(e.ErrorText);
            return e.StatusCode;
        }
        catch (Exception e)
        {
            TovikLogger.Error(e.Message);
            return Failed;
        }
    }
}

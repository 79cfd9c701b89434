namespace Tovik.Network;

/// <summary>
/// A web request a screen made with its own destroy token. The request layer reads even an aborted answer, so the
/// screen going away ends the request in a reading error; here that ends as the cancellation it is, which no one
/// logs: nothing is left to show the answer on.
/// </summary>
public static class ScreenRequest
{
    public static async Task<T> CancelledWith<T>(this Task<T> request, CancellationToken screenGone)
    {
        try
        {
            return await request;
        }
        catch (Exception e) when (screenGone.IsCancellationRequested && e is not OperationCanceledException)
        {
            throw new OperationCanceledException("The screen that asked is gone.", e, screenGone);
        }
    }
}

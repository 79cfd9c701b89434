namespace Hwatu.Servers.Store;

/// <summary>
/// The store takes no change (or no read) right now: a full disk, a file or folder turned read-only, an I/O error.
/// Nothing of the change stayed; the request that needed it is refused, and may succeed later.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner)
{
    /// <summary>What the player reads for any refusal of this kind, whichever server or route gave it.</summary>
    public const string PlayerMessage = "지금은 게임 결과를 저장할 수 없습니다.\n잠시 후 다시 시도해 주세요.";
}

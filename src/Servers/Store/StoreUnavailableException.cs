namespace Hwatu.Servers.Store;

/// <summary>
/// The store takes no change (or no read) right now: a full disk, a file or folder turned read-only, an I/O error.
/// Nothing of the change stayed; the request that needed it is refused, and may succeed later.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);

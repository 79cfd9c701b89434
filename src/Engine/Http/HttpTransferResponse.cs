namespace Hwatu.Engine.Http;

/// <summary>
/// What a transfer gave: the status and the body bytes. <see cref="Aborted"/> marks a transfer the
/// caller cancelled; its body is whatever had arrived by then (possibly nothing, possibly cut off).
/// </summary>
public sealed record HttpTransferResponse(int StatusCode, byte[] Body, bool Aborted);

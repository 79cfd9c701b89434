namespace Tovik.Network;

/// <summary>A socket connect that ended without the connection opening.</summary>
public sealed class ConnectionFailedException(string message) : Exception(message);

/// <summary>A received frame that cannot be read as a message; its contents are never part of the text.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);

namespace Tovik.Network;

/// <summary>Marks a payload record of a socket message; its members carry explicit JSON names.</summary>
public interface IMessagePayload
{
}

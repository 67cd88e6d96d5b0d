namespace Kestrel;

/// <summary>The game-server connection manager, registered as "NetworkManager".</summary>
public class NetworkManager : Manager
{
}

namespace Kestrel;

/// <summary>The start-up driver, registered as "GameManager".</summary>
public class GameManager : Manager
{
}

namespace Kestrel;

/// <summary>The sound manager, registered as "SoundManager".</summary>
public class SoundManager : Manager
{
}

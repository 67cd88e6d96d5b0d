namespace Kestrel;

/// <summary>The timer manager, registered as "TimeManager".</summary>
public class TimerManager : Manager
{
}

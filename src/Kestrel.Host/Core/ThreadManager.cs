namespace Kestrel;

/// <summary>The thread manager, registered as "ThreadManager".</summary>
public class ThreadManager : Manager
{
}

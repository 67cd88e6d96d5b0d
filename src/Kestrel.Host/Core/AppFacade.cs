namespace Kestrel;

/// <summary>The application facade, a process-wide singleton.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public AppFacade() : base() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp" once; the command is removed afterwards, so a second call does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Drops the singleton, its controller and the manager registry (tests and engine restarts).</summary>
    internal static void ResetForRestart()
    {
        _instance = null;
        Controller.ResetInstance();
        ResetRegistry();
    }
}

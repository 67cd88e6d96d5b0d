using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Attaches the developer views (debug mode only: the status overlay when the scene has a
/// "GlobalGenerator", and the script error panel), binds "DispatchMessage" and creates the eight
/// managers in their fixed order.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (AppConst.DebugMode)
        {
            // Players never see developer texts; a studio sees its script errors over the game.
            var generator = GameObject.Find("GlobalGenerator");
            if (generator != null) generator.AddComponent<AppView>();
            ScriptErrorPanel.Show();
        }

        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        HostShaders.Register();

        // Each manager's creation hook runs while it is attached, so later managers can use earlier ones.
        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}

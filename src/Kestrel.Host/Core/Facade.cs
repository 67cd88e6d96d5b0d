using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The base of the application facade: the command table (through the controller) and the manager
/// registry. The registry and the host object are static, so every facade sees the same managers.
/// The registry is used from the main thread only.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    private static GameObject? m_GameManager;
    private static readonly Dictionary<string, object> m_Managers = new();

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object that carries every manager, found by the name "GameManager" on first use.</summary>
    private static GameObject AppGameManager
    {
        get
        {
            if (m_GameManager == null)
            {
                m_GameManager = GameObject.Find(ManagerName.Game)
                    ?? throw new InvalidOperationException("The scene has no object named \"GameManager\"; the managers cannot be attached.");
            }
            return m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        if (m_controller != null) return;
        m_controller = Controller.Instance;
    }

    private IController Ctrl => m_controller ?? throw new InvalidOperationException("The facade has no controller.");

    public virtual void RegisterCommand(string commandName, Type commandType) => Ctrl.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Ctrl.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Ctrl.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>Sends a notification; the command or the subscribed views run before this returns, on this thread.</summary>
    public void SendMessageCommand(string message, object? body = null) => Ctrl.ExecuteCommand(new Message(message, body));

    /// <summary>Registers an existing object under a name; a taken name keeps its old registration.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// Returns the manager registered under the name; when there is none, attaches a new component of
    /// type <typeparamref name="T"/> to the host object, registers it and returns null.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
            return (T)existing;
        var manager = AppGameManager.AddComponent<T>();
        m_Managers[typeName] = manager;
        Log.Info($"manager created: {typeName} ({typeof(T).Name})");
        return null;
    }

    /// <summary>The manager registered under the name, or null.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return null;
        return (T)manager;
    }

    /// <summary>Destroys the registered manager (when it is a component) and forgets the name.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Component c) EngineObject.Destroy(c);
        m_Managers.Remove(typeName);
    }

    /// <summary>Forgets every manager and the host object, so a test or a restarted engine starts clean.</summary>
    internal static void ResetRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}

/*
 * Routes each notification by name, either to a registered command type or to the views subscribed
 * to that name. ExecuteCommand picks the receivers from the two maps under m_syncRoot, and the
 * register and remove methods change the maps under that same lock. Instance creates the shared
 * controller on first use, guarded by a separate static lock.
 */
namespace Kestrel;

/// <summary>
/// The process-wide controller. Its maps are locked, so notifications may be sent from any thread;
/// the command or views then run on that thread, outside the lock.
/// </summary>
public class Controller : IController
{
    /// <summary>
    /// Volatile because Instance reads it without the lock; a thread that sees a reference then
    /// also sees the finished object.
    /// </summary>
    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot;

    protected Controller()
    {
        m_syncRoot = new object();
        // A virtual call from the constructor: an override runs before the derived constructor's
        // body, but m_syncRoot is already set.
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    // Checked again inside the lock, since another thread may have created the
                    // controller while this one waited.
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            // A command takes precedence: while one is registered under the name, views subscribed
            // to it are not told.
            if (m_commandMap.TryGetValue(note.Name, out var t))
            {
                commandType = t;
            }
            else
            {
                // Receivers are copied to a list so that a view may subscribe or unsubscribe
                // inside OnMessage without disturbing the enumeration. A view removed after the
                // copy still gets this notification.
                views = [];
                foreach (var (view, names) in m_viewCmdMap)
                    if (names.Contains(note.Name)) views.Add(view);
            }
        }
        if (commandType is not null)
        {
            // A fresh command for every notification: commands keep no state between them.
            if (Activator.CreateInstance(commandType) is ICommand command)
                command.Execute(note);
            return;
        }
        // Without a command the list was always created, possibly empty. An exception from one
        // view keeps the later ones from being called.
        foreach (var view in views!)
            view.OnMessage(note);
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            // Repeated calls merge: a view holding A and B that registers B and C ends with A, B
            // and C.
            if (m_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var name in commandNames)
                    if (!list.Contains(name)) list.Add(name);
            }
            else
            {
                m_viewCmdMap[view] = [.. commandNames];
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            // Names the view does not hold are ignored.
            foreach (var name in commandNames) list.Remove(name);
        }
    }

    /// <summary>Forgets the singleton so that a test starts from an empty controller.</summary>
    internal static void ResetInstance()
    {
        // Code that already holds the old controller, such as a facade, keeps using it.
        lock (m_staticSyncRoot) m_instance = null;
    }
}

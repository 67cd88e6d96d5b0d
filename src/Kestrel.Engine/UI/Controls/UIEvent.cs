namespace Kestrel.Engine.UI;

/// <summary>A list of listeners that a control calls in the order they were added (scripts add theirs with <see cref="AddListener"/>).</summary>
public class UIEvent
{
    private readonly List<Action> m_Listeners = [];

    public void AddListener(Action call) => m_Listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => m_Listeners.Remove(call);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int GetListenerCount() => m_Listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in m_Listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = [];

    public void AddListener(Action<T> call) => m_Listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => m_Listeners.Remove(call);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int GetListenerCount() => m_Listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in m_Listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

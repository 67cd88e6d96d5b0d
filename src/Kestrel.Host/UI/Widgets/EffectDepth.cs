using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Puts the 3D renderers of an effect (particles, meshes, skeletal animations) into a sorting layer and
/// order, so they draw in the right place among UI layers: every active renderer on the object and
/// below it, when the component starts and whenever a value is set.
/// </summary>
public class EffectDepth : Behaviour
{
    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private int m_SortingOrder;

    public string SortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value ?? "Default";
            foreach (var r in GetComponentsInChildren<Renderer>()) r.sortingLayerName = m_SortingLayerName;
        }
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            foreach (var r in GetComponentsInChildren<Renderer>()) r.sortingOrder = value;
        }
    }

    protected override void Start()
    {
        SortingLayerName = m_SortingLayerName;
        SortingOrder = m_SortingOrder;
    }
}

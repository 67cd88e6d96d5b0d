using Kestrel.Engine;

namespace Kestrel;

/// <summary>Gives the renderer on its own object a sorting layer and order, writing only what differs.</summary>
public class MeshRendererSortingLayer : StartCallableBehaviour
{
    [SerializeField] private Renderer? m_renderer;
    [SerializeField] private string m_sortingLayerName = "Default";
    [SerializeField] private int m_sortingOrder;

    public string sortingLayerName
    {
        get => m_sortingLayerName;
        set
        {
            m_sortingLayerName = value ?? "Default";
            Refresh();
        }
    }

    public int sortingOrder
    {
        get => m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            Refresh();
        }
    }

    /// <summary>The start step: takes the object's renderer and sets its layer and order.</summary>
    public new void Start()
    {
        m_renderer = GetComponent<Renderer>();
        if (m_renderer == null) return;
        m_renderer!.sortingLayerName = m_sortingLayerName;
        m_renderer.sortingOrder = m_sortingOrder;
    }

    public void Refresh()
    {
        if (m_renderer == null) return;
        if (m_renderer!.sortingLayerName != m_sortingLayerName) m_renderer.sortingLayerName = m_sortingLayerName;
        if (m_renderer.sortingOrder != m_sortingOrder) m_renderer.sortingOrder = m_sortingOrder;
    }

    private protected override void RunStartStep() => Start();
}

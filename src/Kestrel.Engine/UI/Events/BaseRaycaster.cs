namespace Kestrel.Engine.UI;

/// <summary>Something the event system asks what a pointer is over: canvases' graphics (and, elsewhere, physics objects).</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_Raycasters = [];

    internal static IReadOnlyList<BaseRaycaster> All => s_Raycasters;

    /// <summary>The camera whose view the casts go through; null for overlay canvases (screen pixels).</summary>
    public abstract Camera? eventCamera { get; }

    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>Adds what lies under the pointer of <paramref name="eventData"/> to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected override void OnEnable() => s_Raycasters.Add(this);
    protected override void OnDisable() => s_Raycasters.Remove(this);
}

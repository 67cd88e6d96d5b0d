using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Draws everything under its object at one sorting order and makes it click-through: every renderer,
/// hidden ones included, gets <see cref="renderOrder"/>, and no UI graphic below is a ray-cast target.
/// </summary>
public class RenderOrder : Behaviour
{
    public int renderOrder = 401;

    protected override void Start() => RefreshRenderOrder();

    public void RefreshRenderOrder()
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.sortingOrder = renderOrder;
        foreach (var g in GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
    }
}

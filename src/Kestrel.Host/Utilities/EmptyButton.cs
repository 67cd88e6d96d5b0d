using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>A UI graphic that takes pointer hits but draws nothing: an invisible click area.</summary>
public sealed class EmptyButton : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

namespace Kestrel.Engine.UI;

/// <summary>What the frame's UI layout pass is doing right now: graphics that hear of a change in the middle of it rebuild at once.</summary>
public static class CanvasUpdateRegistry
{
    /// <summary>True while root canvases are fitted and layout listeners run.</summary>
    public static bool IsRebuildingLayout() => UISystem.RebuildingLayout;

    /// <summary>True while dirty meshes are being rebuilt.</summary>
    public static bool IsRebuildingGraphics() => UISystem.RebuildingGraphics;
}

namespace Kestrel.Engine.UI;

/// <summary>The stages of the frame's UI pass a graphic can be rebuilt for.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Links: a click inside a link's area (the first area met, line by line) calls <see cref="onLinkClick"/>
/// with the link's argument. A click that ends a drag begun on the text is no link click. Drags are passed
/// on to the draggable parent (a scroll view), so texts inside one still scroll it.
/// </summary>
public partial class RichText : IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string GuiCameraTag = "GuiCamera";

    /// <summary>Clicks on links call the Lua function <paramref name="func"/> with the link's argument (the previous function is released).</summary>
    public void SetOnClickEvent(LuaFunction? func)
    {
        DropLinkFunction();
        if (func is null)
        {
            onLinkClick = null;
            return;
        }
        m_LinkFunction = func;
        onLinkClick = arg => func.Call(arg);
    }

    private void DropLinkFunction()
    {
        m_LinkFunction?.Dispose();
        m_LinkFunction = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || onLinkClick is null || m_IsDrag) return;
        var cameraObject = GameObject.FindWithTag(GuiCameraTag);
        var guiCamera = cameraObject != null ? cameraObject.GetComponent<Camera>() : null;
        if (guiCamera == null) return;
        // An overlay canvas is drawn in screen pixels, through no camera.
        var through = canvas is { } c && c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : guiCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, through, out var local)) return;
        if (HitLink(local) is not { } link) return;
        onLinkClick(link.arg);
        Log.Info(link.arg);
    }

    /// <summary>The first link area, line by line, that holds the local point.</summary>
    public LinkData? HitLink(Vector2 local)
    {
        foreach (var line in m_Lines)
            foreach (var link in line.linkDatas)
                if (link.Contains(local.X, local.Y)) return link;
        return null;
    }

    /// <summary>The text takes presses so that the click comes back to it.</summary>
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) { }

    public void OnInitializePotentialDrag(PointerEventData eventData) => PassToParent(eventData, ExecuteEvents.initializePotentialDrag);

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_IsDrag = true;
        PassToParent(eventData, ExecuteEvents.beginDragHandler);
    }

    public void OnDrag(PointerEventData eventData) => PassToParent(eventData, ExecuteEvents.dragHandler);

    public void OnEndDrag(PointerEventData eventData)
    {
        m_IsDrag = false;
        PassToParent(eventData, ExecuteEvents.endDragHandler);
    }

    private void PassToParent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var parent = transform.parent;
        if (parent is null) return;
        var target = ExecuteEvents.GetEventHandler<IDragHandler>(parent.gameObject);
        if (target is not null) ExecuteEvents.Execute(target, eventData, functor);
    }
}

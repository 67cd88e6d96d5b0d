/*
 * Answers the event system's question of which graphics of one canvas lie under a pointer. Raycast
 * takes the draw list of the canvas's camera, or of the overlay when there is none, runs each of
 * the canvas's graphics through the filters and appends a result for each that passes. Hits are
 * appended in drawing order; EventSystem.RaycastAll sorts them afterwards by the rank, depth and
 * distance filled in here.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Lets pointer events reach the graphics of the canvas on its object: a graphic is hit when it is a
/// ray-cast target, the point lies in its rectangle and the filters above it (canvas groups, masks,
/// hit shapes) accept the point. Hits are ordered topmost first, as drawn.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    public bool ignoreReversedGraphics = true;

    private Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? eventCamera => Canvas?.RenderCamera;

    public override int sortOrderPriority => Canvas is { renderMode: RenderMode.ScreenSpaceOverlay } c ? c.EffectiveSortingOrder : int.MinValue;
    public override int renderOrderPriority => Canvas is { renderMode: RenderMode.ScreenSpaceOverlay } c ? c.rootCanvas.renderOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.isActiveAndEnabled) return;
        var cam = canvas.RenderCamera;
        var pos = eventData.position;
        if (cam is not null && (pos.X < 0 || pos.Y < 0 || pos.X > cam.pixelWidth || pos.Y > cam.pixelHeight)) return;
        var list = UISystem.ListFor(cam);
        // Overlay hits get the highest rank, so they sort ahead of what any camera draws.
        int viewRank = cam is null ? int.MaxValue : RankOf(cam);
        var forward = cam?.transform.forward ?? Vector3.UnitZ;
        foreach (var e in list.Entries)
        {
            // The list covers all canvases of this view, and an entry names its nearest enabled
            // canvas, so graphics under a nested canvas are skipped here.
            if (!ReferenceEquals(e.Canvas, canvas)) continue;
            var g = e.Graphic;
            if (!g.raycastTarget || g.canvasRenderer.cull || g.depth < 0 || !g.isActiveAndEnabled) continue;
            if (g.transform is not RectTransform rt) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, pos, cam, g.raycastPadding)) continue;
            // Zero or less means the graphic is edge-on or faces away from the view.
            if (ignoreReversedGraphics && Vector3.Dot(forward, g.transform.forward) <= 0) continue;
            if (!g.Raycast(pos, cam)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, pos, cam, out var world);
            // Depth along the view direction, not straight-line length: a point 3 to the side and
            // 4 ahead gives 4, not 5.
            float distance = cam is null ? 0 : Vector3.Dot(world - cam.transform.position, forward);
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = e.Canvas.sortingLayerID,
                sortingOrder = e.Canvas.EffectiveSortingOrder,
                worldPosition = world,
                screenPosition = pos,
                viewRank = viewRank,
            });
        }
    }

    /// <summary>
    /// Counts enabled cameras with a lower depth: depths 0, 1 and 1 give ranks 0, 1 and 1.
    /// </summary>
    private static int RankOf(Camera cam)
    {
        int rank = 0;
        foreach (var c in Camera.Enabled)
            if (c.depth < cam.depth) rank++;
        return rank;
    }
}

/*
 * Projects a fixed world point through the main camera into a canvas's local space and moves a UI
 * element there. SetBase supplies the element, point, canvas and UI camera; both it and Start look
 * up the main camera. LateUpdate then drives the placement, which does nothing until those
 * references exist. The remembered camera position and field of view decide whether a frame needs
 * new work.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Pins a UI element to a point of the 3D world: whenever the main camera moves or zooms, the element
/// is placed at the point's projection on the canvas (<see cref="targetYOffset"/> below it), and
/// <see cref="content"/> is hidden while that place lies outside the canvas. A still camera costs nothing.
/// </summary>
public class UIFollow : Behaviour
{
    public Camera? uiCamera;
    public RectTransform? target;
    public GameObject? content;
    public GameObject? obj;
    public Vector3 pos;
    public Canvas? uiCanvas;
    public float targetYOffset = 60f;
    public bool enableUpdateNamePosition = true;
    public Camera? mainCamera;
    public Transform? mainCameraTrans;
    public Vector3 lastCameraPos;
    /// <summary>
    /// Field of view at the last recomputation, compared with the current one to notice a zoom.
    /// </summary>
    public float cameraScale;
    public CanvasGroup? contentCanvasGroup;
    public Rect uiCanvasRect;
    public RectTransform? uiCanvasRectTrans;
    public Vector2 mouseUGUIPos;

    protected override void Start() => FindMainCamera();

    public void SetBase(Camera uiCamera, RectTransform target, GameObject content, Vector3 pos, Canvas uiCanvas, float yOffset)
    {
        this.uiCamera = uiCamera;
        this.target = target;
        this.content = content;
        this.pos = pos;
        this.uiCanvas = uiCanvas;
        targetYOffset = yOffset;
        FindMainCamera();
        contentCanvasGroup = content != null ? content.GetComponent<CanvasGroup>() : null;
        uiCanvasRectTrans = uiCanvas != null ? uiCanvas.transform as RectTransform : null;
        // Measured only here, in the canvas's local space, which is also the space of the
        // projected point tested against it later.
        uiCanvasRect = uiCanvasRectTrans != null ? uiCanvasRectTrans!.rect : default;
    }

    private void FindMainCamera()
    {
        mainCamera = Camera.main;
        mainCameraTrans = mainCamera != null ? mainCamera!.transform : null;
    }

    protected override void LateUpdate()
    {
        if (enableUpdateNamePosition) UpdateNamePosition();
    }

    private void UpdateNamePosition()
    {
        if (uiCamera == null || target == null || mainCamera == null || mainCameraTrans == null) return;
        var camPos = mainCameraTrans!.position;
        float fov = mainCamera!.fieldOfView;
        if (camPos == lastCameraPos && fov == cameraScale) return;
        lastCameraPos = camPos;
        cameraScale = fov;
        var screen = mainCamera.WorldToScreenPoint(pos);
        // If the conversion fails, the element keeps its previous position and the content its
        // previous alpha.
        if (uiCanvasRectTrans == null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(uiCanvasRectTrans!, new Vector2(screen.X, screen.Y), uiCamera, out mouseUGUIPos))
            return;
        // With the default offset of 60, a projected y of 100 gives 40.
        var placed = new Vector3(mouseUGUIPos.X, mouseUGUIPos.Y - targetYOffset, 0);
        target!.localPosition = placed;
        // Hiding goes through alpha, so the content stays active; without a CanvasGroup its
        // visibility is left alone.
        if (content != null && contentCanvasGroup != null)
            contentCanvasGroup!.alpha = uiCanvasRect.Contains(new Vector2(placed.X, placed.Y)) ? 1 : 0;
    }
}

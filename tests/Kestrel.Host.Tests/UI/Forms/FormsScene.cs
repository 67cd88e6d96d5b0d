using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Forms;

/// <summary>
/// The part of a game's start scene the form manager lives in: a UI camera carrying the manager, and
/// the UI root (a canvas drawn by that camera) the groups are made under. Read from JSON, as the
/// game's scene would be.
/// </summary>
internal static class FormsScene
{
    public static readonly Color32 CameraBackground = new(20, 23, 28, 255);

    /// <param name="groups">The manager's groups as JSON, e.g. <c>[{ "m_Name": "Normal", "m_Depth": 1 }]</c>.</param>
    /// <param name="withRoot">False: the scene forgets to set the UI root.</param>
    public static UIFormManager Load(string groups, bool withRoot = true, string? managerFields = null)
    {
        string root = withRoot ? """, "m_InstanceRoot": { "$ref": "root" }""" : "";
        string extra = managerFields is null ? "" : ", " + managerFields;
        string json = $$"""
        { "objects": [
          { "name": "UICamera", "id": "cam", "layer": 5,
            "components": [
              { "type": "Camera", "fields": { "orthographic": true, "backgroundColor": "#14171c" } },
              { "type": "UIFormManager", "fields": { "m_UIGroups": {{groups}}{{root}}{{extra}} } } ] },
          { "name": "UIRoot", "id": "root", "layer": 5, "transform": { "type": "RectTransform" },
            "components": [
              { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera", "worldCamera": { "$ref": "cam", "component": "Camera" }, "planeDistance": 100 } },
              { "type": "GraphicRaycaster" } ] }
        ] }
        """;
        var roots = ObjectTreeReader.LoadIntoScene(json, "ui-scene.json");
        return roots[0].GetComponent<UIFormManager>()!;
    }

    /// <summary>
    /// A form object as a template would make it: a rectangle with a canvas at <paramref name="sortingOrder"/>,
    /// nested canvases at the given orders, and its form logic (added last, so it sees the canvas's order).
    /// </summary>
    public static GameObject Form(string name, int sortingOrder = 0, params int[] nestedOrders)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        for (int i = 0; i < nestedOrders.Length; i++)
        {
            var child = new GameObject($"Nested{i}", typeof(RectTransform), go.transform);
            var c = child.AddComponent<Canvas>();
            c.overrideSorting = true;
            c.sortingOrder = nestedOrders[i];
        }
        go.AddComponent<UIFormLogic>();
        return go;
    }

    public static int[] Orders(GameObject form) =>
        [.. form.GetComponentsInChildren<Canvas>(includeInactive: true).Select(c => c.sortingOrder)];

    public static RectTransform Rect(Transform parent, string name, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = min;
        rt.sizeDelta = max - min;
        return rt;
    }
}

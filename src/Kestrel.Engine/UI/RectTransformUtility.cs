using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Conversions between screen points and rectangles. With no camera, world space is screen pixels (as
/// for overlay canvases); with a camera, screen points become rays from it.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        var ray = cam is null ? new Ray(new Vector3(screenPoint, 0), Vector3.UnitZ) : cam.ScreenPointToRay(new Vector3(screenPoint, 0));
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (cam is not null && t < 0) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>A screen point in the rectangle's local coordinates (pivot origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.Zero);

    /// <summary>Whether the point lies in the rectangle shrunk by <paramref name="offset"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.X >= r.xMin + offset.X && p.X <= r.xMax - offset.Z && p.Y >= r.yMin + offset.Y && p.Y <= r.yMax - offset.W;
    }

    /// <summary>A world point in screen pixels (as is, without a camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen-pixel box around a rectangle's world corners.</summary>
    public static Rect ScreenBounds(RectTransform rect, Camera? cam)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = WorldToScreenPoint(cam, c);
            x0 = Math.Min(x0, s.X); y0 = Math.Min(y0, s.Y);
            x1 = Math.Max(x1, s.X); y1 = Math.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

using System;

namespace Ostrik.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. A null camera means a screen-space overlay canvas,
/// where world space is screen pixels.
/// </summary>
public static class RectTransformUtility
{
    [ThreadStatic]
    private static Vector3[]? t_corners;

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null)
            return new Vector2(worldPoint.x, worldPoint.y);
        return cam.WorldToScreenPoint(worldPoint);
    }

    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam is not null)
            return cam.ScreenPointToRay(screenPos);
        var origin = new Vector3(screenPos.x, screenPos.y, -100000f);
        return new Ray(origin, Vector3.forward);
    }

    /// <summary>Where the ray through the screen point meets the rectangle's plane, in world space; false when it misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        var dot = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(dot) < 1e-8f)
            return false;
        var enter = -(Vector3.Dot(ray.origin, plane.normal) + plane.distance) / dot;
        if (enter < 0f && cam is not null)
            return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
            return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local))
            return false;
        var r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>The screen box (pixels) around the rectangle's four corners.</summary>
    public static Rect ScreenBounds(RectTransform rect, Camera? cam)
    {
        var corners = t_corners ??= new Vector3[4];
        rect.GetWorldCorners(corners);
        var min = WorldToScreenPoint(cam, corners[0]);
        var max = min;
        for (var i = 1; i < 4; i++)
        {
            var p = WorldToScreenPoint(cam, corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return rectTransform.rect;
    }

    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas) => point;
}

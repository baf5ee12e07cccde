using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// The rectangle of a UI widget, in canvas units with the origin at the canvas's bottom-left and y
/// up. Anchors are fractions of the parent rectangle; the pivot is a fraction of this one; the
/// anchored position places the pivot relative to the anchors' reference point; sizeDelta adds to
/// the anchors' span (the plain size when both anchors coincide).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Position (bottom-left) and size of this rectangle in canvas units.</summary>
    public (Vector2 min, Vector2 size) GetCanvasRect()
    {
        Vector2 parentMin, parentSize;
        var parentRect = SceneObject.Parent?.GetComponent<UIRect>();
        if (parentRect is not null)
        {
            (parentMin, parentSize) = parentRect.GetCanvasRect();
        }
        else
        {
            var canvas = FindCanvas();
            parentMin = Vector2.Zero;
            parentSize = canvas?.Size ?? Vector2.Zero;
        }
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var refPoint = aMin + (aMax - aMin) * pivot;
        var pivotPos = refPoint + anchoredPosition;
        return (pivotPos - size * pivot, size);
    }

    /// <summary>Corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCorners(Vector3[] corners)
    {
        var (min, size) = GetCanvasRect();
        corners[0] = new Vector3(min.X, min.Y, 0f);
        corners[1] = new Vector3(min.X, min.Y + size.Y, 0f);
        corners[2] = new Vector3(min.X + size.X, min.Y + size.Y, 0f);
        corners[3] = new Vector3(min.X + size.X, min.Y, 0f);
    }

    /// <summary>Corners in screen pixels (the overlay canvas's world space), same order.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetCorners(corners);
        float scale = FindCanvas()?.ScaleFactor ?? 1f;
        for (int i = 0; i < 4; i++) corners[i] *= scale;
    }

    public Canvas? FindCanvas()
    {
        for (var o = SceneObject.Parent; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return SceneObject.GetComponent<Canvas>();
    }
}

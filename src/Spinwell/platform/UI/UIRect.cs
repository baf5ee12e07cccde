using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// The rectangle of a UI widget, in canvas units with the origin at the canvas's bottom-left and y
/// up. Anchors are fractions of the parent rectangle; the pivot is a fraction of this one; the
/// anchored position places the pivot relative to the anchors' reference point; sizeDelta adds to
/// the anchors' span (the plain size when both anchors coincide).
/// The parent rectangle is that of the nearest ancestor with a UIRect, or the canvas. An object
/// under the canvas without a UIRect takes its parent's rectangle.
/// As drawn (and tapped), the layout is then moved by <see cref="offset"/> and scaled by the
/// object's LocalScale about its pivot, and children follow both: animations grow, shrink and
/// nudge widgets without disturbing the layout.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>A displacement in canvas units on top of the layout, for animations (a rise, a shake).</summary>
    public Vector2 offset;

    /// <summary>Fills the parent rectangle exactly (overlays, backdrops, full-screen buttons).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Position (bottom-left) and size of this rectangle in canvas units, as laid out.</summary>
    public (Vector2 min, Vector2 size) GetCanvasRect() =>
        Resolve(SceneObject, out _, out var box) ? (box.layoutMin, box.layoutSize) : (Vector2.Zero, Vector2.Zero);

    /// <summary>Position and size in canvas units as drawn: with the offsets and scales of this object and its ancestors.</summary>
    public (Vector2 min, Vector2 size) GetDrawnRect() =>
        Resolve(SceneObject, out _, out var box) ? box.Drawn : (Vector2.Zero, Vector2.Zero);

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

    /// <summary>The layout rectangle of this one inside a parent rectangle (both in canvas units).</summary>
    internal (Vector2 min, Vector2 size) Layout(Vector2 parentMin, Vector2 parentSize)
    {
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var refPoint = aMin + (aMax - aMin) * pivot;
        var pivotPos = refPoint + anchoredPosition;
        return (pivotPos - size * pivot, size);
    }

    /// <summary>
    /// Where any object under a canvas is drawn, in screen pixels (bottom-left origin, y up).
    /// False when the object is not under a canvas.
    /// </summary>
    public static bool TryGetScreenBox(SceneObject o, out ScreenBox box)
    {
        if (!Resolve(o, out var canvas, out var b))
        {
            box = default;
            return false;
        }
        float s = canvas!.ScaleFactor;
        var (min, size) = b.Drawn;
        box = new ScreenBox(min * s, size * s, b.scale * s, canvas);
        return true;
    }

    /// <summary>
    /// The layout rectangle of <paramref name="o"/> and the map from canvas units of its content to
    /// canvas units as drawn (q → move + scale·q), built from the canvas down.
    /// </summary>
    private static bool Resolve(SceneObject o, out Canvas? canvas, out Box box)
    {
        var own = o.GetComponent<Canvas>();
        if (own is not null)
        {
            canvas = own;
            box = new Box(Vector2.Zero, own.Size, Vector2.Zero, Vector2.One);
            return true;
        }
        if (o.Parent is null || !Resolve(o.Parent, out canvas, out var parent))
        {
            canvas = null;
            box = default;
            return false;
        }
        var rect = o.GetComponent<UIRect>();
        Vector2 min, size, pivotPoint, nudge;
        if (rect is not null)
        {
            (min, size) = rect.Layout(parent.layoutMin, parent.layoutSize);
            pivotPoint = min + size * rect.pivot;
            nudge = rect.offset;
        }
        else
        {
            (min, size) = (parent.layoutMin, parent.layoutSize);
            pivotPoint = min + size * 0.5f;
            nudge = Vector2.Zero;
        }
        var s = new Vector2(o.LocalScale.X, o.LocalScale.Y);
        // This object's map is the parent's applied after scaling about the pivot and nudging:
        // q → parent(pivot + nudge + s·(q − pivot)).
        var move = parent.move + parent.scale * (pivotPoint + nudge - s * pivotPoint);
        box = new Box(min, size, move, parent.scale * s);
        return true;
    }

    private readonly record struct Box(Vector2 layoutMin, Vector2 layoutSize, Vector2 move, Vector2 scale)
    {
        public (Vector2 min, Vector2 size) Drawn
        {
            get
            {
                var a = move + scale * layoutMin;
                var b = move + scale * (layoutMin + layoutSize);
                return (Vector2.Min(a, b), Vector2.Abs(b - a));
            }
        }
    }
}

/// <summary>
/// An object's rectangle on screen in pixels (bottom-left origin, y up) and its pixels per canvas
/// unit along each axis (the canvas scale times the object's and its ancestors' scales).
/// </summary>
public readonly record struct ScreenBox(Vector2 min, Vector2 size, Vector2 scale, Canvas canvas)
{
    public Vector2 Centre => min + size * 0.5f;

    public bool Contains(Vector2 p) =>
        p.X >= min.X && p.Y >= min.Y && p.X < min.X + size.X && p.Y < min.Y + size.Y;
}

using System.Numerics;

namespace Spinwell.Platform;

public enum GridAlignment { UpperLeft, UpperCenter, MiddleCenter }

/// <summary>
/// Lays its active children out in rows of <see cref="columns"/> cells, left to right and top to
/// bottom inside its own <see cref="UIRect"/>, skipping inactive ones so the rest close up. It owns
/// the children's anchors, size and anchored position; their pivots are kept. Runs before drawing
/// every frame, and on demand through <see cref="Layout"/>.
/// </summary>
public sealed class GridLayout : Behaviour, ILateUpdate
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    /// <summary>Kept clear inside the edges: x on the left and right, y at the top and bottom.</summary>
    public Vector2 padding;
    public int columns = 3;
    public GridAlignment alignment = GridAlignment.UpperLeft;

    public void LateUpdate() => Layout();

    public void Layout()
    {
        var own = SceneObject.GetComponent<UIRect>();
        if (own is null) return;
        var (_, size) = own.GetCanvasRect();
        var children = SceneObject.Children;
        int cols = Math.Max(1, columns);
        int count = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<UIRect>() is not null) count++;
        if (count == 0) return;

        int usedCols = Math.Min(count, cols), rows = (count + cols - 1) / cols;
        var block = new Vector2(usedCols * cellSize.X + (usedCols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        float left = alignment == GridAlignment.UpperLeft ? padding.X : padding.X + (size.X - 2f * padding.X - block.X) * 0.5f;
        float top = alignment == GridAlignment.MiddleCenter ? padding.Y + (size.Y - 2f * padding.Y - block.Y) * 0.5f : padding.Y;

        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<UIRect>();
            if (rect is null) continue;
            int col = index % cols, row = index / cols;
            index++;
            rect.anchorMin = rect.anchorMax = new Vector2(0f, 1f);
            rect.sizeDelta = cellSize;
            rect.anchoredPosition = new Vector2(
                left + col * (cellSize.X + spacing.X) + rect.pivot.X * cellSize.X,
                -(top + row * (cellSize.Y + spacing.Y) + (1f - rect.pivot.Y) * cellSize.Y));
        }
    }
}

using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The one way every layout makes a caption: a text of its own size and colour, either placed at
/// an anchor of its parent or filling it. Sizes and positions are canvas units of the 1080 x 1920
/// reference.
/// </summary>
public static class Labels
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// A caption whose box of <paramref name="size"/> has its <paramref name="pivot"/> (the centre
    /// unless given) at <paramref name="position"/> from the <paramref name="anchor"/> of its parent.
    /// </summary>
    public static Text At(SceneObject parent, string name, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var text = Text.Create(parent, name, fontSize, color);
        var rect = text.SceneObject.GetComponent<UIRect>()!;
        rect.anchorMin = rect.anchorMax = anchor;
        rect.pivot = pivot ?? Centre;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return text;
    }

    /// <summary>A caption centred in the whole of its parent (a number on a ring, a label on a square).</summary>
    public static Text Filling(SceneObject parent, string name, float fontSize, Color color)
    {
        var text = Text.Create(parent, name, fontSize, color);
        text.SceneObject.GetComponent<UIRect>()!.Stretch();
        return text;
    }
}

using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// A flat picture of a ball look: a disc in its colour, a soft shine at the upper left, a ring of
/// its glow for the glowing ones and a thin dark rim that keeps pale balls apart from pale panels.
/// </summary>
public sealed class BallPicture : Component
{
    public Image disc = null!, shine = null!, glow = null!;

    public void Show(BallLook look)
    {
        disc.color = look.color;
        bool glows = look.emission.r + look.emission.g + look.emission.b > 0.01f;
        glow.SceneObject.SetActive(glows);
        if (glows) glow.color = new Color(look.accent.r, look.accent.g, look.accent.b, 0.55f);
        // Metals shine hard, chalky pastels hardly at all.
        shine.color = new Color(1f, 1f, 1f, 0.15f + 0.5f * look.smoothness);
    }

    /// <summary>Builds a picture <paramref name="size"/> units across at the centre of <paramref name="parent"/>.</summary>
    public static BallPicture Create(SceneObject parent, string name, BallLook look, float size)
    {
        var engine = parent.Engine;
        var o = engine.CreateObject(name, parent);
        o.AddComponent<UIRect>().sizeDelta = new System.Numerics.Vector2(size, size);
        var picture = o.AddComponent<BallPicture>();
        picture.glow = Part(engine, o, "Glow", Sprite.Ring(size * 0.06f), size * 1.2f);
        picture.disc = Part(engine, o, "Disc", Sprite.Circle, size);
        picture.shine = Part(engine, o, "Shine", Sprite.Circle, size * 0.3f);
        var shineRect = picture.shine.SceneObject.GetComponent<UIRect>()!;
        shineRect.anchorMin = shineRect.anchorMax = new System.Numerics.Vector2(0.32f, 0.68f);
        var rim = Part(engine, o, "Rim", Sprite.Ring(Math.Max(2f, size * 0.025f)), size);
        rim.color = new Color(0.07f, 0.08f, 0.16f, 0.6f);
        picture.Show(look);
        return picture;
    }

    private static Image Part(Engine engine, SceneObject parent, string name, Sprite sprite, float size)
    {
        var o = engine.CreateObject(name, parent);
        o.AddComponent<UIRect>().sizeDelta = new System.Numerics.Vector2(size, size);
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.catchesTaps = false;
        return image;
    }
}

using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// A bar showing a value from 0 to 1: the fill image's rectangle spans the track up to the value
/// and the handle sits at the value. Both are child objects; <see cref="Create"/> builds the usual
/// track, fill and handle. Shown, not dragged: it catches no taps unless told to.
/// </summary>
public sealed class Slider : UiWidget
{
    private float value;

    /// <summary>Stretched from the left of the track to the value.</summary>
    public UIRect? fillRect;
    /// <summary>Centred on the value, along the middle of the track.</summary>
    public UIRect? handleRect;

    public Slider() => catchesTaps = false;

    /// <summary>0..1; other values are clamped, and not a number reads as 0.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    public Image? FillImage => fillRect?.SceneObject.GetComponent<Image>();
    public Image? HandleImage => handleRect?.SceneObject.GetComponent<Image>();

    /// <summary>Places the fill and the handle for the current value (after swapping either).</summary>
    public void Refresh()
    {
        if (fillRect is not null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(value, 1f);
            fillRect.pivot = new Vector2(0f, 0.5f);
            fillRect.anchoredPosition = Vector2.Zero;
            fillRect.sizeDelta = Vector2.Zero;
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = handleRect.anchorMax = new Vector2(value, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// A slider of the given size: the track is the slider's own image, then children "Fill" and
    /// (when <paramref name="handleSize"/> is above 0) "Handle", all pill-shaped.
    /// </summary>
    public static Slider Create(SceneObject parent, string name, Vector2 size, Color track, Color fill,
        Color handle, float handleSize = 0f)
    {
        var engine = parent.Engine;
        var o = engine.CreateObject(name, parent);
        o.AddComponent<UIRect>().sizeDelta = size;
        var trackImage = o.AddComponent<Image>();
        trackImage.color = track;
        trackImage.sprite = Sprite.Rounded(size.Y * 0.5f);
        trackImage.catchesTaps = false;
        var slider = o.AddComponent<Slider>();

        var fillObject = engine.CreateObject("Fill", o);
        slider.fillRect = fillObject.AddComponent<UIRect>();
        var fillImage = fillObject.AddComponent<Image>();
        fillImage.color = fill;
        fillImage.sprite = trackImage.sprite;
        fillImage.catchesTaps = false;

        if (handleSize > 0f)
        {
            var handleObject = engine.CreateObject("Handle", o);
            slider.handleRect = handleObject.AddComponent<UIRect>();
            slider.handleRect.sizeDelta = new Vector2(handleSize, handleSize);
            var handleImage = handleObject.AddComponent<Image>();
            handleImage.color = handle;
            handleImage.sprite = Sprite.Circle;
            handleImage.catchesTaps = false;
        }
        slider.Refresh();
        return slider;
    }
}

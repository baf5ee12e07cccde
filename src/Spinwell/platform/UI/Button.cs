using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// A tap target. A tap (a press and a release over it, see <see cref="UiInput"/>) raises
/// <see cref="onClick"/>; so do the Submit or Back keys when the button has that role and is the
/// top-most thing at its centre. Its look is an <see cref="Image"/> on the same object and its
/// label a <see cref="Text"/> on a child; taps on children that catch them come here too.
/// </summary>
public sealed class Button : UiWidget
{
    /// <summary>False lets taps through and ignores the keys.</summary>
    public bool interactable = true;
    /// <summary>Space or Enter click it (the start button, an OK).</summary>
    public bool submitKey;
    /// <summary>Escape clicks it (a close or cancel control).</summary>
    public bool backKey;

    /// <summary>Raised with the button that was clicked (handlers that serve several buttons read its name).</summary>
    public event Action<Button>? onClick;

    public override bool IsInteractable => interactable;

    public Image? Image => SceneObject.GetComponent<Image>();
    public Text? Label => SceneObject.GetComponentInChildren<Text>();

    /// <summary>Clicks it as a tap would, if it is active, enabled and interactable.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) onClick?.Invoke(this);
    }

    /// <summary>A button with a background image and a centred label child named "Label".</summary>
    public static Button Create(SceneObject parent, string name, Vector2 size, Color color, Sprite? sprite = null,
        string label = "", float fontSize = 56f, Color? labelColor = null)
    {
        var o = parent.Engine.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = size;
        var image = o.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        var button = o.AddComponent<Button>();
        var labelObject = parent.Engine.CreateObject("Label", o);
        var labelRect = labelObject.AddComponent<UIRect>();
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = Vector2.One;
        labelRect.sizeDelta = Vector2.Zero;
        var text = labelObject.AddComponent<Text>();
        text.Value = label;
        text.fontSize = fontSize;
        text.color = labelColor ?? Color.White;
        text.shadow = false;
        return button;
    }
}

using System.Numerics;
using System.Text;

namespace Spinwell.Platform;

/// <summary>
/// A line of text the player types. A tap focuses it and a tap elsewhere blurs it; while it is
/// focused, typed characters (<see cref="InputState.Chars"/>) are added, Backspace removes the
/// last one, Enter submits and blurs, Escape blurs, and the keys' button roles stand aside. It
/// shows its value, or the placeholder while empty, through the <see cref="textDisplay"/> child.
/// </summary>
public sealed class TextField : UiWidget
{
    private string value = "";

    public bool interactable = true;
    public string placeholder = "";
    public Text? textDisplay;
    public Color textColor = Color.White;
    public Color placeholderColor = Color.White.WithAlpha(0.45f);
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit;

    public event Action<TextField>? onValueChanged;
    /// <summary>Enter was pressed while focused.</summary>
    public event Action<TextField>? onSubmit;

    public override bool IsInteractable => interactable;
    public bool IsFocused => Engine.Ui.Focused == this;

    public string Value
    {
        get => value;
        set
        {
            var next = Limit(value ?? "");
            if (next == this.value) return;
            this.value = next;
            Refresh();
            onValueChanged?.Invoke(this);
        }
    }

    public void Focus() => Engine.Ui.Focus(this);

    public void Blur()
    {
        if (IsFocused) Engine.Ui.Focus(null);
    }

    /// <summary>Shows the value or the placeholder in <see cref="textDisplay"/>.</summary>
    public void Refresh()
    {
        if (textDisplay is null) return;
        bool empty = value.Length == 0;
        textDisplay.Value = empty ? placeholder : value;
        textDisplay.color = empty ? placeholderColor : textColor;
    }

    internal void Type(ReadOnlySpan<int> chars, bool backspace)
    {
        var next = value;
        if (backspace && next.Length > 0)
        {
            int cut = next.Length >= 2 && char.IsSurrogatePair(next[^2], next[^1]) ? 2 : 1;
            next = next[..^cut];
        }
        if (chars.Length > 0)
        {
            var sb = new StringBuilder(next);
            foreach (int c in chars)
                if (c >= 0x20 && c != 0x7F && Rune.IsValid(c)) sb.Append(char.ConvertFromUtf32(c));
            next = sb.ToString();
        }
        Value = next;
    }

    internal void Submit() => onSubmit?.Invoke(this);

    private string Limit(string s)
    {
        if (characterLimit <= 0) return s;
        int runes = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            if (++runes == characterLimit) return s[..(i + 1)];
        }
        return s;
    }

    /// <summary>A field with a background image and a left-aligned "Text" child inset a little.</summary>
    public static TextField Create(SceneObject parent, string name, Vector2 size, Color background,
        string placeholder = "", float fontSize = 56f)
    {
        var engine = parent.Engine;
        var o = engine.CreateObject(name, parent);
        o.AddComponent<UIRect>().sizeDelta = size;
        var image = o.AddComponent<Image>();
        image.color = background;
        image.sprite = Sprite.Rounded(Math.Min(24f, size.Y * 0.5f));
        var field = o.AddComponent<TextField>();
        field.placeholder = placeholder;

        var textObject = engine.CreateObject("Text", o);
        var rect = textObject.AddComponent<UIRect>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = new Vector2(-2f * Math.Min(32f, size.X * 0.1f), 0f);
        var text = textObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.align = TextAlign.Left;
        text.shadow = false;
        field.textDisplay = text;
        field.Refresh();
        return field;
    }
}

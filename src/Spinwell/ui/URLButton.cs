using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// A button that opens the web address written on it: the text of its first child, trimmed. Only
/// an absolute http or https address opens; anything else (a file path, another scheme, a text
/// starting with "-") is logged and opens nothing. One click listener, however often it is enabled.
/// </summary>
public sealed class URLButton : Behaviour
{
    public Button thisButton = null!;
    private Action<Button>? onClick;

    protected internal override void Awake() => thisButton = SceneObject.GetComponent<Button>()!;

    protected internal override void OnEnable()
    {
        if (onClick is not null) return;
        onClick = _ => OpenLabel();
        thisButton.onClick += onClick;
    }

    private void OpenLabel()
    {
        var children = SceneObject.Children;
        if (children.Count == 0 || children[0].GetComponent<Text>() is not { } label) return;
        string text = label.Value ?? "";
        if (PictureDownload.CheckAddress(text) is null)
        {
            Engine.Log.Warn($"A link button's label is not an absolute http or https address; nothing opens ({text.Length} characters).");
            return;
        }
        Engine.Services.Get<ILinkOpener>().Open(text.Trim());
    }
}

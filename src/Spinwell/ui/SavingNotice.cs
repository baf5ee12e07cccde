using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// A small notice at the bottom of the screen, over every page, while the store cannot write:
/// "Progress is not being saved", in the player's language. It goes as soon as a retry saves
/// everything. It catches no taps, so the screens under it work as usual. Its root stays active
/// and shows or hides the box under it.
/// </summary>
public sealed class SavingNotice : Behaviour, IUpdate
{
    public KeyValueStore store = null!;
    /// <summary>The box the player sees: a dark rounded panel with the line.</summary>
    public SceneObject box = null!;

    public void Update()
    {
        bool show = store.SavingFails;
        if (box.ActiveSelf != show) box.SetActive(show);
    }

    public static SavingNotice Build(Engine engine, SceneObject canvas)
    {
        var root = engine.CreateObject("SavingNotice", canvas);
        root.AddComponent<UIRect>().Stretch();
        var box = engine.CreateObject("Box", root);
        var rect = box.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        // Between the info button in the left corner and the version in the right one.
        rect.anchoredPosition = new Vector2(0f, 36f);
        rect.sizeDelta = new Vector2(720f, 96f);
        var panel = box.AddComponent<Image>();
        panel.sprite = Sprite.Rounded(40f);
        panel.color = Color.FromHex(0x12142A, 0.82f);
        panel.catchesTaps = false;
        engine.Services.Get<Texts>().Bind(Line(box, "Notice", 44f, Color.FromHex(0xFFC93C)), Caption.SavingFails);
        box.SetActive(false);

        var notice = root.AddComponent<SavingNotice>();
        notice.store = engine.Services.Get<KeyValueStore>();
        notice.box = box;
        return notice;
    }

    private static Text Line(SceneObject box, string name, float size, Color color)
    {
        var text = Labels.At(box, name, size, color, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, size * 1.3f));
        text.shadow = false;
        return text;
    }
}

using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The part of its parent that widgets are laid out in: all of it, less the notch strip at the top
/// and the home-indicator strip at the bottom on a tall-notch phone's screen. Widgets hang from its
/// edges, so on those screens every one of them moves clear of the notch together, and a widget
/// added later moves with them. It follows the screen every frame: a resized window lays out anew.
/// </summary>
public sealed class SafeArea : Behaviour, IUpdate
{
    /// <summary>Canvas units kept clear at the top (the notch and the status bar) on a tall-notch screen.</summary>
    public const float NotchInset = 130f;
    /// <summary>Canvas units kept clear at the bottom (the home indicator) on a tall-notch screen.</summary>
    public const float HomeIndicatorInset = 100f;

    private UIRect rect = null!;

    /// <summary>A safe area filling <paramref name="parent"/>, laid out for the current screen at once.</summary>
    public static SceneObject Create(SceneObject parent, string name)
    {
        var o = parent.Engine.CreateObject(name, parent);
        var area = o.AddComponent<SafeArea>();
        area.rect = o.AddComponent<UIRect>();
        area.Apply();
        return o;
    }

    public void Update() => Apply();

    private void Apply()
    {
        bool notch = ScreenSize.IsTallNotch(Engine.Input.ScreenHeight);
        float top = notch ? NotchInset : 0f, bottom = notch ? HomeIndicatorInset : 0f;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(0f, -(top + bottom));
        rect.anchoredPosition = new Vector2(0f, (bottom - top) * 0.5f);
    }
}

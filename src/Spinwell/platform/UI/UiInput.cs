using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// Routes the frame's touches and keys to the canvas's widgets. It runs once per frame, right after
/// the input snapshot and before any behaviour's update, so everything it sees was on screen
/// before the touches of this frame began.
///
/// A touch is over the top-most object (in draw order: later siblings and children above earlier
/// ones) that has a widget catching taps, is active, and is visible (its opacity times its
/// ancestors' above 0.01, so an overlay that has faded out stops catching). A widget that is not
/// interactable lets taps through, and so does everything under it.
///
/// A tap is a press and a release over the same object, and it goes to the nearest button at or
/// above that object. Because the press must land on the object itself, a finger that was already
/// down when a button appeared under it never clicks it. The arrow keys' steering finger is not a
/// pointer and is left alone.
/// </summary>
public sealed class UiInput
{
    /// <summary>Visible means above this opacity.</summary>
    public const float MinOpacity = 0.01f;

    private readonly Engine engine;
    private readonly int[] pressFinger = new int[InputState.MaxTouches];
    private readonly SceneObject?[] pressTarget = new SceneObject?[InputState.MaxTouches];
    private readonly bool[] pressEnded = new bool[InputState.MaxTouches];
    private int presses;
    private readonly int[] beganOverUi = new int[InputState.MaxTouches];
    private int beganOverUiCount;
    private readonly List<Button> keyButtons = new();

    internal UiInput(Engine engine) => this.engine = engine;

    /// <summary>True when Escape clicked a button this frame (a close or cancel control took it).</summary>
    public bool BackKeyTaken { get; private set; }

    /// <summary>True when Space or Enter clicked a button this frame.</summary>
    public bool SubmitKeyTaken { get; private set; }

    /// <summary>The text field that receives typing, if any.</summary>
    public TextField? Focused { get; private set; }

    /// <summary>True when the touch with this finger id began this frame over a widget that catches taps.</summary>
    public bool BeganOverUi(int fingerId)
    {
        for (int i = 0; i < beganOverUiCount; i++)
            if (beganOverUi[i] == fingerId) return true;
        return false;
    }

    /// <summary>True when any touch began this frame over a widget that catches taps.</summary>
    public bool AnyBeganOverUi => beganOverUiCount > 0;

    /// <summary>True while the finger that went down over a tap-catching widget is held (and on its release frame).</summary>
    public bool IsHeldByUi(int fingerId)
    {
        int i = PressIndex(fingerId);
        return i >= 0 && pressTarget[i] is not null;
    }

    /// <summary>The top-most object catching taps at this screen point (pixels, y up), or null.</summary>
    public SceneObject? HitTest(Vector2 pixel)
    {
        SceneObject? best = null;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy && !roots[i].IsDestroyed) Walk(roots[i], pixel, false, 1f, ref best);
        return best;
    }

    /// <summary>The button a tap at this point would click, or null.</summary>
    public Button? ButtonAt(Vector2 pixel) => Handler<Button>(HitTest(pixel));

    /// <summary>Gives typing to <paramref name="field"/>, or to nothing.</summary>
    public void Focus(TextField? field)
    {
        if (field is not null && !field.IsActiveAndEnabled) field = null;
        Focused = field;
    }

    internal void Route()
    {
        var input = engine.Input;
        beganOverUiCount = 0;
        BackKeyTaken = SubmitKeyTaken = false;
        if (Focused is not null && !Typable(Focused)) Focused = null;
        // Released fingers were kept one frame for IsHeldByUi; forget them now.
        Compact();

        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId == InputState.KeyFingerId) continue;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Press(t);
                    break;
                case TouchPhase.Ended:
                    Release(t);
                    break;
                case TouchPhase.Canceled:
                    int c = PressIndex(t.fingerId);
                    if (c >= 0) pressEnded[c] = true;
                    break;
            }
        }

        if (Focused is { } field)
        {
            // Space arrives as a typed character too, so Submit with no space typed is Enter.
            bool space = input.Chars.Contains(' ');
            field.Type(input.Chars, input.WasKeyPressed(GameKey.Backspace));
            if (input.WasKeyPressed(GameKey.Submit) && !space)
            {
                Focused = null;
                field.Submit();
            }
            else if (input.WasKeyPressed(GameKey.Back))
            {
                Focused = null;
            }
            // Typing keeps the keys: nothing under the field answers them.
            BackKeyTaken = SubmitKeyTaken = true;
            return;
        }
        if (input.WasKeyPressed(GameKey.Submit)) SubmitKeyTaken = ClickKeyButton(back: false);
        if (input.WasKeyPressed(GameKey.Back)) BackKeyTaken = ClickKeyButton(back: true);
    }

    private void Press(Touch t)
    {
        var target = HitTest(t.position);
        int i = PressIndex(t.fingerId);
        if (i < 0)
        {
            if (presses == pressFinger.Length) Remove(0); // a lost release: drop the oldest
            i = presses++;
        }
        pressFinger[i] = t.fingerId;
        pressTarget[i] = target;
        pressEnded[i] = false;
        if (target is not null && beganOverUiCount < beganOverUi.Length) beganOverUi[beganOverUiCount++] = t.fingerId;
        // A press anywhere but on the focused field takes typing away from it.
        if (Focused is not null && Handler<TextField>(target) != Focused) Focused = null;
    }

    private void Release(Touch t)
    {
        int i = PressIndex(t.fingerId);
        if (i < 0 || pressEnded[i]) return;
        var target = pressTarget[i];
        // Kept until the next frame so the release frame still reads as held by the UI.
        pressEnded[i] = true;
        if (target is null || HitTest(t.position) != target) return;
        var handler = HandlerObject(target);
        if (handler is null) return;
        if (handler.GetComponent<TextField>() is { } field && Typable(field)) Focused = field;
        else handler.GetComponent<Button>()?.Click();
    }

    /// <summary>Clicks the top-most button with the key's role that is the top-most thing at its centre; true when one was.</summary>
    private bool ClickKeyButton(bool back)
    {
        keyButtons.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy && !roots[i].IsDestroyed) CollectKeyButtons(roots[i], back);
        for (int i = keyButtons.Count - 1; i >= 0; i--)
        {
            var b = keyButtons[i];
            if (!UIRect.TryGetScreenBox(b.SceneObject, out var box)) continue;
            if (ButtonAt(box.Centre) != b) continue;
            keyButtons.Clear();
            b.Click();
            return true;
        }
        keyButtons.Clear();
        return false;
    }

    private void CollectKeyButtons(SceneObject o, bool back)
    {
        var parts = o.Components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Button { Enabled: true, interactable: true } b && (back ? b.backKey : b.submitKey)) keyButtons.Add(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) CollectKeyButtons(children[i], back);
    }

    private static void Walk(SceneObject o, Vector2 pixel, bool underCanvas, float opacity, ref SceneObject? best)
    {
        opacity *= Math.Clamp(o.Opacity, 0f, 1f);
        if (opacity <= MinOpacity) return;
        bool catches = false;
        var parts = o.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case Canvas { Enabled: true }:
                    underCanvas = true;
                    break;
                case UiWidget { Enabled: true } w:
                    if (!w.IsInteractable) return;
                    catches |= w.catchesTaps;
                    break;
            }
        }
        if (catches && underCanvas && UIRect.TryGetScreenBox(o, out var box) && box.Contains(pixel)) best = o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Walk(children[i], pixel, underCanvas, opacity, ref best);
    }

    /// <summary>The nearest object at or above the hit one with a button or a text field.</summary>
    private static SceneObject? HandlerObject(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var parts = o.Components;
            for (int i = 0; i < parts.Count; i++)
                if (parts[i] is Button { Enabled: true } or TextField { Enabled: true }) return o;
            if (o.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private static T? Handler<T>(SceneObject? hit) where T : UiWidget
    {
        var o = HandlerObject(hit);
        return o?.GetComponent<T>() is { Enabled: true } t ? t : null;
    }

    private static bool Typable(TextField f) => f.IsActiveAndEnabled && f.interactable;

    private int PressIndex(int fingerId)
    {
        for (int i = 0; i < presses; i++)
            if (pressFinger[i] == fingerId) return i;
        return -1;
    }

    private void Compact()
    {
        for (int i = presses - 1; i >= 0; i--)
            if (pressEnded[i]) Remove(i);
    }

    private void Remove(int i)
    {
        presses--;
        for (int j = i; j < presses; j++)
        {
            pressFinger[j] = pressFinger[j + 1];
            pressTarget[j] = pressTarget[j + 1];
            pressEnded[j] = pressEnded[j + 1];
        }
        pressTarget[presses] = null;
    }
}

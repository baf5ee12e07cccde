/*
 * Checks the widget layer of the real game without a window: which widget gets a tap or a key,
 * text entry, grid layout, drawn boxes, clip poses and the triangles of filled images. Most tests
 * build a UiFixture, place widgets by pixel, queue finger or key input and step frames; queued
 * input reaches the engine only when a step polls FingersAndKeys. Button clicks collect by name in
 * Clicks, in order, so a test compares that list with the one it expects. The fill tests need no
 * game: they call ImageMesh.Build directly and measure what lands in an AreaSink.
 */
using System.Numerics;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>Scripted fingers plus keys held for one frame and characters typed in one frame.</summary>
public sealed class FingersAndKeys(Fingers fingers) : IInputSource
{
    /// <summary>
    /// Keys wait in next until a poll presses them, then move to held so that the following poll
    /// can release them.
    /// </summary>
    private readonly HashSet<GameKey> next = new(), held = new();
    private string typed = "";

    public void Press(GameKey key) => next.Add(key);
    public void Type(string text) => typed += text;

    /// <summary>
    /// Releases come before presses, so a key queued again for the very next poll ends up down
    /// instead of being cancelled by its own release. With Submit queued once, the first poll sets
    /// it true, the second sets it false and the third leaves it alone.
    /// </summary>
    public void Poll(InputState input, Engine engine)
    {
        fingers.Poll(input, engine);
        foreach (var key in held) input.SetKey(key, false);
        foreach (var key in next) input.SetKey(key, true);
        held.Clear();
        held.UnionWith(next);
        next.Clear();
        // Text is fed as whole code points, so an emoji made of two UTF-16 units arrives as one
        // character.
        foreach (var rune in typed.EnumerateRunes()) input.AddChar(rune.Value);
        typed = "";
    }
}

/// <summary>The real game, headless, with widgets added on top of its canvas and placed in screen pixels.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly RoundFixture round = new();
    /// <summary>
    /// Counts up with every Down, so no two presses of a test share a finger id and a lifted
    /// finger's state cannot be mistaken for a new one's.
    /// </summary>
    private int nextFinger = 40;

    public UiFixture()
    {
        Input = new FingersAndKeys(round.Fingers);
        // Replaces the round's own input with the wrapper, which still polls the round's fingers;
        // Down, MoveBy and Up below therefore keep working through round.Fingers.
        round.Input = Input;
        // The game's own screens stay out of the way: these tests lay out widgets of their own.
        foreach (var child in Canvas.Children.ToArray()) child.SetActive(false);
        // Runs one frame with the game's screens already hidden, before the test adds anything.
        round.Step();
    }

    public FingersAndKeys Input { get; }
    public Engine Engine => round.Game.Engine;
    public SceneObject Canvas => round.Game.Scene.Canvas.SceneObject;
    public List<string> Clicks { get; } = new();
    /// <summary>Canvas units per pixel on the 540 x 960 test screen.</summary>
    public float Unit => 1f / round.Game.Scene.Canvas.ScaleFactor;

    /// <summary>An object under <paramref name="parent"/> (the canvas by default) with its centre and size in pixels.</summary>
    public SceneObject Place(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        // Anchors at zero make the anchored position count from the parent's lower-left corner, so
        // the parent's corner is subtracted in pixels and the result turned into canvas units. The
        // parent's corner is read from its box as drawn: place children before scaling or nudging
        // the parent, or they land elsewhere.
        parent ??= Canvas;
        var o = Engine.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        var parentMin = parent == Canvas ? Vector2.Zero : ScreenBoxOf(parent).min;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = (centre - parentMin) * Unit;
        rect.sizeDelta = size * Unit;
        return o;
    }

    public Button AddButton(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var o = Place(name, centre, size, parent);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        // Records the name of the object clicked, at the time of the click; a double click
        // therefore shows up as two entries and fails the comparison.
        b.onClick += clicked => Clicks.Add(clicked.SceneObject.Name);
        return b;
    }

    /// <summary>
    /// Throws for an object without a screen box, so a badly set up test stops here instead of
    /// going on with an empty box.
    /// </summary>
    public static ScreenBox ScreenBoxOf(SceneObject o) =>
        UIRect.TryGetScreenBox(o, out var box) ? box : throw new InvalidOperationException($"{o.Name} is not on a canvas.");

    public void Step(int frames = 1) => round.Step(frames);

    /// <summary>
    /// Rounds to the nearest whole frame, so the time that passes can differ from s by up to half a
    /// frame.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Time.FixedFrame));

    /// <summary>
    /// Returns the new finger's id, which the caller needs for MoveBy and Up. Nothing reaches the
    /// game before the next Step.
    /// </summary>
    public int Down(Vector2 at)
    {
        int id = nextFinger++;
        round.Fingers.Down(id, at.X, at.Y);
        return id;
    }

    public void MoveBy(int id, float dx) => round.Fingers.MoveBy(id, dx);
    public void Up(int id) => round.Fingers.Up(id);

    /// <summary>
    /// Puts the press and the lift in separate frames, and runs the lift's frame too, so any click
    /// is in Clicks on return. A tap costs two frames of clip time.
    /// </summary>
    public void Tap(Vector2 at)
    {
        int id = Down(at);
        Step();
        Up(id);
        Step();
    }

    /// <summary>
    /// The first step delivers the key down and the second its release, so pressing the same key
    /// again straight afterwards counts as a new press.
    /// </summary>
    public void Press(GameKey key)
    {
        Input.Press(key);
        Step();
        Step();
    }

    public void Dispose() => round.Dispose();
}

public class UiTests
{
    private static readonly Vector2 Middle = new(270f, 480f);
    private static readonly Vector2 Big = new(200f, 200f);

    /// <summary>
    /// Each entry pairs a script with the clicks it must leave, joined by commas in the order they
    /// happened; an empty string means no click at all. The theory is handed the names only and
    /// looks the script up here.
    /// </summary>
    private static readonly Dictionary<string, (Action<UiFixture> script, string clicks)> TapCases = new()
    {
        ["later sibling is on top"] = (ui =>
        {
            ui.AddButton("A", Middle, Big);
            ui.AddButton("B", Middle, Big);
            ui.Tap(Middle);
        }, "B"),
        ["child is above its parent, and a tap beside it reaches the parent"] = (ui =>
        {
            var a = ui.AddButton("A", Middle, Big);
            // C covers x 290 to 350 inside A's 170 to 370, so the tap at 320 meets both and the
            // one at 220 meets A alone.
            ui.AddButton("C", Middle + new Vector2(50f, 0f), new Vector2(60f, 60f), a.SceneObject);
            ui.Tap(Middle + new Vector2(50f, 0f));
            ui.Tap(Middle - new Vector2(50f, 0f));
        }, "C,A"),
        ["a tap on a button's icon clicks the button"] = (ui =>
        {
            var a = ui.AddButton("A", Middle, Big);
            ui.Place("Icon", Middle, new Vector2(40f, 40f), a.SceneObject).AddComponent<Image>();
            ui.Tap(Middle);
        }, "A"),
        ["a finger already down when the button appears does not click it"] = (ui =>
        {
            var b = ui.AddButton("B", Middle, Big);
            // Hidden while the finger goes down and shown under it afterwards. The plain tap at
            // the end is the control: it proves the button does work, so the single B expected
            // must come from that tap.
            b.SceneObject.SetActive(false);
            int id = ui.Down(Middle);
            ui.Step();
            b.SceneObject.SetActive(true);
            ui.Step(3);
            ui.Up(id);
            ui.Step();
            ui.Tap(Middle);
        }, "B"),
        ["a press on A released on B clicks neither"] = (ui =>
        {
            ui.AddButton("A", new Vector2(150f, 480f), Big);
            ui.AddButton("B", new Vector2(390f, 480f), Big);
            int id = ui.Down(new Vector2(150f, 480f));
            ui.Step();
            // A spans x 50 to 250 and B 290 to 490; moving 240 pixels from 150 takes the finger to
            // B's centre before it lifts.
            ui.MoveBy(id, 240f);
            ui.Step();
            ui.Up(id);
            ui.Step();
        }, ""),
        ["a covering overlay blocks, and once faded out it lets taps through"] = (ui =>
        {
            ui.AddButton("A", Middle, Big);
            var overlay = ui.Place("Overlay", Middle, new Vector2(540f, 960f));
            overlay.AddComponent<Image>();
            // The overlay is no button, so a tap it catches leaves no trace in Clicks. The one A
            // expected comes from the second tap, at an opacity that is close to zero but not
            // zero.
            ui.Tap(Middle);
            overlay.Opacity = 0.005f;
            ui.Tap(Middle);
        }, "A"),
        ["an overlay fades with its parent"] = (ui =>
        {
            ui.AddButton("A", Middle, Big);
            var holder = ui.Place("Holder", Middle, new Vector2(540f, 960f));
            ui.Place("Overlay", Middle, new Vector2(540f, 960f), holder).AddComponent<Image>();
            // Only the holder fades; the overlay's own opacity is left as it was, so the tap gets
            // through only if the parent's opacity counts as well.
            holder.Opacity = 0f;
            ui.Tap(Middle);
        }, "A"),
        ["an image set not to catch taps lets them through"] = (ui =>
        {
            ui.AddButton("A", Middle, Big);
            ui.Place("Glass", Middle, Big).AddComponent<Image>().catchesTaps = false;
            ui.Tap(Middle);
        }, "A"),
        ["a button that is not interactable lets taps through, with its children"] = (ui =>
        {
            ui.AddButton("A", Middle, Big);
            var b = ui.AddButton("B", Middle, Big);
            ui.Place("Icon", Middle, new Vector2(40f, 40f), b.SceneObject).AddComponent<Image>();
            // While B is off, its icon must not catch the tap either, or A would not be clicked.
            // Once B is on again, the same tap lands on the icon and clicks B, which gives A,B.
            b.interactable = false;
            ui.Tap(Middle);
            b.interactable = true;
            ui.Tap(Middle);
        }, "A,B"),
        ["a button shrunk to nothing catches nothing"] = (ui =>
        {
            ui.AddButton("A", Middle, Big);
            var b = ui.AddButton("B", Middle, Big);
            // At a tenth of its size B is drawn 20 pixels wide, from x 260 to 280. The tap at 310
            // is inside B's layout box but outside the drawn one and reaches A; the tap at 270
            // still hits B.
            b.SceneObject.LocalScale = new Vector3(0.1f, 0.1f, 1f);
            ui.Tap(Middle + new Vector2(40f, 0f));
            ui.Tap(Middle);
        }, "A,B"),
        ["the frost overlay blocks while it covers and clears by itself"] = (ui =>
        {
            ui.AddButton("A", Middle, Big);
            var frost = ui.Place("Frost", Middle, new Vector2(540f, 960f));
            frost.AddComponent<Image>();
            var anim = UiClips.AddTo(frost.AddComponent<AnimationPlayer>(), UiClips.FrostIn);
            anim.Play(UiClips.FrostIn);
            // At 0.3 s the frost is opaque and swallows the tap. The further 0.8 s take the clip
            // past 1.05 s, where ClipCases expects it to be transparent and hidden, so the second
            // tap reaches A.
            ui.Seconds(0.3f);
            ui.Tap(Middle);
            ui.Seconds(0.8f);
            ui.Tap(Middle);
        }, "A"),
    };

    public static TheoryData<string> TapCaseNames => new(TapCases.Keys);

    [Theory]
    [MemberData(nameof(TapCaseNames))]
    public void Taps_go_to_the_top_most_widget_that_catches_them(string name)
    {
        using var ui = new UiFixture();
        var (script, clicks) = TapCases[name];
        script(ui);
        Assert.Equal(clicks, string.Join(",", ui.Clicks));
    }

    [Fact]
    public void A_press_on_a_widget_is_marked_for_as_long_as_the_finger_stays_down()
    {
        using var ui = new UiFixture();
        ui.AddButton("A", Middle, Big);
        var ruling = ui.Engine.Ui;

        int onButton = ui.Down(Middle);
        int beside = ui.Down(new Vector2(30f, 30f));
        ui.Step();
        // BeganOverUi holds only in the frame the finger comes down, while IsHeldByUi lasts. The
        // finger beside the button has neither, which shows that the mark belongs to a finger and
        // not to the whole screen.
        Assert.Equal((true, true, false, false),
            (ruling.BeganOverUi(onButton), ruling.IsHeldByUi(onButton), ruling.BeganOverUi(beside), ruling.IsHeldByUi(beside)));
        ui.MoveBy(onButton, 400f); // dragged off the button: still the button's finger, not a steering one
        ui.Step();
        Assert.Equal((false, true), (ruling.BeganOverUi(onButton), ruling.IsHeldByUi(onButton)));
        ui.Up(onButton);
        ui.Step();
        // The mark outlives the lift by one frame, so whatever looks at the finger in the frame it
        // goes up still sees it as the widget's; it is gone a frame later.
        Assert.True(ruling.IsHeldByUi(onButton));
        ui.Step();
        Assert.False(ruling.IsHeldByUi(onButton));
        Assert.Empty(ui.Clicks);
    }

    /// <summary>
    /// Setup gets the OK button after it has been made a submit button, and changes only what its
    /// case needs. The flag says whether the key must click OK exactly once.
    /// </summary>
    private static readonly Dictionary<string, (Action<UiFixture, Button> setup, GameKey key, bool clicked)> KeyCases = new()
    {
        ["Submit clicks a visible submit button"] = ((_, _) => { }, GameKey.Submit, true),
        ["Back does not click a submit button"] = ((_, _) => { }, GameKey.Back, false),
        ["Back clicks a back button"] = ((_, b) => (b.submitKey, b.backKey) = (false, true), GameKey.Back, true),
        ["not when another widget covers its centre"] = ((ui, _) => ui.Place("Panel", Middle, Big).AddComponent<Image>(), GameKey.Submit, false),
        ["yes when the cover does not catch taps"] = ((ui, _) => ui.Place("Panel", Middle, Big).AddComponent<Image>().catchesTaps = false, GameKey.Submit, true),
        ["yes when the cover is off-centre"] = ((ui, _) => ui.Place("Corner", Middle + new Vector2(80f, 80f), new Vector2(30f, 30f)).AddComponent<Image>(), GameKey.Submit, true),
        ["not when it is not interactable"] = ((_, b) => b.interactable = false, GameKey.Submit, false),
        ["not when it is hidden"] = ((_, b) => b.SceneObject.SetActive(false), GameKey.Submit, false),
        ["not when it has faded out"] = ((_, b) => b.SceneObject.Opacity = 0f, GameKey.Submit, false),
        ["not while a text field has the keyboard"] = ((ui, _) =>
        {
            var field = TextField.Create(ui.Canvas, "Name", new Vector2(100f, 50f), Color.Black);
            // Moves the field by 600 units so that it is the keyboard focus, not a widget over the
            // button's centre, that stops the key.
            field.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, 600f);
            field.Focus();
        }, GameKey.Submit, false),
    };

    public static TheoryData<string> KeyCaseNames => new(KeyCases.Keys);

    [Theory]
    [MemberData(nameof(KeyCaseNames))]
    public void Keys_click_a_button_with_their_role_only_when_it_is_top_most(string name)
    {
        using var ui = new UiFixture();
        var (setup, key, clicked) = KeyCases[name];
        var ok = ui.AddButton("OK", Middle, Big);
        ok.submitKey = true;
        setup(ui, ok);
        ui.Step();
        ui.Press(key);
        Assert.Equal(clicked ? ["OK"] : Array.Empty<string>(), ui.Clicks);
    }

    [Fact]
    public void A_text_field_takes_typing_between_a_tap_on_it_and_a_tap_elsewhere()
    {
        using var ui = new UiFixture();
        var field = TextField.Create(ui.Canvas, "Name", new Vector2(300f, 80f), Color.Black, "name");
        field.characterLimit = 6;
        var submitted = new List<string>();
        field.onSubmit += f => submitted.Add(f.Value);
        ui.Step();
        var at = UiFixture.ScreenBoxOf(field.SceneObject).Centre;

        // Typed before the field has focus, so it must be dropped: the value stays empty and the
        // display shows the placeholder, which is never part of the value.
        ui.Input.Type("no");
        ui.Step();
        Assert.Equal(("", "name"), (field.Value, field.textDisplay!.Value));

        ui.Tap(at);
        Assert.True(field.IsFocused);
        // The bell character is dropped and the limit of 6 counts code points: A, b, space, c, the
        // emoji and x fit, y and z do not. The string kept is 7 UTF-16 units long. The two
        // backspaces then remove x and the whole emoji.
        ui.Input.Type("Ab c😀\u0007xyz");
        ui.Step();
        Assert.Equal("Ab c😀x", field.Value);
        ui.Press(GameKey.Backspace);
        ui.Press(GameKey.Backspace);
        Assert.Equal(("Ab c", "Ab c"), (field.Value, field.textDisplay.Value));

        ui.Input.Type(" ");
        ui.Input.Press(GameKey.Submit); // the space bar: a character, not a submit
        ui.Step(2);
        Assert.Equal(("Ab c ", true), (field.Value, field.IsFocused));
        ui.Press(GameKey.Submit); // Enter
        Assert.Equal(["Ab c "], submitted);
        Assert.False(field.IsFocused);

        ui.Tap(at);
        Assert.True(field.IsFocused);
        ui.Tap(new Vector2(20f, 20f));
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Three columns take 3 x 100 + 2 x 20 = 340 units. Centring them in the 380 left inside the
    /// padding moves the first column from 10 to 30. Two rows take 110 of the 300, so centred rows
    /// start 95 below the top, at 205, and the second row is 60 lower. The four corners are for the
    /// four cells that stay active.
    /// </summary>
    public static TheoryData<GridAlignment, Vector2[]> GridCases => new()
    {
        // A 400 x 300 grid, cells 100 x 50 spaced 20 x 10, three columns, padding 10: top-left corners.
        { GridAlignment.UpperLeft, [new(10f, 290f), new(130f, 290f), new(250f, 290f), new(10f, 230f)] },
        { GridAlignment.UpperCenter, [new(30f, 290f), new(150f, 290f), new(270f, 290f), new(30f, 230f)] },
        { GridAlignment.MiddleCenter, [new(30f, 205f), new(150f, 205f), new(270f, 205f), new(30f, 145f)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_lays_out_its_active_children_in_rows(GridAlignment alignment, Vector2[] corners)
    {
        using var ui = new UiFixture();
        var grid = ui.Engine.CreateObject("Grid", ui.Canvas);
        var rect = grid.AddComponent<UIRect>();
        // Puts the grid's lower-left corner on the canvas's, so the canvas rectangles read below
        // can be compared with the corners as they are.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.sizeDelta = new Vector2(400f, 300f);
        var layout = grid.AddComponent<GridLayout>();
        (layout.cellSize, layout.spacing, layout.padding, layout.columns, layout.alignment) =
            (new Vector2(100f, 50f), new Vector2(20f, 10f), new Vector2(10f, 10f), 3, alignment);
        var cells = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var cell = ui.Engine.CreateObject($"Cell{i}", grid);
            cell.AddComponent<UIRect>().pivot = new Vector2(i * 0.25f, 1f - i * 0.25f); // pivots must not move cells
            cells.Add(cell);
        }
        cells[1].SetActive(false); // the rest close up
        ui.Step();

        // Takes the top-left corner, since y grows upwards and the rectangle gives its minimum.
        // The query is lazy: the size check inside it runs when the comparison below walks the
        // cells.
        var laidOut = cells.Where(c => c.ActiveSelf).Select(c =>
        {
            var (min, size) = c.GetComponent<UIRect>()!.GetCanvasRect();
            Assert.Equal(new Vector2(100f, 50f), size);
            return new Vector2(MathF.Round(min.X, 3), MathF.Round(min.Y + size.Y, 3));
        });
        Assert.Equal(corners, laidOut);
    }

    [Fact]
    public void Scale_and_nudges_move_a_widget_and_its_children_as_drawn_but_not_as_laid_out()
    {
        using var ui = new UiFixture();
        var parent = ui.Place("Parent", Middle, new Vector2(200f, 100f));
        var child = ui.Place("Child", Middle + new Vector2(50f, 0f), new Vector2(20f, 20f), parent);
        // Set after the child has been placed, because Place works from the parent's drawn box.
        parent.LocalScale = new Vector3(0.5f, 2f, 1f);
        parent.GetComponent<UIRect>()!.offset = new Vector2(10f, 0f) * ui.Unit;

        // The layout size is read after the parent was scaled and must still be the 20 x 20 pixels
        // asked for; only the drawn box may change.
        var layout = child.GetComponent<UIRect>()!.GetCanvasRect();
        var drawn = UiFixture.ScreenBoxOf(child);
        Assert.Equal(new Vector2(20f, 20f) * ui.Unit, layout.size);
        // 50 px right of the parent's centre, halved, then 10 px along; 20 x 20 becomes 10 x 40.
        Assert.Equal(Middle + new Vector2(35f, 0f), drawn.Centre, new VectorTolerance(1e-3f));
        Assert.Equal(new Vector2(10f, 40f), drawn.size, new VectorTolerance(1e-3f));
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal within the tolerance can differ in every bit, so only a
        /// constant keeps the hash consistent with Equals.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Rows that end at scale or opacity 0 also expect the widget to be switched off.
    /// LevelSquarePopDelayed reads 1 at 0.25 s although the widget starts at 0.4, so the clip sets
    /// the scale during its delay, before the pop to 1.26.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> ClipCases => new()
    {
        // clip, seconds in, scale, opacity, still shown; the widget starts at scale 0.4 and opacity 0.3,
        // which a clip that does not animate them leaves alone.
        { UiClips.TextGrow, 0.2f, 1.07f, 0.3f, true },
        { UiClips.TextGrow, 0.5f, 1f, 0.3f, true },
        { UiClips.TextShrink, 0.5f, 0f, 0.3f, false },
        { UiClips.SettingsShrinkClose, 0.5f, 0f, 0.3f, false },
        { UiClips.FrostIn, 0.3f, 0.4f, 1f, true },
        { UiClips.FrostIn, 0.5f, 0.4f, 1f, true },
        { UiClips.FrostIn, 1.05f, 0.4f, 0f, false },
        { UiClips.FrostOut, 0.6f, 0.4f, 0f, false },
        { UiClips.TextAppear, 0.5f, 1f, 1f, true },
        { UiClips.ContinueTextIn, 0.5f, 0.4f, 1f, true },
        { UiClips.ReviveAnim, 3.1f, 1.22f, 0.3f, true },
        { UiClips.LevelSquarePopDelayed, 0.25f, 1f, 0.3f, true },
        { UiClips.LevelSquarePopDelayed, 0.4f, 1.26f, 0.3f, true },
        { UiClips.LevelSquarePopDelayed, 1f, 1f, 0.3f, true },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void Ui_clips_reach_their_poses_on_time(string clip, float seconds, float scale, float opacity, bool shown)
    {
        using var ui = new UiFixture();
        var o = ui.Place("Widget", Middle, Big);
        o.Opacity = 0.3f;
        o.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        var anim = UiClips.AddTo(o.AddComponent<AnimationPlayer>(), clip);
        anim.Play(clip);
        ui.Seconds(seconds);
        // The scale is only checked on a tolerance: frames fall where they fall on the curve.
        Assert.InRange(o.LocalScale.X, scale - 0.03f, scale + 0.03f);
        Assert.InRange(o.Opacity, opacity - 0.01f, opacity + 0.01f);
        Assert.Equal(shown, o.ActiveSelf);
        // Whatever a clip does on the way, it must not leave the widget nudged from its laid-out
        // place.
        Assert.Equal(Vector2.Zero, o.GetComponent<UIRect>()!.offset);
    }

    [Fact]
    public void A_move_key_places_a_widget_by_its_anchored_position()
    {
        using var ui = new UiFixture();
        var o = ui.Place("Widget", Middle, Big);
        var anim = o.AddComponent<AnimationPlayer>();
        anim.AddClip(new AnimationClip("slide", 0.5f, false,
            AnimationClip.Move(0f, 0.5f, new Vector3(10f, 20f, 0f), new Vector3(110f, 20f, 0f))));
        anim.Play("slide");
        // Half of the 0.5 s slide: x is halfway from 10 to 110, at 60. The clip must write the
        // anchored position and leave LocalPosition at zero.
        ui.Seconds(0.25f);
        Assert.Equal(new Vector2(60f, 20f), o.GetComponent<UIRect>()!.anchoredPosition, new VectorTolerance(1f));
        Assert.Equal(Vector3.Zero, o.LocalPosition);
    }

    /// <summary>Adds up the area the triangles cover and notes where they reach.</summary>
    private sealed class AreaSink : ITriangleSink
    {
        public float Area;
        public int Count;
        public readonly List<Vector2> Points = new();

        public void Triangle(Vector2 a, float coverA, Vector2 b, float coverB, Vector2 c, float coverC)
        {
            // Half the cross product, made positive so that the winding order does not matter.
            // Cover values are ignored, so a soft fringe counts in full, and triangles that
            // overlap count twice and push the area over the expected one.
            Area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            Count++;
            Points.Add(a);
            Points.Add(b);
            Points.Add(c);
        }
    }

    private const float R = 100f, E = 1e-3f;
    private static readonly float Disc = MathF.PI * R * R;

    /// <summary>
    /// The columns end with the area expected and a test that every triangle corner must pass.
    /// "plain" has an amount of 0.3 but no fill method, so the amount must be ignored and all 40000
    /// square pixels covered. Clockwise from the bottom runs through the left, the top and the
    /// right, so three quarters leave out the lower right.
    /// </summary>
    public static TheoryData<string, Sprite?, FillMethod, float, FillOrigin, bool, float, Func<Vector2, bool>> FillCases => new()
    {
        // The image covers (0, 0) to (200, 200) pixels; its centre is (100, 100). Cuts land within E.

        { "plain", null, FillMethod.None, 0.3f, FillOrigin.Left, true, 4f * R * R, _ => true },
        { "left third", null, FillMethod.Horizontal, 0.3f, FillOrigin.Left, true, 0.3f * 4f * R * R, p => p.X <= 60f + E },
        { "right third", null, FillMethod.Horizontal, 0.3f, FillOrigin.Right, true, 0.3f * 4f * R * R, p => p.X >= 140f - E },
        { "rounded corners", Sprite.Rounded(20f), FillMethod.None, 1f, FillOrigin.Left, true, 4f * R * R - (4f - MathF.PI) * 400f, _ => true },
        { "quarter clockwise from the top", Sprite.Circle, FillMethod.Radial360, 0.25f, FillOrigin.Top, true, Disc / 4f, p => p.X >= 100f - E && p.Y >= 100f - E },
        { "quarter anticlockwise from the top", Sprite.Circle, FillMethod.Radial360, 0.25f, FillOrigin.Top, false, Disc / 4f, p => p.X <= 100f + E && p.Y >= 100f - E },
        { "three quarters clockwise from the bottom", Sprite.Circle, FillMethod.Radial360, 0.75f, FillOrigin.Bottom, true, Disc * 0.75f, p => !(p.X > 100f + E && p.Y < 100f - E) },
        { "half a ring from the right", Sprite.Ring(20f), FillMethod.Radial360, 0.5f, FillOrigin.Right, false, (Disc - MathF.PI * 80f * 80f) / 2f, p => p.Y >= 100f - E },
        { "a square's radial eighth", null, FillMethod.Radial360, 0.125f, FillOrigin.Right, false, R * R / 2f, p => p.Y >= 100f - E && p.Y - 100f <= p.X - 100f + E },
        { "ring thicker than its radius is a disc", Sprite.Ring(150f), FillMethod.None, 1f, FillOrigin.Left, true, Disc, _ => true },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Fills_cover_the_right_part_of_the_shape(string name, Sprite? sprite, FillMethod method, float amount,
        FillOrigin origin, bool clockwise, float area, Func<Vector2, bool> inside)
    {
        var sink = new AreaSink();
        ImageMesh.Build(sprite, 1f, Vector2.Zero, new Vector2(200f, 200f), method, amount, origin, clockwise, 0f, sink);
        // One percent of slack, because curved edges are built from straight-sided triangles and
        // miss a little of the true area.
        Assert.InRange(sink.Area, area * 0.99f, area * 1.01f);
        // NaN stands for "no stray corner": the usual default, (0, 0), is also a real corner of
        // the image and could not be told apart from a find.
        var stray = sink.Points.FirstOrDefault(p => !inside(p) || p.X < -1e-3f || p.Y < -1e-3f || p.X > 200.001f || p.Y > 200.001f, new Vector2(float.NaN));
        Assert.True(float.IsNaN(stray.X), $"{name}: a triangle reaches {stray}");
    }

    [Fact]
    public void An_empty_or_broken_fill_or_size_draws_nothing_and_the_fringe_only_adds_outside()
    {
        // Zero amount, NaN amount, zero width and NaN width, with a fringe of 1 asked for.
        // Triangles are counted rather than measured, so flat ones without area and a lone fringe
        // fail too.
        foreach (var (size, amount) in new[] { (new Vector2(200f, 200f), 0f), (new Vector2(200f, 200f), float.NaN), (new Vector2(0f, 200f), 1f), (new Vector2(float.NaN, 5f), 1f) })
        {
            var sink = new AreaSink();
            ImageMesh.Build(Sprite.Circle, 1f, Vector2.Zero, size, FillMethod.Radial360, amount, FillOrigin.Top, true, 1f, sink);
            Assert.Equal(0, sink.Count);
        }
        var soft = new AreaSink();
        // A fringe of 2 takes the area from about 31416 to 32685 square pixels, some 4 percent
        // more, so the 1 percent allowed below still tells a disc with its band from a bare one.
        ImageMesh.Build(Sprite.Circle, 1f, Vector2.Zero, new Vector2(200f, 200f), FillMethod.None, 1f, FillOrigin.Left, true, 2f, soft);
        // The disc plus a 2 px band round it.
        Assert.InRange(soft.Area, MathF.PI * 102f * 102f * 0.99f, MathF.PI * 102f * 102f * 1.01f);
    }
}

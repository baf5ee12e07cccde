using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

public class ScreenTests
{
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2340, false)]
    [InlineData(828, 1792, true)]
    [InlineData(1125, 2436, true)]
    [InlineData(1242, 2688, true)]
    [InlineData(1920, 1080, false)]
    public void Screen_metrics_and_the_tall_screens(int width, int height, bool tall)
    {
        using var dir = new TempDir();
        using var game = TestGames.Create(dir.Path, width: width, height: height);
        game.Engine.MakeCurrent();
        Assert.Equal(tall, game.App.isIphoneX);
        // The canvas holds the whole 1080 x 1920 reference on every screen: as wide as it on a
        // narrower screen (so the tall-notch ones match their width), as high as it on a wider one.
        var canvas = game.Scene.Canvas.Size;
        Assert.True(canvas.X >= 1080f - 0.01f && canvas.Y >= 1920f - 0.01f, $"canvas {canvas}");
        Assert.Equal((float)width / height < 1080f / 1920f ? 1080f : 1920f, width * 1920 < height * 1080 ? canvas.X : canvas.Y, 2);
        // The score hangs from the top of the HUD's safe area, which clears the notch only on those screens.
        var (min, size) = game.Scene.Menu.scoreText!.SceneObject.GetComponent<UIRect>()!.GetCanvasRect();
        Assert.Equal(canvas.Y - 150f - (tall ? SafeArea.NotchInset : 0f), min.Y + size.Y, 2);

        Assert.Same(game.App.cam, ScreenSize.cam);
        Assert.Equal(new System.Numerics.Vector2(width, height), ScreenSize.screenPixelSize);
        Assert.Equal((float)width / height, ScreenSize.screenWidthToHeightRatio);
        float o = game.App.cam!.orthographicSize;
        Assert.Equal(new System.Numerics.Vector2(o * ((float)width / height) * 2f, o * 2f), ScreenSize.screenSpaceCamerasize);
        Assert.Equal(o * 2f / height, ScreenSize.UnitToPixelRatio());
        Assert.Equal(0f, ScreenSize.canvasScale);
    }

    public static TheoryData<int, int, string, Language> LayoutRows()
    {
        var rows = new TheoryData<int, int, string, Language>();
        // The tall-notch phones, the reference shape at two sizes, a tall phone without a notch,
        // a very narrow window, a wide one and the smallest window there may be.
        (int, int)[] sizes = [(540, 960), (360, 640), (828, 1792), (1125, 2436), (1242, 2688), (1080, 1920), (1080, 2340), (480, 1200), (1920, 1080)];
        foreach (var (w, h) in sizes)
            foreach (var mode in new[] { "levels", "points challenge", "colour-zone challenge", "distance challenge" })
                rows.Add(w, h, mode, Language.English);
        // The Chinese texts take other widths and lines: the reference shapes, a notched phone and a wide window.
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1125, 2436), (1920, 1080) })
            foreach (var mode in new[] { "levels", "points challenge", "colour-zone challenge", "distance challenge" })
                rows.Add(w, h, mode, Language.Chinese);
        return rows;
    }

    [Theory]
    [MemberData(nameof(LayoutRows))]
    public void No_widget_covers_another_on_any_screen_from_the_home_screen_through_play_the_revive_offer_and_a_won_level(
        int width, int height, string mode, Language language)
    {
        int? challenge = mode switch { "points challenge" => 2, "colour-zone challenge" => 4, "distance challenge" => 1, _ => null };
        using var g = new ReviveGame(leveling: challenge is null, challenge: challenge, width: width, height: height, language: language);
        var f = g.F;
        var seen = new HashSet<string>();
        void Check(string where, params string[] expected)
        {
            ScreenLayout.AssertClear(g.Engine, where);
            ScreenLayout.AssertOneLanguage(g.Engine, language, $"{where} at {width}x{height}");
            var widgets = ScreenLayout.Visible(g.Engine);
            // In play the platforms come up the lower half of the view, towards the ball: the HUD stays above.
            if (where.EndsWith("in play", StringComparison.Ordinal))
                foreach (var w in widgets) Assert.True(w.min.Y >= height * 0.5f, $"{where} at {width}x{height}: {w} is over the platforms");
            var names = widgets.Select(w => w.name).ToList();
            foreach (var name in expected) Assert.True(names.Contains(name), $"{where} at {width}x{height}: no {name} among {string.Join(", ", names)}");
            seen.UnionWith(names);
        }

        f.WaitForStart();
        f.StepUntil(() => g.VideoReady, 600);
        f.Step(60); // the captions have grown in
        Check("home", challenge is null ? ["StartButton/Label", "FingerInstruction", "TitleText", "StarText"] : ["StartButton/Label", "StarText"]);

        g.Input.Current = new Autopilot(f.Game);
        f.StepUntil(() => f.Round.platformCount >= 2);
        f.Step(30);
        Check("first round in play", challenge is null ? "ScoreText" : mode == "points challenge" ? "PointsScoredText" : mode == "colour-zone challenge" ? "ColorZoneText" : "ProgressSlider");

        g.PlayAndLose(challenge is null ? 6 : 3, waitForVideo: false);
        g.UntilOffer();
        Check("revive offer", "ReviveRing", "ReviveButton");
        f.StepUntil(() => g.CancelShown, 70);
        f.Step(30);
        Check("revive offer with cancel", "ReviveRing", "ReviveButton", "ContinueText");

        g.Tap(g.CancelButton);
        g.UntilFreshRound();
        f.WaitForStart();
        f.Step(60);
        Check("home after a round", challenge is null ? ["StartButton/Label", "BestText", "ScoreText"] : ["StartButton/Label"]);

        if (mode is "levels" or "distance challenge")
        {
            g.Input.Current = new Autopilot(f.Game);
            f.StepUntil(() => f.Stats.roundsWon == 1, 60 * 90);
            g.Input.Current = g.Keys;
            f.StepUntil(() => g.OverlayShown && g.CancelShown, 180);
            f.Step(60);
            Check("level complete", "LevelFailText", "ContinueText", "HomeButton");
        }
        else
        {
            g.Input.Current = new Autopilot(f.Game);
            f.StepUntil(() => f.Round.platformCount >= 2);
            f.Step(30);
            Check("second round in play");
        }
        // The HUD as a whole was on show at some point.
        Assert.Contains("LevelProgressSlider", seen);
    }

    [Fact]
    public void Unit_metrics_follow_the_camera_on_every_call()
    {
        using var dir = new TempDir();
        using var game = TestGames.Create(dir.Path, width: 1080, height: 1920);
        game.Engine.MakeCurrent();
        game.App.cam!.orthographicSize = 5f;
        Assert.Equal(10f / 1920f, ScreenSize.UnitToPixelRatio());
        Assert.Equal(10f, ScreenSize.UnitHeight());
        Assert.Equal(10f * 1080f / 1920f, ScreenSize.UnitWidth(), 5);
        game.App.cam.orthographicSize = 2f;
        Assert.Equal(2f * 1080f / 1920f, ScreenSize.UnitHalfWidth(), 5);

        // On a reference-sized screen a rectangle's canvas units are its pixels.
        var rect = game.Engine.Find("BestText")!.GetComponent<UIRect>()!;
        var size = ScreenSize.GetRectWorldSize(rect);
        Assert.Equal(rect.sizeDelta.X, size.X, 3);
        Assert.Equal(rect.sizeDelta.Y, size.Y, 3);
    }

    [Theory]
    [InlineData(Language.Chinese, "记录: ")]
    [InlineData(Language.English, "Best: ")]
    public void The_best_caption_and_a_pulsing_text_show_what_they_should(Language language, string prefix)
    {
        using var dir = new TempDir();
        using (var first = TestGames.Create(dir.Path, language: language))
        {
            Assert.Equal(prefix + "0", first.Engine.Find("BestText")!.GetComponent<Text>()!.Value);
            first.App.bestScore = 57;
            first.App.SaveBestScore();
        }
        using var game = TestGames.Create(dir.Path);
        Assert.Equal(prefix + "57", game.Engine.Find("BestText")!.GetComponent<Text>()!.Value);

        var label = game.Engine.CreateObject("label").AddComponent<Text>();
        var pulse = label.SceneObject.AddComponent<PingPongOpacity>();
        pulse.text = label;
        pulse.textColor = new Color(0.2f, 0.4f, 0.6f);
        int frames = (int)MathF.Round(0.6f / 0.7f * 60f);
        for (int i = 0; i < frames; i++) game.Step();
        Assert.InRange(label.color.a, 0.74f, 0.748f);
        Assert.Equal((0.2f, 0.4f, 0.6f), (label.color.r, label.color.g, label.color.b));
        game.Engine.Time.TimeScale = 0f; // follows game time: frozen with it
        float held = label.color.a;
        for (int i = 0; i < 30; i++) game.Step();
        Assert.Equal(held, label.color.a);
    }
}

/// <summary>
/// What a player sees of the screen layout: every visible widget on the canvas, each as the box on
/// screen, in pixels, that holds its visible parts. Containers are the canvas, the safe areas and
/// anything that fills its parent (the start button, the overlay's dimming, the frost): their own
/// fill is a backdrop, and each of their children is a widget of its own. A text's part is the band
/// its glyphs are drawn in: the line height, centred in its rectangle, and the width its font gives
/// it when a measure is given, else the rectangle's.
/// </summary>
internal static class ScreenLayout
{
    public readonly record struct Widget(string name, Vector2 min, Vector2 max)
    {
        public override string ToString() => $"{name} ({min.X:F0},{min.Y:F0})-({max.X:F0},{max.Y:F0})";
    }

    /// <summary>Pixel width of a text at a pixel size, as the window's font draws it.</summary>
    public delegate float Measure(string text, float px);

    public static List<Widget> Visible(Engine engine, Measure? measure = null)
    {
        var widgets = new List<Widget>();
        void Walk(SceneObject o, float opacity)
        {
            opacity *= Math.Clamp(o.Opacity, 0f, 1f);
            if (opacity <= UiInput.MinOpacity) return;
            if (o.GetComponent<Canvas>() is not null)
            {
                Container(o, opacity, widgets, measure);
                return;
            }
            foreach (var child in o.Children)
                if (child.ActiveSelf) Walk(child, opacity);
        }
        foreach (var root in engine.Roots)
            if (root.ActiveInHierarchy) Walk(root, 1f);
        return widgets;
    }

    /// <summary>The safe areas on screen, in pixels.</summary>
    public static List<(Vector2 min, Vector2 max)> Areas(Engine engine)
    {
        var areas = new List<(Vector2, Vector2)>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<SafeArea>() is not null && UIRect.TryGetScreenBox(o, out var box)) areas.Add((box.min, box.min + box.size));
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var root in engine.Roots) Walk(root);
        return areas;
    }

    private static bool IsContainer(SceneObject o) =>
        o.GetComponent<Canvas>() is not null || o.GetComponent<SafeArea>() is not null
        || o.GetComponent<UIRect>() is { } r && r.anchorMin == Vector2.Zero && r.anchorMax == Vector2.One && r.sizeDelta == Vector2.Zero;

    private static void Container(SceneObject o, float opacity, List<Widget> widgets, Measure? measure)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf) continue;
            float a = opacity * Math.Clamp(child.Opacity, 0f, 1f);
            if (a <= UiInput.MinOpacity) continue;
            if (IsContainer(child))
            {
                Container(child, a, widgets, measure);
                continue;
            }
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            Parts(child, a, ref min, ref max, measure);
            // A widget on a full-screen one is named by both: "StartButton/Label".
            bool area = o.GetComponent<Canvas>() is not null || o.GetComponent<SafeArea>() is not null;
            if (min.X < max.X && min.Y < max.Y) widgets.Add(new Widget(area ? child.Name : o.Name + "/" + child.Name, min, max));
        }
    }

    private static void Parts(SceneObject o, float opacity, ref Vector2 min, ref Vector2 max, Measure? measure)
    {
        if (opacity <= UiInput.MinOpacity || !UIRect.TryGetScreenBox(o, out var box)) return;
        var (lo, hi) = (box.min, box.min + box.size);
        bool seen = false;
        if (o.GetComponent<Image>() is { Enabled: true } image && image.color.a * opacity > UiInput.MinOpacity)
        {
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
            seen = true;
        }
        if (!seen && o.GetComponent<Text>() is { Enabled: true } text && text.Value.Length > 0 && text.color.a * opacity > UiInput.MinOpacity)
        {
            float px = text.fontSize * MathF.Abs(box.scale.Y);
            int lines = text.Value.Count(c => c == '\n') + 1;
            float band = MathF.Min(box.size.Y, px * (1f + 1.15f * (lines - 1)));
            float y0 = lo.Y + (box.size.Y - band) * 0.5f;
            float x0 = lo.X, x1 = hi.X;
            if (measure is not null)
            {
                float w = text.Value.Split('\n').Max(l => measure(l, px));
                (x0, x1) = text.align switch
                {
                    TextAlign.Left => (lo.X, lo.X + w),
                    TextAlign.Right => (hi.X - w, hi.X),
                    _ => (lo.X + (box.size.X - w) * 0.5f, lo.X + (box.size.X + w) * 0.5f),
                };
            }
            min = Vector2.Min(min, new Vector2(x0, y0));
            max = Vector2.Max(max, new Vector2(x1, y0 + band));
        }
        foreach (var child in o.Children)
            if (child.ActiveSelf) Parts(child, opacity * Math.Clamp(child.Opacity, 0f, 1f), ref min, ref max, measure);
    }

    /// <summary>Every text on show is as wide as its rectangle at most, so the rectangles bound what is drawn.</summary>
    public static void AssertTextsFit(Engine engine, string where, Measure measure)
    {
        var texts = new List<Text>();
        foreach (var root in engine.Roots)
            if (root.ActiveInHierarchy) root.GetComponentsInChildren(texts);
        foreach (var text in texts)
        {
            if (!text.SceneObject.ActiveInHierarchy || text.Value.Length == 0 || !UIRect.TryGetScreenBox(text.SceneObject, out var box)) continue;
            float px = text.fontSize * MathF.Abs(box.scale.Y);
            float w = text.Value.Split('\n').Max(l => measure(l, px));
            Assert.True(w <= box.size.X + 1f, $"{where}: \"{text.Value}\" is {w:F0} px wide in a {box.size.X:F0} px box ({text.SceneObject.Name})");
        }
    }

    /// <summary>Every text on show, on the canvas or in the world.</summary>
    public static List<string> Shown(Engine engine)
    {
        var shown = new List<string>();
        var texts = new List<Text>();
        var inWorld = new List<TextMesh>();
        foreach (var root in engine.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            root.GetComponentsInChildren(texts);
            root.GetComponentsInChildren(inWorld);
        }
        foreach (var t in texts)
            if (t.Enabled && t.SceneObject.ActiveInHierarchy && t.color.a > 0f && t.Value.Length > 0) shown.Add(t.Value);
        foreach (var t in inWorld)
            if (t.Enabled && t.SceneObject.ActiveInHierarchy && t.color.a > 0f && t.Value.Length > 0) shown.Add(t.Value);
        return shown;
    }

    /// <summary>
    /// Every text on show is in <paramref name="language"/>: no Chinese character among English
    /// texts, no Latin letter among Chinese ones but the game's name, a version ("v1.0") and the
    /// close controls' "x".
    /// </summary>
    public static void AssertOneLanguage(Engine engine, Language language, string where)
    {
        foreach (var text in Shown(engine))
        {
            if (language == Language.English)
            {
                Assert.False(text.Any(c => c >= 0x2E80), $"{where}: \"{text}\" is not English");
                continue;
            }
            string rest = System.Text.RegularExpressions.Regex.Replace(text, @"Spinwell|SPINWELL|^v[0-9][0-9.]*$|^[xX]$", "");
            Assert.False(rest.Any(char.IsAsciiLetter), $"{where}: \"{text}\" is not Chinese");
        }
    }

    /// <summary>No two widgets share a pixel, and each lies on screen inside the safe areas.</summary>
    public static void AssertClear(Engine engine, string where, Measure? measure = null)
    {
        var widgets = Visible(engine, measure);
        var screen = new Vector2(engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        var areas = Areas(engine);
        Vector2 safeMin = areas.Aggregate(Vector2.Zero, (m, a) => Vector2.Max(m, a.min));
        Vector2 safeMax = areas.Aggregate(screen, (m, a) => Vector2.Min(m, a.max));
        string all = string.Join("; ", widgets);
        foreach (var w in widgets)
            Assert.True(w.min.X >= safeMin.X - 0.5f && w.min.Y >= safeMin.Y - 0.5f && w.max.X <= safeMax.X + 0.5f && w.max.Y <= safeMax.Y + 0.5f,
                $"{where} at {screen.X}x{screen.Y}: {w} leaves the safe area ({safeMin}-{safeMax}). All: {all}");
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                var overlap = Vector2.Min(a.max, b.max) - Vector2.Max(a.min, b.min);
                Assert.False(overlap.X > 0.5f && overlap.Y > 0.5f, $"{where} at {screen.X}x{screen.Y}: {a} overlaps {b}. All: {all}");
            }
    }
}

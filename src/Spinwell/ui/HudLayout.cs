using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The HUD's progress and score widgets, built in code at the 1080 x 1920 reference size and hung
/// from the top edge of the HUD's safe area, one row under another so none covers another:
///   70..140    the best score (centred) and the star counter (top right corner)
///   150..345   the score; a level shows its points or colour-zone caption there instead
///   360..460   the level bar with its two level squares, the radial circle to its right
///   520..600   the distance bar with its handle
///   640..900   the title on the home screen, the result caption of a level (MenuLayout)
/// The canvas is never smaller than the reference size, so on a taller or wider screen the rows
/// only gain room around them. Each caption is as wide as its longest text, not the screen, so
/// the corner counter keeps clear of the best score. Nothing here catches taps, so a tap anywhere
/// still reaches the start button underneath.
/// </summary>
public static class HudLayout
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Color Ink = Color.FromHex(0x12142A);
    private static readonly Color Track = new(1f, 1f, 1f, 0.18f);

    /// <summary>The best score and the score: first on the HUD, so the home screen draws over them.</summary>
    public static void BuildScore(SceneObject canvas, MenuController menu)
    {
        menu.bestText = Labels.At(canvas, "BestText", 54f, Color.FromHex(0xFFFFFF, 0.85f), Top, new Vector2(0f, -70f), new Vector2(480f, 54f * 1.3f), pivot: Top);
        menu.scoreText = Labels.At(canvas, "ScoreText", 150f, Color.White, Top, new Vector2(0f, -150f), new Vector2(640f, 150f * 1.3f), pivot: Top);
        menu.scoreText.Value = "0";
    }

    public static void Build(Engine engine, SceneObject canvas, MenuController menu)
    {
        var colours = Palettes.colorZoneColors;
        menu.colorZoneColors = colours;

        // Stars: a gold coin and its count, right-aligned into the corner.
        var coin = engine.CreateObject("StarIcon", canvas);
        Place(coin, new Vector2(1f, 1f), new Vector2(-72f, -96f), new Vector2(58f, 58f));
        Shape(coin, Sprite.Circle, Color.FromHex(0xFFC93C));
        var coinShine = engine.CreateObject("Shine", coin);
        Place(coinShine, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f));
        Shape(coinShine, Sprite.Circle, Color.FromHex(0xFFE9A0));
        var stars = Labels.At(canvas, "StarText", 60f, Color.White, new Vector2(1f, 1f), new Vector2(-118f, -96f), new Vector2(170f, 80f));
        stars.align = TextAlign.Right;
        stars.SceneObject.GetComponent<UIRect>()!.pivot = new Vector2(1f, 0.5f);
        stars.Value = "0";

        // Where the score sits (its centre 247 below the top), in the score's size.
        var points = Labels.At(canvas, "PointsScoredText", 150f, Color.White, Top, new Vector2(0f, -247f), new Vector2(640f, 195f));
        points.Value = "0";
        Grows(points.SceneObject);
        points.SceneObject.SetActive(false);

        var zone = Labels.At(canvas, "ColorZoneText", 124f, colours[0], Top, new Vector2(0f, -247f), new Vector2(640f, 160f));
        Grows(zone.SceneObject);
        zone.SceneObject.SetActive(false);

        // The level bar: the current level's square, the track, the next level's square.
        var levelBar = Slider.Create(canvas, "LevelProgressSlider", new Vector2(440f, 30f), Track, colours[1], Color.Clear);
        Place(levelBar.SceneObject, Top, new Vector2(0f, -410f), new Vector2(440f, 30f));
        var current = LevelSquare(engine, levelBar.SceneObject, "CurrentLevel", new Vector2(0f, 0.5f), -62f, colours[1], "1");
        var next = LevelSquare(engine, levelBar.SceneObject, "NextLevel", new Vector2(1f, 0.5f), 62f, Color.White, "2");
        levelBar.SceneObject.SetActive(false);

        // The radial circle: a quarter for each level of the current group of four.
        var radial = engine.CreateObject("RadialCircle", canvas);
        Place(radial, Top, new Vector2(420f, -410f), new Vector2(100f, 100f));
        Shape(radial, Sprite.Ring(14f), Track);
        var green = engine.CreateObject("Green", radial);
        green.AddComponent<UIRect>().Stretch();
        var greenImage = Shape(green, Sprite.Ring(14f), colours[6]);
        greenImage.fillMethod = FillMethod.Radial360;
        greenImage.fillOrigin = FillOrigin.Top;
        greenImage.fillAmount = 0f;
        var radialText = Labels.Filling(radial, "Number", 48f, Color.White);
        var radialAnim = UiClips.AddTo(radial.AddComponent<AnimationPlayer>(), UiClips.LevelSquarePopDelayed);
        radial.SetActive(false);

        // The distance bar: the track, its fill, the two ends the handle travels between, and the
        // handle, a picture of the ball in play.
        const float width = 640f;
        var bar = engine.CreateObject("ProgressSlider", canvas);
        Place(bar, Top, new Vector2(0f, -560f), new Vector2(width, 34f));
        Shape(bar, Sprite.Rounded(17f), Track);
        var slider = bar.AddComponent<Slider>();
        var mask = engine.CreateObject("Fill", bar);
        mask.AddComponent<UIRect>().Stretch();
        var maskImage = Shape(mask, Sprite.Rounded(17f), colours[2]);
        maskImage.fillMethod = FillMethod.Horizontal;
        maskImage.fillOrigin = FillOrigin.Left;
        maskImage.fillAmount = 0f;
        var left = End(engine, bar, "Start", -width * 0.5f);
        var right = End(engine, bar, "Finish", width * 0.5f);
        var finishFlag = engine.CreateObject("FinishMark", right.SceneObject);
        Place(finishFlag, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f));
        Shape(finishFlag, Sprite.Ring(8f), Color.White);
        var handle = engine.CreateObject("Handle", bar);
        Place(handle, new Vector2(0.5f, 0.5f), left.anchoredPosition, new Vector2(80f, 80f));
        var ballImage = Shape(handle, Sprite.Circle, BallLooks.All[0].color);
        // A dark rim keeps the pale balls apart from the pale track.
        var rim = engine.CreateObject("Rim", handle);
        rim.AddComponent<UIRect>().Stretch();
        Shape(rim, Sprite.Ring(6f), new Color(0.07f, 0.08f, 0.16f, 0.75f));
        Grows(bar);
        bar.SetActive(false);

        menu.starText = stars;
        menu.starIcon = coin;
        menu.pointsScoredText = points;
        menu.colorZoneText = zone;
        menu.levelProgressSlider = levelBar;
        menu.levelProgressEndpoints = [current, next];
        menu.radialCircleAnim = radialAnim;
        menu.radialCircleGreenImage = greenImage;
        menu.radialCircleText = radialText;
        menu.progressSlider = slider;
        menu.progressMask = maskImage;
        menu.sliderEndpoints = [left, right];
        menu.handleImage = ballImage;
    }

    /// <summary>A rounded square at one end of the level bar with its level number on it.</summary>
    private static Text LevelSquare(Engine engine, SceneObject bar, string name, Vector2 anchor, float x, Color color, string number)
    {
        var square = engine.CreateObject(name, bar);
        Place(square, anchor, new Vector2(x, 0f), new Vector2(100f, 100f));
        Shape(square, Sprite.Rounded(24f), color);
        // The default clip: the square pops once the screen has settled.
        UiClips.AddTo(square.AddComponent<AnimationPlayer>(), UiClips.LevelSquarePopDelayed);
        var text = Labels.Filling(square, "Level", 56f, Ink);
        text.shadow = false;
        text.Value = number;
        return text;
    }

    /// <summary>An end of the distance bar's track, anchored at the bar's centre like the handle.</summary>
    private static UIRect End(Engine engine, SceneObject bar, string name, float x)
    {
        var o = engine.CreateObject(name, bar);
        var rect = o.AddComponent<UIRect>();
        rect.anchoredPosition = new Vector2(x, 0f);
        rect.sizeDelta = Vector2.Zero;
        return rect;
    }


    private static void Grows(SceneObject o) => UiClips.AddTo(o.AddComponent<AnimationPlayer>(), UiClips.TextGrow, UiClips.TextShrink);

    private static Image Shape(SceneObject o, Sprite sprite, Color color)
    {
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.catchesTaps = false;
        return image;
    }

    private static void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }
}

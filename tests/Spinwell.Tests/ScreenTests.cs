using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Tests;

public class ScreenTests
{
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2340, false)]
    [InlineData(828, 1792, true)]
    [InlineData(1125, 2436, true)]
    [InlineData(1242, 2688, true)]
    public void Screen_metrics_and_the_tall_screens(int width, int height, bool tall)
    {
        using var dir = new TempDir();
        using var game = TestGames.Create(dir.Path, width: width, height: height);
        game.Engine.MakeCurrent();
        Assert.Equal(tall, game.App.isIphoneX);
        var scaler = game.Engine.Find("Canvas")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(tall ? 0f : 0.5f, scaler.matchWidthOrHeight);
        // The score sits at its tall-screen height, measured from the middle, only on those screens.
        var score = game.Scene.Menu.scoreText!.SceneObject.GetComponent<UIRect>()!;
        Assert.Equal(tall, score.anchorMin.Y == 0.5f && score.anchoredPosition.Y == 866f);

        Assert.Same(game.App.cam, ScreenSize.cam);
        Assert.Equal(new System.Numerics.Vector2(width, height), ScreenSize.screenPixelSize);
        Assert.Equal((float)width / height, ScreenSize.screenWidthToHeightRatio);
        float o = game.App.cam!.orthographicSize;
        Assert.Equal(new System.Numerics.Vector2(o * ((float)width / height) * 2f, o * 2f), ScreenSize.screenSpaceCamerasize);
        Assert.Equal(o * 2f / height, ScreenSize.UnitToPixelRatio());
        Assert.Equal(0f, ScreenSize.canvasScale);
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

    [Fact]
    public void The_best_caption_and_a_pulsing_text_show_what_they_should()
    {
        using var dir = new TempDir();
        using (var first = TestGames.Create(dir.Path))
        {
            Assert.Equal("记录: 0", first.Engine.Find("BestText")!.GetComponent<Text>()!.Value);
            first.App.bestScore = 57;
            first.App.SaveBestScore();
        }
        using var game = TestGames.Create(dir.Path);
        Assert.Equal("记录: 57", game.Engine.Find("BestText")!.GetComponent<Text>()!.Value);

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

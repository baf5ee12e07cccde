using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>A window of any shape, and one that changes shape while a round is played.</summary>
public class WindowShapeTests
{
    public static TheoryData<int, int> Shapes() => new()
    {
        { 540, 960 }, { 1080, 1920 }, { 440, 1100 }, { 360, 1400 }, { 828, 1792 }, { 360, 640 }, { 1280, 720 }, { 1920, 1080 }, { 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_view_framed_for_the_reference_shape_stays_whole_on_every_window(int width, int height)
    {
        using var dir = new TempDir();
        using var game = TestGames.Create(dir.Path, width: width, height: height);
        var cam = game.Scene.GameCamera;
        float aspect = (float)width / height;
        // Half the view's width and height at one unit in front of the camera, here and on a 1080 x 1920 screen.
        static Vector2 Extent(Camera c, float a)
        {
            float h = MathF.Tan(c.FieldOfViewFor(a) * MathF.PI / 360f);
            return new Vector2(h * a, h);
        }
        var seen = Extent(cam, aspect);
        var framed = Extent(cam, 1080f / 1920f);
        Assert.Equal(MathF.Tan(SceneValues.Default.cameraFieldOfView * MathF.PI / 360f), framed.Y, 5);

        // Nothing of the reference view is cut off: a tall window sees as far to the sides, a wide one as far up and down.
        Assert.True(seen.X >= framed.X * 0.9999f && seen.Y >= framed.Y * 0.9999f, $"{width}x{height} sees {seen}, the reference {framed}");
        // And the view grows only one way: the tube is not shrunk further than the shape needs.
        Assert.True(MathF.Abs(seen.X - framed.X) < 1e-4f || MathF.Abs(seen.Y - framed.Y) < 1e-4f, $"{width}x{height} sees {seen}, the reference {framed}");
    }

    /// <summary>The scripted fingers, on a screen whose size the test sets.</summary>
    private sealed class ResizedScreen(Fingers fingers, int width, int height) : IInputSource
    {
        public (int width, int height) Size = (width, height);

        public void Poll(InputState input, Engine engine)
        {
            input.SetScreenSize(Size.width, Size.height);
            fingers.Poll(input, engine);
        }
    }

    [Fact]
    public void Resizing_mid_round_keeps_the_layout_whole_and_neither_turns_the_tube_nor_moves_the_ball()
    {
        // Two games on one seed, one finger held on each; one window changes shape again and again.
        using var still = new RoundFixture();
        using var resized = new RoundFixture();
        var screen = new ResizedScreen(resized.Fingers, 540, 960);
        resized.Input = screen;
        still.StartRound();
        resized.StartRound();
        still.Fingers.Down(1, 270f);
        resized.Fingers.Down(1, 270f);
        still.Step();
        resized.Step();

        (int, int)[] shapes = [(440, 1100), (1280, 720), (360, 640), (828, 1792), (1080, 1920)];
        foreach (var (w, h) in shapes)
        {
            // The window's left edge moved: the finger has not, but its pixels from the edge have.
            int before = screen.Size.width;
            screen.Size = (w, h);
            resized.Fingers.MoveBy(1, (w - before) * 0.5f + 37f);
            still.Step();
            resized.Step();
            Assert.Equal(still.PoleAngle, resized.PoleAngle);
            still.Step(4);
            resized.Step(4);

            Assert.True(resized.Round.roundActive, $"the round ended at {w}x{h}");
            Assert.Equal(still.Game.Scene.Ball.Position, resized.Game.Scene.Ball.Position);
            Assert.Equal(still.Round.spawnedPlatforms.Select(p => p.GetPos()), resized.Round.spawnedPlatforms.Select(p => p.GetPos()));
            ScreenLayout.AssertClear(resized.Game.Engine, $"in play after the window became {w}x{h}");
            Assert.Equal(new Vector2(w, h), ScreenSize(resized));
        }

        // A drag after all that still turns the tube by the share of the window's width it crosses.
        float angle = resized.PoleAngle;
        resized.Fingers.MoveBy(1, -screen.Size.width * 0.02f);
        resized.Step();
        float turned = (resized.PoleAngle - angle + 540f) % 360f - 180f;
        Assert.Equal(0.02f * SceneValues.Default.revolutionsToScreenWidths * 360f, MathF.Abs(turned), 2);

        static Vector2 ScreenSize(RoundFixture f)
        {
            f.Game.Engine.MakeCurrent();
            return App.ScreenSize.screenPixelSize;
        }
    }
}

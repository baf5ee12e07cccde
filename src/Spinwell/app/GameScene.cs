using System.Numerics;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.App;

/// <summary>
/// Builds the game's one scene in code: the controllers and how they are wired, the cameras and
/// lights, the pole with the tube, the ball and the canvas. Runs before the engine's creation step.
/// </summary>
public static class GameScene
{
    public sealed record Parts(
        AppController App,
        MenuController Menu,
        Camera GameCamera,
        Camera UiCamera,
        SceneObject Pole,
        SceneObject Ball,
        Canvas Canvas);

    public static Parts Build(Engine engine, GameSettings settings, SceneValues v)
    {
        var appObject = engine.CreateObject("AppController");
        var app = appObject.AddComponent<AppController>();
        app.Configure(settings);

        // The UI camera only gives the screen metrics their world units; the game camera draws.
        var uiCamObject = engine.CreateObject("UI Camera");
        var uiCam = uiCamObject.AddComponent<Camera>();
        uiCam.orthographic = true;
        uiCam.orthographicSize = v.uiCameraOrthographicSize;
        uiCam.drawsScene = false;
        app.cam = uiCam;

        var rig = engine.CreateObject("CameraRig");
        rig.LocalPosition = v.cameraPosition;
        rig.LocalRotation = LookRotation(v.cameraLookAt - v.cameraPosition, Vector3.UnitY);
        var camObject = engine.CreateObject("Main Camera", rig);
        var gameCam = camObject.AddComponent<Camera>();
        gameCam.fieldOfView = v.cameraFieldOfView;
        gameCam.backgroundColor = Color.FromHex(0x0B0820);

        var sun = engine.CreateObject("Sun");
        sun.LocalRotation = LookRotation(new Vector3(0.25f, -1f, 0.6f), Vector3.UnitY);
        var sunLight = sun.AddComponent<Light>();
        sunLight.color = Color.FromHex(0xFFF1DC);
        sunLight.intensity = 0.9f;

        var lamp = engine.CreateObject("Lamp");
        lamp.LocalPosition = new Vector3(0f, 1.2f, v.firstPlatZPos - 1.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.kind = LightKind.Point;
        lampLight.color = Color.FromHex(0xBFD9FF);
        lampLight.intensity = 1.1f;
        lampLight.range = 14f;

        // The pole: the tube's pivot; its z axis is the tube's axis.
        var pole = engine.CreateObject("Pole");
        var wall = MeshData.TubeInside("tube", v.tubeRadius, -v.tubeLength * 0.5f, v.tubeLength * 0.5f, 48, 12);
        for (int i = 0; i < v.tubeCount; i++)
        {
            var section = engine.CreateObject("Tube", pole);
            section.LocalPosition = new Vector3(0f, 0f, (i - 1) * v.tubeLength);
            var r = section.AddComponent<MeshRenderer>();
            r.mesh = wall;
            r.material.pattern = SurfacePattern.TubeWall;
            r.material.color = Color.FromHex(0x3B2C8C);
            r.material.smoothness = 0.35f;
        }

        var ball = engine.CreateObject("Ball");
        ball.Tag = "Player";
        ball.LocalPosition = new Vector3(0f, -v.tubeRadius + v.ballRestHeight + v.ballRadius, v.firstPlatZPos);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.mesh = MeshData.Sphere("ball", v.ballRadius, 24, 32);
        ballRenderer.material.color = Color.FromHex(0xFFFFFF);
        ballRenderer.material.metallic = 0.1f;
        ballRenderer.material.smoothness = 0.85f;

        var canvasObject = engine.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 0.5f;

        var bestObject = engine.CreateObject("BestText", canvasObject);
        var bestRect = bestObject.AddComponent<UIRect>();
        bestRect.anchorMin = bestRect.anchorMax = new Vector2(0.5f, 1f);
        bestRect.pivot = new Vector2(0.5f, 1f);
        bestRect.anchoredPosition = new Vector2(0f, -90f);
        bestRect.sizeDelta = new Vector2(900f, 80f);
        var bestText = bestObject.AddComponent<Text>();
        bestText.fontSize = 60f;
        bestText.color = Color.FromHex(0xFFFFFF, 0.92f);

        var menuObject = engine.CreateObject("MenuController");
        var menu = menuObject.AddComponent<MenuController>();
        menu.appController = app;
        menu.bestText = bestText;
        app.menuController = menu;

        return new Parts(app, menu, gameCam, uiCam, pole, ball, canvas);
    }

    /// <summary>A rotation whose forward (z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

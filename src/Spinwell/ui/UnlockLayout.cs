using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

/// <summary>
/// The unlock screen. Its 3D view hangs from the game camera, so it stays centred whichever way
/// the camera pans: the title "NEW BALL!" above, the new ball (one of 18, lit by the scene's lights
/// and a key light of the view's own) popping up in the middle, and a burst of sparks and confetti round it. The play field
/// is hidden while it shows. On the canvas, low on the screen, the use panel: the ball's name and
/// the "USE" button that equips it (Space, Enter and Escape press it too).
/// </summary>
public static class UnlockLayout
{
    /// <summary>How far in front of the camera the view floats, and how big the ball is there.</summary>
    private const float Distance = 5f, BallScale = 3.6f;

    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    private static Vector3 S(float s) => new(s, s, s);

    public static readonly AnimationClip TextPop = new(GameController.TextPopClip, 0.45f, false,
        AnimationClip.Scale(0f, 0.28f, S(0f), S(1.15f), Ease(Flavor.SIN)),
        AnimationClip.Scale(0.28f, 0.17f, S(1.15f), S(1f), Ease(Flavor.SMOOTH)));

    public static readonly AnimationClip ViewBallPop = new(GameController.ViewBallPopClip, 0.6f, false,
        AnimationClip.Scale(0f, 0.32f, S(0f), S(1.18f), Ease(Flavor.SIN)),
        AnimationClip.Scale(0.32f, 0.28f, S(1.18f), S(1f), Ease(Flavor.SMOOTH)));

    public static void Build(SceneObject canvas, SceneObject camera, MenuController menu, GameController round, Sounds sounds)
    {
        var engine = canvas.Engine;
        var texts = engine.Services.Get<Texts>();
        var root = engine.CreateObject("UnlockView", camera);
        root.LocalPosition = new Vector3(0f, 0f, Distance);

        // A key light of the view's own, up front to the left, so metals have something to mirror.
        var key = engine.CreateObject("KeyLight", root);
        key.LocalPosition = new Vector3(-1.6f, 1.8f, -1.8f);
        var keyLight = key.AddComponent<Light>();
        keyLight.kind = LightKind.Point;
        keyLight.color = Color.FromHex(0xFFF4E0);
        keyLight.intensity = 1.4f;
        keyLight.range = 6f;

        var titleObject = engine.CreateObject("UnlockText", root);
        titleObject.LocalPosition = new Vector3(0f, 1.55f, 0f);
        var title = titleObject.AddComponent<TextMesh>();
        texts.Bind(title, Caption.NewBall);
        title.fontSize = 96f;
        title.characterSize = 0.0052f;
        title.color = Color.FromHex(0xFFE27A);
        titleObject.AddComponent<AnimationPlayer>().AddClip(TextPop);

        var holder = engine.CreateObject("ViewBalls", root);
        holder.LocalPosition = new Vector3(0f, -0.15f, 0f);
        holder.AddComponent<AnimationPlayer>().AddClip(ViewBallPop);
        var balls = new SceneObject[BallLooks.All.Count];
        for (int i = 0; i < balls.Length; i++)
        {
            var o = BallLooks.Create(holder, "ViewBall " + i, i);
            o.LocalScale = S(BallScale);
            balls[i] = o;
        }

        var sparks = engine.CreateObject("Sparks", holder).AddComponent<ParticleEffect>();
        sparks.capacity = 80;
        sparks.burstCount = 60;
        sparks.shape = EmitShape.Sphere;
        sparks.radius = 1f;
        sparks.minSpeed = 1.5f;
        sparks.maxSpeed = 3.2f;
        sparks.minLifetime = 0.8f;
        sparks.maxLifetime = 1.6f;
        sparks.gravity = Vector3.Zero;
        sparks.startSize = 0.1f;
        sparks.colors = [Color.FromHex(0xFFE27A), Color.White, Color.FromHex(0xBFD9FF)];
        var confetti = engine.CreateObject("Confetti", holder).AddComponent<ParticleEffect>();
        confetti.capacity = 70;
        confetti.burstCount = 50;
        confetti.shape = EmitShape.Cone;
        confetti.spreadDegrees = 60f;
        confetti.minSpeed = 2.5f;
        confetti.maxSpeed = 4.5f;
        confetti.minLifetime = 1.0f;
        confetti.maxLifetime = 1.7f;
        confetti.gravity = new Vector3(0f, -4f, 0f);
        confetti.startSize = 0.09f;
        confetti.endSize = 0.07f;
        confetti.additive = false;
        confetti.squares = true;
        confetti.colors = Palettes.innerColors.ToArray();
        root.SetActive(false);

        // The use panel: low on the screen, below the ball.
        var panel = engine.CreateObject("UnlockUsePanel", canvas);
        var panelRect = panel.AddComponent<UIRect>();
        panelRect.anchorMin = panelRect.anchorMax = new Vector2(0.5f, 0f);
        panelRect.anchoredPosition = new Vector2(0f, 420f);
        panelRect.sizeDelta = new Vector2(700f, 320f);
        UiClips.AddTo(panel.AddComponent<AnimationPlayer>(), UiClips.TextGrow);
        var name = Labels.At(panel, "BallName", 70f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(700f, 100f));
        var use = Button.Create(panel, "UnlockUseButton", new Vector2(460f, 150f), Color.FromHex(0x49D3A4), Sprite.Rounded(75f), "", 70f);
        texts.Bind(use, Caption.Use);
        use.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -70f);
        use.submitKey = true;
        use.backKey = true;
        use.onClick += _ => menu.OnUnlockUseButton();
        panel.SetActive(false);

        round.unlockViewBalls = balls;
        round.unlockViewParticles = [sparks, confetti];
        round.unlockText = title;
        round.unlockSound = sounds.unlock;
        menu.unlockUseButton = use;
        menu.unlockUsePanelAnim = panel.GetComponent<AnimationPlayer>()!;
        menu.unlockBallNameText = name;
        menu.menuKeys.Register(MenuKeys.UnlockView, () => panel.ActiveInHierarchy, menu.OnUnlockUseButton, submitToo: true);
    }
}

using System.Numerics;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.App;

/// <summary>
/// The game's one scene: creates the controllers and wires them to each other, to the world
/// (gameplay/WorldLayout) and to the screens, each built by its own layout in ui/. Runs before the
/// engine's creation step; the order of creation is the order behaviours update in, AppController first.
/// </summary>
public static class GameScene
{
    public sealed record Parts(
        AppController App,
        MenuController Menu,
        GameController Round,
        ChallengesController Challenges,
        ShopController Shop,
        PlayerController Player,
        CameraRig Rig,
        Camera GameCamera,
        Camera UiCamera,
        SceneObject Pole,
        SceneObject Ball,
        Canvas Canvas);

    public static Parts Build(Engine engine, GameSettings settings, SceneValues v)
    {
        // Every layout writes its captions in the player's language (a scene built alone speaks English).
        var texts = engine.Services.TryGet<Texts>();
        if (texts is null)
        {
            texts = new Texts(Language.English);
            engine.Services.Add(texts);
        }

        var sounds = Sounds.Build();
        // The host's sound device converts the clips once at start-up.
        engine.Services.Add(sounds);

        var appObject = engine.CreateObject("AppController");
        var app = appObject.AddComponent<AppController>();
        app.Configure(settings);

        var world = WorldLayout.Build(engine, v, sounds);
        app.cam = world.UiCamera;
        world.Player.appController = app;
        var (uiCam, gameCam, rig, pole, tubeMaterial, ball, player, deathZone, checkerParticle) = world;

        var canvasObject = engine.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        // Any window shape keeps the whole layout: tall screens get a taller canvas, wide ones a wider one.
        scaler.mode = CanvasScaleMode.Expand;
        // The home screen and the HUD, clear of a phone's notch.
        var hud = SafeArea.Create(canvasObject, "Hud");

        var menuObject = engine.CreateObject("MenuController");
        var menu = menuObject.AddComponent<MenuController>();
        var challengesObject = engine.CreateObject("ChallengesController");
        var challenges = challengesObject.AddComponent<ChallengesController>();
        var roundObject = engine.CreateObject("GameController");
        var round = roundObject.AddComponent<GameController>();
        var shop = engine.CreateObject("ShopController").AddComponent<ShopController>();

        app.menuController = menu;
        app.gameController = round;
        app.challengesController = challenges;
        app.shopController = shop;

        menu.appController = app;
        menu.texts = texts;
        texts.Changed += menu.RefreshTexts;
        menu.gameController = round;
        menu.challengesController = challenges;
        menu.clipPlayer = menuObject.AddComponent<AudioSource>();
        menu.buttonSound = sounds.pop;
        HudLayout.BuildScore(hud, menu);
        MenuLayout.BuildHome(engine, hud, menu);
        // Before the overlays, so the revive offer and the frost draw over the HUD.
        HudLayout.Build(engine, hud, menu);
        TutorialLayout.Build(engine, hud, menu, round);
        SettingsLayout.BuildGroup(hud, menu);
        // Over the settings group: the shop's backdrop covers the home screen whole.
        ShopLayout.Build(hud, shop, menu);
        UnlockLayout.Build(hud, gameCam.SceneObject, menu, round, sounds);
        SettingsLayout.BuildPanels(canvasObject, menu);
        MenuLayout.BuildOverlays(engine, canvasObject, menu, app);
        // In the HUD's safe area, so the overlays and the frost still draw over it.
        LevelSelectLayout.Build(engine, hud, challenges, menu);
        menu.shopController = shop;

        shop.appController = app;
        shop.texts = texts;
        shop.gameController = round;
        shop.menuController = menu;
        shop.challengesController = challenges;
        // The shop equips the very objects the ball in play shows.
        shop.balls = player.balls;

        challenges.appController = app;
        challenges.texts = texts;
        texts.Changed += challenges.RefreshTexts;
        challenges.gameController = round;
        challenges.menuController = menu;
        challenges.tubeMaterial = tubeMaterial;
        challenges.sceneCamera = gameCam;

        round.appController = app;
        round.menuController = menu;
        round.challengesController = challenges;
        round.player = player;
        round.cameraRig = rig;
        round.poleRotator = pole;
        round.scene = v;
        round.difficulty = new DifficultyCounters(v.difficulty);
        round.platformTemplateList = [PlatformTemplate.Platform(v)];
        round.tubeTemplate = PlatformTemplate.Tube(v, tubeMaterial);
        round.ballTemplate = PlatformTemplate.ShotBall();
        round.clipPlayer = roundObject.AddComponent<AudioSource>();
        round.popSound = sounds.pop;
        round.levelSound = sounds.levelSound;
        round.checkerParticle = checkerParticle;
        round.shopController = shop;
        DeveloperPanel.Build(engine, canvasObject, round);
        SavingNotice.Build(engine, canvasObject);

        player.gameController = round;
        player.challengesController = challenges;
        deathZone.gameController = round;

        return new Parts(app, menu, round, challenges, shop, player, rig, gameCam, uiCam, pole, ball, canvas);
    }

}

using System.Globalization;
using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The developer panel, opened and closed with the developer key (F2 on the desktop): a grid of
/// level buttons, switches for the level grid, the finger hint and the background picture, and an
/// address field with a Load button for that picture, and a button that saves the last minute of
/// play as a replay file (in the data folder's "replays"). Hidden at start; while open it covers the
/// screen and sits above everything else on the canvas, so the game under it takes no taps.
/// Its controls call the round controller's developer operations.
/// </summary>
public sealed class DeveloperPanel : Behaviour, IUpdate
{
    public const int LevelCount = 50;

    public GameController round = null!;
    public SceneObject canvas = null!;
    /// <summary>The panel's root under the canvas, "Developer".</summary>
    public SceneObject panel = null!;
    public UIRect? fingerRect;

    public bool levelsShown = true, fingerShown, backgroundShown;
    private Text? levelsLabel, fingerLabel, backgroundLabel;
    /// <summary>Says where the last minute went, or why it could not be saved.</summary>
    public Text? replayLabel;

    public bool IsOpen => panel.ActiveSelf;

    public void Update()
    {
        if (Input.WasKeyPressed(GameKey.Developer)) SetOpen(!IsOpen);
        FollowFinger();
    }

    public void SetOpen(bool open)
    {
        if (open == IsOpen) return;
        if (open)
        {
            // Last child of the canvas draws and catches taps above the rest, the privacy screens included.
            panel.SetParent(null);
            panel.SetParent(canvas);
        }
        else
        {
            round.backgroundInput?.Blur();
        }
        panel.SetActive(open);
    }

    /// <summary>The finger hint sits under the first finger down, for screen recordings.</summary>
    private void FollowFinger()
    {
        if (fingerRect is null || !fingerRect.SceneObject.ActiveInHierarchy || Input.TouchCount == 0) return;
        float scale = canvas.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale > 0f) fingerRect.anchoredPosition = Input.GetTouch(0).position / scale;
    }

    public static DeveloperPanel Build(Engine engine, SceneObject canvas, GameController round)
    {
        // The picture lives outside the canvas: it belongs behind the tube, not over the game.
        var background = engine.CreateObject("Background");
        background.AddComponent<UIRect>();
        background.AddComponent<Image>().catchesTaps = false;
        background.SetActive(false);
        round.backgroundSprite = background;
        // The host draws the picture from here.
        engine.Services.Add(round.backdrop);

        var finger = engine.CreateObject("DeveloperFinger", canvas);
        var fingerRect = finger.AddComponent<UIRect>();
        fingerRect.anchorMin = fingerRect.anchorMax = Vector2.Zero;
        fingerRect.sizeDelta = new Vector2(110f, 110f);
        var fingerImage = finger.AddComponent<Image>();
        fingerImage.sprite = Sprite.Circle;
        fingerImage.color = new Color(1f, 1f, 1f, 0.55f);
        fingerImage.catchesTaps = false;
        finger.SetActive(false);
        round.fingerHint = finger;

        var root = engine.CreateObject("Developer", canvas);
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<Image>().color = new Color(0.03f, 0.03f, 0.08f, 0.86f);

        var top = new Vector2(0.5f, 1f);
        Labels.At(root, "Title", 64f, Color.White, top, new Vector2(0f, -120f), new Vector2(1000f, 90f), pivot: top).Value = "Developer";

        var selector = engine.CreateObject("Level-Selector", root);
        var selectorRect = selector.AddComponent<UIRect>();
        selectorRect.anchorMin = selectorRect.anchorMax = new Vector2(0.5f, 1f);
        selectorRect.pivot = new Vector2(0.5f, 1f);
        selectorRect.anchoredPosition = new Vector2(0f, -240f);
        selectorRect.sizeDelta = new Vector2(1000f, 400f);
        var scroll = engine.CreateObject("Scroll", selector);
        scroll.AddComponent<UIRect>().Stretch();
        var grid = scroll.AddComponent<GridLayout>();
        grid.columns = 10;
        grid.cellSize = new Vector2(92f, 72f);
        grid.spacing = new Vector2(8f, 8f);
        grid.alignment = GridAlignment.UpperCenter;
        for (int level = 1; level <= LevelCount; level++)
        {
            var b = Button.Create(scroll, "Level-" + level.ToString(CultureInfo.InvariantCulture), grid.cellSize,
                Color.FromHex(0x3A4A7A), Sprite.Rounded(12f), level.ToString(CultureInfo.InvariantCulture), 36f);
            b.onClick += round.OnLevelSelected;
        }
        grid.Layout();

        var component = engine.CreateObject("DeveloperPanel").AddComponent<DeveloperPanel>();
        component.round = round;
        component.canvas = canvas;
        component.panel = root;
        component.fingerRect = fingerRect;

        var levels = Control(root, "LevelsToggle", new Vector2(-340f, -700f), new Vector2(310f, 90f));
        levels.onClick += _ =>
        {
            component.levelsShown = !component.levelsShown;
            round.OnLevelSelectorStatusChanged(component.levelsShown);
            component.Relabel();
        };
        var fingerToggle = Control(root, "FingerToggle", new Vector2(0f, -700f), new Vector2(310f, 90f));
        fingerToggle.onClick += _ =>
        {
            component.fingerShown = !component.fingerShown;
            round.OnFingerEnabled(component.fingerShown);
            component.Relabel();
        };
        var backgroundToggle = Control(root, "BackgroundToggle", new Vector2(340f, -700f), new Vector2(310f, 90f));
        backgroundToggle.onClick += _ =>
        {
            component.backgroundShown = !component.backgroundShown;
            round.OnBackgroundEnabled(component.backgroundShown);
            component.Relabel();
        };
        component.levelsLabel = levels.Label;
        component.fingerLabel = fingerToggle.Label;
        component.backgroundLabel = backgroundToggle.Label;

        var field = TextField.Create(root, "BackgroundInput", new Vector2(740f, 90f), new Color(1f, 1f, 1f, 0.12f),
            "https://", 36f);
        Place(field.SceneObject.GetComponent<UIRect>()!, new Vector2(-120f, -830f));
        field.onSubmit += _ => round.LoadBackground();
        round.backgroundInput = field;
        var load = Control(root, "LoadButton", new Vector2(380f, -830f), new Vector2(220f, 90f));
        load.Label!.Value = "Load";
        load.onClick += _ => round.LoadBackground();

        var close = Control(root, "CloseButton", new Vector2(0f, -960f), new Vector2(300f, 90f));
        close.Label!.Value = "Close";
        close.backKey = true;
        close.onClick += _ => component.SetOpen(false);

        var save = Control(root, "SaveReplayButton", new Vector2(0f, -1090f), new Vector2(520f, 90f));
        save.Label!.Value = "Save last minute";
        save.onClick += _ => component.SaveLastMinute();
        component.replayLabel = Labels.At(root, "ReplaySaved", 30f, Color.White, top, new Vector2(0f, -1160f), new Vector2(1000f, 70f), pivot: top);

        component.Relabel();
        root.SetActive(false);
        return component;
    }

    /// <summary>The last minute of play as a replay file, if the host keeps the run (a window does; a replay does not).</summary>
    public void SaveLastMinute()
    {
        if (Engine.Services.TryGet<ILastMinuteSaver>() is not { } saver)
        {
            if (replayLabel is not null) replayLabel.Value = "This run is not kept for replays.";
            return;
        }
        try
        {
            string path = saver.SaveLastMinute();
            if (replayLabel is not null) replayLabel.Value = "Saved replays/" + Path.GetFileName(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The last minute of play could not be saved as a replay: {e.Message.TrimEnd('.')}.");
            if (replayLabel is not null) replayLabel.Value = "Not saved: see spinwell.log";
        }
    }

    private void Relabel()
    {
        if (levelsLabel is not null) levelsLabel.Value = "Levels: " + OnOff(levelsShown);
        if (fingerLabel is not null) fingerLabel.Value = "Finger: " + OnOff(fingerShown);
        if (backgroundLabel is not null) backgroundLabel.Value = "Picture: " + OnOff(backgroundShown);
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static Button Control(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var b = Button.Create(parent, name, size, Color.FromHex(0x49D3A4), Sprite.Rounded(20f), "", 36f);
        Place(b.SceneObject.GetComponent<UIRect>()!, position);
        return b;
    }

    /// <summary>Hangs a control from the top centre of the panel.</summary>
    private static void Place(UIRect rect, Vector2 position)
    {
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
        rect.anchoredPosition = position;
    }
}

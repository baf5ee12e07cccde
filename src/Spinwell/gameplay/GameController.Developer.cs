using System.Collections;
using System.Globalization;
using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.Gameplay;

// The developer panel's controls: play any level, show the finger hint, and put a downloaded
// picture behind the tube. The download runs off the main thread; the routine only polls its task,
// so the scene is touched on the main thread alone.
public sealed partial class GameController
{
    /// <summary>Height the background is scaled to, in the units of its own picture size.</summary>
    public const float BackgroundScaleHeight = 16800f;
    /// <summary>Size of one picture pixel in the background's own units: the scaled picture stands the canvas's reference height tall.</summary>
    public const float BackgroundUnitsPerPixel = 1920f / BackgroundScaleHeight;

    public int selectedLevel;
    public SceneObject? fingerHint;
    public SceneObject? backgroundSprite;
    /// <summary>What the host draws behind the scene: the background's picture, while it is shown.</summary>
    public readonly Backdrop backdrop = new();
    public TextField? backgroundInput;
    /// <summary>The background download; tests hand in one with a fake handler.</summary>
    public PictureDownload? backgroundDownload;

    public void OnLevelSelected(Button btnLevel)
    {
        var name = btnLevel.SceneObject.Name.Replace("Level-", "", StringComparison.Ordinal);
        selectedLevel = int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) ? level : 0;
        // Kept in memory only: the panel is for trying levels, not for moving the player on.
        appController.leveledChallengeNumber = selectedLevel;
        appController.trialLevel = true;
        // The jump to the picked level is no crossing of a level ball's mark.
        lastChallengeCount = selectedLevel;
        menuController.UpdateEndPointLevels();
        appController.OnRestart();
        Log.Info("On Level Selected.." + selectedLevel.ToString(CultureInfo.InvariantCulture));
    }

    public void OnLevelSelectorStatusChanged(bool value) => Engine.Find("Level-Selector")?.Find("Scroll")?.SetActive(value);

    public void OnFingerEnabled(bool value) => fingerHint?.SetActive(value);

    /// <summary>The picture replaces the wall: sections spawned later leave their wall off too.</summary>
    public bool backgroundShown;

    public void OnBackgroundEnabled(bool value)
    {
        backgroundShown = value;
        backgroundSprite?.SetActive(value);
        backdrop.shown = value;
        // The wall would hide the picture behind it.
        foreach (var tube in spawnedTubes)
            if (tube.GetComponentInChildren<MeshRenderer>() is { } wall) wall.Enabled = !value;
    }

    public void LoadBackground() => StartRoutine(RetrieveBackground(backgroundInput?.Value ?? ""));

    public IEnumerator RetrieveBackground(string url)
    {
        backgroundDownload ??= new PictureDownload();
        var decoder = Engine.Services.TryGet<IPictureDecoder>();
        // The task owns the response and its buffers and lets go of them when it ends, also on failure.
        var task = Task.Run(() => backgroundDownload.FetchAsync(url, decoder));
        while (!task.IsCompleted) yield return null;

        var result = task.IsCompletedSuccessfully ? task.Result : PictureResult.Fail("the download failed");
        if (!result.Ok)
        {
            Log.Warn("Background not loaded: " + result.error + ".");
            yield break;
        }
        ShowBackground(result.picture!);
    }

    /// <summary>Puts the whole picture on the background, centred, scaled to the fixed height.</summary>
    public void ShowBackground(Picture picture)
    {
        if (backgroundSprite is null || picture.height <= 0) return;
        var image = backgroundSprite.GetComponent<Image>() ?? backgroundSprite.AddComponent<Image>();
        var rect = backgroundSprite.GetComponent<UIRect>() ?? backgroundSprite.AddComponent<UIRect>();
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(picture.width, picture.height) * BackgroundUnitsPerPixel;
        image.sprite = new Sprite(SpriteShape.Rectangle, texture: picture);
        backdrop.picture = picture;
        image.color = Color.White;
        float s = BackgroundScaleHeight / picture.height;
        backgroundSprite.LocalScale = new Vector3(s, s, 1f);
        Log.Info($"Background loaded: {picture.width}x{picture.height}.");
    }
}

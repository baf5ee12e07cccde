using System.Collections;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The level select's side of a round: which challenge is active, the tube's theme for every
/// round, and a reached goal. The level screen itself (its panel of circles) comes with the menus;
/// until then a challenge is chosen on the command line.
/// </summary>
public sealed class ChallengesController : Behaviour
{
    public AppController appController = null!;
    public GameController gameController = null!;
    public MenuController menuController = null!;
    /// <summary>The material every tube section shares; its theme is the tube's look.</summary>
    public Material tubeMaterial = null!;
    public Camera? sceneCamera;

    public bool challengeActive;
    public int currentLevelIndex = -1;
    public int currentTheme;

    /// <summary>Challenge index 0..49 while one is active, else -1.</summary>
    public int GetCurrentLevel() => challengeActive ? currentLevelIndex : -1;

    public bool GetChallengeActive() => challengeActive;

    /// <summary>A random theme among those opened: one more for every three completed challenges.</summary>
    public int ResetTubeColor()
    {
        int n = appController.challengesComplete / 3;
        int b = Random.Range(0, Math.Min(Math.Max(n, 0), 15) + 1);
        SetTheme(b);
        return b;
    }

    public void SetTheme(int theme)
    {
        currentTheme = theme;
        var look = Palettes.tubeThemes[theme];
        tubeMaterial.theme = theme;
        tubeMaterial.color = look.wall;
        if (sceneCamera is not null) sceneCamera.backgroundColor = look.background;
    }

    /// <summary>Starts challenge <paramref name="index"/> (0..49) as the level screen's start does.</summary>
    public void StartChallenge(int index, bool restart)
    {
        if ((uint)index >= ChallengeTable.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "A challenge is 0 to 49.");
        currentLevelIndex = index;
        menuController.SetTotalDistance(index);
        challengeActive = true;
        gameController.RestartWithLevel(index, restart);
    }

    /// <summary>The level screen: the challenge's own tube theme.</summary>
    public IEnumerator AfterStartButton(bool restart)
    {
        _ = restart;
        SetTheme(ChallengeTable.GetTheme(currentLevelIndex));
        yield return new WaitForSeconds(0.1f);
    }

    /// <summary>The goal was reached.</summary>
    public void FinishChallenge()
    {
        menuController.FinishChallenge();
        if (!appController.LEVELING_ENABLED && (uint)currentLevelIndex < ChallengeTable.Count)
        {
            appController.challengeCompletions[currentLevelIndex] = true;
            gameController.StartRoutine(gameController.WaitThenSaveChallengeCompletions());
        }
        challengeActive = false;
    }

    public void UpdatePanel()
    {
    }

    /// <summary>After a lost challenge round.</summary>
    public void RestartChallenge()
    {
        Log.Info("restart challenge");
        challengeActive = false;
        ResetTubeColor();
    }
}

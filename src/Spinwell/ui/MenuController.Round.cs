using Spinwell.Gameplay;
using Spinwell.Platform;

namespace Spinwell.UI;

// What the round asks of the menus beyond the HUD (MenuController.Progress.cs): its collaborators
// and the colour pattern.
public sealed partial class MenuController
{
    public GameController gameController = null!;
    public ChallengesController challengesController = null!;
    public Text scoreText = null!;

    public bool levelCompletedShown;

    public int[] GetColorOrder(string orderString) => LevelCurves.GetColorOrder(orderString, appController.leveledChallengeNumber);
}

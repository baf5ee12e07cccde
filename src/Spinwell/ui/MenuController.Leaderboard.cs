using Spinwell.Platform;

namespace Spinwell.UI;

// The home screen's leaderboard button. The leaderboard itself is the game services' screen
// (LeaderboardPanel): the services open it once they have started.
public sealed partial class MenuController
{
    /// <summary>The home screen's leaderboard button (it sits in the shop's root and comes and goes with it).</summary>
    public SceneObject leaderboardButtonObject = null!;

    public void OnLeaderboardButton()
    {
        appController.ShowLeaderboard();
        PlayButtonSound();
    }

    public void OnGamecenterButton() => OnLeaderboardButton();
}

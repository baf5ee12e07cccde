using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// Plays through the touch path to one named scene and says when it is up and has settled, so a
/// benchmark or a screenshot always meets the same picture: "home" (the armed home screen),
/// "play" (the autopilot in a round), "revive" (the offer with its "取消" faded in; nobody answers
/// it) or "privacy" (the first launch's question). Once <see cref="Ready"/>, nothing touches the
/// screen any more.
/// </summary>
public sealed class ScenePilot(Game game, string scene) : IInputSource
{
    public static readonly string[] Scenes = ["play", "home", "revive", "privacy"];

    private IInputSource? player;
    private int settled, lost = -1;

    public bool Ready { get; private set; }

    public void Poll(InputState input, Engine engine)
    {
        if (Ready) return;
        Steer();
        player?.Poll(input, engine);
    }

    private void Steer()
    {
        var menu = game.Scene.Menu;
        var round = game.Scene.Round;
        bool armed = round.inputEnabled && menu.startButtonClickable && !round.roundActive && game.Sdks.Ads.isRewardedAvailable();
        switch (scene)
        {
            case "privacy":
                Settle(game.Sdks.ConsentDialog.IsAsking, 60);
                break;
            case "home":
                Settle(armed, 60);
                break;
            case "play":
                if (armed || round.roundActive) player ??= new Autopilot(game);
                Settle(round.platformCount >= 3, 10);
                break;
            default:
                if (lost < 0 && (armed || round.roundActive)) player ??= new Autopilot(game);
                if (lost < 0 && round.platformCount >= 6 && player is Autopilot { Options.MissProbability: 0 })
                {
                    // The steady finger lifts, then one who always misses takes over.
                    player = null;
                    lost = game.Stats.roundsLost;
                }
                else if (player is null && lost >= 0 && lost == game.Stats.roundsLost && !menu.restartButton.ActiveInHierarchy)
                    player = new Autopilot(game, new AutopilotOptions { MissProbability = 1 });
                // Nobody answers the offer; it is up once its "取消" has faded in.
                if (menu.restartButton.ActiveInHierarchy) player = null;
                Settle(menu.restartButton.ActiveInHierarchy && menu.continueButton.SceneObject.ActiveInHierarchy, 30);
                break;
        }
    }

    private void Settle(bool up, int frames)
    {
        settled = up ? settled + 1 : 0;
        Ready = settled > frames;
    }
}

using System.Collections;
using System.Globalization;
using Spinwell.UI;

namespace Spinwell.App;

/// <summary>
/// A screen opened at start-up (the command line's --screen), by the same handlers a player's taps
/// call, once the home screen is armed: so what it shows is what a player reaches by tapping.
/// "tutorial" starts the tutorial round in memory (nothing of it is saved) and lets it reach its hold;
/// "rate" brings up the review dialog as an online check at the tenth game does.
/// </summary>
public sealed record StartScreen(StartScreen.Kind What, int Number = 0)
{
    public enum Kind { Levels, Level, Shop, Ball, Settings, Info, Tutorial, Rate, Leaderboard }

    /// <summary>The names the command line takes, as its usage lists them.</summary>
    public const string Names = "levels, level:N (1 to 50), shop, ball:N (1 to 18), settings, info, tutorial, rate or leaderboard";

    /// <summary>The level screens need the level select, which only the mode without leveling has.</summary>
    public bool NeedsLevelSelect => What is Kind.Levels or Kind.Level;

    /// <summary>The screen named <paramref name="text"/>, or null when it names none.</summary>
    public static StartScreen? Parse(string text)
    {
        switch (text)
        {
            case "levels": return new(Kind.Levels);
            case "shop": return new(Kind.Shop);
            case "settings": return new(Kind.Settings);
            case "info": return new(Kind.Info);
            case "tutorial": return new(Kind.Tutorial);
            case "rate": return new(Kind.Rate);
            case "leaderboard": return new(Kind.Leaderboard);
        }
        int colon = text.IndexOf(':');
        if (colon < 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        return text[..colon] switch
        {
            "level" when n is >= 1 and <= GameSettings.LevelCount => new(Kind.Level, n),
            "ball" when n is >= 1 and <= GameSettings.BallCount => new(Kind.Ball, n),
            _ => null,
        };
    }

    /// <summary>Waits for the home screen to take taps, then taps through to the screen.</summary>
    public IEnumerator Open(AppController app)
    {
        var menu = app.menuController;
        var round = app.gameController;
        yield return null;
        while (!(menu.currentPage == Page.Home && menu.startButtonClickable && round.inputEnabled
                 && !round.roundActive && round.poleRotator.ActiveSelf))
            yield return null;
        app.Engine.Log.Info($"Opening the screen {this} as the command line asked.");
        switch (What)
        {
            case Kind.Levels:
                app.challengesController.OnChallengeButton();
                break;
            case Kind.Level:
                app.challengesController.OnChallengeButton();
                app.challengesController.OnLevelButton(Number - 1);
                break;
            case Kind.Shop:
                app.shopController!.OnShopButtonTapped();
                break;
            case Kind.Ball:
                app.shopController!.OnShopButtonTapped();
                app.shopController.OnBallButton(Number - 1);
                break;
            case Kind.Settings:
                menu.OnSettingsButton();
                menu.OnShowSettings();
                break;
            case Kind.Info:
                menu.OnSettingsButton();
                menu.OnShowInfo();
                break;
            case Kind.Tutorial:
                menu.OnStartButton();
                break;
            case Kind.Rate:
                // What an online check at the tenth game calls: still no dialog without reachability
                // or once the player has rated.
                Native.ShowRate();
                break;
            case Kind.Leaderboard:
                menu.OnLeaderboardButton();
                break;
        }
    }

    public override string ToString() => What switch
    {
        Kind.Level => $"level:{Number.ToString(CultureInfo.InvariantCulture)}",
        Kind.Ball => $"ball:{Number.ToString(CultureInfo.InvariantCulture)}",
        _ => What.ToString().ToLowerInvariant(),
    };
}

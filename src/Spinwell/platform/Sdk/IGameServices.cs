namespace Spinwell.Platform;

/// <summary>
/// The game-services client: activation, the local user's sign-in, score reports to a leaderboard
/// and the leaderboard screen. Results arrive as callbacks on a later frame, on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Initialised and activated in this run.</summary>
    bool IsActivated { get; }
    bool IsSignedIn { get; }

    /// <summary>Initialises the client with its default configuration and activates it as the social service.</summary>
    void Activate();

    /// <summary>Signs the local user in; <paramref name="onResult"/> gets whether it worked.</summary>
    void SignIn(Action<bool> onResult);

    /// <summary>Reports <paramref name="score"/> to <paramref name="leaderboardId"/>; <paramref name="onResult"/> gets whether it landed.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> onResult);

    /// <summary>Opens the leaderboard screen.</summary>
    void ShowLeaderboard();
}

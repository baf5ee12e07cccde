namespace Spinwell.Platform;

/// <summary>How a local sign-in or score report turns out: always, all but the first time, or never.</summary>
public enum GameServicesOutcome { Succeed, FailFirst, Fail }

/// <summary>
/// The desktop's game services: the leaderboard is kept in settings.db (<see cref="KeyValueStore.SaveLeaderboardScore"/>)
/// under the configured player name. Calls become event-log lines; results answer on the next frame.
/// What to be aware of:
/// - a call before <see cref="Activate"/> is recorded with "sent":false and answers false;
/// - a report lands only while the player is signed in, and its row is written in the call (so a
///   report inside a batch of the store joins it); only the answer waits for the frame;
/// - the settings can make sign-in or reports fail, always or the first time only.
/// </summary>
public sealed class LocalGameServices(Engine engine, EventLog events, KeyValueStore store, string playerName,
    GameServicesOutcome signIn = GameServicesOutcome.Succeed, GameServicesOutcome report = GameServicesOutcome.Succeed) : IGameServices
{
    public const string SdkName = "game-services";

    private readonly List<(Action<bool> callback, bool ok, string @event, int frame)> answers = new();
    private readonly List<(Action<bool>, bool, string, int)> due = new();
    private int signIns, reports;
    private int showFrame = -1;

    public bool IsActivated { get; private set; }
    public bool IsSignedIn { get; private set; }
    public string PlayerName => playerName;

    /// <summary>Raised on the frame after <see cref="ShowLeaderboard"/>: the leaderboard screen opens on it.</summary>
    public event Action? LeaderboardShown;

    public void Activate()
    {
        events.Append(SdkName, "activate", true);
        IsActivated = true;
    }

    public void SignIn(Action<bool> onResult)
    {
        events.Append(SdkName, "signIn", IsActivated, EventField.Of("player", playerName));
        bool ok = IsActivated && Allowed(signIn, signIns++);
        answers.Add((ok ? _ => { IsSignedIn = true; onResult(true); } : onResult, ok, "signedIn", engine.Time.FrameCount));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onResult)
    {
        events.Append(SdkName, "reportScore", IsActivated, EventField.Of("leaderboard", leaderboardId), EventField.Of("score", score));
        bool ok = IsActivated && IsSignedIn && Allowed(report, reports++);
        if (ok) store.SaveLeaderboardScore(leaderboardId, playerName, score, engine.DeviceClock.GetUtcNow().ToUnixTimeSeconds());
        answers.Add((onResult, ok, "scoreReported", engine.Time.FrameCount));
    }

    public void ShowLeaderboard()
    {
        events.Append(SdkName, "showLeaderboard", IsActivated);
        if (IsActivated) showFrame = engine.Time.FrameCount;
    }

    private static bool Allowed(GameServicesOutcome outcome, int attempt) =>
        outcome == GameServicesOutcome.Succeed || (outcome == GameServicesOutcome.FailFirst && attempt > 0);

    /// <summary>One frame: answers the calls made on earlier frames, in the order they were made.</summary>
    public void Update()
    {
        int frame = engine.Time.FrameCount;
        if (answers.Count > 0)
        {
            due.Clear();
            for (int i = 0; i < answers.Count;)
            {
                if (answers[i].frame < frame)
                {
                    due.Add(answers[i]);
                    answers.RemoveAt(i);
                }
                else i++;
            }
            foreach (var (callback, ok, name, _) in due)
            {
                events.Append(SdkName, "callback", true, EventField.Of("event", name), EventField.Of("ok", ok));
                // Called here, not through a closure: an answer that lands mid-round makes no garbage.
                try
                {
                    callback(ok);
                }
                catch (Exception e)
                {
                    HandlerFailed(e);
                }
            }
        }
        if (showFrame >= 0 && showFrame < frame)
        {
            showFrame = -1;
            try
            {
                LeaderboardShown?.Invoke();
            }
            catch (Exception e)
            {
                HandlerFailed(e);
            }
        }
    }

    private void HandlerFailed(Exception e) => engine.Log.Error($"A game-services handler failed: {e.GetType().Name}: {e.Message}");
}

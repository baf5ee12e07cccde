using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.App;

// Game services: sign-in once the consent question is answered (whatever the answer), the best
// score's report whenever a positive best is saved, and the leaderboard screen. What to be aware of:
// - the score reported is the one captured when the report starts, also on its one retry;
// - a failed report is retried once, and only after a fresh sign-in works;
// - no reachability (neither carrier data nor a local network) at the moment of a report: nothing
//   is reported, and the next saved best is;
// - a report can run inside the first launch's batch (the creation step): the services are not
//   started then, so the layer records it as not sent and writes nothing.
public sealed partial class AppController
{
    /// <summary>The leaderboard best scores go to: 18 letters and digits (Services:LeaderboardId).</summary>
    public string androidLeaderboardId = "SPINWELLBOARD00001";

    protected internal override void OnEnable() => GDPRConsentManager.OnGDPRVerified += OnGDPRVerifiedEvent;

    protected internal override void OnDisable() => GDPRConsentManager.OnGDPRVerified -= OnGDPRVerifiedEvent;

    public void OnGDPRVerifiedEvent(bool status) => StartGameServices();

    /// <summary>Initialises and activates the client and asks the local user to sign in; the result is not used.</summary>
    public void StartGameServices()
    {
        if (Engine.Services.TryGet<IGameServices>() is not { } services) return;
        services.Activate();
        services.SignIn(static _ => { });
    }

    /// <summary>Starts the services again, then opens the leaderboard screen.</summary>
    public void ShowLeaderboard()
    {
        StartGameServices();
        Engine.Services.TryGet<IGameServices>()?.ShowLeaderboard();
    }

    /// <summary>Reports the best score; a failure gets one more try after a fresh sign-in.</summary>
    public void ReportScore()
    {
        if (Engine.Services.TryGet<IGameServices>() is not { } services) return;
        var reachability = Engine.Services.TryGet<IReachability>()?.Current ?? NetworkReachability.NotReachable;
        if (reachability is not (NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork))
        {
            Log.Info($"No reachability: the best score {bestScore} is not reported.");
            return;
        }
        long score = bestScore;
        string board = androidLeaderboardId;
        services.ReportScore(score, board, ok =>
        {
            if (ok) return;
            services.SignIn(signedIn =>
            {
                if (signedIn) services.ReportScore(score, board, static _ => { });
            });
        });
    }
}

using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.App;

// The glue between the revive offer, the rewarded video and the revive. Worth knowing:
// - the handlers are subscribed at start-up, after the ad controller's own (it subscribes when
//   enabled), so on each event the ad controller has run first;
// - a reward counts only between a video's show and its hidden event; a later one still counts
//   towards the revive-based ball unlocks, and a repeated reward or hidden event for the same show
//   is ignored;
// - a display failure ends the offer as a close without reward does.
public sealed partial class AppController
{
    private bool videoShowing;
    private bool rewardCounted;

    private void SubscribeRewardedVideo()
    {
        var ads = Engine.Services.TryGet<IAdMediation>();
        if (ads is null) return;
        ads.RewardReceived += (id, reward, _) => OnRewardedVideoReceivedReward(id, reward);
        ads.Hidden += (id, _) => OnRewardedVideoClosed(id);
        ads.DisplayFailed += (id, _, _) => OnRewardedVideoClosed(id);
    }

    /// <summary>The revive offer's watch-video button: one video per round.</summary>
    public void ShowRewardedAd()
    {
        if (reviveTapped) return;
        var ads = Engine.FindBehaviour<AdController>();
        if (ads is null || !ads.isRewardedAvailable())
        {
            menuController.ImmediateEndRound();
            return;
        }
        videoShowing = true;
        rewardCounted = false;
        rewardReceived = false;
        ads.ShowRewardedVideo();
        menuController.StopRevive();
        reviveTapped = true;
    }

    /// <summary>The video granted its reward: count the revive for the ball unlocks.</summary>
    public void OnRewardedVideoReceivedReward(string adUnitId, object? reward)
    {
        _ = adUnitId;
        _ = reward;
        if (rewardCounted) return;
        rewardCounted = true;
        if (videoShowing) rewardReceived = true;
        lifetimeTotalRevivesUsed += 1;
        SaveLifetimeTotalRevivesUsed();
    }

    /// <summary>The video closed (or failed to show): revive with the reward, else the round ends.</summary>
    public void OnRewardedVideoClosed(string adUnitId)
    {
        _ = adUnitId;
        if (!videoShowing) return;
        videoShowing = false;
        if (!rewardReceived)
        {
            menuController.ImmediateEndRound();
            return;
        }
        StartRoutine(gameController.Revive());
        menuController.HideRevive();
    }
}

namespace Spinwell.Platform;

public enum ProgressionStatus { Start = 1, Complete = 2, Fail = 3 }

public enum AdAction { Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }

public enum AdType { RewardedVideo = 2 }

public enum NoAdReason { Undefined = 0, Unknown = 1, Offline = 2, NoFill = 3, UnableToPrecache = 6 }

/// <summary>The product-analytics SDK: level progression, design events and the rewarded ad's life.</summary>
public interface IProductAnalytics
{
    bool IsInitialized { get; }

    void SetVerboseLog(bool on);
    void Initialize(string gameKey, string secretKey);
    void EndSession();
    /// <summary>Listen to the ad mediation layer's impression-level revenue.</summary>
    void SubscribeToAdImpressions();

    void AddProgressionEvent(ProgressionStatus status, string part1, string part2);
    void AddDesignEvent(string eventId);
    void AddAdEvent(AdAction action, AdType adType, string sdkName, string placement);
    void AddAdEvent(AdAction action, AdType adType, string sdkName, string placement, NoAdReason reason);
}

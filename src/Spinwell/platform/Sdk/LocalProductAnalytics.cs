namespace Spinwell.Platform;

/// <summary>
/// The desktop's product analytics: every event is a line of the event log. Events before
/// <see cref="Initialize"/> (no consent yet, or refused) are still written, marked "sent":false,
/// so the log shows what a phone would have dropped.
/// </summary>
public sealed class LocalProductAnalytics(EventLog events) : IProductAnalytics
{
    public const string SdkName = "product-analytics";

    public bool IsInitialized { get; private set; }
    public bool SessionEnded { get; private set; }

    // A setting, taken before initialisation as after it.
    public void SetVerboseLog(bool on) => events.Append(SdkName, "setVerboseLog", true, EventField.Of("on", on));

    public void Initialize(string gameKey, string secretKey)
    {
        events.Redact(gameKey);
        events.Redact(secretKey);
        IsInitialized = true;
        SessionEnded = false;
        events.Append(SdkName, "initialize", true, EventField.Of("keysSet", gameKey.Length > 0 && secretKey.Length > 0));
    }

    public void EndSession()
    {
        events.Append(SdkName, "endSession", IsInitialized);
        SessionEnded = true;
    }

    public void SubscribeToAdImpressions() => events.Append(SdkName, "subscribeAdImpressions", IsInitialized);

    public void AddProgressionEvent(ProgressionStatus status, string part1, string part2) =>
        events.Append(SdkName, "progression", IsInitialized,
            EventField.Of("status", Name(status)), EventField.Of("parts", new[] { part1, part2 }));

    public void AddDesignEvent(string eventId) =>
        events.Append(SdkName, "design", IsInitialized, EventField.Of("eventId", eventId));

    public void AddAdEvent(AdAction action, AdType adType, string sdkName, string placement) =>
        events.Append(SdkName, "ad", IsInitialized, EventField.Of("action", Name(action)), EventField.Of("adType", Name(adType)),
            EventField.Of("network", sdkName), EventField.Of("placement", placement));

    public void AddAdEvent(AdAction action, AdType adType, string sdkName, string placement, NoAdReason reason) =>
        events.Append(SdkName, "ad", IsInitialized, EventField.Of("action", Name(action)), EventField.Of("adType", Name(adType)),
            EventField.Of("network", sdkName), EventField.Of("placement", placement), EventField.Of("noAdReason", Name(reason)));

    // Spelled out rather than Enum.ToString, so a renamed member cannot change what the log says.
    public static string Name(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => "undefined",
    };

    public static string Name(AdAction a) => a switch
    {
        AdAction.Clicked => "clicked",
        AdAction.Show => "show",
        AdAction.FailedShow => "failedShow",
        AdAction.RewardReceived => "rewardReceived",
        AdAction.Request => "request",
        AdAction.Loaded => "loaded",
        _ => "undefined",
    };

    public static string Name(AdType t) => t == AdType.RewardedVideo ? "rewardedVideo" : "undefined";

    public static string Name(NoAdReason r) => r switch
    {
        NoAdReason.Unknown => "unknown",
        NoAdReason.Offline => "offline",
        NoAdReason.NoFill => "noFill",
        NoAdReason.UnableToPrecache => "unableToPrecache",
        _ => "undefined",
    };
}

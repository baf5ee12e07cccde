namespace Spinwell.Platform;

/// <summary>
/// The desktop's attribution layer: calls become event-log lines; starting it answers one
/// request (status 200) on the next frame, as the SDK reports its first request.
/// </summary>
public sealed class LocalAttribution(Engine engine, EventLog events) : IAttribution
{
    public const string SdkName = "attribution";
    public const int OkStatus = 200;

    private int answerFrame = -1;

    public bool IsInitialized { get; private set; }
    public bool IsStarted { get; private set; }
    public int Starts { get; private set; }

    public event Action<int>? RequestResponse;

    public void Initialize(string devKey, string appId)
    {
        events.Redact(devKey);
        events.Redact(appId);
        IsInitialized = true;
        events.Append(SdkName, "initialize", true, EventField.Of("keysSet", devKey.Length > 0 && appId.Length > 0));
    }

    // The set-up before the start is what the SDK takes then: these lines are never "sent":false.
    public void SetIsDebug(bool on) => events.Append(SdkName, "setIsDebug", true, EventField.Of("on", on));

    public void StartAdRevenue() => events.Append(SdkName, "startAdRevenue", true);

    public void SetAdRevenueDebug(bool on) => events.Append(SdkName, "setAdRevenueDebug", true, EventField.Of("on", on));

    public void StartSdk()
    {
        // A start without its initialisation is dropped.
        IsStarted = IsInitialized;
        events.Append(SdkName, "start", IsStarted);
        if (!IsStarted) return;
        Starts++;
        answerFrame = engine.Time.FrameCount;
    }

    public void LogAdRevenue(string networkName, string mediationPlatform, double revenue, string currency,
        IReadOnlyDictionary<string, string> extra)
    {
        var fields = new List<EventField>
        {
            EventField.Of("network", networkName),
            EventField.Of("mediationPlatform", mediationPlatform),
            EventField.Of("revenue", revenue),
            EventField.Of("currency", currency),
        };
        foreach (var (k, v) in extra) fields.Add(EventField.Of(k, v));
        events.Append(SdkName, "adRevenue", IsStarted, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fields));
    }

    /// <summary>One frame: answers the start's request on the frame after it.</summary>
    public void Update()
    {
        if (answerFrame < 0 || engine.Time.FrameCount <= answerFrame) return;
        answerFrame = -1;
        events.Append(SdkName, "callback", true, EventField.Of("event", "requestResponse"), EventField.Of("status", OkStatus));
        var handlers = RequestResponse;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int>)h)(OkStatus);
            }
            catch (Exception e)
            {
                engine.Log.Error($"An attribution handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

namespace Spinwell.Platform;

/// <summary>How the local mediation layer behaves: configured, so fills, failures and the video length can be tried.</summary>
public sealed record LocalAdMediationOptions
{
    public double LoadDelaySeconds { get; init; } = 1.5;
    /// <summary>Chance (0..1) that a load fills.</summary>
    public double FillRate { get; init; } = 1.0;
    public AdLoadFailure Failure { get; init; } = AdLoadFailure.NoFill;
    /// <summary>Chance (0..1) that showing a ready ad fails.</summary>
    public double DisplayFailRate { get; init; }
    public double VideoSeconds { get; init; } = 5.0;
    /// <summary>What each displayed video earns, in US dollars.</summary>
    public double Revenue { get; init; } = 0.002;
    /// <summary>The ad network that fills every load.</summary>
    public string NetworkName { get; init; } = LocalAdMediation.DefaultNetworkName;
    /// <summary>The user's country, two letters, or empty.</summary>
    public string CountryCode { get; init; } = "";
    public ulong Seed { get; init; } = 1;
}

/// <summary>
/// The desktop's mediation layer: a rewarded video is an in-game full-screen clip with a countdown
/// and a close control (the UI draws it from <see cref="IsShowing"/> and <see cref="SecondsLeft"/>).
///
/// What to be aware of:
/// - It counts on the unscaled frame time, because the game freezes its own time while a video plays.
/// - Events are queued and delivered by <see cref="Update"/> on a later frame, so a handler never
///   runs inside the call that caused it (the real SDKs answer asynchronously too).
/// - A show ends with exactly one Hidden or one DisplayFailed. The reward comes only when the
///   countdown runs out; closing early gives none.
/// - No load starts while a show is on: one asked for then starts when the show ends.
/// - The settings (consent, age, key, verbose logging) are taken before initialisation, as the SDK
///   applies them when it starts: their lines never say "sent":false. Ad calls before it are.
/// - Each displayed video pays its revenue: the revenue event follows the displayed event, on
///   the same frame.
/// - Fill and display failures draw from a random source of their own, so ads never change how a
///   seeded round plays.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    public const string SdkName = "ad-mediation";
    public const string DefaultNetworkName = "Local";

    // Finishing: the load is over and its event waits for delivery; the ad is ready only once told.
    private enum Load { None, Loading, Finishing, Ready }

    private sealed class Unit
    {
        public Load state;
        public double secondsLeft;
        public int startedFrame;
        public bool deferred; // asked for during a show
        // A load's two endings, made with the unit: a load that ends mid-round makes no garbage.
        public Action? loaded, failed;
    }

    private readonly record struct Pending(int Frame, Action Deliver);

    private readonly Engine engine;
    private readonly EventLog events;
    private readonly LocalAdMediationOptions options;
    private readonly GameRandom random;
    private readonly Dictionary<string, Unit> units = new();
    private readonly List<Pending> pending = new();
    private readonly List<Pending> due = new();
    private bool initializeAsked;
    private int showFrame;
    private bool rewardEarned;

    public LocalAdMediation(Engine engine, EventLog events, LocalAdMediationOptions options)
    {
        this.engine = engine;
        this.events = events;
        this.options = options;
        random = new GameRandom(options.Seed ^ 0xAD5EEDUL);
    }

    public bool IsInitialized { get; private set; }
    public string CountryCode => options.CountryCode;
    public bool HasUserConsent { get; private set; }
    public bool VerboseLogging { get; private set; }

    /// <summary>A rewarded video is on screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The placement of the video on screen, or null.</summary>
    public string? ShowingPlacement { get; private set; }

    /// <summary>Seconds of the video still to play; the reward comes when they run out.</summary>
    public double SecondsLeft { get; private set; }

    public double VideoSeconds => options.VideoSeconds;

    public event Action? Initialized;
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdReward, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;

    public void SetHasUserConsent(bool consented)
    {
        HasUserConsent = consented;
        events.Append(SdkName, "setHasUserConsent", true, EventField.Of("consented", consented));
    }

    public void SetIsAgeRestrictedUser(bool restricted) =>
        events.Append(SdkName, "setIsAgeRestrictedUser", true, EventField.Of("restricted", restricted));

    public void SetSdkKey(string key)
    {
        // The key itself stays out of every log.
        events.Redact(key);
        events.Append(SdkName, "setSdkKey", true, EventField.Of("keySet", !string.IsNullOrEmpty(key)));
    }

    public void SetVerboseLogging(bool on)
    {
        VerboseLogging = on;
        events.Append(SdkName, "setVerboseLogging", true, EventField.Of("on", on));
    }

    public void Initialize()
    {
        events.Append(SdkName, "initialize");
        if (initializeAsked) return;
        initializeAsked = true;
        Queue(() =>
        {
            IsInitialized = true;
            Callback("initialized");
            Raise(Initialized);
        });
    }

    public void ShowMediationDebugger() => events.Append(SdkName, "showMediationDebugger", IsInitialized);

    public void LoadRewardedAd(string adUnitId)
    {
        events.Append(SdkName, "loadRewardedAd", IsInitialized, EventField.Of("placement", adUnitId));
        var unit = UnitOf(adUnitId);
        if (!IsInitialized)
        {
            Queue(() => FailLoad(adUnitId, new AdError(AdErrorCode.Unspecified, "The SDK is not initialised.")));
            return;
        }
        if (unit.state != Load.None) return; // at most one ad per unit
        if (IsShowing)
        {
            unit.deferred = true;
            return;
        }
        StartLoad(unit);
    }

    public bool IsRewardedAdReady(string adUnitId) =>
        IsInitialized && units.TryGetValue(adUnitId, out var u) && u.state == Load.Ready;

    public void ShowRewardedVideo(string placement)
    {
        events.Append(SdkName, "showRewardedAd", IsInitialized, EventField.Of("placement", placement));
        var info = InfoOf(placement);
        if (IsShowing || !IsRewardedAdReady(placement))
        {
            var why = IsShowing ? "Another ad is on screen." : "No ad is ready.";
            Queue(() => FailDisplay(placement, new AdError(AdErrorCode.NotReady, why), info));
            return;
        }
        units[placement].state = Load.None; // a shown ad is used up
        if (options.DisplayFailRate > 0 && random.Value < options.DisplayFailRate)
        {
            Queue(() => FailDisplay(placement, new AdError(AdErrorCode.Unspecified, "The video could not be played."), info));
            return;
        }
        IsShowing = true;
        ShowingPlacement = placement;
        SecondsLeft = options.VideoSeconds;
        showFrame = engine.Time.FrameCount;
        rewardEarned = false;
        Queue(() =>
        {
            Callback("displayed", placement);
            Raise(Displayed, placement, info);
            events.Append(SdkName, "callback", true, EventField.Of("event", "revenuePaid"), EventField.Of("placement", placement),
                EventField.Of("revenue", info.Revenue), EventField.Of("network", info.NetworkName));
            Raise(RevenuePaid, placement, info);
        });
    }

    /// <summary>The close control of the clip: ends the show; before the countdown has run out, without a reward.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        events.Append(SdkName, "close", true, EventField.Of("placement", ShowingPlacement!),
            EventField.Of("secondsLeft", Math.Round(SecondsLeft, 2)));
        EndShow();
    }

    /// <summary>The player tapped the clip.</summary>
    public void Click()
    {
        if (!IsShowing) return;
        string placement = ShowingPlacement!;
        events.Append(SdkName, "click", true, EventField.Of("placement", placement));
        var info = InfoOf(placement);
        Queue(() =>
        {
            Callback("clicked", placement);
            Raise(Clicked, placement, info);
        });
    }

    /// <summary>One frame of the layer: loads and the video count down, then the events due are delivered.</summary>
    public void Update()
    {
        var time = engine.Time;
        float dt = time.UnscaledDeltaTime;
        if (IsShowing && time.FrameCount > showFrame)
        {
            SecondsLeft = Math.Max(0, SecondsLeft - dt);
            if (SecondsLeft <= 0 && !rewardEarned) FinishShow();
        }
        foreach (var (id, unit) in units)
        {
            if (unit.state != Load.Loading || time.FrameCount <= unit.startedFrame) continue;
            unit.secondsLeft -= dt;
            if (unit.secondsLeft > 0) continue;
            FinishLoad(id, unit);
        }
        Deliver(time.FrameCount);
    }

    private void FinishShow()
    {
        rewardEarned = true;
        string placement = ShowingPlacement!;
        var info = InfoOf(placement);
        Queue(() =>
        {
            Callback("rewardReceived", placement);
            Raise(RewardReceived, placement, new AdReward("revive", 1), info);
        });
        // The clip closes itself at the end, after the reward.
        EndShow();
    }

    // Apart from the frame's loop: the closures it queues would otherwise be allocated on every
    // pass through the loop, finished load or not.
    private void FinishLoad(string id, Unit unit)
    {
        bool filled = options.FillRate >= 1 || random.Value < options.FillRate;
        unit.state = Load.Finishing;
        if (unit.loaded is null)
        {
            var info = InfoOf(id);
            var error = FailureError(options.Failure);
            unit.loaded = () =>
            {
                unit.state = Load.Ready;
                Callback("loaded", id);
                Raise(Loaded, id, info);
            };
            unit.failed = () =>
            {
                unit.state = Load.None;
                FailLoad(id, error);
            };
        }
        Queue(filled ? unit.loaded : unit.failed!);
    }

    private void EndShow()
    {
        string placement = ShowingPlacement!;
        IsShowing = false;
        ShowingPlacement = null;
        var info = InfoOf(placement);
        Queue(() =>
        {
            Callback("hidden", placement);
            Raise(Hidden, placement, info);
        });
        foreach (var unit in units.Values)
        {
            if (!unit.deferred) continue;
            unit.deferred = false;
            if (unit.state == Load.None) StartLoad(unit);
        }
    }

    private void StartLoad(Unit unit)
    {
        unit.state = Load.Loading;
        unit.secondsLeft = options.LoadDelaySeconds;
        unit.startedFrame = engine.Time.FrameCount;
    }

    private void FailLoad(string adUnitId, AdError error)
    {
        Callback("loadFailed", adUnitId, error.Code);
        Raise(LoadFailed, adUnitId, error);
    }

    private void FailDisplay(string placement, AdError error, AdInfo info)
    {
        Callback("displayFailed", placement, error.Code);
        Raise(DisplayFailed, placement, error, info);
    }

    private static AdError FailureError(AdLoadFailure failure) => failure switch
    {
        AdLoadFailure.Offline => new AdError(AdErrorCode.NoNetwork, "No network."),
        AdLoadFailure.Internal => new AdError(AdErrorCode.LoadFailed, "The ad failed to load."),
        _ => new AdError(AdErrorCode.NoFill, "No fill."),
    };

    private Unit UnitOf(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit)) units[adUnitId] = unit = new Unit();
        return unit;
    }

    private AdInfo InfoOf(string adUnitId) => new(adUnitId, options.NetworkName, adUnitId, options.Revenue);

    private void Callback(string name, string? placement = null, int? code = null)
    {
        if (placement is null) events.Append(SdkName, "callback", true, EventField.Of("event", name));
        else if (code is null) events.Append(SdkName, "callback", true, EventField.Of("event", name), EventField.Of("placement", placement));
        else events.Append(SdkName, "callback", true, EventField.Of("event", name), EventField.Of("placement", placement), EventField.Of("code", code.Value));
    }

    private void Queue(Action deliver) => pending.Add(new Pending(engine.Time.FrameCount, deliver));

    private void Deliver(int frame)
    {
        if (pending.Count == 0) return;
        foreach (var p in pending)
            if (p.Frame < frame) due.Add(p);
        if (due.Count == 0) return;
        // By hand: a lambda capturing the frame would be allocated on every call, due or not.
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Frame >= frame) pending[kept++] = pending[i];
        pending.RemoveRange(kept, pending.Count - kept);
        try
        {
            foreach (var p in due) p.Deliver();
        }
        finally
        {
            due.Clear();
        }
    }

    // A handler that throws is logged; the others and the layer's own state go on. The handlers are
    // walked in place and called without a closure: a delivery mid-round makes no garbage.
    private void Raise(Action? handlers)
    {
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                HandlerFailed(e);
            }
        }
    }

    private void Raise<TA>(Action<string, TA>? handlers, string unit, TA a)
    {
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h(unit, a);
            }
            catch (Exception e)
            {
                HandlerFailed(e);
            }
        }
    }

    private void Raise<TA, TB>(Action<string, TA, TB>? handlers, string unit, TA a, TB b)
    {
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h(unit, a, b);
            }
            catch (Exception e)
            {
                HandlerFailed(e);
            }
        }
    }

    private void HandlerFailed(Exception e) => engine.Log.Error($"An ad event handler failed: {e.GetType().Name}: {e.Message}");
}

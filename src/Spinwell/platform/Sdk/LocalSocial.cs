namespace Spinwell.Platform;

/// <summary>The desktop's social layer: calls become event-log lines; initialising finishes on the next frame.</summary>
public sealed class LocalSocial(Engine engine, EventLog events) : ISocial
{
    public const string SdkName = "social";

    private Action? pendingInit;
    private int initFrame;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // The one call taken before the SDK runs: it is what starts it.
        events.Append(SdkName, "init", true);
        if (IsInitialized || pendingInit is not null)
        {
            // Asked again while it is starting or started: answer this request too.
            pendingInit += onInitComplete;
            initFrame = engine.Time.FrameCount;
            return;
        }
        pendingInit = onInitComplete;
        initFrame = engine.Time.FrameCount;
    }

    public void ActivateApp()
    {
        events.Append(SdkName, "activateApp", IsInitialized);
        if (IsInitialized) Activations++;
    }

    /// <summary>One frame: finishes an initialisation asked for on an earlier frame.</summary>
    public void Update()
    {
        if (pendingInit is null || engine.Time.FrameCount <= initFrame) return;
        var done = pendingInit;
        pendingInit = null;
        IsInitialized = true;
        events.Append(SdkName, "callback", true, EventField.Of("event", "initComplete"));
        foreach (var h in done.GetInvocationList())
        {
            try
            {
                ((Action)h)();
            }
            catch (Exception e)
            {
                engine.Log.Error($"A social SDK handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

using System.Collections;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Hands the consent question to the dialog and broadcasts the answer, once per run, to every
/// service that waits for it. No outside service starts before that broadcast.
///
/// What to be aware of:
/// - <see cref="OnGDPRVerified"/> is static for its callers but kept per engine, so games running
///   side by side (tests) never hear each other.
/// - Each handler is called on its own: one that throws is logged and the rest still run.
/// - A handler subscribed after the broadcast has missed it for the run.
/// </summary>
public sealed class GDPRConsentManager : Singleton<GDPRConsentManager>
{
    /// <summary>The real-time wait before asking, so the first frames are drawn before any dialog.</summary>
    public const float AskDelaySeconds = 0.4f;

    private sealed class Broadcast
    {
        public Action<bool>? handlers;
        public bool done;
        public bool? answer;
    }

    private static Broadcast State => Engine.Current.Services.GetOrAdd<Broadcast>();

    /// <summary>The consent answer (true: the player consented), raised once per run, handlers in subscription order.</summary>
    public static event Action<bool>? OnGDPRVerified
    {
        add => State.handlers += value;
        remove => State.handlers -= value;
    }

    /// <summary>The broadcast has happened in this run.</summary>
    public static bool IsVerified => State.done;

    /// <summary>The answer that was broadcast, or null before the broadcast.</summary>
    public static bool? VerifiedAnswer => State.answer;

    private Routine? verifying;
    private Action? afterBroadcast;

    /// <summary>
    /// Waits <see cref="AskDelaySeconds"/> of real time, then asks the dialog; when it answers, the
    /// answer is broadcast and then <paramref name="afterBroadcast"/> runs. A second call does nothing.
    /// </summary>
    public Routine? VerifyGDPRConsent(Action? afterBroadcast = null)
    {
        if (verifying is not null || State.done) return verifying;
        this.afterBroadcast = afterBroadcast;
        verifying = StartRoutine(_VerifyGDPRConsent());
        return verifying;
    }

    private IEnumerator _VerifyGDPRConsent()
    {
        yield return new WaitForSecondsRealtime(AskDelaySeconds);
        var dialog = Engine.Services.Get<IConsentDialog>();
        dialog.HandleConsent(() => OnConsentAnswered(dialog.HasUserConsent));
    }

    private void OnConsentAnswered(bool consented)
    {
        var state = State;
        if (state.done) return;
        state.done = true;
        state.answer = consented;
        Log.Info($"Consent answered: {(consented ? "given" : "refused")}.");
        var handlers = state.handlers;
        if (handlers is not null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<bool>)h)(consented);
                }
                catch (Exception e)
                {
                    Log.Error($"A consent handler ({h.Method.DeclaringType?.Name}.{h.Method.Name}) failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        try
        {
            afterBroadcast?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"The step after the consent broadcast failed: {e.GetType().Name}: {e.Message}");
        }
    }
}

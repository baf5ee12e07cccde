using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>The review dialog's answers.</summary>
public enum RateOutcome { Rated = 0, Later = 1, Declined = 2 }

/// <summary>
/// The store-review dialog: "Rate", "Later" or "No, thanks". What to be aware of:
/// - it is asked for only once the connectivity check said the device is online, and shows only
///   while the device reports some reachability and "AndriodRated" is 0;
/// - "Rate" opens the store page and stores 1 only when the opener says the page opened: a player
///   whose browser never came up has not rated, and is asked again ten games later;
/// - "No, thanks" stores 1; "Later" stores nothing;
/// - the answer comes from the dialog's event, on the SDK driver's frame.
/// </summary>
public sealed class RatePopUpAndroid : Behaviour
{

    private sealed class Slot
    {
        public RatePopUpAndroid? instance;
    }

    /// <summary>The first instance of the running engine.</summary>
    public static RatePopUpAndroid? Instance => Engine.Current.Services.GetOrAdd<Slot>().instance;

    public INativeDialog dialog = null!;
    private Action<int>? handler;

    protected internal override void Awake()
    {
        var slot = Engine.Services.GetOrAdd<Slot>();
        slot.instance ??= this;
        SceneObject.SurvivesSceneLoads = true;
    }

    protected internal override void OnEnable()
    {
        handler ??= b => OnRateUSPopupComplete((RateOutcome)b);
        dialog.ButtonChosen += handler;
    }

    protected internal override void OnDisable()
    {
        if (handler is not null) dialog.ButtonChosen -= handler;
    }

    /// <summary>Shows the dialog unless the device reports no reachability or the player has answered for good.</summary>
    public static void RequestStoreReview()
    {
        var services = Engine.Current.Services;
        if (services.Get<IReachability>().Current == NetworkReachability.NotReachable) return;
        if (Native.GetKeychainInt(S.AndriodRated, 0) != 0) return;
        // In the player's language: "Rate Spinwell", a line asking for a review, "Rate", "Later", "No, thanks".
        var texts = services.Get<UI.Texts>();
        services.Get<INativeDialog>().Show(texts[UI.Caption.RateTitle], texts[UI.Caption.RateMessage],
            texts[UI.Caption.Rate], texts[UI.Caption.Later], texts[UI.Caption.NoThanks]);
    }

    public void OnRateUSPopupComplete(RateOutcome outcome)
    {
        switch (outcome)
        {
            case RateOutcome.Rated:
                if (Native.OpenStorePage()) Native.SetKeychainInt(S.AndriodRated, 1);
                else Engine.Log.Warn("The store page did not open; the review dialog will be offered again.");
                break;
            case RateOutcome.Declined:
                Native.SetKeychainInt(S.AndriodRated, 1);
                break;
        }
    }
}

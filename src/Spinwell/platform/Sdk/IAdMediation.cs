namespace Spinwell.Platform;

/// <summary>What the mediation layer reports with an ad: its unit, the network that filled it, and what it earned.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string Placement, double Revenue);

/// <summary>A failed load or show, with the mediation layer's error code (see <see cref="AdErrorCode"/>).</summary>
public sealed record AdError(int Code, string Message);

/// <summary>The reward of a rewarded video; the game reads neither value.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>The error codes the mediation layer reports.</summary>
public static class AdErrorCode
{
    public const int Unspecified = -1;
    public const int NoFill = 204;
    public const int NoNetwork = -1009;
    public const int LoadFailed = -5001;
    /// <summary>A show was asked for with no ad ready, or while another was on screen.</summary>
    public const int NotReady = -24;
}

/// <summary>Why a load fails when it does not fill: configured, so each failure path can be tried on a desktop.</summary>
public enum AdLoadFailure { NoFill, Offline, Internal }

/// <summary>
/// The ad mediation SDK, for rewarded video. Every event is delivered from the frame loop on a
/// frame after the call that caused it, never inside the call.
/// </summary>
public interface IAdMediation
{
    bool IsInitialized { get; }
    /// <summary>The user's country (two letters) from the SDK's configuration; empty when unknown.</summary>
    string CountryCode { get; }

    void SetHasUserConsent(bool consented);
    void SetIsAgeRestrictedUser(bool restricted);
    void SetSdkKey(string key);
    void SetVerboseLogging(bool on);
    void Initialize();
    void ShowMediationDebugger();

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedVideo(string placement);

    event Action? Initialized;
    event Action<string, AdInfo>? Loaded;
    event Action<string, AdError>? LoadFailed;
    event Action<string, AdInfo>? Displayed;
    event Action<string, AdError, AdInfo>? DisplayFailed;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdReward, AdInfo>? RewardReceived;
    event Action<string, AdInfo>? Hidden;
    /// <summary>An ad earned revenue: raised once per displayed ad, with what it earned in the ad info.</summary>
    event Action<string, AdInfo>? RevenuePaid;
}

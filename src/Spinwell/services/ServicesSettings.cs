using System.Text.RegularExpressions;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// The configured values of the outside services (appsettings.json, section "Services"): how the
/// local rewarded video behaves, and the SDK keys and identifiers. Keys ship empty; set them in
/// the environment (SPINWELL_Services__AdMediationSdkKey=...) or a --config file. They are never
/// logged, and an error about one never repeats its value.
/// </summary>
public sealed partial class ServicesSettings
{
    /// <summary>A copy of this object alone; any section it holds is shared.</summary>
    internal ServicesSettings ShallowCopy() => (ServicesSettings)MemberwiseClone();

    public double RewardedLoadDelaySeconds { get; set; } = 1.5;
    /// <summary>Chance (0..1) that a rewarded load fills.</summary>
    public double RewardedFillRate { get; set; } = 1.0;
    /// <summary>What a load that does not fill reports: NoFill, Offline or Internal.</summary>
    public AdLoadFailure RewardedFailure { get; set; } = AdLoadFailure.NoFill;
    /// <summary>Chance (0..1) that showing a ready video fails.</summary>
    public double RewardedDisplayFailRate { get; set; }
    /// <summary>How long the local video plays before it grants its reward.</summary>
    public double RewardedVideoSeconds { get; set; } = 5.0;
    /// <summary>What each displayed video earns (US dollars); a negative value is sent to attribution only.</summary>
    public double RewardedRevenue { get; set; } = 0.002;
    /// <summary>The ad network the local mediation layer names for every video.</summary>
    public string RewardedNetworkName { get; set; } = LocalAdMediation.DefaultNetworkName;
    /// <summary>The user's country as the mediation layer reports it (two letters); empty takes the locale's region.</summary>
    public string CountryCode { get; set; } = "";

    /// <summary>The mediation SDK's key: 86 letters, digits, '-' or '_'.</summary>
    public string AdMediationSdkKey { get; set; } = "";
    /// <summary>The rewarded ad unit: 16 lowercase hexadecimal digits; also the placement of every ad event.</summary>
    public string RewardedAdUnitId { get; set; } = "3f9a0c27d41e8b56";
    public string ProductAnalyticsGameKey { get; set; } = "";
    public string ProductAnalyticsSecretKey { get; set; } = "";
    public string AttributionDevKey { get; set; } = "";
    public string AttributionAppId { get; set; } = "";
    public string SocialAppId { get; set; } = "";
    /// <summary>The studio's privacy-policy page, opened from the information panel: an absolute http(s) address.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://example.com/privacy";

    /// <summary>The publisher's social-media page: the shop's action for ball 1 opens it.</summary>
    public string PublisherPageUrl { get; set; } = "https://example.com/publisher";

    /// <summary>False makes the app-analytics vendor's dependency check fail: its services stay off for the run.</summary>
    public bool AppAnalyticsAvailable { get; set; } = true;
    /// <summary>Where remote configuration reads its values: an http(s) address, or a JSON file (a relative path is beside the executable).</summary>
    public string RemoteConfigSource { get; set; } = "remote-config.json";
    /// <summary>How long a remote-configuration fetch may take.</summary>
    public double RemoteConfigTimeoutSeconds { get; set; } = 10;

    /// <summary>The studio's page, opened by the studio button (in place of a social app's deep link).</summary>
    public string StudioPageUrl { get; set; } = "https://example.com/studio";

    /// <summary>The game's store page, opened by "Rate" in the review dialog (in place of a store app's link).</summary>
    public string StorePageUrl { get; set; } = "https://example.com/store";

    /// <summary>
    /// The page the connectivity check fetches before the review prompt: a short success page.
    /// Empty (shipped): no check is made, so the game counts as offline and never prompts.
    /// </summary>
    public string ProbeUrl { get; set; } = "";

    /// <summary>What the device reports as its reachability: Auto (from its interfaces), None, Carrier or Lan.</summary>
    public ReachabilitySetting Reachability { get; set; } = ReachabilitySetting.Auto;

    /// <summary>
    /// How links open: System (the browser, in a window a person plays; headless and autopilot runs
    /// record instead), Record (recorded, reported as opened) or Fail (nothing opens; reported as failed).
    /// </summary>
    public LinkOpenerMode LinkOpener { get; set; } = LinkOpenerMode.System;

    /// <summary>The name the local game services sign in and report scores under: 1 to 24 characters, no control characters.</summary>
    public string PlayerName { get; set; } = "Player";
    /// <summary>The leaderboard best scores are reported to: 18 letters and digits.</summary>
    public string LeaderboardId { get; set; } = "SPINWELLBOARD00001";
    /// <summary>How the local game services' sign-in turns out: Succeed, FailFirst or Fail.</summary>
    public GameServicesOutcome SignIn { get; set; } = GameServicesOutcome.Succeed;
    /// <summary>How a local score report turns out: Succeed, FailFirst or Fail.</summary>
    public GameServicesOutcome ScoreReport { get; set; } = GameServicesOutcome.Succeed;

    /// <summary>Every key of the lot, for the logs to keep out.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public IEnumerable<string> Keys =>
        [AdMediationSdkKey, ProductAnalyticsGameKey, ProductAnalyticsSecretKey, AttributionDevKey, AttributionAppId, SocialAppId];

    /// <summary>Throws <see cref="SettingsException"/> naming the first setting out of range (never its value when it is a key).</summary>
    public void Validate()
    {
        Between("Services:RewardedLoadDelaySeconds", RewardedLoadDelaySeconds, 0, 60);
        Between("Services:RewardedFillRate", RewardedFillRate, 0, 1);
        Between("Services:RewardedDisplayFailRate", RewardedDisplayFailRate, 0, 1);
        Between("Services:RewardedVideoSeconds", RewardedVideoSeconds, 0.1, 120);
        if (!double.IsFinite(RewardedRevenue))
            throw new SettingsException("Setting Services:RewardedRevenue must be a finite number.", "Services:RewardedRevenue");
        if (string.IsNullOrWhiteSpace(RewardedNetworkName))
            throw new SettingsException("Setting Services:RewardedNetworkName must not be empty.", "Services:RewardedNetworkName");
        if (CountryCode is null || (CountryCode.Length > 0 && !CountryForm().IsMatch(CountryCode)))
            throw new SettingsException($"Setting Services:CountryCode is \"{CountryCode}\"; it must be empty or two letters.", "Services:CountryCode");
        if (!Enum.IsDefined(RewardedFailure))
            throw new SettingsException("Setting Services:RewardedFailure must be NoFill, Offline or Internal.", "Services:RewardedFailure");
        if (AdMediationSdkKey is null || (AdMediationSdkKey.Length > 0 && !SdkKeyForm().IsMatch(AdMediationSdkKey)))
            throw new SettingsException("Setting Services:AdMediationSdkKey must be empty or 86 letters, digits, '-' or '_'.", "Services:AdMediationSdkKey");
        if (RewardedAdUnitId is null || !AdUnitForm().IsMatch(RewardedAdUnitId))
            throw new SettingsException($"Setting Services:RewardedAdUnitId is \"{RewardedAdUnitId}\"; it must be 16 lowercase hexadecimal digits.", "Services:RewardedAdUnitId");
        Between("Services:RemoteConfigTimeoutSeconds", RemoteConfigTimeoutSeconds, 0.1, 60);
        if (string.IsNullOrWhiteSpace(RemoteConfigSource)
            || (RemoteConfigSource.Contains("://", StringComparison.Ordinal) && PictureDownload.CheckAddress(RemoteConfigSource) is null))
            throw new SettingsException("Setting Services:RemoteConfigSource must be an absolute http or https address or a file path.", "Services:RemoteConfigSource");
        if (LeaderboardId is null || !LeaderboardForm().IsMatch(LeaderboardId))
            throw new SettingsException($"Setting Services:LeaderboardId is \"{LeaderboardId}\"; it must be 18 letters and digits.", "Services:LeaderboardId");
        if (PlayerName is null || PlayerName.Trim().Length == 0 || PlayerName.Length > 24 || PlayerName.Any(char.IsControl))
            throw new SettingsException("Setting Services:PlayerName must be 1 to 24 characters without control characters.", "Services:PlayerName");
        Defined("Services:SignIn", SignIn, "Succeed, FailFirst or Fail");
        Defined("Services:ScoreReport", ScoreReport, "Succeed, FailFirst or Fail");
        WebAddress("Services:PublisherPageUrl", PublisherPageUrl);
        WebAddress("Services:PrivacyPolicyUrl", PrivacyPolicyUrl);
        WebAddress("Services:StudioPageUrl", StudioPageUrl);
        WebAddress("Services:StorePageUrl", StorePageUrl);
        if (ProbeUrl is null || (ProbeUrl.Length > 0 && !LocalLinkOpener.IsWebAddress(ProbeUrl)))
            throw new SettingsException("Setting Services:ProbeUrl must be empty or an absolute http or https address.", "Services:ProbeUrl");
        if (!Enum.IsDefined(Reachability))
            throw new SettingsException("Setting Services:Reachability must be Auto, None, Carrier or Lan.", "Services:Reachability");
        if (!Enum.IsDefined(LinkOpener))
            throw new SettingsException("Setting Services:LinkOpener must be System, Record or Fail.", "Services:LinkOpener");
        if (ProductAnalyticsGameKey is null || ProductAnalyticsSecretKey is null || AttributionDevKey is null
            || AttributionAppId is null || SocialAppId is null)
            throw new SettingsException("A key of section Services is null; leave it out or set it to a string.");
    }

    private static void Defined<T>(string name, T value, string allowed) where T : struct, Enum
    {
        if (!Enum.IsDefined(value)) throw new SettingsException($"Setting {name} must be {allowed}.", name);
    }

    private static void WebAddress(string name, string? value)
    {
        if (!LocalLinkOpener.IsWebAddress(value))
            throw new SettingsException($"Setting {name} must be an absolute http or https address.", name);
    }

    private static void Between(string name, double value, double min, double max)
    {
        if (!(value >= min && value <= max))
            throw new SettingsException($"Setting {name} is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}; it must be {min} to {max}.", name);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKeyForm();

    [GeneratedRegex("^[A-Za-z]{2}$")]
    private static partial Regex CountryForm();
    [GeneratedRegex("^[A-Za-z0-9]{18}$")]
    private static partial Regex LeaderboardForm();

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitForm();
}

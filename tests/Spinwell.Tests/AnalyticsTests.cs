/*
 * Runs games whose SDK calls leave JSON log lines, then checks which lines appear, in what order
 * and with what fields. Most tests build a game fixture, answer the consent question or play a
 * level, step frames and read the lines back. Because the log keeps the order of the calls, an
 * expected list also proves that one event followed another. App analytics has to be brought up by
 * `ServiceUp` before its events are expected. The remaining tests check the level name's format
 * and the SDK list lying beside the built program.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.Tests;

/// <summary>App analytics' level and purchase events, the ad-revenue record and the shipped SDK list.</summary>
public class AnalyticsTests
{
    /// <summary>The app-analytics service has finished its start in this game.</summary>
    private static void ServiceUp(Game game)
    {
        // The initialized flag is static and takes no game, so this game's engine is made current
        // before anything else is touched.
        game.Engine.MakeCurrent();
        game.Sdks.AppAnalytics.Start();
        FirebaseController.isFirebaseInitialized = true;
    }

    /// <summary>
    /// Names and values are joined in their written order, so a comparison pins the order too.
    /// `JsonElement` renders a JSON boolean as "True", so an expected "success=true" only matches a
    /// value sent as the string "true".
    /// </summary>
    private static string Params(JsonElement line) =>
        string.Join(",", line.GetProperty("params").EnumerateObject().Select(p => $"{p.Name}={p.Value}"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_level_event_follows_its_progression_event_at_the_same_level_once_the_service_is_up(bool up)
    {
        // Down: the service's dependency check fails, so it never starts in this run.
        using var g = new ReviveGame(s => { s.RewardedFillRate = 0; s.AppAnalyticsAvailable = up; });
        // When `up` is false the flag is left alone, and the failed availability setting keeps the
        // service down for the whole run.
        if (up) ServiceUp(g.F.Game);
        g.PlayAndWin();
        g.F.StepUntil(() => g.OverlayShown, 180);
        g.Tap(g.OverlayButton);
        g.UntilFreshRound();
        // The fill rate of 0 means no rewarded video becomes available, so the loss must not wait
        // for one.
        g.PlayAndLose(2, waitForVideo: false);
        g.UntilFreshRound();

        var lines = g.Lines();
        var progression = lines.Where(l => l.GetProperty("call").GetString() == "progression").ToList();
        // Each line is flattened to its status and its parts: status "start" with parts "game" and
        // "1" reads "start game/1". The four texts differ, which the search by raw text further
        // down relies on.
        Assert.Equal(["start game/1", "complete game/1", "start game/2", "fail game/2"],
            progression.Select(l => l.GetProperty("status").GetString() + " " +
                string.Join("/", l.GetProperty("parts").EnumerateArray().Select(p => p.GetString()))));
        var logged = lines.Where(l => l.GetProperty("sdk").GetString() == LocalAppAnalytics.SdkName
            && l.GetProperty("call").GetString() == "logEvent").ToList();
        if (!up)
        {
            // Nothing is queued for later: before the service is up a level event leaves no line.
            Assert.Empty(logged);
            return;
        }
        string[] expected =
        [
            "level_start level_name=Level-0001",
            "level_end level_name=Level-0001,success=true",
            "level_start level_name=Level-0002",
            "level_end level_name=Level-0002,success=false",
        ];
        // This comes before the loop because it proves there are four logged events, one for each
        // progression line, so `logged[i]` stays in range.
        Assert.Equal(expected, logged.Select(l => l.GetProperty("name").GetString() + " " + Params(l)));
        // Each one right beside its progression line: the next app-analytics line after it.
        for (int i = 0; i < progression.Count; i++)
        {
            int at = lines.FindIndex(l => l.GetRawText() == progression[i].GetRawText());
            // The filter is on the SDK alone, not on the call, so any other app-analytics line
            // slipping in between would fail the comparison.
            var next = lines.Skip(at + 1).First(l => l.GetProperty("sdk").GetString() == LocalAppAnalytics.SdkName);
            Assert.Equal(logged[i].GetRawText(), next.GetRawText());
        }
    }

    /// <summary>
    /// Four digits is a minimum and not a width: 7 gains three zeros, while 12345 keeps all five of
    /// its digits.
    /// </summary>
    [Theory]
    [InlineData(7, "Level-0007")]
    [InlineData(0, "Level-0000")]
    [InlineData(123, "Level-0123")]
    [InlineData(12345, "Level-12345")]
    public void A_level_name_is_the_number_with_at_least_four_digits(int level, string name) =>
        Assert.Equal(name, FirebaseController.LevelName(level));

    /// <summary>
    /// A country setting wins over the system language and is sent in capitals: "gb" beside en_US
    /// gives "GB". Without one, the region comes from the language, so "en_US.UTF-8" gives "US",
    /// while "C" has no region and gives an empty location. A purchase needs the service up and a
    /// revenue that is not negative: 0 is logged, -1 is not. Attribution gets its record in every
    /// row.
    /// </summary>
    public static TheoryData<double, string, string, string, string, bool, bool> RevenueRows => new()
    {
        // revenue, network, country setting, system language, location sent, service up, purchase logged
        { 0.002, "Local", "", "en_US.UTF-8", "US", true, true },
        { 0.002, "Net-X", "gb", "en_US.UTF-8", "GB", true, true },
        { 0, "Local", "", "zh_CN", "CN", true, true },
        { -1, "Local", "", "en_US.UTF-8", "US", true, false },
        { 0.002, "Local", "", "C", "", false, false },
    };

    [Theory]
    [MemberData(nameof(RevenueRows))]
    public void Each_displayed_video_pays_revenue_to_attribution_then_as_a_purchase(double revenue, string network,
        string country, string language, string location, bool up, bool purchase)
    {
        using var g = new SdkGame(SdkGame.Keyed(s =>
        {
            s.RewardedRevenue = revenue;
            s.RewardedNetworkName = network;
            s.CountryCode = country;
            s.AppAnalyticsAvailable = up;
        }), language: language);
        g.AnswerConsent(true);
        if (up) ServiceUp(g.Game);
        // Two videos are shown so that a record paid twice, or only for the first video, breaks
        // the expected order.
        for (int video = 0; video < 2; video++)
        {
            g.UntilVideoReady();
            g.Sdks.Ads.ShowRewardedVideo();
            g.Until(() => !g.Sdks.AdMediation.IsShowing, 3, "the end of the video");
            g.Frames(2);
        }

        var order = new List<string>();
        // One pass checks the values of each record where it is found and notes its kind in
        // `order`. A missing record trips nothing here; only the comparison after the loop catches
        // it.
        foreach (var l in g.Lines())
        {
            string sdk = l.GetProperty("sdk").GetString()!, call = l.GetProperty("call").GetString()!;
            // The order of the conditions matters: `GetProperty` throws when a property is
            // missing, and "event" is only read once the line is known to be a mediation callback.
            if (sdk == LocalAdMediation.SdkName && call == "callback" && l.GetProperty("event").GetString() == "revenuePaid")
            {
                Assert.Equal((revenue, network, g.AdUnit),
                    (l.GetProperty("revenue").GetDouble(), l.GetProperty("network").GetString(), l.GetProperty("placement").GetString()));
                order.Add("revenuePaid");
            }
            else if (sdk == LocalAttribution.SdkName && call == "adRevenue")
            {
                Assert.True(SdkGame.Sent(l));
                // Everything except the three common fields is compared, so an added, dropped or
                // reordered field fails. Numbers come back as their raw JSON text, so 0.002 must
                // be written just so.
                Assert.Equal(
                    $"network={network},mediationPlatform={AppsFlyerAnalytics.MediationPlatform},revenue={revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)},currency=USD,adUnitIdentifier={g.AdUnit},location={location}",
                    string.Join(",", l.EnumerateObject().Where(p => p.Name is not ("ts" or "sdk" or "call")).Select(p => $"{p.Name}={p.Value}")));
                order.Add("adRevenue");
            }
            else if (sdk == LocalAppAnalytics.SdkName && call == "logEvent")
            {
                // Any app-analytics event other than the purchase fails here, since the branch
                // takes in every logged event.
                Assert.Equal(AdRevenueTracker.PurchaseEvent, l.GetProperty("name").GetString());
                Assert.Equal($"value={revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)},currency=USD,location={location},networkName={network},adUnitIdentifier={g.AdUnit}", Params(l));
                order.Add("purchase");
            }
        }
        string[] one = purchase ? ["revenuePaid", "adRevenue", "purchase"] : ["revenuePaid", "adRevenue"];
        Assert.Equal([.. one, .. one], order);
    }

    [Fact]
    public void A_video_that_fails_to_display_pays_nothing()
    {
        using var g = new SdkGame(SdkGame.Keyed(s => s.RewardedDisplayFailRate = 1));
        g.AnswerConsent(true);
        // With the service up, a missing purchase can only be due to the failed display.
        ServiceUp(g.Game);
        g.UntilVideoReady();
        g.Sdks.Ads.ShowRewardedVideo();
        g.Seconds(1);
        // Proves that the video was really attempted; without it the two empty checks below could
        // pass because nothing was shown.
        Assert.Single(g.Lines(), l => l.GetProperty("call").GetString() == "callback" && l.GetProperty("event").GetString() == "displayFailed");
        Assert.Empty(g.Calls(LocalAttribution.SdkName, "adRevenue"));
        Assert.Empty(g.Calls(LocalAppAnalytics.SdkName, "logEvent"));
    }

    /// <summary>
    /// Bits are compared, so no rounding is tolerated. 0.1 + 0.2 is 0.30000000000000004: a text cut
    /// to 15 digits would come back as 0.3, a different double. The value is checked twice, once as
    /// text and once as read from the attribution record.
    /// </summary>
    [Theory]
    [InlineData(0.002)]
    [InlineData(0.1 + 0.2)]
    [InlineData(1e-7)]
    [InlineData(double.Epsilon)]
    [InlineData(double.MaxValue)]
    [InlineData(123.45678901234568)]
    [InlineData(-0.0015)]
    public void The_revenue_travels_as_text_and_arrives_as_the_same_double(double revenue)
    {
        using var g = new SdkGame();
        g.AnswerConsent(true);
        g.Game.Engine.MakeCurrent();
        string text = AppsFlyerAnalytics.RevenueText(revenue);
        Assert.Equal(BitConverter.DoubleToInt64Bits(revenue), BitConverter.DoubleToInt64Bits(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture)));

        // The handler is called directly, with no video shown, so the single record found must
        // come from this call.
        AppsFlyerAnalytics.OnAdRevenuePaidEvent(g.AdUnit, new AdInfo(g.AdUnit, "Local", g.AdUnit, revenue));
        var record = Assert.Single(g.Calls(LocalAttribution.SdkName, "adRevenue"));
        Assert.Equal(BitConverter.DoubleToInt64Bits(revenue), BitConverter.DoubleToInt64Bits(record.GetProperty("revenue").GetDouble()));
    }

    /// <summary>
    /// Whether the version is stored depends on the file being readable, not on how many entries it
    /// holds: ";" sends nothing and still counts as done. Empty pieces are dropped, so "a;;b;"
    /// gives two entries. Broken JSON, a wrong type, a missing property or a missing file leaves
    /// the version unstored.
    /// </summary>
    public static TheoryData<string?, string[], bool> SdkListRows => new()
    {
        // the file (null: none), design events sent, version stored
        { """{"sdkDetails":"a;;b;"}""", ["a", "b"], true },
        { """{"sdkDetails":"Raylib-cs:7.0.2;SQLitePCLRaw.core:2.1.11"}""", ["Raylib-cs:7.0.2", "SQLitePCLRaw.core:2.1.11"], true },
        { """{"sdkDetails":";"}""", [], true },
        { null, [], false },
        { """{"sdkDetails":"a;b""", [], false },
        { "not json", [], false },
        { """{"sdkDetails":["a","b"]}""", [], false },
        { """{"sdkDetails":null}""", [], false },
        { """{"details":"a;b"}""", [], false },
        { """["a;b"]""", [], false },
    };

    [Theory]
    [MemberData(nameof(SdkListRows))]
    public void The_sdk_list_is_sent_once_per_version_and_a_bad_one_is_tried_again_at_the_next_start(string? file, string[] sent, bool stored)
    {
        using var dir = new TempDir();
        using var resources = new TempDir();
        string path = resources.File(SdkReporter.ResourceName);
        if (file is not null) File.WriteAllText(path, file);

        List<string> Designs(SdkGame g) =>
            g.Calls(LocalProductAnalytics.SdkName, "design").Select(l => l.GetProperty("eventId").GetString()!).ToList();

        using (var g = new SdkGame(dir: dir, resourceDir: resources.Path))
        {
            g.AnswerConsent(true);
            // The delay runs from the consent answer. The first check falls 0.1 seconds before it
            // ends, and the next 0.2 seconds carry the game 0.1 past it.
            g.Seconds(SDKManager.SdkListDelaySeconds - 0.1);
            Assert.Empty(Designs(g));
            g.Seconds(0.2);
            Assert.Equal(sent, Designs(g));
            Assert.All(g.Calls(LocalProductAnalytics.SdkName, "design"), l => Assert.True(SdkGame.Sent(l)));
            // A missing file is left out of this check; a file that is there but unusable must
            // give exactly one warning.
            if (file is not null && !stored)
                Assert.Single(g.Game.Log.Recent, l => l.Contains("WARN") && l.Contains("SDK list"));
        }
        // The first game has been disposed by now, so this reads what its run left on disk.
        var entries = TestGames.ReadEntries(Path.Combine(dir.Path, KeyValueStore.FileName));
        Assert.Equal(stored, entries.ContainsKey(SdkReporter.SentVersionKey));
        // The version the information panel's label shows, without its "v".
        if (stored) Assert.Equal(AppVersion.Version, entries[SdkReporter.SentVersionKey]);

        // The next start: a stored version sends nothing again; otherwise a sound list now goes out.
        File.WriteAllText(path, """{"sdkDetails":"x:1"}""");
        // The folder is kept for its stored version and consent, but the log goes, or the first
        // run's design events would be counted again.
        File.Delete(Path.Combine(dir.Path, EventLog.FileName));
        using (var g = new SdkGame(dir: dir, resourceDir: resources.Path))
        {
            // Consent is not answered again here, so the wait spans both the ask delay and the
            // list delay, with half a second to spare.
            g.Seconds(GDPRConsentManager.AskDelaySeconds + SDKManager.SdkListDelaySeconds + 0.5);
            Assert.Equal(stored ? [] : ["x:1"], Designs(g));
        }
    }

    [Fact]
    public void The_desktop_build_ships_its_packages_as_the_sdk_list()
    {
        string path = Path.Combine(Path.GetDirectoryName(Executable.DllPath)!, SdkReporter.ResourceName);
        // A list that cannot be read comes back as null with the reason in `why`, which becomes
        // the failure message.
        var entries = SdkReporter.ReadEntries(path, out string? why);
        Assert.True(entries is not null, why);
        Assert.All(entries, e => Assert.Matches(@"^[A-Za-z0-9._-]+:[0-9][0-9A-Za-z.+-]*$", e));
        Assert.Equal(entries.Length, entries.Distinct().Count());
        var props = File.ReadAllText(Path.Combine(Executable.RepoRoot, "Directory.Packages.props"));
        foreach (var package in new[] { "Raylib-cs", "Microsoft.Data.Sqlite" })
        {
            string version = Regex.Match(props, $"Include=\"{Regex.Escape(package)}\" Version=\"([^\"]+)\"").Groups[1].Value;
            // The version must match the one in the props file exactly, but the name only as a
            // prefix, so an entry for Microsoft.Data.Sqlite.Core at that version would do as well.
            Assert.Contains(entries, e => e.StartsWith(package, StringComparison.Ordinal) && e.EndsWith(":" + version, StringComparison.Ordinal));
        }
    }
}

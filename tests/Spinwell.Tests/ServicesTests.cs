using System.Text.Json;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.Tests;

/// <summary>One headless game with its local SDK layers, stepped on the fixed 1/60 s clock.</summary>
public sealed class SdkGame : IDisposable
{
    /// <summary>
    /// Eleven copies of eight characters give 88, cut to 86. The text includes a hyphen and an
    /// underscore, and it is long and distinctive enough that finding it in a log can only mean the
    /// key leaked.
    /// </summary>
    public static readonly string MediationKey = string.Concat(Enumerable.Repeat("Zq7-Xw3_", 11))[..86];

    /// <summary>
    /// Set only when the constructor made the folder itself. A folder passed in belongs to the
    /// caller and outlives this game, which is how two launches can share one store and one event
    /// log.
    /// </summary>
    private readonly TempDir? ownDir;

    /// <summary>
    /// Creates the game unbooted, runs the hook, then boots. Handlers added in the hook therefore
    /// come before those the game subscribes while booting, and the order of the consent broadcast
    /// depends on that.
    /// </summary>
    public SdkGame(ServicesSettings? services = null, string language = "en_US.UTF-8", TempDir? dir = null,
        Action<SdkGame>? beforeBoot = null, string? resourceDir = null)
    {
        // The chained assignment also fills the parameter, so the code below can use it without
        // caring who owns the folder.
        if (dir is null) ownDir = dir = new TempDir();
        Dir = dir;
        Game = Game.Create(new GameOptions
        {
            DataDir = dir.Path,
            DeviceClock = Clock,
            Settings = new GameSettings { Services = services ?? Keyed() },
            SystemLanguage = language,
            ResourceDir = resourceDir ?? AppContext.BaseDirectory,
        }, boot: false);
        beforeBoot?.Invoke(this);
        Game.Engine.Boot();
    }

    /// <summary>Settings with a distinct value for every key, so a leak is easy to spot.</summary>
    public static ServicesSettings Keyed(Action<ServicesSettings>? change = null)
    {
        // The short load delay and the one-second video keep tests quick, and several waits below
        // are chosen to fall inside or beyond them. The change callback runs last, so a test's own
        // values win over these.
        var s = new ServicesSettings
        {
            AdMediationSdkKey = MediationKey,
            ProductAnalyticsGameKey = "pa-game-key-5521",
            ProductAnalyticsSecretKey = "pa-secret-9d8e7f",
            AttributionDevKey = "attr-dev-key-4410",
            AttributionAppId = "attr-app-id-7788",
            SocialAppId = "social-app-2299",
            RewardedLoadDelaySeconds = 0.25,
            RewardedVideoSeconds = 1.0,
        };
        change?.Invoke(s);
        return s;
    }

    public ManualClock Clock { get; } = new();
    public TempDir Dir { get; }
    public Game Game { get; }
    public ServicesScene.Parts Sdks => Game.Sdks;
    public Time Time => Game.Engine.Time;
    public string AdUnit => Sdks.Ads.rewardedAdUnitId;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Game.Step();
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.25 s is 15 frames and 0.51 s
    /// is 31.
    /// </summary>
    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60));

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> done, double maxSeconds = 10, string what = "the condition")
    {
        // Tests the condition before each step, so one that already holds costs no frame. A limit
        // of 1 s allows 60 steps.
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (done()) return;
            Game.Step();
        }
        Assert.Fail($"{what} did not happen within {maxSeconds} s of game frames.");
    }

    /// <summary>Lets the question come up, answers it and lets the broadcast happen.</summary>
    public void AnswerConsent(bool consented)
    {
        Until(() => Sdks.ConsentDialog.IsAsking, 1, "the consent question");
        Sdks.ConsentDialog.Answer(consented);
        Frames(1);
    }

    /// <summary>
    /// Needs the consent answer first, because the ad layer is not initialised and asks for no
    /// video until the answer has been broadcast.
    /// </summary>
    public void UntilVideoReady() => Until(() => Sdks.Ads.isRewardedAvailable(), 5, "a ready rewarded video");

    public string EventsText
    {
        get
        {
            // Sharing for both reading and writing lets the text be read while a running game
            // still holds the log open for writing.
            using var s = new FileStream(Path.Combine(Dir.Path, EventLog.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
    }

    /// <summary>
    /// Reads and parses the whole file on each call, so the list is a snapshot and later events
    /// need a new call. Clone detaches each element from the lifetime of the document it was parsed
    /// in.
    /// </summary>
    public List<JsonElement> Lines() =>
        EventsText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Matches both names exactly. With a shared folder the result also holds lines from earlier
    /// launches, so counts there grow with each run.
    /// </summary>
    public List<JsonElement> Calls(string sdk, string call) =>
        Lines().Where(l => l.GetProperty("sdk").GetString() == sdk && l.GetProperty("call").GetString() == call).ToList();

    /// <summary>
    /// GetProperty throws when a field is absent, so this also demands that every analytics line
    /// for an ad carries an action.
    /// </summary>
    public List<JsonElement> AdEvents(string action) =>
        Calls(LocalProductAnalytics.SdkName, "ad").Where(l => l.GetProperty("action").GetString() == action).ToList();

    /// <summary>
    /// A line without the field counts as sent; only an explicit false marks a call the SDK
    /// dropped.
    /// </summary>
    public static bool Sent(JsonElement line) => !line.TryGetProperty("sent", out var s) || s.GetBoolean();

    public void Dispose()
    {
        // The game goes first so that its files are closed before the folder holding them is
        // deleted.
        Game.Dispose();
        ownDir?.Dispose();
    }
}

public class ServicesTests
{
    /// <summary>
    /// Produces events before and after consent, plays a video, then checks each log line's shape
    /// and searches both log files for the keys.
    /// </summary>
    [Fact]
    public void Event_log_lines_are_json_with_the_documented_fields_and_never_a_key()
    {
        using var g = new SdkGame();
        var analytics = g.Game.Engine.Services.Get<IProductAnalytics>();
        analytics.AddProgressionEvent(ProgressionStatus.Start, "game", "3"); // before consent: not sent
        g.AnswerConsent(true);
        // Stepping frames does not move this clock, so each line must carry one of exactly two
        // timestamps: the start, or 5000 ms later.
        g.Clock.Advance(TimeSpan.FromSeconds(5));
        analytics.AddProgressionEvent(ProgressionStatus.Fail, "game", "4");
        analytics.AddDesignEvent("sdk:" + SdkGame.MediationKey); // a key slipped into a value is still kept out
        g.UntilVideoReady();
        g.Sdks.Ads.ShowRewardedVideo();
        // The video is displayed on a frame after the show call, not inside it, so the click has
        // to wait for it to be up.
        g.Frames(2);
        g.Sdks.AdMediation.Click();
        g.Until(() => !g.Sdks.AdMediation.IsShowing, 3, "the end of the video");
        g.Seconds(2); // the social SDK starts 1 s after consent
        // Ends the game before the files are read, so shutdown lines are checked too. The using
        // statement disposes it a second time on leaving.
        g.Game.Dispose();

        var lines = g.Lines();
        Assert.Contains(lines, l => l.GetProperty("sdk").GetString() == LocalSocial.SdkName);
        Assert.Contains(lines, l => l.GetProperty("sdk").GetString() == LocalAttribution.SdkName);
        long start = ManualClock.Default.ToUnixTimeMilliseconds(), later = start + 5000;
        foreach (var l in lines)
        {
            Assert.Equal(JsonValueKind.Object, l.ValueKind);
            Assert.Contains(l.GetProperty("ts").GetInt64(), new[] { start, later });
            Assert.False(string.IsNullOrEmpty(l.GetProperty("sdk").GetString()));
            Assert.False(string.IsNullOrEmpty(l.GetProperty("call").GetString()));
        }

        var progression = g.Calls(LocalProductAnalytics.SdkName, "progression");
        Assert.Equal(2, progression.Count);
        // Each row is status, level, sent and timestamp. The first event came before consent, so
        // it is logged but marked as not sent; the second came after the clock moved and must be
        // marked as sent.
        var cases = new[] { ("start", "3", false, start), ("fail", "4", true, later) };
        for (int i = 0; i < cases.Length; i++)
        {
            var (status, level, sent, ts) = cases[i];
            Assert.Equal(status, progression[i].GetProperty("status").GetString());
            Assert.Equal(["game", level], progression[i].GetProperty("parts").EnumerateArray().Select(p => p.GetString()!));
            Assert.Equal(sent, SdkGame.Sent(progression[i]));
            Assert.Equal(ts, progression[i].GetProperty("ts").GetInt64());
        }
        // Single also proves that one show call yields one show event.
        var shown = Assert.Single(g.AdEvents("show"));
        Assert.Equal(("rewardedVideo", AdController.AdSdkName, g.AdUnit),
            (shown.GetProperty("adType").GetString(), shown.GetProperty("network").GetString(), shown.GetProperty("placement").GetString()));

        string events = g.EventsText, log = File.ReadAllText(Path.Combine(g.Dir.Path, Game.LogFileName));
        // The game above was built from the same default settings, so each key in this fresh copy
        // is one the game really held while it wrote these files.
        foreach (var key in SdkGame.Keyed().Keys)
        {
            Assert.DoesNotContain(key, events);
            Assert.DoesNotContain(key, log);
        }
    }

    /// <summary>
    /// Follows the calls made while the SDKs are still being set up, with consent and without. Such
    /// calls must count as taken although they come before the SDK has started.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_up_calls_the_sdks_take_before_they_start_are_not_marked_as_dropped(bool consented)
    {
        using var g = new SdkGame();
        g.AnswerConsent(consented);
        g.Seconds(2); // the social SDK starts 1 s after consent
        // Sent after the waits, so with consent analytics is already running and takes it, while
        // without consent it is dropped.
        g.Game.Engine.Services.Get<IProductAnalytics>().AddProgressionEvent(ProgressionStatus.Start, "game", "1");

        // The calls expected whatever the answer. Single in the loop below also fails on a missing
        // or repeated call, not only on one marked as dropped.
        var taken = new List<(string sdk, string call)>
        {
            (LocalAdMediation.SdkName, "setHasUserConsent"), (LocalAdMediation.SdkName, "setIsAgeRestrictedUser"),
            (LocalAdMediation.SdkName, "setSdkKey"), (LocalAdMediation.SdkName, "initialize"),
            (LocalAttribution.SdkName, "initialize"), (LocalAttribution.SdkName, "setIsDebug"),
            (LocalAttribution.SdkName, "startAdRevenue"), (LocalAttribution.SdkName, "setAdRevenueDebug"),
            (LocalAttribution.SdkName, "start"),
        };
        // The social SDK starts only after a yes, so a refusal leaves no init line to look for.
        if (consented) taken.Add((LocalSocial.SdkName, "init"));
        foreach (var (sdk, call) in taken)
            Assert.True(SdkGame.Sent(Assert.Single(g.Calls(sdk, call))), $"{sdk} {call} is marked as dropped");

        // Without consent product analytics never starts: what reaches it is dropped, and says so.
        var progression = Assert.Single(g.Calls(LocalProductAnalytics.SdkName, "progression"));
        Assert.Equal(consented, SdkGame.Sent(progression));
        if (!consented) Assert.False(SdkGame.Sent(Assert.Single(g.Calls(LocalProductAnalytics.SdkName, "endSession"))));
    }

    [Fact]
    public void An_event_log_that_cannot_be_written_is_logged_and_never_stops_the_game()
    {
        using var dir = new TempDir();
        var log = new Log(new ManualClock());
        // The folder in this path is never created, so the file cannot be opened.
        using var events = new EventLog(new ManualClock(), log, Path.Combine(dir.Path, "missing", EventLog.FileName));
        events.Append("product-analytics", "design", true, EventField.Of("eventId", "x"));
        // The counter goes up for the append even though nothing could reach the disk.
        Assert.Equal(1, events.LinesWritten);
        Assert.Contains(log.Recent, l => l.Contains("WARN") && l.Contains("event log"));
    }

    /// <summary>
    /// Subscribes three handlers, the middle one throwing, then tries to cause a second broadcast
    /// in two ways.
    /// </summary>
    [Fact]
    public void Consent_is_broadcast_once_and_a_throwing_handler_does_not_stop_the_others()
    {
        var heard = new List<string>();
        using var g = new SdkGame(beforeBoot: _ =>
        {
            GDPRConsentManager.OnGDPRVerified += c => heard.Add($"first {c}");
            GDPRConsentManager.OnGDPRVerified += _ => throw new InvalidOperationException("handler broke");
            GDPRConsentManager.OnGDPRVerified += c => heard.Add($"third {c}");
        });
        // Stops 0.05 s short of the delay, to show that the question is not up early.
        g.Seconds(GDPRConsentManager.AskDelaySeconds - 0.05);
        Assert.False(g.Sdks.ConsentDialog.IsAsking); // asked only after 400 ms
        g.AnswerConsent(true);
        // A second, opposite answer and a repeated check must both be ignored. Were either
        // accepted, the list below would hold more than two entries or the stored answer would
        // change.
        g.Sdks.ConsentDialog.Answer(false);
        g.Sdks.Consent.VerifyGDPRConsent();
        g.Seconds(1);

        Assert.Equal(["first True", "third True"], heard);
        Assert.Contains(g.Game.Log.Recent, l => l.Contains("ERROR") && l.Contains("handler broke"));
        Assert.True(g.Sdks.Sdks.HasGaInitialized); // the game's own handlers, subscribed later, ran too
        Assert.Single(g.Calls(LocalAdMediation.SdkName, "initialize"));
        Assert.Single(g.Calls(LocalConsentDialog.SdkName, "answer"));
        // The stored 1 stands for yes, so the later refusal did not overwrite the first answer.
        Assert.Equal(1L, TestGames.ReadEntries(Path.Combine(g.Dir.Path, "settings.db"))[LocalConsentDialog.StoreKey]);
    }

    /// <summary>
    /// Launches twice in one folder. The first run refuses, and the second must hear that refusal
    /// without asking.
    /// </summary>
    [Fact]
    public void The_answer_is_kept_and_the_question_is_asked_only_when_none_is_stored()
    {
        using var dir = new TempDir();
        for (int run = 1; run <= 2; run++)
        {
            // Nullable so that a broadcast of false can be told from no broadcast at all.
            bool? heard = null;
            // Declared inside the loop, so each game is disposed at the end of its pass and the
            // next launch opens files that are already closed.
            using var g = new SdkGame(dir: dir, beforeBoot: _ => GDPRConsentManager.OnGDPRVerified += c => heard = c);
            // A refusal is an answer too: the second start must not ask again.
            if (run == 1) g.AnswerConsent(false);
            else g.Seconds(0.5);
            Assert.Equal(false, heard);
            Assert.False(g.Sdks.ConsentDialog.IsAsking);
            Assert.Single(g.Calls(LocalConsentDialog.SdkName, "show")); // the file holds both runs

            // Reading the text again asks nothing and broadcasts nothing.
            g.Sdks.ConsentDialog.ShowWithoutConsent();
            Assert.True(g.Sdks.ConsentDialog.IsShowingText);
            Assert.False(g.Sdks.ConsentDialog.IsAsking);
            g.Seconds(0.5);
            // The log keeps lines from both launches, so one start per launch means the count
            // equals the run number. Showing the text again must not add to it.
            Assert.Equal(run, g.Calls(LocalAdMediation.SdkName, "initialize").Count);
        }
    }

    /// <summary>
    /// The rows fix the order of precedence: LC_ALL beats LANG, as a Chinese LANG with LC_ALL set
    /// to C gives English, and LANGUAGE beats LANG, as zh_TW gives Chinese on an English LANG. The
    /// zu row guards against matching on the first letter alone.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", null, null, "zh")]
    [InlineData("en_US.UTF-8", "zh_TW:en", null, "zh")]
    [InlineData("zh_CN.UTF-8", null, "C", "en")]
    [InlineData("de_DE.UTF-8", null, null, "en")]
    [InlineData("zu_ZA.UTF-8", null, null, "en")]
    public void The_dialog_speaks_Chinese_on_a_Chinese_system_and_English_otherwise(string lang, string? language, string? lcAll, string expected)
    {
        // The variables are handed over as a dictionary, so the result does not depend on the
        // machine running the test.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LANGUAGE"] = language, ["LC_ALL"] = lcAll };
        using var g = new SdkGame(language: LocalConsentDialog.SystemLanguage(env)!);
        g.AnswerConsent(true);

        var texts = g.Sdks.ConsentDialog.Texts;
        Assert.Equal(expected, texts.Language);
        Assert.Equal(expected, Assert.Single(g.Calls(LocalConsentDialog.SdkName, "show")).GetProperty("language").GetString());
        Assert.All(new[] { texts.Title, texts.Body, texts.Accept, texts.Decline, texts.Close }, t => Assert.False(string.IsNullOrWhiteSpace(t)));
    }

    /// <summary>
    /// Compares the started services after a yes and after a no, once a video is ready and the
    /// delayed social start has had time to happen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_decides_which_services_start(bool consented)
    {
        using var g = new SdkGame();
        g.AnswerConsent(consented);
        g.UntilVideoReady();
        // Longer than the 1 s the social SDK waits after consent, so its absence after a refusal
        // is a real absence.
        g.Seconds(1.5);

        Assert.Equal(consented, g.Sdks.Sdks.HasGaInitialized);
        Assert.Equal(consented, g.Sdks.ProductAnalytics.IsInitialized);
        Assert.Equal(!consented, g.Sdks.ProductAnalytics.SessionEnded);
        // After a yes it must be initialised and activated exactly once; after a no this
        // combination must not hold.
        Assert.Equal(consented, g.Sdks.Social.IsInitialized && g.Sdks.Social.Activations == 1);
        // Ads and attribution start either way; the mediation layer is told the answer.
        Assert.True(g.Sdks.AdMediation.IsInitialized);
        Assert.Equal(consented, g.Sdks.AdMediation.HasUserConsent);
        Assert.Equal(1, g.Sdks.Attribution.Starts);
        // Without product analytics the load request goes unreported; the loaded event is still sent to it.
        Assert.Equal(consented ? 1 : 0, g.AdEvents("request").Count);
        var loaded = Assert.Single(g.AdEvents("loaded"));
        Assert.Equal(consented, SdkGame.Sent(loaded));
    }

    /// <summary>
    /// Codes the mapping does not know, such as 0 and -1000, end as Unknown, which is kept apart
    /// from the Undefined that -1 gives.
    /// </summary>
    [Theory]
    [InlineData(204, NoAdReason.NoFill)]
    [InlineData(-1009, NoAdReason.Offline)]
    [InlineData(-5001, NoAdReason.UnableToPrecache)]
    [InlineData(-1, NoAdReason.Undefined)]
    [InlineData(-1000, NoAdReason.Unknown)]
    [InlineData(0, NoAdReason.Unknown)]
    public void Mediation_error_codes_map_to_no_ad_reasons(int code, NoAdReason reason) =>
        Assert.Equal(reason, AdController.GetLatestAdError(code));

    /// <summary>
    /// Makes each load fail, then measures in game time how long a load takes to fail and how long
    /// the retry waits.
    /// </summary>
    [Theory]
    [InlineData(AdLoadFailure.NoFill, "noFill")]
    [InlineData(AdLoadFailure.Offline, "offline")]
    [InlineData(AdLoadFailure.Internal, "unableToPrecache")]
    public void A_failed_load_is_reported_and_retried_2_seconds_later_without_limit(AdLoadFailure failure, string reason)
    {
        var loads = new List<double>();
        var failures = new List<double>();
        using var g = new SdkGame(SdkGame.Keyed(s =>
        {
            s.RewardedFillRate = 0;
            s.RewardedFailure = failure;
            s.RewardedLoadDelaySeconds = 0.5;
        }));
        g.Sdks.AdMediation.LoadFailed += (_, _) => failures.Add(g.Time.GameTime);
        g.AnswerConsent(true);
        int seen = 0;
        // The condition also does the recording: on each poll it counts the load lines in the log
        // and stamps new ones with the current game time. Polling happens between frames, so a
        // stamp belongs to the frame just stepped.
        g.Until(() =>
        {
            int n = g.Calls(LocalAdMediation.SdkName, "loadRewardedAd").Count;
            for (; seen < n; seen++) loads.Add(g.Time.GameTime);
            // A fourth load is needed because it is the retry of the third failure. Three rounds
            // of 0.5 s loading and 2 s waiting take about 7.5 s, well inside the 12 s limit.
            return failures.Count == 3 && loads.Count == 4;
        }, 12, "three failed loads and their retries");

        Assert.False(g.Sdks.Ads.isRewardedAvailable());
        for (int i = 0; i < 3; i++)
        {
            // Timers fire on frame boundaries, so each gap may run over by a few frames but not
            // under: up to about 0.542 s for the failure and 2.025 s for the retry.
            Assert.InRange(failures[i] - loads[i], 0.5 - 0.001, 0.5 + 2.5 / 60);
            Assert.InRange(loads[i + 1] - failures[i], 2.0 - 0.001, 2.0 + 1.5 / 60);
        }
        var failed = g.AdEvents("failedShow");
        Assert.Equal(3, failed.Count);
        Assert.All(failed, f => Assert.Equal((reason, g.AdUnit), (f.GetProperty("noAdReason").GetString(), f.GetProperty("placement").GetString())));
        // A failed load never froze the game, unlike a show.
        Assert.Equal(1f, g.Time.TimeScale);
    }

    /// <summary>
    /// Records each ad event with its frame and time scale, then checks order, count and freezing
    /// for the three ways a show can finish.
    /// </summary>
    [Theory]
    [InlineData("plays to the end")]
    [InlineData("closed early")]
    [InlineData("fails to display")]
    public void A_show_freezes_the_game_until_its_one_ending(string ending)
    {
        using var g = new SdkGame(SdkGame.Keyed(s => s.RewardedDisplayFailRate = ending == "fails to display" ? 1 : 0));
        var m = g.Sdks.AdMediation;
        var seen = new List<(string what, int frame, float scale)>();
        // True only during the show call. An event raised from within that call adds an extra
        // entry, which the later check rejects, because callers rely on events coming on a
        // following frame.
        bool insideShow = false;
        void Saw(string what)
        {
            if (insideShow) seen.Add(("inside show", g.Time.FrameCount, g.Time.TimeScale));
            seen.Add((what, g.Time.FrameCount, g.Time.TimeScale));
        }
        m.Displayed += (_, _) => Saw("displayed");
        m.RewardReceived += (_, _, _) => Saw("reward");
        m.Hidden += (_, _) => Saw("hidden");
        m.DisplayFailed += (_, _, _) => Saw("displayFailed");
        m.Loaded += (_, _) => Saw("loaded");
        g.AnswerConsent(true);
        g.UntilVideoReady();
        // Drops the loaded event of the first video, so the loaded entry expected at the end can
        // only be the next one.
        seen.Clear();

        insideShow = true;
        g.Sdks.Ads.ShowRewardedVideo();
        insideShow = false;
        int showFrame = g.Time.FrameCount;
        // The freeze takes effect inside the call itself, before any frame is stepped.
        Assert.Equal(0f, g.Time.TimeScale);
        double frozenAt = g.Time.GameTime;
        Assert.Empty(seen);

        if (ending == "closed early")
        {
            // Half of the one-second video. The countdown moves on while game time stands still,
            // so it does not run on game time.
            g.Seconds(0.5);
            Assert.Equal((0f, frozenAt), (g.Time.TimeScale, g.Time.GameTime));
            Assert.True(m.IsShowing && m.SecondsLeft is > 0 and < 1);
            m.Close();
        }
        g.Until(() => seen.Any(s => s.what is "hidden" or "displayFailed"), 3, "the end of the show");
        if (ending != "fails to display") Assert.Equal(frozenAt, g.Time.GameTime); // nothing moved behind the video
        // Closing again after the end must not raise a second ending; the Single below would catch
        // it.
        m.Close();
        g.Seconds(1);

        Assert.DoesNotContain(seen, s => s.what == "inside show" || s.frame <= showFrame);
        Assert.Single(seen, s => s.what is "hidden" or "displayFailed");
        // The reward comes only when the video plays out, and before hidden. Each list ends in
        // loaded, since a new video is requested after any ending.
        string[] expected = ending switch
        {
            "plays to the end" => ["displayed", "reward", "hidden", "loaded"],
            "closed early" => ["displayed", "hidden", "loaded"],
            _ => ["displayFailed", "loaded"],
        };
        Assert.Equal(expected, seen.Select(s => s.what));
        // The ad controller's handler runs first, so on the ending events the game is already running again.
        Assert.All(seen.Where(s => s.what is "reward" or "hidden" or "displayFailed"), s => Assert.Equal(1f, s.scale));
        Assert.Equal(1f, g.Time.TimeScale);
        Assert.Equal(ending == "plays to the end" ? 1 : 0, g.AdEvents("rewardReceived").Count);
        Assert.True(g.Sdks.Ads.isRewardedAvailable()); // the next video was asked for at once
    }

    /// <summary>
    /// Asks for a load in the middle of a video and checks that it is held back until the video is
    /// gone.
    /// </summary>
    [Fact]
    public void No_load_starts_while_a_video_plays()
    {
        using var g = new SdkGame(SdkGame.Keyed(s => s.RewardedLoadDelaySeconds = 0.1));
        var m = g.Sdks.AdMediation;
        var loadedWhileShowing = 0;
        var loaded = 0;
        m.Loaded += (_, _) =>
        {
            loaded++;
            if (m.IsShowing) loadedWhileShowing++;
        };
        g.AnswerConsent(true);
        g.UntilVideoReady();
        // Forgets the first load, so the count covers only what happens from the show onwards.
        loaded = 0;

        g.Sdks.Ads.ShowRewardedVideo();
        g.Frames(1);
        g.Sdks.Ads.LoadRewardedVideo();
        // Longer than the 0.1 s load but shorter than the 1 s video, so a load wrongly started now
        // would have finished while the video still shows.
        g.Seconds(0.6);
        Assert.True(m.IsShowing);
        Assert.False(m.IsRewardedAdReady(g.AdUnit));
        m.Close();
        g.Seconds(0.5);

        // The request made during the video and the one that follows its end must together give a
        // single load, not two.
        Assert.Equal((0, 1), (loadedWhileShowing, loaded));
        Assert.True(g.Sdks.Ads.isRewardedAvailable());
    }

    /// <summary>
    /// Checks overrides from the environment first, then that each bad value is refused with an
    /// error naming the setting.
    /// </summary>
    [Fact]
    public void Services_settings_bind_from_the_file_and_environment_and_bad_values_name_the_setting_not_the_key()
    {
        string shipped = Path.Combine(Executable.RepoRoot, "src", "Spinwell.Desktop", "appsettings.json");
        // A double underscore stands for the colon between section and setting, as usual in .NET
        // configuration, and the enum value binds by name.
        var env = new Dictionary<string, string> { ["SPINWELL_Services__RewardedFillRate"] = "0.25", ["SPINWELL_Services__RewardedFailure"] = "Offline" };
        var s = SettingsLoader.Load(shipped, environment: env).Services;
        Assert.Equal((0.25, AdLoadFailure.Offline), (s.RewardedFillRate, s.RewardedFailure));
        Assert.All(s.Keys, k => Assert.Equal("", k)); // nothing secret ships

        using var dir = new TempDir();
        // The exclamation mark makes the key invalid, and the text is recognisable, so the check
        // below can prove that the error does not quote it.
        string badKey = new string('k', 40) + "!";
        // Each row holds one bad setting and the name the error must give. NaN has a row because
        // it parses as a double yet compares false with any bound, and the link rows cover a
        // missing scheme as well as schemes other than web ones.
        var cases = new[]
        {
            ("""{ "Services": { "RewardedFillRate": 1.5 } }""", "Services:RewardedFillRate"),
            ("""{ "Services": { "RewardedVideoSeconds": 0 } }""", "Services:RewardedVideoSeconds"),
            ("""{ "Services": { "RewardedFailure": "Sometimes" } }""", "Services:RewardedFailure"),
            ("""{ "Services": { "RewardedAdUnitId": "ABC" } }""", "Services:RewardedAdUnitId"),
            ($$"""{ "Services": { "AdMediationSdkKey": "{{badKey}}" } }""", "Services:AdMediationSdkKey"),
            ("""{ "Services": { "PublisherPageUrl": "javascript:alert(1)" } }""", "Services:PublisherPageUrl"),
            ("""{ "Services": { "PublisherPageUrl": "" } }""", "Services:PublisherPageUrl"),
            ("""{ "Services": { "PrivacyPolicyUrl": "example.com/privacy" } }""", "Services:PrivacyPolicyUrl"),
            ("""{ "Services": { "PrivacyPolicyUrl": "file:///etc/passwd" } }""", "Services:PrivacyPolicyUrl"),
            ("""{ "Services": { "RewardedRevenue": "NaN" } }""", "Services:RewardedRevenue"),
            ("""{ "Services": { "RewardedNetworkName": " " } }""", "Services:RewardedNetworkName"),
            ("""{ "Services": { "CountryCode": "USA" } }""", "Services:CountryCode"),
            ("""{ "Services": { "StudioPageUrl": "instagram://user?username=x" } }""", "Services:StudioPageUrl"),
            ("""{ "Services": { "StorePageUrl": "market://details?id=x" } }""", "Services:StorePageUrl"),
            ("""{ "Services": { "ProbeUrl": "ftp://example.com/" } }""", "Services:ProbeUrl"),
            ("""{ "Services": { "Reachability": "Wifi" } }""", "Services:Reachability"),
            ("""{ "Services": { "LinkOpener": "Browser" } }""", "Services:LinkOpener"),
            ("""{ "Services": { "LeaderboardId": "SPINWELLBOARD0001" } }""", "Services:LeaderboardId"),
            ("""{ "Services": { "LeaderboardId": "SPINWELL-BOARD-001" } }""", "Services:LeaderboardId"),
            ("""{ "Services": { "PlayerName": "  " } }""", "Services:PlayerName"),
            ("""{ "Services": { "PlayerName": "a\nb" } }""", "Services:PlayerName"),
            ("""{ "Services": { "ScoreReport": "Never" } }""", "Services:ScoreReport"),
        };
        foreach (var (json, named) in cases)
        {
            // The same file is overwritten for each row, so only one bad value is present at a
            // time.
            string file = dir.File("mine.json");
            File.WriteAllText(file, json);
            // An empty environment is passed so that variables set on the machine cannot alter the
            // outcome.
            var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(shipped, file, new Dictionary<string, string>()));
            Assert.Contains(named, e.Message);
            Assert.DoesNotContain(badKey, e.Message);
        }
    }
}

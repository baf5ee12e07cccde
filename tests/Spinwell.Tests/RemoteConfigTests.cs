/*
 * Checks how the game fetches its remote configuration and what it stores from it, using local
 * files and a loopback HTTP server as sources. Each test starts a game through Start, which sets
 * the source and lets a test seed the store or the clock before boot. UntilFetched then answers
 * consent and steps frames until the SDK call log shows a new "fetched" line. The results are read
 * from that call log, the saved entries, the cache file and the game's log. Values held in statics
 * are read only after the game's engine has been made current.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.Tests;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (never an outside address): every request gets the one
/// answer it was made with, or, when silent, no answer at all.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers made at the same time do not collide.
    /// The real number is known only after Start, which is why the constructor builds Address from
    /// the local endpoint.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Clients of a silent server are kept here unanswered, so that their connections stay open
    /// until Dispose and the caller meets its own time-out, not a closed socket. The accept loop
    /// and Dispose can run on different threads, hence the lock around each use.
    /// </summary>
    private readonly List<TcpClient> held = new();

    public LoopbackServer(int status, string body, bool silent = false)
    {
        listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/remote-config.json";
        // The loop is not awaited. The listener has already started, so a client can connect to
        // Address even before the first accept.
        _ = Serve(status, Encoding.UTF8.GetBytes(body), silent);
    }

    public string Address { get; }
    /// <summary>
    /// A field, because Interlocked.Increment needs a reference to it. It counts accepted
    /// connections, and a silent server counts them too.
    /// </summary>
    public int Requests;

    private async Task Serve(int status, byte[] body, bool silent)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref Requests);
                if (silent)
                {
                    lock (held) held.Add(client);
                    continue;
                }
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new byte[4096];
                    int got = 0;
                    // Reads up to the blank line that ends the request's headers, a full buffer or
                    // the client closing. All the bytes so far are searched each time, since the
                    // four-character end mark may be split between two reads.
                    while (got < request.Length && !Encoding.ASCII.GetString(request, 0, got).Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(request.AsMemory(got), stop.Token);
                        if (n == 0) break;
                        got += n;
                    }
                    // Content-Length is taken from the encoded bytes, not from the string, whose
                    // length differs once a character needs more than one byte.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head, stop.Token);
                    await stream.WriteAsync(body, stop.Token);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling ends an accept or a read that is under way. The exception this raises is one
        // of those Serve swallows, so the loop finishes quietly.
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}

internal static class ConsentCheck
{
    public static bool IsVerifiedHere(this GDPRConsentManager consent)
    {
        // IsVerified is static, so the engine this manager belongs to has to be the current one
        // before it is read. With two games alive, the answer could otherwise be the other one's.
        consent.Engine.MakeCurrent();
        return GDPRConsentManager.IsVerified;
    }
}

public class RemoteConfigTests
{
    /// <summary>
    /// Well-formed JSON with a usable delay, so only its size can make a fetch refuse it. The
    /// padding alone is as long as the limit, and the text around it takes the whole over.
    /// </summary>
    private static readonly string Big = JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["int_ad_delay_android"] = 40,
        ["padding"] = new string('x', LocalRemoteConfig.DefaultMaxBytes),
    });

    private static SdkGame Start(string source, TempDir? dir = null, Action<SdkGame>? beforeBoot = null,
        Action<ServicesSettings>? change = null) =>
        new(SdkGame.Keyed(s =>
        {
            // The source is set first, so the change a test passes in has the last word on the
            // settings.
            s.RemoteConfigSource = source;
            change?.Invoke(s);
        }), dir: dir, beforeBoot: beforeBoot);

    /// <summary>
    /// Answers consent when asked (a later start has it stored), then steps frames until the fetch
    /// has answered (bounded by the real clock, never asserted on).
    /// </summary>
    private static JsonElement UntilFetched(SdkGame g)
    {
        // A data folder used before holds the earlier runs' lines too.
        int before = Fetched(g).Count;
        g.Until(() => g.Sdks.ConsentDialog.IsAsking || g.Sdks.Consent.IsVerifiedHere(), 1, "the consent question or answer");
        if (g.Sdks.ConsentDialog.IsAsking) g.AnswerConsent(true);
        var bound = Stopwatch.StartNew();
        // Longer than the 10 s time-out the fetch cases set, so a fetch that times out is still
        // seen to answer before this loop gives up.
        while (bound.Elapsed < TimeSpan.FromSeconds(15))
        {
            var fetched = Fetched(g);
            if (fetched.Count > before)
            {
                g.Frames(3); // the activation and the stored value follow on the next frames
                return fetched[^1];
            }
            g.Game.Step();
            // The fetch needs real time, not frames. The short sleep keeps the loop from racing
            // through frames while it waits.
            Thread.Sleep(1);
        }
        Assert.Fail("The fetch never answered.");
        return default;
    }

    private static List<JsonElement> Fetched(SdkGame g) =>
        g.Calls(LocalRemoteConfig.SdkName, "callback").Where(l => l.GetProperty("event").GetString() == "fetched").ToList();

    private static Dictionary<string, object?> Entries(SdkGame g) => TestGames.ReadEntries(g.Game.Store.Path);

    private static bool Initialized(SdkGame g)
    {
        // The flag is static too, and is read for this game's engine.
        g.Game.Engine.MakeCurrent();
        return FirebaseController.isFirebaseInitialized;
    }

    /// <summary>
    /// The tag follows three rules in order. A stored tag stays, whether or not a delay is stored.
    /// Without a tag, a stored delay shows that an earlier version ran here, which gives
    /// UntaggedVersion. With neither, the device is fresh and gets the running version.
    /// </summary>
    public static TheoryData<string, string?, bool, string> FirstInstalledCases => new()
    {
        // what the device holds before the services start -> the tag
        { "fresh", null, false, AppVersion.Version },
        { "ran a version from before the tag", null, true, FirebaseController.UntaggedVersion },
        { "tagged by an earlier start", "1.9.3", true, "1.9.3" },
        { "tagged, no delay", "1.9.3", false, "1.9.3" },
    };

    [Theory]
    [MemberData(nameof(FirstInstalledCases))]
    public void First_installed_version_is_written_once_and_tags_the_player(string device, string? tagged, bool holdsDelay, string expected)
    {
        // Only names the case in the test's output.
        _ = device;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("rc.json"), """{"int_ad_delay_android": 15}""");
        using var g = Start(dir.File("rc.json"), beforeBoot: g =>
        {
            if (tagged is not null) g.Game.Store.SetString(FirebaseController.FirstInstalledVersionKey, tagged);
            if (holdsDelay) g.Game.Store.SetInt(FirebaseController.AdDelayKey, 20);
        });
        // Booting alone does not initialise Firebase. That comes while UntilFetched answers the
        // consent question and steps the frames.
        Assert.False(Initialized(g));
        UntilFetched(g);

        Assert.Equal(expected, Entries(g)[FirebaseController.FirstInstalledVersionKey]);
        var tag = Assert.Single(g.Calls(LocalAppAnalytics.SdkName, "setUserProperty"));
        Assert.Equal(("first_installed_version", expected), (tag.GetProperty("name").GetString(), tag.GetProperty("value").GetString()));
        Assert.True(SdkGame.Sent(tag));
        // The session time-out is in seconds: 1800 is half an hour.
        Assert.Equal(1800, Assert.Single(g.Calls(LocalAppAnalytics.SdkName, "setSessionTimeout")).GetProperty("seconds").GetDouble());
        Assert.True(Initialized(g));
        // The debug switches follow the build: a release build never writes them.
        foreach (var key in FirebaseController.DebugModeKeys)
            Assert.Equal(BuildInfo.IsDebug, Entries(g).ContainsKey(key));
    }

    [Fact]
    public void First_installed_version_survives_a_later_start_on_a_newer_build()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("rc.json"), """{"int_ad_delay_android": 40}""");
        // The first game is disposed before the second opens the same folder, so the second sees
        // only what was saved.
        using (var first = Start(dir.File("rc.json"), dir)) UntilFetched(first);
        // The first start stored the delay; the next start must not take that for an untagged device.
        using var second = Start(dir.File("rc.json"), dir);
        UntilFetched(second);
        Assert.Equal(AppVersion.Version, Entries(second)[FirebaseController.FirstInstalledVersionKey]);
    }

    [Fact]
    public void Services_marked_unavailable_stay_off_for_the_run()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("rc.json"), """{"int_ad_delay_android": 40}""");
        using var g = Start(dir.File("rc.json"), change: s => s.AppAnalyticsAvailable = false);
        g.AnswerConsent(false);
        // UntilFetched would not do here: no fetch comes, and it would fail at its bound. A fixed
        // stretch of game time is stepped instead, and then the absence of calls is checked.
        g.Seconds(2);

        Assert.False(Assert.Single(g.Calls(LocalRemoteConfig.SdkName, "checkDependencies")).GetProperty("available").GetBoolean());
        Assert.Empty(g.Calls(LocalRemoteConfig.SdkName, "fetch"));
        Assert.Empty(g.Calls(LocalAppAnalytics.SdkName, "setUserProperty"));
        Assert.False(Initialized(g));
        Assert.False(Entries(g).ContainsKey(FirebaseController.FirstInstalledVersionKey));
        Assert.False(Entries(g).ContainsKey(FirebaseController.AdDelayKey));
    }

    public enum Source { File, Http, Missing, Malformed, NotAnObject, FileTooLarge, HttpTooLarge, Http404, TimeOut }

    public static TheoryData<Source, string, string> FetchCases => new()
    {
        { Source.File, "success", "" },
        { Source.Http, "success", "" },
        { Source.Missing, "failure", "missing" },
        { Source.Malformed, "failure", "malformed" },
        { Source.NotAnObject, "failure", "malformed" },
        { Source.FileTooLarge, "failure", "too large" },
        { Source.HttpTooLarge, "failure", "too large" },
        { Source.Http404, "failure", "http 404" },
        { Source.TimeOut, "failure", "time-out" },
    };

    [Theory]
    [MemberData(nameof(FetchCases))]
    public void A_fetch_stores_the_delay_on_success_and_nothing_otherwise(Source kind, string status, string reason)
    {
        using var dir = new TempDir();
        const string good = """{"int_ad_delay_android": 40, "other": "text", "flag": true}""";
        // Only the HTTP kinds get a server; the others leave it null, and the source is then the
        // file path. For Missing nothing is written at that path, so the fetch finds no file.
        LoopbackServer? server = kind switch
        {
            Source.Http => new LoopbackServer(200, good),
            Source.HttpTooLarge => new LoopbackServer(200, Big),
            Source.Http404 => new LoopbackServer(404, good),
            Source.TimeOut => new LoopbackServer(200, good, silent: true),
            _ => null,
        };
        // A using accepts null. Being declared before the game, the server is disposed after it,
        // so it stays up as long as the game may still be asking.
        using var _ = server;
        string file = dir.File("rc.json");
        if (kind == Source.File) File.WriteAllText(file, good);
        if (kind == Source.Malformed) File.WriteAllText(file, """{"int_ad_delay_android": 40""");
        if (kind == Source.NotAnObject) File.WriteAllText(file, """[{"int_ad_delay_android": 40}]""");
        if (kind == Source.FileTooLarge) File.WriteAllText(file, Big);
        // A short time-out only where it is the case: on a busy machine a read can take longer than that.
        using var g = Start(server?.Address ?? file, change: s => s.RemoteConfigTimeoutSeconds = kind == Source.TimeOut ? 0.3 : 10);

        var answer = UntilFetched(g);

        Assert.Equal((status, reason, false),
            (answer.GetProperty("status").GetString(), answer.GetProperty("reason").GetString(), answer.GetProperty("fromCache").GetBoolean()));
        // The defaults are set once whatever the fetch brings, and hold 15 where the good source
        // holds 40. A stored 40 can therefore only have come from the source.
        var defaults = Assert.Single(g.Calls(LocalRemoteConfig.SdkName, "setDefaults")).GetProperty("values");
        Assert.Equal("""{"int_ad_delay_android":15}""", defaults.GetRawText());
        Assert.Equal(3600, Assert.Single(g.Calls(LocalRemoteConfig.SdkName, "fetch")).GetProperty("cacheSeconds").GetDouble());
        bool ok = status == "success";
        Assert.Equal(ok ? 1 : 0, g.Calls(LocalRemoteConfig.SdkName, "activate").Count);
        // After a failure the entry is missing altogether: the default of 15 is not written to the
        // store. Entries come back as long, hence 40L.
        Assert.Equal(ok ? 40L : null, Entries(g).GetValueOrDefault(FirebaseController.AdDelayKey));
        Assert.Equal(ok, File.Exists(g.Dir.File(LocalRemoteConfig.CacheFileName)));
        if (kind is Source.Http or Source.Http404) Assert.Equal(1, server!.Requests);
    }

    /// <summary>
    /// A refused value leaves the 20 stored before. 4294967336 is 2^32 + 40, so cutting it to 32
    /// bits would pass for a valid 40. 3000000000 lies above the largest int, 2147483647, which is
    /// itself accepted. 4e1 equals 40 but is not written as a whole number, while a quoted "41" is
    /// taken.
    /// </summary>
    public static TheoryData<string, long> DownloadedValues => new()
    {
        // the remote value as written in the source -> "int_ad_delay" afterwards (20 before)
        { "40", 40 },
        { "\"41\"", 41 },
        { "0", 0 },
        { "2147483647", 2147483647 },
        { "4294967336", 20 },
        { "3000000000", 20 },
        { "-1", 20 },
        { "1.5", 20 },
        { "4e1", 20 },
        { "\"forty\"", 20 },
        { "true", 20 },
    };

    [Theory]
    [MemberData(nameof(DownloadedValues))]
    public void Only_a_whole_number_that_fits_is_stored_as_the_delay(string written, long stored)
    {
        using var dir = new TempDir();
        // With two dollar signs only the doubled braces are a hole, and the single ones are JSON.
        // The value goes in without added quotes, so each case decides its own JSON type.
        File.WriteAllText(dir.File("rc.json"), $$"""{"int_ad_delay_android": {{written}}}""");
        using var g = Start(dir.File("rc.json"), beforeBoot: g => g.Game.Store.SetInt(FirebaseController.AdDelayKey, 20));

        // The fetch counts as a success even where the value is refused; the refusal comes later,
        // when the delay is to be stored.
        Assert.Equal("success", UntilFetched(g).GetProperty("status").GetString());

        Assert.Equal(stored, Entries(g)[FirebaseController.AdDelayKey]);
        if (stored == 20 && written != "20")
            Assert.Contains("int_ad_delay stays as it was", File.ReadAllText(g.Dir.File(Game.LogFileName)));
    }

    /// <summary>
    /// The source changes from 40 to 50 between the two starts, so the stored delay shows who
    /// answered: 40 is the cache, 50 a new fetch. The limit is the 3600 s passed to fetch, with a
    /// case a minute to either side of it.
    /// </summary>
    public static TheoryData<int, bool, bool, long> CacheCases => new()
    {
        // minutes after the first fetch, cache damaged -> answered from the cache, delay stored
        { 30, false, true, 40 },
        { 59, false, true, 40 },
        { 61, false, false, 50 },
        { -5, false, false, 50 }, // a clock set back cannot make an old fetch look young
        { 30, true, false, 50 },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void A_fetch_within_the_hour_answers_from_the_cache(int minutesLater, bool damaged, bool fromCache, long stored)
    {
        using var dir = new TempDir();
        string source = Path.Combine(Path.GetTempPath(), "spinwell-rc-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(source, """{"int_ad_delay_android": 40}""");
            DateTimeOffset firstAt;
            using (var first = Start(source, dir))
            {
                // Taken before the fetch, which happens some frames later. The minute of margin in
                // the 59 and 61 cases is wide enough for that difference.
                firstAt = first.Clock.Now;
                UntilFetched(first);
            }
            string cache = dir.File(LocalRemoteConfig.CacheFileName);
            Assert.True(File.Exists(cache));
            // No temporary file may be left beside the cache once the fetch is done.
            Assert.False(File.Exists(cache + ".tmp"));
            File.WriteAllText(source, """{"int_ad_delay_android": 50}""");
            // JSON broken off in the middle, which must be reported in the log and passed over,
            // not stop the fetch.
            if (damaged) File.WriteAllText(cache, """{"fetchedAt": 1, "fetched": {""");

            using var g = Start(source, dir, beforeBoot: g => g.Clock.Now = firstAt.AddMinutes(minutesLater));
            var answer = UntilFetched(g);

            Assert.Equal(("success", fromCache), (answer.GetProperty("status").GetString(), answer.GetProperty("fromCache").GetBoolean()));
            Assert.Equal(stored, Entries(g)[FirebaseController.AdDelayKey]);
            Assert.Equal(damaged, File.ReadAllText(g.Dir.File(Game.LogFileName)).Contains("cache " + cache + " is damaged and ignored"));
            // The cache has to agree with the store: 40 where it answered, and 50 where a new
            // fetch replaced it. It keeps its values as strings, so the number is compared as
            // text.
            using var saved = JsonDocument.Parse(File.ReadAllText(cache));
            Assert.Equal(stored.ToString(), saved.RootElement.GetProperty("active").GetProperty("int_ad_delay_android").GetString());
        }
        finally
        {
            // The source lies outside the test's own folder, so nothing else removes it.
            File.Delete(source);
        }
    }

    [Fact]
    public void The_shipped_source_holds_the_default_delay()
    {
        string shipped = Path.Combine(Executable.RepoRoot, "src", "Spinwell.Desktop", "remote-config.json");
        // A file that does not parse, or a delay that is not a whole number, gives -1, so it fails
        // as a plain mismatch with 15.
        Assert.Equal(15L, LocalRemoteConfig.Parse(File.ReadAllBytes(shipped)).Values is { } v && long.TryParse(v["int_ad_delay_android"], out long d) ? d : -1);
    }

    /// <summary>
    /// One case for each kind of bad value: a scheme that is not supported, a blank source, a
    /// time-out of zero and text where a boolean belongs. The message has to name the setting by
    /// its full path, so that a player can find it.
    /// </summary>
    [Theory]
    [InlineData("""{ "Services": { "RemoteConfigSource": "ftp://example.com/rc.json" } }""", "Services:RemoteConfigSource")]
    [InlineData("""{ "Services": { "RemoteConfigSource": " " } }""", "Services:RemoteConfigSource")]
    [InlineData("""{ "Services": { "RemoteConfigTimeoutSeconds": 0 } }""", "Services:RemoteConfigTimeoutSeconds")]
    [InlineData("""{ "Services": { "AppAnalyticsAvailable": "no" } }""", "Services:AppAnalyticsAvailable")]
    public void Bad_remote_configuration_settings_stop_the_start(string json, string named)
    {
        string shipped = Path.Combine(Executable.RepoRoot, "src", "Spinwell.Desktop", "appsettings.json");
        using var dir = new TempDir();
        File.WriteAllText(dir.File("mine.json"), json);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(shipped, dir.File("mine.json"), new Dictionary<string, string>()));
        Assert.Contains(named, e.Message);
    }
}

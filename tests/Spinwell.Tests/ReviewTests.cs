/*
 * Checks when the game asks the player for a review and what each answer to that dialog leaves
 * behind. A test starts a ProbeServer with one fixed kind of answer, hands its Url to a
 * ReviewGame, then finishes a round at a chosen game count and steps frames until the probe has
 * settled. Results are read partly from the live screens and partly from two files in the game's
 * temporary directory, the event log and the key-value store. The server has to exist before the
 * game, since the probe address goes into the settings the game is created with.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>How the local probe page answers.</summary>
public enum ProbeAnswer { Page, Empty, NotFound, Silent, Closed }

/// <summary>
/// A probe page on 127.0.0.1 only: a short success page, an empty 200, a 404 with a body, a server
/// that takes the connection and never answers, or a port nobody listens on.
/// </summary>
public sealed class ProbeServer : IDisposable
{
    /// <summary>
    /// Null when the answer is Closed, which is why Dispose uses a null-conditional call. Serve is
    /// started after this is set, so it can rely on a value.
    /// </summary>
    private readonly TcpListener? listener;
    /// <summary>
    /// Accepted connections, kept until Dispose. Without this reference a silent client could be
    /// garbage collected and its socket closed, and the game would then see a dropped connection
    /// instead of no answer. Lock it for each use, because the accept loop runs on another thread
    /// than Dispose.
    /// </summary>
    private readonly List<TcpClient> held = new();
    private readonly ProbeAnswer answer;

    public ProbeServer(ProbeAnswer answer)
    {
        this.answer = answer;
        // Port 0 lets the system pick a free port, so tests running side by side do not collide.
        // The real number can be read only after Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Binding first and then stopping yields a port number that was free a moment ago and now
        // has no listener, so a connection attempt is refused.
        if (answer == ProbeAnswer.Closed)
        {
            l.Stop();
            return;
        }
        listener = l;
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/probe";

    /// <summary>
    /// Accepts connections until Dispose stops the listener. The pending accept then throws one of
    /// the two caught exceptions, and that is the normal way out of the loop.
    /// </summary>
    private async Task Serve()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (held) held.Add(client);
            // The connection stays open with its request unread, and the loop goes on accepting.
            if (answer == ProbeAnswer.Silent) continue;
            // Each client is answered in its own task, so a slow request does not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var request = new StringBuilder();
                    // A blank line ends the HTTP request headers. The text is gathered across
                    // reads because that marker may be split between two of them; a read of 0
                    // bytes means the client hung up first.
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buffer);
                        if (n == 0) return;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    string body = answer switch { ProbeAnswer.Page => "ok", ProbeAnswer.NotFound => "<h1>Not found</h1>", _ => "" };
                    string status = answer == ProbeAnswer.NotFound ? "404 Not Found" : "200 OK";
                    // Content-Length counts bytes, while body.Length counts characters. They agree
                    // here because the bodies are plain ASCII: "ok" gives 2, the 404 page 18 and
                    // the empty page 0. A non-ASCII body would need its encoded length.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
                    client.Close();
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                }
            });
        }
    }

    public void Dispose()
    {
        listener?.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}

/// <summary>A headless game at home past the tutorial, with the probe page and reachability given.</summary>
public sealed class ReviewGame : IDisposable
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Shared with Keys, so a finger put down in Tap is seen by the next Step.
    /// </summary>
    private readonly Fingers fingers = new();
    /// <summary>
    /// Every tap takes a fresh id, so no two taps in one game share a finger.
    /// </summary>
    private int nextFinger = 70;

    public ReviewGame(string probeUrl, ReachabilitySetting reachability = ReachabilitySetting.Lan,
        LinkOpenerMode opener = LinkOpenerMode.System, int rated = 0)
    {
        var settings = new GameSettings { Initial = { LeveledChallengeNumber = 1 } };
        settings.Services.ProbeUrl = probeUrl;
        settings.Services.Reachability = reachability;
        settings.Services.LinkOpener = opener;
        Game = TestGames.Create(dir.Path, settings);
        Game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
        // Zero leaves the key out of the store altogether instead of writing 0; several tests
        // check that the key is absent.
        if (rated != 0) Game.Store.SetInt(S.AndriodRated, rated);
        Keys = new FingersAndKeys(fingers);
        // Steps until both the round takes input and the start button can be clicked, for at most
        // 600 frames.
        for (int i = 0; i < 600 && !(Game.Scene.Round.inputEnabled && Game.Scene.Menu.startButtonClickable); i++) Step();
    }

    public Game Game { get; }
    public FingersAndKeys Keys { get; }
    public ServiceScreens Screens => Game.Screens;
    public bool DialogUp => Screens.ratePanel.ActiveInHierarchy;

    public Dictionary<string, object?> Entries() => TestGames.ReadEntries(dir.File(KeyValueStore.FileName));

    /// <summary>
    /// Reads the log file anew on each call and keeps the file's order, so a list taken earlier
    /// does not grow with later events.
    /// </summary>
    public List<JsonElement> Lines(string sdk) =>
        File.ReadAllLines(dir.File(EventLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("sdk").GetString() == sdk).ToList();

    /// <summary>One frame, held to real time while the probe is out, as a headless run does.</summary>
    public void Step() => HeadlessHost.Step(Game, Keys);

    /// <summary>A round ends with the player's g-th finished game; the check runs to its answer.</summary>
    public void EndRoundAt(int g)
    {
        // The count is set directly instead of playing g rounds, and ShowInterstitial then starts
        // the check as the end of a round would.
        Game.App.lifetimeTotalGamesPlayed = g;
        Game.Scene.Menu.ShowInterstitial();
        // 700 frames outlast the check's limit of about 600, so a probe without an answer also
        // ends here. When the game count calls for no probe, nothing is in flight and the loop
        // ends at once.
        for (int i = 0; i < 700 && Game.Sdks.WebProbe.InFlight > 0; i++) Step();
        // The answer is read on the next frame, the dialog's screen on the one after.
        for (int i = 0; i < 3; i++) Step();
    }

    public void Tap(int button)
    {
        var b = Screens.rateButtons[button];
        Assert.True(UIRect.TryGetScreenBox(b.SceneObject, out var box));
        // Makes sure the button is really what lies under its own centre, so a covered button
        // fails here and not later as a tap without effect.
        Assert.Same(b, Game.Engine.Ui.ButtonAt(box.Centre));
        int id = nextFinger++;
        fingers.Down(id, box.Centre.X, box.Centre.Y);
        // Down and up fall in separate frames, so the game sees a press and then a release.
        Step();
        fingers.Up(id);
        for (int i = 0; i < 3; i++) Step();
    }

    public void Press(GameKey key)
    {
        Keys.Press(key);
        for (int i = 0; i < 3; i++) Step();
    }

    public void Dispose()
    {
        // The game goes first because its log and store files lie in the directory removed next.
        Game.Dispose();
        dir.Dispose();
    }
}

public class ReviewTests
{
    /// <summary>
    /// The rows with a stored 1 and with reachability None still expect a connected probe but no
    /// dialog: neither condition stops the probe, and each on its own holds back the dialog.
    /// </summary>
    public static TheoryData<int, int, ProbeAnswer, ReachabilitySetting, bool?, bool> PromptRows => new()
    {
        // games finished, stored "AndriodRated", the probe page, reachability -> probe connected (null: no check), dialog shown
        { 9, 0, ProbeAnswer.Page, ReachabilitySetting.Lan, null, false },
        { 10, 0, ProbeAnswer.Page, ReachabilitySetting.Lan, true, true },
        { 11, 0, ProbeAnswer.Page, ReachabilitySetting.Lan, null, false },
        { 15, 0, ProbeAnswer.Page, ReachabilitySetting.Lan, null, false },
        { 20, 0, ProbeAnswer.Page, ReachabilitySetting.Lan, true, true },
        { 20, 0, ProbeAnswer.Page, ReachabilitySetting.Carrier, true, true },
        { 10, 1, ProbeAnswer.Page, ReachabilitySetting.Lan, true, false },
        { 10, 0, ProbeAnswer.Page, ReachabilitySetting.None, true, false },
        // An error page, an empty page and a closed port are all "offline".
        { 10, 0, ProbeAnswer.NotFound, ReachabilitySetting.Lan, false, false },
        { 10, 0, ProbeAnswer.Empty, ReachabilitySetting.Lan, false, false },
        { 10, 0, ProbeAnswer.Closed, ReachabilitySetting.Lan, false, false },
    };

    [Theory]
    [MemberData(nameof(PromptRows))]
    public void The_review_dialog_comes_at_every_tenth_game_only_when_the_probe_page_answers(
        int games, int rated, ProbeAnswer answer, ReachabilitySetting reachability, bool? connected, bool shown)
    {
        using var server = new ProbeServer(answer);
        using var g = new ReviewGame(server.Url, reachability, rated: rated);
        g.EndRoundAt(games);

        var probes = g.Lines("network");
        // A null expectation becomes an empty list, so the row also fails if a probe was logged
        // where none should be. Otherwise exactly one probe line is expected.
        Assert.Equal(connected is null ? [] : [connected.Value], probes.Select(p => p.GetProperty("connected").GetBoolean()));
        Assert.Equal(shown, g.DialogUp);
        var shows = g.Lines("rate-dialog").Where(l => l.GetProperty("call").GetString() == "show").ToList();
        Assert.Equal(shown ? ["Rate Spinwell"] : [], shows.Select(s => s.GetProperty("title").GetString()));
        if (shown)
        {
            Assert.Equal("Rate Spinwell", g.Screens.rateTitle.Value);
            // The message may be broken into lines for display, so line breaks are turned back
            // into spaces before the search.
            Assert.Contains("If you enjoy playing Spinwell, please take a moment", g.Screens.rateMessage.Value.Replace('\n', ' '));
            Assert.Equal(["Rate", "Later", "No, thanks"], g.Screens.rateButtons.Select(b => b.Label!.Value));
        }
        if (answer == ProbeAnswer.NotFound) Assert.Equal(404, probes[0].GetProperty("status").GetInt32());
    }

    [Fact]
    public void The_check_gives_up_on_the_first_frame_past_ten_seconds_and_cancels_its_request()
    {
        using var server = new ProbeServer(ProbeAnswer.Silent);
        using var g = new ReviewGame(server.Url);
        g.Game.App.lifetimeTotalGamesPlayed = 10;
        g.Game.Scene.Menu.ShowInterstitial();
        // Frames as fast as they run: the silent server never answers, so only the frame clock counts.
        for (int i = 0; i < 599; i++) g.Game.Step();
        // At 60 frames a second, 599 frames are about 9.98 seconds, just inside the limit. Three
        // more make 602, about 10.03 seconds, and the check must have given up by then.
        Assert.Empty(g.Lines("network"));
        Assert.Equal(1, g.Game.Sdks.WebProbe.InFlight);
        for (int i = 0; i < 3; i++) g.Game.Step();
        var probe = Assert.Single(g.Lines("network"));
        Assert.False(probe.GetProperty("connected").GetBoolean());
        Assert.Equal("no answer in time", probe.GetProperty("error").GetString());
        // The cancelled request winds down outside the frame loop, so this waits in real time, up
        // to about two seconds, for the count to fall.
        for (int i = 0; i < 200 && g.Game.Sdks.WebProbe.InFlight > 0; i++) Thread.Sleep(10);
        Assert.Equal(0, g.Game.Sdks.WebProbe.InFlight);
        Assert.False(g.DialogUp);
    }

    [Fact]
    public void A_frozen_game_time_stops_the_checks_clock()
    {
        using var server = new ProbeServer(ProbeAnswer.Silent);
        using var g = new ReviewGame(server.Url);
        g.Game.App.lifetimeTotalGamesPlayed = 10;
        g.Game.Scene.Menu.ShowInterstitial();
        g.Game.Engine.Time.TimeScale = 0f;
        // 900 frames would be 15 seconds of running time, well past the limit, yet with a time
        // scale of 0 the check must still be waiting.
        for (int i = 0; i < 900; i++) g.Game.Step();
        Assert.Empty(g.Lines("network"));
        g.Game.Engine.Time.TimeScale = 1f;
        // With time running again, 620 frames cover the full ten seconds, so the check ends even
        // if none of them had passed before the freeze.
        for (int i = 0; i < 620; i++) g.Game.Step();
        Assert.Single(g.Lines("network"));
    }

    [Fact]
    public void Later_at_ten_and_rate_at_twenty_show_it_twice_open_the_store_once_and_never_again()
    {
        using var server = new ProbeServer(ProbeAnswer.Page);
        using var g = new ReviewGame(server.Url);
        g.EndRoundAt(10);
        Assert.True(g.DialogUp);
        // Button indexes follow the label order: 0 is Rate, 1 is Later, 2 is No, thanks.
        g.Tap(1);
        Assert.False(g.DialogUp);
        Assert.DoesNotContain(S.AndriodRated, g.Entries().Keys);
        g.EndRoundAt(20);
        Assert.True(g.DialogUp);
        g.Tap(0);
        Assert.Equal(1L, g.Entries()[S.AndriodRated]);
        Assert.Equal(["https://example.com/store"], g.Game.Links.Requested);
        g.EndRoundAt(30);
        Assert.False(g.DialogUp);
        Assert.Equal([1L, 0L], g.Lines("rate-dialog").Where(l => l.GetProperty("call").GetString() == "result")
            .Select(l => l.GetProperty("button").GetInt64()));
        // The round at 30 still sends its probe although the rating is stored; only the dialog
        // stays away.
        Assert.Equal(3, g.Lines("network").Count);
    }

    public static TheoryData<LinkOpenerMode, int, bool, bool> OpenerRows => new()
    {
        // how links open, the button chosen -> "AndriodRated" stored, the store page asked for
        { LinkOpenerMode.Record, 0, true, true },
        { LinkOpenerMode.Fail, 0, false, true },
        { LinkOpenerMode.Record, 2, true, false },
        { LinkOpenerMode.Fail, 2, true, false },
        { LinkOpenerMode.Record, 1, false, false },
    };

    [Theory]
    [MemberData(nameof(OpenerRows))]
    public void Rate_counts_only_when_the_store_page_opened_and_no_thanks_always_counts(
        LinkOpenerMode opener, int button, bool stored, bool storeAsked)
    {
        using var server = new ProbeServer(ProbeAnswer.Page);
        using var g = new ReviewGame(server.Url, opener: opener);
        g.EndRoundAt(10);
        g.Tap(button);
        Assert.Equal(stored, g.Entries().ContainsKey(S.AndriodRated));
        var links = g.Lines("links");
        Assert.Equal(storeAsked ? ["https://example.com/store"] : [], links.Select(l => l.GetProperty("url").GetString()));
        // Guarded because the list is empty when the store was not asked for, and links[0] would
        // then throw.
        if (storeAsked) Assert.Equal(opener == LinkOpenerMode.Record, links[0].GetProperty("opened").GetBoolean());
        // Not rated: asked again ten games later.
        g.EndRoundAt(20);
        Assert.Equal(!stored, g.DialogUp);
    }

    [Fact]
    public void Escape_answers_later_while_space_and_enter_do_nothing_and_no_tap_reaches_the_home_screen()
    {
        using var server = new ProbeServer(ProbeAnswer.Page);
        using var g = new ReviewGame(server.Url);
        g.EndRoundAt(10);
        Assert.True(g.DialogUp);
        g.Press(GameKey.Submit);
        Assert.True(g.DialogUp);
        Assert.False(g.Game.Scene.Round.roundActive);
        // The start button's place is covered by the dialog's backdrop.
        Assert.True(UIRect.TryGetScreenBox(g.Game.Scene.Menu.startButtonObject, out var start));
        // The hit may be a child of the dialog, so the loop climbs its parents until it meets the
        // panel. If the panel is not among them, hit ends as null and the assertion below fails.
        var hit = g.Game.Engine.Ui.HitTest(start.Centre);
        while (hit is not null && hit != g.Screens.ratePanel) hit = hit.Parent;
        Assert.Same(g.Screens.ratePanel, hit);
        g.Press(GameKey.Back);
        Assert.False(g.DialogUp);
        Assert.Equal([1L], g.Lines("rate-dialog").Where(l => l.GetProperty("call").GetString() == "result")
            .Select(l => l.GetProperty("button").GetInt64()));
        Assert.DoesNotContain(S.AndriodRated, g.Entries().Keys);
    }

    [Fact]
    public void The_autopilot_plays_to_the_tenth_game_and_answers_later()
    {
        using var server = new ProbeServer(ProbeAnswer.Page);
        using var dir = new TempDir();
        // Starting from 9 finished games makes the first one the autopilot completes the tenth,
        // the one that brings the check.
        var settings = new GameSettings { Initial = { LeveledChallengeNumber = 1, LifetimeTotalGamesPlayed = 9 } };
        settings.Services.ProbeUrl = server.Url;
        settings.Services.Reachability = ReachabilitySetting.Lan;
        // The inner block disposes the game before its log and store are read below.
        using (var game = TestGames.Create(dir.Path, settings))
        {
            var pilot = new Autopilot(game, new AutopilotOptions { MissProbability = 0.3 });
            // Running on to 11 takes the game past the dialog, which shows that the autopilot
            // answered it and could play another round. The cap of 7200 frames is two minutes at
            // 60 a second.
            for (int i = 0; i < 7200 && game.App.lifetimeTotalGamesPlayed < 11; i++) HeadlessHost.Step(game, pilot);
            Assert.True(game.App.lifetimeTotalGamesPlayed >= 11, "The autopilot did not finish two games.");
        }
        // Each event becomes its call name followed by the button number if it has one, so a Later
        // answer reads "result1". The exact list also proves that the eleventh game added no
        // second probe.
        var lines = File.ReadAllLines(dir.File(EventLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("sdk").GetString() is "network" or "rate-dialog")
            .Select(l => l.GetProperty("call").GetString() + (l.TryGetProperty("button", out var b) ? b.GetInt64().ToString() : "")).ToList();
        Assert.Equal(["probe", "show", "result1"], lines);
        Assert.DoesNotContain(S.AndriodRated, TestGames.ReadEntries(dir.File(KeyValueStore.FileName)).Keys);
    }
}

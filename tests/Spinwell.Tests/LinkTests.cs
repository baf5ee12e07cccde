/*
 * Checks which addresses may leave the game and how they get there. LocalLinkOpener passes on only
 * absolute http and https addresses and writes one event line per call, opened or not. Further
 * tests go through the interface: a URLButton takes its address from its label, and the studio
 * button is tapped in a running game. No real browser is needed, since openings are collected in a
 * list, either by the Browser class here or by the game fixture's Links.
 */
using System.Text.Json;
using Spinwell.Platform;

namespace Spinwell.Tests;

public class LinkTests
{
    /// <summary>
    /// Stands in for the system browser and accepts whatever it is given, so a refusal in the test
    /// can only come from LocalLinkOpener.
    /// </summary>
    private sealed class Browser : ILinkOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    public static TheoryData<string, bool> Addresses() => new()
    {
        { "https://example.com/publisher", true },
        { "http://example.com/a?b=c&d=e f", true },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "/relative/page", false },
        { "example.com", false },
        { "https://", false },
        { "--help", false },
        { "ftp://example.com/", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_absolute_web_addresses_reach_the_browser_and_every_call_is_one_event_line(string url, bool opens)
    {
        using var dir = new TempDir();
        var clock = new ManualClock();
        string path = dir.File("events.jsonl");
        var browser = new Browser();
        // The block ends before the file is read, which closes both writers first. The event log
        // uses the log, so it is declared second and disposed first.
        using (var log = new Log(clock, dir.File("spinwell.log")))
        using (var events = new EventLog(clock, log, path))
        {
            Assert.Equal(opens, new LocalLinkOpener(events, browser).Open(url));
            // Without a browser (headless, tests, the autopilot) nothing opens; the call is still recorded.
            Assert.False(new LocalLinkOpener(events, null).Open(url));
        }
        Assert.Equal(opens ? [url] : [], browser.Opened);
        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Two calls were made per address, so there are two lines: the one with a browser, then
        // the one without, which is false even for a good address.
        Assert.Equal([opens, false], lines.Select(l => l.GetProperty("opened").GetBoolean()));
        // The address is recorded exactly as passed in, also when it was refused.
        Assert.All(lines, l =>
        {
            Assert.Equal("links", l.GetProperty("sdk").GetString());
            Assert.Equal("open", l.GetProperty("call").GetString());
            Assert.Equal(url, l.GetProperty("url").GetString());
        });
    }

    /// <summary>
    /// Only addresses that must be refused are tried, so the test starts no program on the machine
    /// it runs on.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--version")]
    public void The_desktop_opener_starts_nothing_for_anything_but_a_web_address(string url) =>
        Assert.False(new Spinwell.Desktop.DesktopLinkOpener().Open(url));
}

public class LinkButtonTests
{
    public static TheoryData<string?, string?> Labels() => new()
    {
        // the first child's label (null: no child label) -> the address opened, if any
        { "  https://example.com/studio  ", "https://example.com/studio" },
        { "\thttp://example.com/a?b=c\n", "http://example.com/a?b=c" },
        { "file:///etc/passwd", null },
        { "-https://example.com", null },
        { "--help", null },
        { "mailto:someone@example.com", null },
        { "example.com", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_link_button_opens_only_the_trimmed_web_address_on_its_label_once_per_click(string? label, string? opened)
    {
        using var f = new RoundFixture();
        var canvas = f.Game.Scene.Canvas.SceneObject;
        Spinwell.Platform.Button button;
        if (label is null)
        {
            // A button without a child label.
            var o = f.Game.Engine.CreateObject("Link", canvas);
            o.AddComponent<UIRect>().sizeDelta = new System.Numerics.Vector2(300f, 100f);
            o.AddComponent<Image>();
            button = o.AddComponent<Spinwell.Platform.Button>();
        }
        else
        {
            button = Spinwell.Platform.Button.Create(canvas, "Link", new System.Numerics.Vector2(300f, 100f), Color.White, null, label);
        }
        button.SceneObject.AddComponent<Spinwell.UI.URLButton>();
        // Enabled twice: still one listener.
        button.SceneObject.SetActive(false);
        // A second enable would add a second listener if disabling did not remove the first or
        // enabling did not check for it. One click would then put the address in the list twice.
        button.SceneObject.SetActive(true);
        button.Click();
        Assert.Equal(opened is null ? [] : [opened], f.Game.Links.Requested);
    }

    [Fact]
    public void The_studio_button_in_the_settings_group_opens_the_studio_page()
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.TapAndSettle(g.Gear);
        // Counted after the gear tap has settled, so the increase below belongs to the studio
        // button's own tap.
        int clicks = g.Played;
        g.Tap(g.Button(g.Menu.settingsAnimation.SceneObject, "StudioButton"));
        Assert.Equal(["https://example.com/studio"], g.Game.Links.Requested);
        Assert.True(g.Played > clicks);
    }
}

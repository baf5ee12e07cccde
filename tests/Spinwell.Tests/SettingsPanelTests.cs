/*
 * Drives the settings and information panels of a headless game through real taps and key presses,
 * and checks what the player sees, hears, feels and finds again after a relaunch. SettingsGame
 * owns the game, the fake fingers and a switchable input, so a test can hand control to an
 * autopilot and take it back. Tests usually wait for the home screen, open the gear's group, open
 * a panel from it and then compare state with the stored entries or the counters. Sound and haptic
 * counters only grow, so they are read before and after an action. The last tests need no game:
 * they check the key order and the icon shapes directly.
 */
using System.Numerics;
using Spinwell.App;
using Spinwell.Gameplay;
using Spinwell.Platform;
using Spinwell.UI;

namespace Spinwell.Tests;

/// <summary>
/// A headless game in a data folder that outlives it, so a test can quit and launch again; the
/// player taps the settings by their buttons and presses keys.
/// </summary>
public sealed class SettingsGame : IDisposable
{
    private readonly TempDir dir;
    /// <summary>
    /// Only a folder made here is deleted on dispose; one passed in stays for the next launch.
    /// </summary>
    private readonly bool ownsDir;
    /// <summary>
    /// Shared by the taps and by Keys below, so fingers and key presses reach the game through one
    /// input.
    /// </summary>
    private readonly Fingers fingers = new();
    /// <summary>
    /// Each tap takes a fresh id, so a new press is not taken for an earlier finger still being
    /// tracked.
    /// </summary>
    private int nextFinger = 60;

    /// <summary>
    /// Starts the game without stepping it, so a test can still change the store or call handlers
    /// before the first frame.
    /// </summary>
    public SettingsGame(TempDir? folder = null, bool askConsent = false, Language? language = null, string? systemLanguage = null)
    {
        ownsDir = folder is null;
        dir = folder ?? new TempDir();
        Game = TestGames.Create(dir.Path, new GameSettings { Initial = { LeveledChallengeNumber = 1 } }, language: language,
            systemLanguage: systemLanguage);
        // Stores a yes before any frame runs, so the privacy question does not come up and cover
        // the buttons. An answer already in the folder is kept, and askConsent leaves the question
        // to appear.
        if (!askConsent && !Game.Store.HasKey(LocalConsentDialog.StoreKey)) Game.Store.SetInt(LocalConsentDialog.StoreKey, 1);
        Keys = new FingersAndKeys(fingers);
        Input = new SwitchableInput(Keys);
    }

    public Game Game { get; }
    public TempDir Dir => dir;
    public FingersAndKeys Keys { get; }
    public SwitchableInput Input { get; }
    public MenuController Menu => Game.Scene.Menu;
    public AppController App => Game.App;
    public GameController Round => Game.Scene.Round;
    /// <summary>
    /// A running total since launch. Compare two readings rather than expecting a fixed number,
    /// because opening the panels clicks as well.
    /// </summary>
    public int Played => Game.Engine.Services.GetOrAdd<AudioOut>().PlayedCount;
    public int Haptic(HapticImpact impact) => Game.Engine.Services.GetOrAdd<Haptics>().Count(impact);
    public int Haptics => Haptic(HapticImpact.Light) + Haptic(HapticImpact.Medium) + Haptic(HapticImpact.Heavy);
    /// <summary>
    /// Reads the database file, not the running store, so it shows what a relaunch would find.
    /// </summary>
    public Dictionary<string, object?> Entries() => TestGames.ReadEntries(dir.File(KeyValueStore.FileName));

    /// <summary>
    /// Asks for both the flag and the visible items, so a group that is folding away or marked open
    /// while hidden does not pass.
    /// </summary>
    public bool GroupOpen => Menu.settingsOpen && Find(Menu.settingsAnimation.SceneObject, "Items").ActiveInHierarchy;
    /// <summary>
    /// Tells whether the object is still active. A closing panel stays active until its exit clip
    /// ends, so this can be true when the menu no longer counts the panel as open.
    /// </summary>
    public bool SettingsPanelShown => Menu.settingsPanel.SceneObject.ActiveInHierarchy;
    public bool InfoPanelShown => Menu.infoFrostAnim.SceneObject.ActiveInHierarchy;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step(Time.FixedFrame, Input);
    }

    public void StepUntil(Func<bool> done, int maxFrames = 1200)
    {
        // The condition is tested before each step and once more after the last, so it must be
        // harmless to evaluate repeatedly. The default 1200 frames are 20 s of game time.
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), $"Still waiting after {maxFrames} frames.");
    }

    /// <summary>Home, with the first round laid out and the start armed.</summary>
    public void WaitForHome() =>
        StepUntil(() => Round.inputEnabled && Menu.startButtonClickable && !Round.roundActive && Menu.startButtonObject.ActiveInHierarchy);

    /// <summary>
    /// Fails with the names of both the missing child and its parent, which is easier to trace than
    /// a null reference later on.
    /// </summary>
    public static SceneObject Find(SceneObject root, string name) =>
        root.FindInDescendants(name) ?? throw new InvalidOperationException($"No {name} under {root.Name}.");

    public Button Button(SceneObject root, string name) => Find(root, name).GetComponent<Button>()!;
    public Button Gear => Button(Menu.settingsAnimation.SceneObject, "SettingsButton");
    public Button OpenSettings => Button(Menu.settingsAnimation.SceneObject, "OpenSettings");
    public Button OpenInfo => Button(Menu.settingsAnimation.SceneObject, "OpenInfo");
    public Button InSettings(string name) => Button(Menu.settingsPanel.SceneObject, name);
    public Button InInfo(string name) => Button(Menu.infoFrostAnim.SceneObject, name);

    /// <summary>A finger presses the button's centre and lifts on the next frame; the button must be what is there.</summary>
    public void Tap(Button button)
    {
        // Finds where the button is drawn and requires that a press there would hit this very
        // button. A button that is hidden or covered fails here instead of sending the tap to
        // something else.
        Assert.True(UIRect.TryGetScreenBox(button.SceneObject, out var box), $"{button.SceneObject.Name} is not on screen");
        Assert.Same(button, Game.Engine.Ui.ButtonAt(box.Centre));
        int id = nextFinger++;
        fingers.Down(id, box.Centre.X, box.Centre.Y);
        // The press and the lift need a frame each: without a step in between, the game would
        // never see the finger down.
        Step();
        fingers.Up(id);
        Step();
    }

    /// <summary>Taps and lets the screen settle (the clips end).</summary>
    public void TapAndSettle(Button button)
    {
        Tap(button);
        // Thirty frames are half a second, longer than the 0.166 s a panel takes to leave.
        Step(30);
    }

    public void Press(GameKey key)
    {
        Keys.Press(key);
        Step(2);
    }

    public void OpenSettingsPanel()
    {
        // The gear toggles, so tapping it while the group is open would close it and hide the
        // button needed next.
        if (!GroupOpen) TapAndSettle(Gear);
        TapAndSettle(OpenSettings);
        Assert.True(SettingsPanelShown);
    }

    public void Dispose()
    {
        // The game lets go of its files before the folder is removed.
        Game.Dispose();
        if (ownsDir) dir.Dispose();
    }
}

public class SettingsPanelTests
{
    /// <summary>
    /// The caption's colour as laid out, used to check that a start with inverted controls does not
    /// recolour it.
    /// </summary>
    private static readonly Color LayoutLabelColour = Color.White;

    public static TheoryData<string, string[], long, long, long> RelaunchRows => new()
    {
        // Taps on the panel's rows, then the saved sound, vibra and conti.
        { "nothing", [], 1, 1, 0 },
        { "sound", ["SoundButton"], 0, 1, 0 },
        { "vibration", ["VibrateButton"], 1, 0, 0 },
        { "controls", ["ControlsButton"], 1, 1, 1 },
        { "each twice", ["SoundButton", "VibrateButton", "ControlsButton", "SoundButton", "VibrateButton", "ControlsButton"], 1, 1, 0 },
        { "all three", ["SoundButton", "VibrateButton", "ControlsButton"], 0, 0, 1 },
    };

    /// <summary>
    /// Toggles rows in one game, quits, and launches a second one in the same folder to compare the
    /// store, the menu and the icons.
    /// </summary>
    [Theory]
    [MemberData(nameof(RelaunchRows))]
    public void Settings_are_saved_in_settings_db_and_shown_after_a_relaunch(string name, string[] taps, long sound, long vibra, long conti)
    {
        using var dir = new TempDir();
        // The block ends the first game before the second opens the same database.
        using (var g = new SettingsGame(dir))
        {
            g.WaitForHome();
            g.OpenSettingsPanel();
            foreach (var tap in taps) g.TapAndSettle(g.InSettings(tap));
            // Saved as each toggle happens, before the panel closes or the game quits.
            var e = g.Entries();
            Assert.Equal((sound, vibra, conti), ((long)e["sound"]!, (long)e["vibra"]!, (long)e["conti"]!));
        }

        using var again = new SettingsGame(dir);
        // One frame is enough for the menu to show the loaded settings, without opening the panel.
        again.Step();
        var m = again.Menu;
        Assert.Equal((sound == 1, vibra == 1, conti == 1), (again.App.soundEnabled, again.App.vibrationEnabled, again.App.controlsInverted));
        Assert.Same(sound == 1 ? SettingsIcons.SoundOn : SettingsIcons.SoundOff, m.soundButtonImage.sprite!.icon);
        Assert.Same(vibra == 1 ? SettingsIcons.VibrateOn : SettingsIcons.VibrateOff, m.vibrateButtonImage.sprite!.icon);
        Assert.Equal(conti == 1 ? "Inverted Controls" : "Regular Controls", m.controlsInvertedText.Value);
        Assert.Equal(conti == 1 ? m.colorZoneColors[1] : Color.White, m.controlsInvertedImage.color);
        // At start-up the caption keeps the colour the layout gave it, inverted or not.
        Assert.Equal(LayoutLabelColour, m.controlsInvertedText.color);
        _ = name; // names the row in the test list
    }

    public static TheoryData<string, int, int, int, int> FeedbackRows => new()
    {
        // The row tapped, how many times, then what the last tap gave: sounds, light, heavy haptics.
        { "SoundButton", 1, 0, 1, 0 }, // sound off: no click, the light tap still
        { "SoundButton", 2, 1, 1, 0 }, // sound on again: it clicks
        { "VibrateButton", 1, 0, 0, 0 }, // vibration off: nothing at all (the toggle never clicks)
        { "VibrateButton", 2, 0, 0, 1 }, // vibration on: one heavy haptic
        { "ControlsButton", 1, 1, 1, 0 },
        { "ControlsButton", 2, 1, 1, 0 },
    };

    /// <summary>
    /// Checks that feedback follows the setting as it stands after the toggle. Turning sound back
    /// on clicks, for example, while turning it off does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(FeedbackRows))]
    public void Each_toggle_clicks_and_buzzes_as_the_new_setting_allows(string button, int taps, int sounds, int light, int heavy)
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.OpenSettingsPanel();
        // Makes all taps but the last before the counters are read, so only the last one is
        // measured. With two taps on vibration, the first turns it off and the second gives the
        // single heavy haptic.
        for (int i = 0; i < taps - 1; i++) g.TapAndSettle(g.InSettings(button));
        var before = (g.Played, g.Haptic(HapticImpact.Light), g.Haptic(HapticImpact.Heavy));
        g.TapAndSettle(g.InSettings(button));
        Assert.Equal((sounds, light, heavy), (g.Played - before.Item1, g.Haptic(HapticImpact.Light) - before.Item2, g.Haptic(HapticImpact.Heavy) - before.Item3));
    }

    /// <summary>
    /// Inverts the controls and then reverts them, comparing caption, colours and animation each
    /// time.
    /// </summary>
    [Fact]
    public void The_control_direction_caption_and_icon_turn_blue_when_inverted_and_white_when_regular()
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.OpenSettingsPanel();
        var m = g.Menu;
        var blue = m.colorZoneColors[1];
        foreach (var (inverted, caption, colour) in new[] { (true, "Inverted Controls", blue), (false, "Regular Controls", Color.White) })
        {
            // A plain tap, without settling, so that the caption's clip is still playing when it
            // is checked.
            g.Tap(g.InSettings("ControlsButton"));
            Assert.Equal(inverted, g.App.controlsInverted);
            Assert.Equal(caption, m.controlsInvertedText.Value);
            Assert.Equal((colour, colour), (m.controlsInvertedText.color, m.controlsInvertedImage.color));
            // The caption pops to say it changed and stays readable.
            Assert.True(m.controlsInvertedAnim.IsPlayingClip(SettingsLayout.NotifyTextOut));
            g.Step(30);
            // The clip must not leave the caption hidden or scaled once it has ended.
            Assert.True(m.controlsInvertedText.SceneObject.ActiveInHierarchy);
            Assert.Equal(Vector3.One, m.controlsInvertedText.SceneObject.LocalScale);
        }
    }

    /// <summary>Plays one round with the autopilot to its loss; returns once it is back home.</summary>
    private static void PlayARound(SettingsGame g)
    {
        g.WaitForHome();
        // Statistics add up over rounds, so the loss is detected against the count at the start.
        int lost = g.Game.Stats.roundsLost;
        // A pilot that never misses plays until six platforms have been landed, which guarantees
        // bounces and landings to make noise.
        g.Input.Current = new Autopilot(g.Game, new AutopilotOptions { MissProbability = 0 });
        g.StepUntil(() => g.Game.Stats.platformsLanded >= 6, 3600);
        // A pilot that always misses and declines the revive then brings the round to a certain
        // loss.
        g.Input.Current = new Autopilot(g.Game, new AutopilotOptions { MissProbability = 1, AcceptRevive = false });
        g.StepUntil(() => g.Game.Stats.roundsLost > lost, 3600);
        // Hands the input back to the player, or later taps and keys would not reach the game.
        g.Input.Current = g.Keys;
        g.WaitForHome();
    }

    /// <summary>
    /// The rows with two taps are controls: they show that the counter does move when the setting
    /// is on, so the silent rows cannot pass merely because nothing was counted.
    /// </summary>
    public static TheoryData<string, string[], bool> SilenceRows => new()
    {
        { "sound off", ["SoundButton"], true },
        { "sound off and on again", ["SoundButton", "SoundButton"], false },
        { "vibration off", ["VibrateButton"], true },
        { "vibration off and on again", ["VibrateButton", "VibrateButton"], false },
    };

    /// <summary>
    /// Sets one toggle, closes the panel and plays a full round, then compares the matching
    /// counter.
    /// </summary>
    [Theory]
    [MemberData(nameof(SilenceRows))]
    public void Sound_off_silences_every_sound_and_vibration_off_every_haptic_of_a_round(string name, string[] taps, bool silent)
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.OpenSettingsPanel();
        bool sound = taps[0] == "SoundButton";
        // Picks the total for the setting under test. For haptics it adds light, medium and heavy,
        // so no strength can slip through.
        int Count() => sound ? g.Played : g.Haptics;
        // Counted from just before the first toggle: turning a setting off makes nothing itself.
        int before = Count();
        foreach (var tap in taps) g.TapAndSettle(g.InSettings(tap));
        // Part of the measured span too, so closing the panel must be silent as well when the
        // setting is off.
        g.TapAndSettle(g.InSettings("Close"));
        PlayARound(g);
        if (silent) Assert.Equal(before, Count());
        // A round of bounces, landings and a loss makes many sounds and haptics when they are on.
        else Assert.True(Count() - before > 6, $"{name}: {Count() - before}");
    }

    /// <summary>
    /// Makes the same drag in three fresh games with zero, one and two taps on the direction row,
    /// and compares the signed turns.
    /// </summary>
    [Fact]
    public void Inverted_controls_turn_the_tube_the_other_way_for_the_same_drag()
    {
        // Returns how far the tube turned, in degrees, for an identical drag. Each call uses its
        // own game and temporary folder, so one run's setting cannot reach the next.
        float Turn(int controlTaps)
        {
            using var g = new SettingsGame();
            g.WaitForHome();
            if (controlTaps > 0)
            {
                g.OpenSettingsPanel();
                for (int i = 0; i < controlTaps; i++) g.TapAndSettle(g.InSettings("ControlsButton"));
                g.TapAndSettle(g.InSettings("Close"));
                // The start tap below counts only once the closed panel has given the round its
                // input back.
                g.WaitForHome();
            }
            // Replaces the player's input with plain fingers whose moves the test controls frame
            // by frame.
            var f = new Fingers();
            g.Input.Current = f;
            // The first finger only starts the round. A second one makes the drag, so the starting
            // tap adds nothing to the turn.
            f.Down(1, 200f, 300f);
            g.Step();
            f.Up(1);
            g.Step();
            Assert.True(g.Round.roundActive);
            f.Down(2, 200f, 300f);
            g.Step();
            // Read after the finger is down but before it moves, so only the four moves of 6
            // pixels are measured.
            float start = g.Game.Scene.Pole.EulerAngles.Z;
            for (int i = 0; i < 4; i++)
            {
                f.MoveBy(2, 6f);
                g.Step();
            }
            float turn = g.Game.Scene.Pole.EulerAngles.Z - start;
            // Euler angles wrap at 360, so the difference is brought into -180 to 180. Going from
            // 355 to 5 gives -350; adding 540 makes 190, and taking away 180 leaves the true turn
            // of 10.
            return (turn + 540f) % 360f - 180f;
        }

        float regular = Turn(0), inverted = Turn(1), back = Turn(2);
        // Without this, a drag that did nothing would pass the comparisons below, since zero
        // equals minus zero.
        Assert.True(MathF.Abs(regular) > 1f, $"the drag turned the tube {regular} degrees");
        Assert.Equal(-regular, inverted, 0.01f);
        Assert.Equal(regular, back, 0.01f);
    }

    /// <summary>
    /// Follows the close frame by frame: the save and the returned input come at once, the hiding a
    /// little later.
    /// </summary>
    [Fact]
    public void Closing_the_panel_saves_both_settings_again_and_gives_the_round_its_input_back()
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.OpenSettingsPanel();
        Assert.False(g.Round.inputEnabled);
        // Lose the rows so the close must write them anew.
        g.Game.Store.DeleteKey("sound");
        g.Game.Store.DeleteKey("vibra");
        // Does not settle, so the checks below see the panel while it is still on its way out.
        g.Tap(g.InSettings("Close"));
        var e = g.Entries();
        Assert.Equal((1L, 1L), ((long)e["sound"]!, (long)e["vibra"]!));
        Assert.True(g.Round.inputEnabled);
        // The panel lets taps through at once and hides 0.166 s after its exit begins.
        Assert.True(g.SettingsPanelShown);
        // A tap on the fading backdrop reaches the start button under it, not the closing panel.
        Assert.Same(g.Menu.startButton, g.Game.Engine.Ui.ButtonAt(new Vector2(270f, 880f)));
        // Ten frames are about 0.167 s, just past the exit's 0.166 s.
        g.Step(10);
        Assert.False(g.SettingsPanelShown);
    }

    /// <summary>
    /// Reopens a panel during its exit and then waits, to show that the earlier close cannot hide
    /// it or switch the round's input back on.
    /// </summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("info")]
    public void A_panel_opened_again_while_it_hides_stays_up_and_keeps_the_round_input_off(string panel)
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.TapAndSettle(g.Gear);
        var open = panel == "settings" ? g.OpenSettings : g.OpenInfo;
        g.TapAndSettle(open);
        // Closed by Escape, and at once opened again, before the panel has gone.
        g.Press(GameKey.Back);
        g.Tap(open);
        // Long enough for a hide left over from the first close to have taken effect.
        g.Step(60);
        Assert.True(panel == "settings" ? g.Menu.SettingsPanelOpen : g.Menu.InfoPanelOpen);
        Assert.False(g.Round.inputEnabled);
        var backdrop = panel == "settings" ? g.Menu.settingsPanel.SceneObject : g.Menu.infoFrostAnim.SceneObject;
        // A point near the corner must hit the panel's own backdrop, so the panel also blocks what
        // lies under it and is not merely flagged as open.
        Assert.Same(backdrop, g.Game.Engine.Ui.HitTest(new Vector2(5f, 5f)));
    }

    [Fact]
    public void The_gear_opens_and_closes_the_group_and_a_round_folds_it_away_closed()
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        int clicks = g.Played;
        g.TapAndSettle(g.Gear);
        Assert.True(g.GroupOpen);
        g.TapAndSettle(g.Gear);
        Assert.False(g.GroupOpen);
        Assert.False(g.Menu.settingsOpen);
        // One click for opening and one for closing.
        Assert.Equal(clicks + 2, g.Played);

        // Open, then a round starts: the group folds away and is closed when it comes back.
        g.TapAndSettle(g.Gear);
        Assert.True(g.GroupOpen);
        var start = g.Menu.startButton;
        Assert.True(UIRect.TryGetScreenBox(start.SceneObject, out _));
        g.Tap(start);
        Assert.True(g.Round.roundActive);
        Assert.False(g.Menu.settingsOpen);
        Assert.True(g.Menu.settingsAnimation.IsPlayingClip(UiClips.SettingsShrinkClose));
        // Lets the shrinking clip finish; the group is hidden only after that.
        g.Step(30);
        Assert.False(g.Menu.settingsAnimation.SceneObject.ActiveInHierarchy);
        // Loses the round without a revive, which is the way back to the home screen.
        g.Input.Current = new Autopilot(g.Game, new AutopilotOptions { MissProbability = 1, AcceptRevive = false });
        g.StepUntil(() => g.Game.Stats.roundsLost > 0, 3600);
        g.Input.Current = g.Keys;
        g.WaitForHome();
        g.Step(30);
        Assert.True(g.Menu.settingsAnimation.SceneObject.ActiveInHierarchy);
        Assert.False(g.GroupOpen);
        // The gear toggles, so this single tap opens the group only if it really came back closed.
        g.TapAndSettle(g.Gear);
        Assert.True(g.GroupOpen);
    }

    /// <summary>
    /// Walks through the information panel: version, privacy text, policy link and close.
    /// </summary>
    [Fact]
    public void The_information_panel_shows_the_privacy_text_again_opens_the_policy_and_shows_the_version()
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.TapAndSettle(g.Gear);
        g.TapAndSettle(g.OpenInfo);
        Assert.True(g.InfoPanelShown);
        var version = SettingsGame.Find(g.Menu.infoFrostAnim.SceneObject, "Version").GetComponent<Text>()!;
        Assert.Equal("v" + Spinwell.Services.AppVersion.Version, version.Value);
        // Nothing of the old home corner is left.
        Assert.Null(g.Game.Engine.Find("InfoButton"));

        g.TapAndSettle(g.InInfo("PrivacyNotice"));
        Assert.True(g.Game.Sdks.ConsentDialog.IsShowingText);
        Assert.False(g.Game.Sdks.ConsentDialog.IsAsking);
        // The text lies over the panel and would take the taps meant for the buttons under it.
        g.Game.Sdks.ConsentDialog.Close();
        g.Step(2);

        // Read after the privacy text has closed, so only the policy tap is measured.
        int clicks = g.Played;
        g.TapAndSettle(g.InInfo("PrivacyPolicy"));
        // The policy opens through the link opener, with no click of its own.
        Assert.Equal(clicks, g.Played);
        var opener = (LocalLinkOpener)g.Menu.linkOpener;
        Assert.Equal(["https://example.com/privacy"], opener.Requested);
        // Takes the last line about links and compares raw text, so the log must write the address
        // without escaping its slashes.
        var line = File.ReadAllLines(g.Dir.File(EventLog.FileName)).Last(l => l.Contains("\"links\""));
        Assert.Contains("\"url\":\"https://example.com/privacy\"", line);

        g.TapAndSettle(g.InInfo("Close"));
        Assert.False(g.InfoPanelShown);
        Assert.True(g.Round.inputEnabled);
    }

    public static TheoryData<string, string[]> EscapeRows => new()
    {
        // What is opened, then what each Escape leaves open, top-most first (the last Escape finds nothing).
        { "settings panel over the group", ["settings panel, group", "group", "", ""] },
        { "information panel over the group", ["information panel, group", "group", "", ""] },
        { "privacy text over the information panel", ["privacy text, information panel, group", "information panel, group", "group", ""] },
    };

    /// <summary>
    /// Opens a stack of panels and presses Escape once per expected state; each press may close
    /// only one layer.
    /// </summary>
    [Theory]
    [MemberData(nameof(EscapeRows))]
    public void Escape_closes_the_top_most_panel_by_its_own_handler(string opened, string[] after)
    {
        using var g = new SettingsGame();
        g.WaitForHome();
        g.TapAndSettle(g.Gear);
        if (opened.StartsWith("settings")) g.TapAndSettle(g.OpenSettings);
        else g.TapAndSettle(g.OpenInfo);
        if (opened.StartsWith("privacy")) g.TapAndSettle(g.InInfo("PrivacyNotice"));

        // Lists the open layers from top to bottom in a fixed order, so a whole stack compares as
        // one string.
        string Shown()
        {
            var open = new List<string>();
            if (g.Game.Sdks.ConsentDialog.IsShowingText) open.Add("privacy text");
            if (g.Menu.SettingsPanelOpen) open.Add("settings panel");
            if (g.Menu.InfoPanelOpen) open.Add("information panel");
            if (g.GroupOpen) open.Add("group");
            return string.Join(", ", open);
        }

        // The first entry is the stack before any key is pressed; the rest follow one Escape each.
        Assert.Equal(after[0], Shown());
        int rounds = g.Game.Stats.roundsStarted;
        foreach (var expected in after.Skip(1))
        {
            g.Press(GameKey.Back);
            // Gives the closing layer time to go before the next look.
            g.Step(30);
            Assert.Equal(expected, Shown());
        }
        // The settings panel's close saved, and no Escape started anything.
        Assert.Equal(rounds, g.Game.Stats.roundsStarted);
        Assert.True(g.Round.inputEnabled);
    }

    /// <summary>
    /// Brings up the question over an open panel and shows that Escape reaches neither of them
    /// until the question is answered.
    /// </summary>
    [Fact]
    public void Escape_leaves_a_panel_alone_while_the_privacy_question_covers_it()
    {
        using var g = new SettingsGame(askConsent: true);
        // The panel is opened by its handler before the question comes up, 0.4 s in.
        g.Step();
        // Calls the handler directly to have the panel open ahead of the question, with no tap and
        // settle using up the short delay.
        g.Menu.OnShowSettings();
        g.StepUntil(() => g.Game.Sdks.ConsentDialog.IsAsking);
        g.Step(2);
        g.Press(GameKey.Back);
        g.Step(30);
        Assert.True(g.Game.Sdks.ConsentDialog.IsAsking);
        Assert.True(g.Menu.SettingsPanelOpen);

        // Once the question is gone, the same key must close the panel as usual.
        g.Game.Sdks.ConsentDialog.Answer(true);
        g.Step(2);
        g.Press(GameKey.Back);
        g.Step(30);
        Assert.False(g.Menu.SettingsPanelOpen);
    }

    public static TheoryData<string, bool, string?> KeyOrderRows => new()
    {
        // Open panels (comma-separated), the key (true: Space or Enter), the one that closes.
        { "ball panel,shop,settings group", false, MenuKeys.BallPanel },
        { "level screen,level panel", false, MenuKeys.LevelPanel },
        { "level screen,circles", false, MenuKeys.Circles },
        { "settings group,information panel", false, MenuKeys.InfoPanel },
        { "level screen,settings group", false, MenuKeys.SettingsGroup },
        { "level screen", false, MenuKeys.LevelScreen },
        { "", false, null },
        { "unlock view,shop", true, MenuKeys.UnlockView },
        { "unlock view", false, MenuKeys.UnlockView },
        // Space and Enter are the unlock view's alone: under another panel nothing answers them.
        { "shop", true, null },
        { "settings panel,level screen", true, null },
    };

    /// <summary>
    /// Tests the order alone, without a game, using a set of names in place of real panels.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyOrderRows))]
    public void The_keys_go_to_the_top_most_open_panel_only(string open, bool submit, string? closed)
    {
        var keys = new MenuKeys();
        var isOpen = open.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var closes = new List<string>();
        // Registers every known panel, open or not, so the choice rests on the open check. Closing
        // removes the name from the set, as a real panel would stop being open. Only the unlock
        // view also answers the submit keys.
        foreach (var name in MenuKeys.Order)
            keys.Register(name, () => isOpen.Contains(name), () => { closes.Add(name); isOpen.Remove(name); }, submitToo: name == MenuKeys.UnlockView);
        var result = submit ? keys.Submit() : keys.Back();
        Assert.Equal(closed, result);
        // Comparing the whole list proves that one key press closes no second panel. With the
        // level screen and the settings group open, only the group goes.
        Assert.Equal(closed is null ? [] : [closed], closes);
    }

    public static TheoryData<string, Vector2, bool> IconPoints => new()
    {
        // Points of the unit square the icon covers or leaves clear.
        { "close", new(0.5f, 0.5f), true },
        { "close", new(0.5f, 0.2f), false },
        { "close", new(0.3f, 0.3f), true },
        { "gear", new(0.5f, 0.5f), false }, // the hole
        { "gear", new(0.5f, 0.72f), true }, // the rim
        { "gear", new(0.94f, 0.5f), true }, // a tooth
        { "sound-on", new(0.8f, 0.5f), true }, // the outer wave
        { "sound-off", new(0.8f, 0.5f), false }, // between the cross's arms
        { "sound-off", new(0.73f, 0.5f), true }, // where they cross
        { "vibrate-on", new(0.11f, 0.5f), true },
        { "vibrate-off", new(0.11f, 0.5f), false },
        { "vibrate-off", new(0.5f, 0.5f), true }, // the stroke through the phone
        { "vibrate-on", new(0.5f, 0.5f), false }, // the phone's empty screen
        { "controls", new(0.8f, 0.65f), true },
        { "controls", new(0.5f, 0.5f), false },
    };

    /// <summary>
    /// Builds an icon's triangles as the game would draw them and asks whether a sample point lies
    /// under a fully covered one.
    /// </summary>
    [Theory]
    [MemberData(nameof(IconPoints))]
    public void Icons_cover_their_shapes_in_the_image_and_nothing_outside_it(string icon, Vector2 point, bool covered)
    {
        var all = new[] { SettingsIcons.Close, SettingsIcons.Gear, SettingsIcons.SoundOn, SettingsIcons.SoundOff,
            SettingsIcons.VibrateOn, SettingsIcons.VibrateOff, SettingsIcons.Controls };
        var sink = new CoverSink();
        // A wide image: the icon is drawn in the middle square, 200 pixels a side.
        var min = new Vector2(100f, 40f);
        // The image is 400 by 200 pixels, so the icon's square has the shorter side, 200, and sits
        // (400 - 200) / 2 = 100 pixels in from the left.
        ImageMesh.Build(Sprite.Of(all.Single(i => i.Name == icon)), 1f, min, new Vector2(400f, 200f), FillMethod.None, 1f,
            FillOrigin.Left, true, 1f, sink);
        var square = min + new Vector2(100f, 0f);
        // Scales the unit point into the square, which starts at (200, 40). The point (0.5, 0.2),
        // for instance, is tested at (300, 80).
        Assert.Equal(covered, sink.Covers(square + point * 200f));
        // Checks all corners, partly covered ones too. The margin of just over a pixel leaves room
        // for a soft edge around the shape.
        Assert.All(sink.Points, p => Assert.True(p.X >= square.X - 1.01f && p.X <= square.X + 201.01f && p.Y >= square.Y - 1.01f
            && p.Y <= square.Y + 201.01f, $"{icon} reaches {p}"));
    }

    /// <summary>Keeps the fully covered triangles and tells whether a point lies in one.</summary>
    private sealed class CoverSink : ITriangleSink
    {
        private readonly List<(Vector2 a, Vector2 b, Vector2 c)> solid = new();
        /// <summary>
        /// Corners of every triangle received, whatever its cover, for the check that nothing is
        /// drawn outside the square.
        /// </summary>
        public readonly List<Vector2> Points = new();

        public void Triangle(Vector2 a, float coverA, Vector2 b, float coverB, Vector2 c, float coverC)
        {
            Points.Add(a);
            Points.Add(b);
            Points.Add(c);
            // A triangle with any corner below full cover belongs to a fading edge. Leaving it out
            // means a sample point counts only when it is under the solid shape.
            if (coverA >= 1f && coverB >= 1f && coverC >= 1f) solid.Add((a, b, c));
        }

        public bool Covers(Vector2 p) => solid.Any(t => Inside(p, t.a, t.b, t.c));

        private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            // Positive when v lies to one side of the line from o to u, negative on the other and
            // zero on the line.
            static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            // The point is inside when it is on the same side of all three edges. Both signs are
            // accepted because triangles may come in either winding, and zero counts, so edges
            // belong to the triangle. For (0,0), (4,0), (0,4) the point (1,1) gives 4, 8 and 4,
            // inside; (5,5) gives 20 and -24 for the first two, outside.
            return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
        }
    }
}

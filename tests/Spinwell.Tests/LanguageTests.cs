/*
 * Checks which language a game speaks, where the choice is stored, and that a switch reaches the
 * texts on screen. The choice lives in the key-value store under S.language, so tests about a
 * later launch open a second game on the same TempDir. Screens are judged in two ways: exact
 * captions for chosen widgets, and ScreenLayout.AssertOneLanguage for the screen as a whole. The
 * last test needs no game and checks how TextWrap breaks lines in both languages.
 */
using Spinwell.App;
using Spinwell.Platform;
using Spinwell.Services;
using Spinwell.UI;

namespace Spinwell.Tests;

public class LanguageTests
{
    private static string StartCaption(Game g) => g.Scene.Menu.startButtonObject.GetComponent<Button>()!.Label!.Value;

    /// <summary>
    /// The rows set an order: --lang wins over the saved language, which wins over the system's. In
    /// the fourth row English is chosen on a zh_TW system, and the second launch, with no --lang,
    /// still speaks English. A system language that is neither English nor Chinese, such as de_DE,
    /// gives English.
    /// </summary>
    [Theory]
    // The system's language, a --lang, then the next launch's system language and --lang; what each launch speaks.
    [InlineData("zh_CN.UTF-8", null, "en_US.UTF-8", null, Language.Chinese, Language.Chinese)]
    [InlineData("en_US.UTF-8", null, "zh_CN.UTF-8", null, Language.English, Language.English)]
    [InlineData("de_DE.UTF-8", null, "de_DE.UTF-8", null, Language.English, Language.English)]
    [InlineData("zh_TW.UTF-8", Language.English, "zh_TW.UTF-8", null, Language.English, Language.English)]
    [InlineData("en_GB.UTF-8", null, "en_GB.UTF-8", Language.Chinese, Language.English, Language.Chinese)]
    public void The_first_launch_speaks_the_system_s_language_and_the_choice_is_saved(
        string system, Language? chosen, string laterSystem, Language? laterChosen, Language first, Language later)
    {
        // Both launches share this directory, so the second one finds what the first one saved.
        using var dir = new TempDir();
        foreach (var (sys, lang, expected) in new[] { (system, chosen, first), (laterSystem, laterChosen, later) })
        {
            using var g = TestGames.Create(dir.Path, new GameSettings { Initial = { LeveledChallengeNumber = 1 } }, language: lang, systemLanguage: sys);
            g.Store.SetInt(LocalConsentDialog.StoreKey, 1);
            for (int i = 0; i < 120; i++) g.Step();
            Assert.Equal(expected, g.Texts.Language);
            Assert.Equal(Captions.Get(Caption.TapToPlay, expected), StartCaption(g));
            Assert.Equal(Captions.Get(Caption.BestPrefix, expected) + "0", g.Scene.Menu.bestText.Value);
            Assert.Equal(Texts.CodeOf(expected), g.Sdks.ConsentDialog.Texts.Language);
            ScreenLayout.AssertOneLanguage(g.Engine, expected, $"home ({sys}, --lang {lang})");
            // Closes the game before the file is read, so the check sees what the next launch will
            // find. The using declaration disposes it again at the end of the pass, so Dispose has
            // to bear a second call.
            g.Dispose();
            Assert.Equal(Texts.CodeOf(expected), TestGames.ReadEntries(dir.File(KeyValueStore.FileName))[S.language]);
        }
    }

    [Theory]
    [InlineData("zh", Language.Chinese)]
    [InlineData("en", Language.English)]
    public void The_command_line_s_lang_names_the_language_to_play_in(string code, Language language)
    {
        Assert.Equal(language, Spinwell.Desktop.CommandLine.Parse(["--headless", "--lang", code]).Language);
        // Without --lang the result is null rather than a default language, which leaves the saved
        // or system language to decide.
        Assert.Null(Spinwell.Desktop.CommandLine.Parse(["--headless"]).Language);
    }

    [Fact]
    public void A_damaged_saved_language_gives_way_to_the_system_s()
    {
        using var dir = new TempDir();
        // The bad code is written after start-up has saved "en", and disposing the game leaves it
        // in the file for the next launch.
        using (var g = TestGames.Create(dir.Path, language: Language.English)) g.Store.SetString(S.language, "fr");
        using var again = TestGames.Create(dir.Path, systemLanguage: "zh_CN.UTF-8");
        Assert.Equal(Language.Chinese, again.Texts.Language);
        // The next launch also overwrites the bad code, so the fallback becomes the saved choice.
        Assert.Equal("zh", again.Store.GetString(S.language, ""));
    }

    [Fact]
    public void The_settings_panel_s_language_row_switches_every_text_at_once_and_the_next_launch_keeps_it()
    {
        using var dir = new TempDir();
        using (var g = new SettingsGame(dir, language: Language.English))
        {
            g.WaitForHome();
            g.OpenSettingsPanel();
            var row = g.InSettings("LanguageButton");
            ScreenLayout.AssertOneLanguage(g.Game.Engine, Language.English, "settings panel");
            Assert.Equal("English", SettingsGame.Find(g.Menu.settingsPanel.SceneObject, "LanguageButtonCaption").GetComponent<Text>()!.Value);

            // Read before the tap, so that a single tap must raise it by exactly one.
            int clicks = g.Played;
            g.Tap(row);
            Assert.Equal(clicks + 1, g.Played);
            // At once: the panel, the home screen under it and the state-made captions.
            ScreenLayout.AssertOneLanguage(g.Game.Engine, Language.Chinese, "settings panel after the switch");
            Assert.Equal("中文", SettingsGame.Find(g.Menu.settingsPanel.SceneObject, "LanguageButtonCaption").GetComponent<Text>()!.Value);
            Assert.Equal("设置", SettingsGame.Find(g.Menu.settingsPanel.SceneObject, "Title").GetComponent<Text>()!.Value);
            Assert.Equal("常规操作", g.Menu.controlsInvertedText.Value);
            Assert.Equal("记录: 0", g.Menu.bestText.Value);
            Assert.Equal("点击开始", StartCaption(g.Game));
            // The new language is in the store while the game is still running, not just after it
            // closes.
            Assert.Equal("zh", g.Entries()[S.language]);
            // What shows later speaks it too: the privacy text, the praise, the review dialog.
            Assert.Equal(LocalConsentDialog.Chinese, g.Game.Sdks.ConsentDialog.Texts);
            Assert.Equal(LocalConsentDialog.Chinese.Title, g.Game.Screens.consentTitle.Value);
            Assert.Equal(Captions.Praise(Language.Chinese), g.Game.Scene.Player.flavorStrings);

            g.TapAndSettle(g.InSettings("Close"));
            g.Step(30);
            ScreenLayout.AssertOneLanguage(g.Game.Engine, Language.Chinese, "home after the switch");
        }
        // The system language is English here, so speaking Chinese can come only from the saved
        // choice.
        using (var again = new SettingsGame(dir, systemLanguage: "en_US.UTF-8"))
        {
            again.WaitForHome();
            Assert.Equal(Language.Chinese, again.Game.Texts.Language);
            again.OpenSettingsPanel();
            again.Tap(again.InSettings("LanguageButton"));
            ScreenLayout.AssertOneLanguage(again.Game.Engine, Language.English, "settings panel switched back");
            Assert.Equal("Best: 0", again.Menu.bestText.Value);
            Assert.Equal("en", again.Entries()[S.language]);
        }
    }

    [Fact]
    public void Switching_on_a_level_screen_rewrites_the_level_s_title()
    {
        using var f = new RoundFixture(new GameSettings { LevelingEnabled = false, Initial = { LeveledChallengeNumber = 1 } }, challenge: 15);
        var levels = f.Game.Scene.Challenges;
        // The title is read once the level screen is active and its start button shows.
        f.StepUntil(() => levels.GetChallengeActive() && f.Game.Scene.Menu.startButtonObject.ActiveSelf, 900);
        Assert.Equal(TextWrap.Lines(LevelDescriptions.English[15], 26), levels.levelMenuTitleText.Value);
        f.Game.Scene.Menu.OnLanguageButton();
        // The switch must wrap the new description again at 26 columns, since the two languages
        // break at different places.
        Assert.Equal(TextWrap.Lines(LevelDescriptions.Chinese[15], 26), levels.levelMenuTitleText.Value);
        ScreenLayout.AssertOneLanguage(f.Game.Engine, Language.Chinese, "level screen after the switch");
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Chinese)]
    public void The_review_dialog_asks_in_the_player_s_language(Language language)
    {
        using var g = new SettingsGame(language: language);
        g.WaitForHome();
        // RequestStoreReview is a static call that takes no game, so this game's engine is made
        // the current one first.
        g.Game.Engine.MakeCurrent();
        RatePopUpAndroid.RequestStoreReview();
        g.Step(2);
        Assert.True(g.Game.Screens.ratePanel.ActiveInHierarchy);
        Assert.Equal(Captions.Get(Caption.RateTitle, language), g.Game.Screens.rateTitle.Value);
        Assert.Equal(Captions.Get(Caption.Later, language), g.Game.Screens.rateButtons[1].Label!.Value);
        ScreenLayout.AssertOneLanguage(g.Game.Engine, language, "review dialog");
    }

    /// <summary>
    /// Widths are in columns, where a Chinese character or mark takes 2 and a Latin letter, digit
    /// or space takes 1. In the fourth row twelve characters fill 24 columns exactly, but the comma
    /// would then open the next line, so the twelfth character moves down with it and leaves 22. In
    /// the last row "Spinwell 会" takes 11, and one more character would make 13, over the limit of
    /// 12.
    /// </summary>
    [Theory]
    // Latin words stay whole, Chinese breaks between characters but never before a closing mark.
    [InlineData("Land on 5 platforms, hitting every spot", 24, "Land on 5 platforms,\nhitting every spot")]
    [InlineData("落在 5 个平台上，击中每个靶点", 24, "落在 5 个平台上，击中每\n个靶点")]
    [InlineData("落在 15 个平台上，击中每个靶点，间距很宽", 24, "落在 15 个平台上，击中每\n个靶点，间距很宽")]
    [InlineData("一二三四五六七八九十十一，", 24, "一二三四五六七八九十十\n一，")]
    [InlineData("Spinwell 会记录您的游戏", 12, "Spinwell 会\n记录您的游戏")]
    public void Text_breaks_into_lines_that_fit_in_either_language(string text, int width, string lines)
    {
        Assert.Equal(lines, TextWrap.Lines(text, width));
        // Measures the expected lines themselves, so a row whose own answer is too wide fails as
        // well.
        Assert.All(lines.Split('\n'), l => Assert.True(TextWrap.Columns(l) <= width, $"\"{l}\" is wider than {width}"));
    }
}

/*
 * Drives the pause menu, its settings screen and the win screen as a player would, feeding keys,
 * clicks and focus loss to the InputService and then running frames so the game can act on them.
 * Press and Click wrap that feed-then-run order. InTheTutorial brings a run to the tutorial level
 * with the loading screen gone; the focus test goes there by hand, because it checks the stages on
 * the way. The menu and level manager are reached through static instances, read once the run has
 * reached its level.
 */
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Content.Tests;

public class PauseMenuTests
{
    /// <summary>
    /// One frame is enough for the game to see the tap. Callers pass more when they check something
    /// that needs a further frame, such as the clock moving again after a resume.
    /// </summary>
    private static void Press(GameRun run, Key key, int thenFrames = 1)
    {
        // As the keyboard's device reports a key: with what it means under the default bindings.
        InputService.For(run.World).Feed(f => f.TapKey(key).ApplyBindings(KeyBindings.Default));
        run.Host.RunFrames(thenFrames);
    }

    /// <summary>
    /// A run without tutorialPassed opens in the tutorial.
    /// </summary>
    private static GameRun InTheTutorial()
    {
        var run = new GameRun();
        run.WaitForScene(SceneList.TutorialIndex);
        run.Host.RunSeconds(0.5); // the loading screen fades away
        return run;
    }

    [Fact]
    public void Esc_P_and_Start_pause_and_resume_the_battle()
    {
        var run = InTheTutorial();
        var menu = PauseMenu.Instance!;
        // The last pair opens and closes with different keys. A pair must leave the battle
        // running, or the next opening key would close the menu instead.
        foreach (var (open, close) in new[] { (Key.Escape, Key.Escape), (Key.P, Key.P), (Key.PadStart, Key.PadStart), (Key.Escape, Key.PadB) })
        {
            Press(run, open);
            // Read after the pausing frame, so the exact comparison below fails if the clock moves
            // at all during the 30 frames.
            double time = run.World.Time.Time;
            run.Host.RunFrames(30);
            Assert.True(run.World.Paused && menu.IsPaused && menu.pauseMenuUIEG!.IsVisible, $"{open} did not pause");
            Assert.Equal(time, run.World.Time.Time);
            // Focus must be back on resume at each opening, whatever closed the menu before.
            Assert.Same(menu.resumeButton, UIService.For(run.World).FocusedButton);

            Press(run, close, thenFrames: 2);
            Assert.False(run.World.Paused || menu.pauseMenuUIEG!.IsVisible, $"{close} did not resume");
            Assert.True(run.World.Time.Time > time);
        }
    }

    [Fact]
    public void The_window_losing_the_focus_pauses_a_level_but_not_a_load()
    {
        // InTheTutorial is not used, since it would skip the loading stage checked first.
        var run = new GameRun();
        InputService.For(run.World).Feed(f => f.FocusLost = true);
        run.Host.Step();
        Assert.False(run.World.Paused, "paused behind the loading screen");

        run.WaitForScene(SceneList.TutorialIndex);
        // The level is already the active scene here, so being in a level is not enough to allow
        // the pause.
        InputService.For(run.World).Feed(f => f.FocusLost = true);
        run.Host.Step();
        Assert.False(run.World.Paused, "paused while the loading screen still covered the level");

        run.Host.RunSeconds(0.5);
        // The same event as before; only the half second in between differs, which ties the
        // refusal to the loading screen. It is fed again because each Feed describes a new input.
        InputService.For(run.World).Feed(f => f.FocusLost = true);
        run.Host.Step();
        Assert.True(run.World.Paused && PauseMenu.Instance!.pauseMenuUIEG!.IsVisible);
    }

    [Fact]
    public void The_menu_is_driven_by_keys_restart_reloads_the_level_and_quit_writes_nothing()
    {
        var run = InTheTutorial();
        var menu = PauseMenu.Instance!;
        var ui = UIService.For(run.World);

        // Down twice and Enter: the settings, which Esc leaves again for the menu.
        Press(run, Key.Escape);
        Press(run, Key.DownArrow);
        Press(run, Key.DownArrow);
        // The focus starts on resume, so two steps down reach the settings button.
        Assert.Same(menu.settingsButton, ui.FocusedButton);
        Press(run, Key.Enter);
        Assert.True(menu.settingsScreen!.IsOpen && run.World.Paused);
        // Esc must close just the settings: the menu comes back, the game stays paused, and the
        // focus returns to the button that opened them.
        Press(run, Key.Escape, thenFrames: 2);
        Assert.True(menu.pauseMenuUIEG!.IsVisible && !menu.settingsScreen.IsOpen && run.World.Paused);
        Assert.Same(menu.settingsButton, ui.FocusedButton);

        // Kept because the reloaded level has the same index; only the scene object tells the new
        // one from the old.
        var scene = run.World.Scenes.ActiveScene;
        // One step up from settings is restart, as the reload below proves.
        Press(run, Key.UpArrow);
        Press(run, Key.Enter);
        Assert.False(run.World.Paused);
        run.WaitForReload(SceneList.TutorialIndex);
        Assert.NotSame(scene, run.World.Scenes.ActiveScene);
        run.Host.RunSeconds(0.5);

        // Taken after the reload, so whatever the restart stored doesn't count against quitting.
        var stored = run.Store.Snapshot();
        Press(run, Key.Escape);

        // Quit asks nothing: the menu itself says the battle under way is not kept.
        run.Host.RunSeconds(0.3);
        var drawn = new List<UIDrawItem>();
        ui.CollectDrawList(drawn);
        // Looks at what is really drawn, and the alpha above 0.5 rules out a text that is present
        // but still nearly transparent.
        Assert.Contains(drawn, d => d.Graphic is UIText { Text: var t } && t.Contains("not kept", StringComparison.Ordinal) && d.Alpha > 0.5f);
        Press(run, Key.UpArrow);
        // Up from resume goes round to the end of the menu. The menu object was fetched before the
        // reload, so this also relies on it outliving the level.
        Assert.Same(menu.quitButton, ui.FocusedButton);
        Press(run, Key.Space);
        // Quitting only raises a flag, so the run is still there for comparing the store.
        Assert.True(run.World.QuitRequested);
        Assert.Equal(stored, run.Store.Snapshot());
    }

    [Fact]
    public void Settings_change_by_keys_and_clicks_and_apply_at_once()
    {
        var run = InTheTutorial();
        var settings = SettingsService.For(run.World);
        var screen = PauseMenu.Instance!.settingsScreen!;
        // The menu is opened by direct calls, as the keys for it have their own test; the step
        // after them lets the screen take the input that follows.
        PauseMenu.Instance.Pause();
        PauseMenu.Instance.OpenSettings();
        run.Host.Step();
        float music = settings.Current.MusicVolume;

        // The music level has the focus when the screen opens, so Left lowers it without any move
        // first.
        Press(run, Key.LeftArrow);
        Assert.Equal(music - SettingsScreen.VolumeStep, settings.Current.MusicVolume, 3);

        // Down to the UI scale: larger at once; then the frame-rate switch flips with Enter.
        for (int i = 0; i < 5; i++)
        {
            Press(run, Key.DownArrow);
        }

        Press(run, Key.RightArrow);
        // One step of 0.1 up from 1. The UI service must already use the new scale, not just the
        // stored setting.
        Assert.Equal(1.1f, settings.Current.UiScale, 3);
        Assert.Equal(1.1f, UIService.For(run.World).Scale, 3);
        Press(run, Key.DownArrow);
        Press(run, Key.Enter);
        Assert.True(settings.Current.ShowFrameRate);

        var row = screen.rows.Find(r => r.setting == SettingsScreen.Setting.ShowFrameRate)!;
        Assert.Equal("ON", row.valueTXT!.Text);

        // A click on a level's "<" lowers it.
        var effects = screen.rows.Find(r => r.setting == SettingsScreen.Setting.EffectsVolume)!;
        // The UI is now drawn at 1.1, so this also shows that clicks land correctly on scaled
        // labels. The level goes from 1 to 0.9, shown as 90%.
        Click(run, effects.lowerTXT!);
        Assert.Equal(0.9f, settings.Current.EffectsVolume, 3);
        Assert.Equal("90%", effects.valueTXT!.Text);
    }

    // Each level's arrows, and a click elsewhere on its line: the change it makes from 0.9.
    [Theory]
    [InlineData(SettingsScreen.Setting.MusicVolume, "lower", -0.1f)]
    [InlineData(SettingsScreen.Setting.MusicVolume, "raise", 0.1f)]
    [InlineData(SettingsScreen.Setting.EffectsVolume, "lower", -0.1f)]
    [InlineData(SettingsScreen.Setting.EffectsVolume, "raise", 0.1f)]
    [InlineData(SettingsScreen.Setting.UiScale, "lower", -0.1f)]
    [InlineData(SettingsScreen.Setting.UiScale, "raise", 0.1f)]
    [InlineData(SettingsScreen.Setting.UiScale, "caption", 0.1f)]
    public void Each_arrow_of_a_level_does_what_it_shows(SettingsScreen.Setting setting, string where, float change)
    {
        var run = InTheTutorial();
        var settings = SettingsService.For(run.World);
        // Starting from 0.9 leaves room for a step either way, to 0.8 or 1, so a limit can't hide
        // a wrong arrow.
        settings.Apply(settings.Current with { MusicVolume = 0.9f, EffectsVolume = 0.9f, UiScale = 0.9f });
        var screen = PauseMenu.Instance!.settingsScreen!;
        PauseMenu.Instance.Pause();
        PauseMenu.Instance.OpenSettings();
        // Gives the new scale and the opened screen time to settle before rectangles are read.
        run.Host.RunSeconds(0.3);
        var row = screen.rows.Find(r => r.setting == setting)!;

        // The "<" is drawn left of the value, the ">" right of it.
        Assert.Equal(("<", ">"), (row.lowerTXT!.Text, row.raiseTXT!.Text));
        // The labels may overlap by up to a pixel.
        Assert.True(row.lowerTXT.GetScreenRect().XMax <= row.valueTXT!.GetScreenRect().X + 1f);
        Assert.True(row.raiseTXT.GetScreenRect().X >= row.valueTXT.GetScreenRect().XMax - 1f);

        // The caption stands for the rest of the line, where a click raises the level: 0.9 becomes
        // 1.
        Click(run, where switch { "lower" => row.lowerTXT, "raise" => row.raiseTXT, _ => row.button!.Node.Find("Caption")!.GetComponent<UIText>()! });
        var now = settings.Current;
        float value = setting switch
        {
            SettingsScreen.Setting.MusicVolume => now.MusicVolume,
            SettingsScreen.Setting.EffectsVolume => now.EffectsVolume,
            _ => now.UiScale,
        };
        Assert.Equal(0.9f + change, value, 3);
    }

    /// <summary>A press and release on the middle of a label.</summary>
    private static void Click(GameRun run, UIText label)
    {
        // The rectangle is read at the time of the click, so the point follows the current scale:
        // X 100 and width 40 give 120.
        var r = label.GetScreenRect();
        var at = new System.Numerics.Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        // Press and release are fed separately and in this order at one point, then two frames let
        // the button respond.
        InputService.For(run.World).Feed(f => f.Pointer(at, true));
        InputService.For(run.World).Feed(f => f.Pointer(at, false));
        run.Host.RunFrames(2);
    }

    [Fact]
    public void The_win_screens_Next_is_focused_and_Enter_presses_it()
    {
        var run = InTheTutorial();
        // Ends the level as won without fighting the battle.
        LevelManager.Instance!.LevelFinished(true);
        run.Host.RunSeconds(0.5f);
        var next = UIService.For(run.World).FocusedButton;
        // Compared by name; with nothing focused, next is null and the assertion fails instead of
        // throwing a null reference.
        Assert.Equal("NextButton", next?.Node.Name);

        var scene = run.World.Scenes.ActiveScene;
        Press(run, Key.Enter);
        // Enter must start the load within its single frame; the wait below then checks that it
        // leads to the first level.
        Assert.True(LevelManager.Instance.IsLoadingLevel);
        run.WaitForScene(SceneList.FirstLevelIndex);
        Assert.NotSame(scene, run.World.Scenes.ActiveScene);
    }
}

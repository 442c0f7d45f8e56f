using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Content.Tests;

/// <summary>The controls screen in the whole game, from the settings, by keys.</summary>
public class ControlsScreenTests
{
    private static void Press(GameRun run, Key key, int thenFrames = 1)
    {
        InputService.For(run.World).Feed(f => f.TapKey(key).ApplyBindings(SettingsService.For(run.World).Current.Controls));
        run.Host.RunFrames(thenFrames);
    }

    [Fact]
    public void A_key_is_rebound_from_the_settings_a_taken_one_is_refused_and_the_defaults_come_back()
    {
        var run = new GameRun();
        run.WaitForScene(SceneList.TutorialIndex);
        run.Host.RunSeconds(0.5);
        var ui = UIService.For(run.World);
        var settings = SettingsService.For(run.World);
        var pause = PauseMenu.Instance!;
        var controls = pause.Node.GetComponent<ControlsScreen>()!;

        // The settings' last line before Back opens the controls, on the first binding.
        pause.Pause();
        pause.OpenSettings();
        run.Host.Step();
        var line = pause.settingsScreen!.rows.Single(r => r.setting == SettingsScreen.Setting.Controls).button;
        while (ui.FocusedButton != line)
        {
            Press(run, Key.DownArrow);
        }

        Press(run, Key.Enter, thenFrames: 3);
        Assert.True(controls.IsOpen);
        var up = controls.rows[0];
        Assert.Same(up.button, ui.FocusedButton);
        Assert.Equal("W", up.keyTXT!.Text);

        // D steers right already: refused, and W stays.
        Press(run, Key.Enter);
        Assert.Equal(ControlsScreen.WaitingText, up.keyTXT.Text);
        Press(run, Key.D);
        Assert.Equal("D is already Steer right (WASD).", controls.messageTXT!.Text);
        Assert.Equal(Key.W, settings.Current.Controls.SteerUp);
        Assert.Equal("W", up.keyTXT.Text);

        // Enter waits again; Enter itself is the screens' and is refused; then I is taken.
        Press(run, Key.Enter);
        Press(run, Key.Enter);
        Assert.Equal("Enter presses the screens' buttons.", controls.messageTXT.Text);
        Press(run, Key.Enter);
        Press(run, Key.I);
        Assert.Equal(Key.I, settings.Current.Controls.SteerUp);
        Assert.Equal("I", up.keyTXT.Text);
        Assert.Same(up.button, ui.FocusedButton);

        // Esc while a key is awaited keeps the key and the screen.
        Press(run, Key.Enter);
        Press(run, Key.Escape, thenFrames: 2);
        Assert.True(controls.IsOpen && controls.Waiting == null);
        Assert.Equal(Key.I, settings.Current.Controls.SteerUp);

        // The dead zone steps with the arrows; the reset brings every default back.
        while (ui.FocusedButton != controls.deadZoneButton)
        {
            Press(run, Key.Tab);
        }

        Press(run, Key.RightArrow);
        Assert.Equal(0.2f, settings.Current.StickDeadZone, 3);
        Press(run, Key.DownArrow);
        Assert.Same(controls.resetButton, ui.FocusedButton);
        Press(run, Key.Space);
        Assert.Equal(KeyBindings.Default, settings.Current.Controls);
        Assert.Equal(GameSettings.DefaultStickDeadZone, settings.Current.StickDeadZone);

        // Esc goes back to the settings, on the controls' line, and the game stays stopped.
        Press(run, Key.Escape, thenFrames: 3);
        Assert.False(controls.IsOpen);
        Assert.True(pause.settingsScreen.IsOpen && run.World.Paused);
        Assert.Same(line, ui.FocusedButton);
    }
}

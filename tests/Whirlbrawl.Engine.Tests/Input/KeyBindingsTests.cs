/*
 * Checks which keys a control may take, what a pressed key means once bindings are applied to an
 * input snapshot, and how the choice survives the settings file. Refusal only answers, With yields
 * changed bindings, and ApplyBindings adds a meaning such as SteerUp beside the pressed key, so a
 * reader can ask for the meaning whichever key is bound. The settings test works in one temporary
 * folder, and its saves, overwrites and loads depend on their order.
 */
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Input;

public class KeyBindingsTests
{
    /// <summary>
    /// A null refusal means the key may be taken, which includes the one the control already has.
    /// Otherwise the text names the control holding the key or the reason it is kept. Pad buttons
    /// and meanings share the Key enum with real keys, so PadA and SteerUp have to be turned away
    /// too.
    /// </summary>
    [Theory]
    [InlineData(Control.SteerUp, Key.I, null)]
    [InlineData(Control.SteerUp, Key.W, null)] // its own key again
    [InlineData(Control.SteerUp, Key.D, "D is already Steer right (WASD).")]
    [InlineData(Control.Pause, Key.UpArrow, "Up is already Steer up (arrows).")]
    [InlineData(Control.SteerRightAlt, Key.F12, "F12 is already Screenshot.")]
    [InlineData(Control.SteerLeft, Key.Escape, "Esc is kept for going back.")]
    [InlineData(Control.SteerLeft, Key.Space, "Space presses the screens' buttons.")]
    [InlineData(Control.Screenshot, Key.Tab, "Tab moves between the screens' buttons.")]
    [InlineData(Control.Screenshot, Key.F11, "F11 switches fullscreen.")]
    [InlineData(Control.Pause, Key.LeftAlt, "Left Alt is kept for key combinations.")]
    [InlineData(Control.Pause, Key.Alpha1, "1 is kept for the developer keys.")]
    [InlineData(Control.Pause, Key.PadA, "PadA is not a key of the keyboard.")]
    [InlineData(Control.Pause, Key.SteerUp, "SteerUp is not a key of the keyboard.")]
    public void A_key_bound_elsewhere_or_kept_is_refused_with_a_line_saying_where(Control control, Key key, string? refusal)
    {
        Assert.Equal(refusal, KeyBindings.Default.Refusal(control, key));
    }

    [Fact]
    public void The_bound_keys_steer_and_pause_through_what_they_mean()
    {
        // With leaves Default as it was: the checks below still expect W and P to work there.
        // Rebinding SteerUp does not touch SteerUpAlt, so Up goes on steering.
        var rebound = KeyBindings.Default.With(Control.SteerUp, Key.I).With(Control.Pause, Key.F5);
        (KeyBindings Bindings, Key Pressed, Key Meaning, bool Held)[] cases =
        [
            (KeyBindings.Default, Key.W, Key.SteerUp, true),
            (KeyBindings.Default, Key.UpArrow, Key.SteerUp, true),
            (KeyBindings.Default, Key.RightArrow, Key.SteerRight, true),
            (rebound, Key.I, Key.SteerUp, true),
            (rebound, Key.W, Key.SteerUp, false), // W no longer steers
            (rebound, Key.UpArrow, Key.SteerUp, true), // the other layout still does
        ];
        foreach (var (bindings, pressed, meaning, held) in cases)
        {
            var frame = new InputFrame().SetKey(pressed).ApplyBindings(bindings);
            Assert.True(frame.IsKeyHeld(meaning) == held, $"{pressed} held: {meaning} {(held ? "not " : string.Empty)}held");
            Assert.True(frame.IsKeyHeld(pressed), $"{pressed} itself is gone from the snapshot");
        }

        // A tap of the pause key is one press of Pause; P does nothing once F5 pauses.
        Assert.True(new InputFrame().TapKey(Key.P).ApplyBindings(KeyBindings.Default).IsKeyDown(Key.Pause));
        Assert.False(new InputFrame().TapKey(Key.P).ApplyBindings(rebound).IsKeyDown(Key.Pause));
        Assert.True(new InputFrame().TapKey(Key.F5).ApplyBindings(rebound).IsKeyDown(Key.Pause));

        // Letting go of W while Up still holds that way releases nothing.
        var both = new InputFrame().ReleaseKey(Key.W).SetKey(Key.UpArrow).ApplyBindings(KeyBindings.Default);
        // Both keys mean SteerUp, so the meaning counts as released only when neither holds it;
        // otherwise steering would break off with Up still down.
        Assert.True(both.IsKeyHeld(Key.SteerUp) && !both.IsKeyUp(Key.SteerUp));
    }

    [Fact]
    public void Controls_are_kept_in_the_settings_file_and_an_older_or_hand_edited_one_loads_with_the_defaults()
    {
        using var dir = new TempDir();
        var log = new Log(new MemoryLogSink());
        var chosen = new GameSettings { Controls = KeyBindings.Default.With(Control.SteerUpAlt, Key.I).With(Control.Screenshot, Key.F8), StickDeadZone = 0.3f };
        Assert.True(SettingsFile.Save(dir.Path, chosen, log));
        // The name on disk, steerUpArrows, differs from the enum's SteerUpAlt. Files already saved
        // carry it, so renaming it would lose the player's choice.
        Assert.Contains("\"steerUpArrows\": \"I\"", File.ReadAllText(dir.File(SettingsFile.FileName)), StringComparison.Ordinal);
        Assert.Equal(chosen, SettingsFile.Load(dir.Path, log));

        (string File, KeyBindings Keys, float DeadZone)[] cases =
        [
            ("""{"musicVolume":0.5}""", KeyBindings.Default, GameSettings.DefaultStickDeadZone), // from before the controls
            ("""{"keys":{"pause":"F5"}}""", KeyBindings.Default.With(Control.Pause, Key.F5), GameSettings.DefaultStickDeadZone),
            ("""{"keys":{"steerUp":"D"},"stickDeadZone":2}""", KeyBindings.Default, GameSettings.MaxStickDeadZone), // D twice: all back
            ("""{"keys":{"pause":"Escape"},"stickDeadZone":-1}""", KeyBindings.Default, 0f),
        ];
        // Keys and dead zone are mended separately. In the third file steerUp takes D, which
        // steerRight has by default, so the controls go back to the defaults, while the dead zone
        // of 2 is only cut to its maximum. A control the file leaves out keeps its default key.
        foreach (var (file, keys, deadZone) in cases)
        {
            File.WriteAllText(dir.File(SettingsFile.FileName), file);
            var loaded = SettingsFile.Load(dir.Path, log);
            Assert.Equal(keys, loaded.Controls);
            Assert.Equal(deadZone, loaded.StickDeadZone);
        }

        // A key the game has no name for damages the file: it is set aside as any damaged one.
        File.WriteAllText(dir.File(SettingsFile.FileName), """{"keys":{"steerUp":"Banana"},"musicVolume":0.2}""");
        // Unlike a clash, an unknown key name costs the whole file: the valid volume of 0.2 is
        // dropped as well.
        Assert.Equal(new GameSettings(), SettingsFile.Load(dir.Path, log));
        // Exactly one such file in the shared folder also shows that the clashing and out-of-range
        // files above were not set aside.
        Assert.Single(Directory.GetFiles(dir.Path, SettingsFile.FileName + ".corrupt-*"));
    }
}

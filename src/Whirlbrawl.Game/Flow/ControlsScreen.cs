using System.Globalization;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Flow;

/// <summary>One binding's line on the controls screen: pressed, it waits for the new key.</summary>
public sealed class ControlRow
{
    public Control control;

    public UIButton? button;

    public UIText? keyTXT;
}

/// <summary>
/// The controls, opened from the settings: the keys that steer (the WASD layout and the arrows
/// layout, each rebindable), the pause key and the screenshot key, the gamepad stick's dead zone,
/// and a reset to the defaults. A line pressed waits for a key; one already bound elsewhere, or
/// kept by the screens or the window, is refused with a line saying where. Kept in settings.json.
/// </summary>
public sealed class ControlsScreen : OverlayScreen
{
    public const string WaitingText = "PRESS A KEY";

    public const float DeadZoneStep = 0.05f;

    public List<ControlRow> rows = new();

    /// <summary>The dead zone's line: left and right (or its arrows) change it.</summary>
    public UIButton? deadZoneButton;

    public UIText? deadZoneTXT;

    public UIText? deadZoneLowerTXT;

    public UIText? deadZoneRaiseTXT;

    public UIButton? resetButton;

    /// <summary>What the last press did, or why a key was refused.</summary>
    public UIText? messageTXT;

    private ControlRow? waiting;
    private long waitingSince;

    /// <summary>The binding waiting for its key, if any.</summary>
    public Control? Waiting => waiting?.control;

    private SettingsService Service => SettingsService.For(World);

    protected override UIButton? FirstButton => rows.Count > 0 ? rows[0].button : backButton;

    protected override void Ready()
    {
        foreach (var row in rows)
        {
            var line = row;
            Wire(row.button, () => Wait(line));
        }

        WireSteps(deadZoneButton, StepDeadZone);
        Wire(deadZoneButton, () => StepDeadZone(ClickedLower() ? -1 : 1));
        Wire(resetButton, Reset);
    }

    public override void Refresh()
    {
        waiting = null;
        Say(string.Empty);
        Show();
    }

    /// <summary>Waits for the key of <paramref name="row"/>'s binding; the next key pressed is taken.</summary>
    public void Wait(ControlRow row)
    {
        if (waiting != null)
        {
            // The key that pressed this line while one waits is that line's key; it is taken below.
            return;
        }

        waiting = row;
        waitingSince = World.Time.FrameCount;
        Say($"Press the new key for {KeyBindings.Describe(row.control)}, or Esc to keep {KeyBindings.Name(Current[row.control])}.");
        Show();
    }

    protected override bool Back()
    {
        if (waiting == null)
        {
            return false;
        }

        Say($"{KeyBindings.Describe(waiting.control)} stays {KeyBindings.Name(Current[waiting.control])}.");
        StopWaiting();
        return true;
    }

    protected override void WhileOpen()
    {
        // The key that started the wait is not the new key.
        if (waiting == null || World.Time.FrameCount == waitingSince)
        {
            return;
        }

        var input = InputService.For(World);
        for (var key = Key.A; key <= Key.RightAlt; key++)
        {
            if (input.GetKeyDown(key))
            {
                Bind(waiting.control, key);
                StopWaiting();
                return;
            }
        }
    }

    /// <summary>Puts <paramref name="key"/> on <paramref name="control"/>, or says why not. True when the key is on it.</summary>
    public bool Bind(Control control, Key key)
    {
        var current = Current;
        if (current[control] == key)
        {
            Say($"{KeyBindings.Describe(control)} stays {KeyBindings.Name(key)}.");
            return true;
        }

        if (current.Refusal(control, key) is string refusal)
        {
            Say(refusal);
            return false;
        }

        Service.Apply(Service.Current with { Controls = current.With(control, key) });
        Say($"{KeyBindings.Describe(control)} is now {KeyBindings.Name(key)}.");
        Show();
        return true;
    }

    /// <summary>Every binding and the dead zone back as they come.</summary>
    public void Reset()
    {
        StopWaiting();
        Service.Apply(Service.Current with { Controls = KeyBindings.Default, StickDeadZone = GameSettings.DefaultStickDeadZone });
        Say("Controls are back to WASD, the arrows, P and F12.");
        Show();
    }

    public void StepDeadZone(int step)
    {
        float now = Service.Current.StickDeadZone;
        float next = Math.Clamp(MathF.Round((now + (step * DeadZoneStep)) / DeadZoneStep) * DeadZoneStep, 0f, GameSettings.MaxStickDeadZone);
        Service.Apply(Service.Current with { StickDeadZone = next });
        Show();
    }

    private KeyBindings Current => Service.Current.Controls;

    private void StopWaiting()
    {
        if (waiting?.button is { } button)
        {
            // The arrows may have moved the focus while a key was awaited: back to the line.
            UIService.For(World).Focus(button);
        }

        waiting = null;
        Show();
    }

    private bool ClickedLower()
    {
        var input = InputService.For(World);
        return input.PointerUp && deadZoneLowerTXT is { IsActiveAndEnabled: true } lower && lower.GetScreenRect().Contains(input.PointerPosition.X, input.PointerPosition.Y);
    }

    private void Show()
    {
        var bindings = Current;
        foreach (var row in rows)
        {
            if (row.keyTXT != null)
            {
                row.keyTXT.Text = row == waiting ? WaitingText : KeyBindings.Name(bindings[row.control]).ToUpperInvariant();
            }
        }

        if (deadZoneTXT != null)
        {
            deadZoneTXT.Text = MathF.Round(Service.Current.StickDeadZone * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private void Say(string message)
    {
        if (messageTXT != null)
        {
            messageTXT.Text = message;
        }
    }
}

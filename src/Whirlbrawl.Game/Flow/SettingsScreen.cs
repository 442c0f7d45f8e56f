using System.Globalization;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Flow;

/// <summary>One line of the settings screen: the button that changes it and the label that shows its value.</summary>
public sealed class SettingsRow
{
    public SettingsScreen.Setting setting;

    public UIButton? button;

    public UIText? valueTXT;

    /// <summary>The "&lt;" beside a level's value: a click on it lowers the level.</summary>
    public UIText? lowerTXT;

    /// <summary>The "&gt;" beside a level's value: a click on it raises the level.</summary>
    public UIText? raiseTXT;
}

/// <summary>
/// The settings screen: music and effects volume, fullscreen, vsync, anti-aliasing, the size of
/// the screens, the frame-rate counter, showing the first-time tips again, and the controls (a
/// screen of their own). Every change is applied at once and kept by the
/// settings service; Back (or Esc) returns to where the screen was opened from.
/// </summary>
public sealed class SettingsScreen : Component
{
    public enum Setting
    {
        MusicVolume,
        EffectsVolume,
        Fullscreen,
        VSync,
        AntiAliasing,
        UiScale,
        ShowFrameRate,

        /// <summary>Shows every first-time tip again.</summary>
        ResetTips,

        /// <summary>Opens the controls: the keys' bindings and the stick's dead zone.</summary>
        Controls,
        Back,
    }

    public const float VolumeStep = 0.1f;
    public const float UiScaleStep = 0.1f;

    public ElementGroup? settingsUIEG;

    public List<SettingsRow> rows = new();

    /// <summary>Opened by the controls' line.</summary>
    public ControlsScreen? controlsScreen;

    /// <summary>Heard when a setting changes (also after the effects volume changed, at the new volume).</summary>
    public SFXManager.SFXClip? pressSFX;

    private readonly List<(UIButton Button, Action Click, Action<int> Adjust)> wired = new();
    private Action<GameSettings>? onChanged;

    public override bool RunsWhilePaused => true;

    public bool IsOpen => settingsUIEG is { IsVisible: true };

    private SettingsService Service => SettingsService.For(World);

    protected override void OnFirstRun()
    {
        foreach (var row in rows)
        {
            if (row.button == null)
            {
                continue;
            }

            var setting = row.setting;
            Action click = () =>
            {
                Click(setting);
                SFXManager.Play(pressSFX);
            };
            Action<int> adjust = step =>
            {
                Change(setting, step);
                SFXManager.Play(pressSFX);
            };
            row.button.Adjustable = setting is not (Setting.Back or Setting.ResetTips or Setting.Controls);
            row.button.OnClick.AddListener(click);
            row.button.OnAdjust.AddListener(adjust);
            wired.Add((row.button, click, adjust));
        }

        onChanged = _ => Refresh();
        Service.OnChanged.AddListener(onChanged);
        Refresh();
    }

    protected override void OnDestroyed()
    {
        foreach (var (button, click, adjust) in wired)
        {
            button.OnClick.RemoveListener(click);
            button.OnAdjust.RemoveListener(adjust);
        }

        wired.Clear();
        if (onChanged != null)
        {
            Service.OnChanged.RemoveListener(onChanged);
        }
    }

    public void Open()
    {
        Refresh();
        settingsUIEG?.Show();
        UIService.For(World).Focus(rows.Count > 0 ? rows[0].button : null);
    }

    public void Close()
    {
        if (settingsUIEG is { IsVisible: true })
        {
            settingsUIEG.Hide();
        }
    }

    /// <summary>
    /// A click: a switch flips; a level goes down on its "&lt;" and up on its "&gt;", and a click
    /// elsewhere on its line (or Enter) raises it, wrapping to the lowest.
    /// </summary>
    private void Click(Setting setting)
    {
        if (setting == Setting.Back)
        {
            if (PauseMenu.Instance is { } menu)
            {
                menu.CloseSettings();
            }
            else
            {
                Close();
            }

            return;
        }

        if (setting == Setting.Controls)
        {
            controlsScreen?.Open(rows.Find(r => r.setting == Setting.Controls)?.button);
            return;
        }

        if (setting == Setting.ResetTips)
        {
            Service.Apply(Service.Current with { TipsSeen = string.Empty });
            Refresh();
            return;
        }

        var row = rows.Find(r => r.setting == setting);
        var input = InputService.For(World);
        if (input.PointerUp && row != null)
        {
            if (IsOn(row.lowerTXT, input.PointerPosition))
            {
                Change(setting, -1);
                return;
            }

            if (IsOn(row.raiseTXT, input.PointerPosition))
            {
                Change(setting, 1);
                return;
            }
        }

        Change(setting, 1, wrap: true);
    }

    private static bool IsOn(UIText? arrow, System.Numerics.Vector2 at) =>
        arrow is { IsActiveAndEnabled: true } && arrow.GetScreenRect().Contains(at.X, at.Y);

    /// <summary>Steps one setting up or down (a switch flips either way) and applies the result.</summary>
    public void Change(Setting setting, int step, bool wrap = false)
    {
        var s = Service.Current;
        s = setting switch
        {
            Setting.MusicVolume => s with { MusicVolume = StepLevel(s.MusicVolume, step, VolumeStep, 0f, 1f, wrap) },
            Setting.EffectsVolume => s with { EffectsVolume = StepLevel(s.EffectsVolume, step, VolumeStep, 0f, 1f, wrap) },
            Setting.Fullscreen => s with { Fullscreen = !s.Fullscreen },
            Setting.VSync => s with { VSync = !s.VSync },
            Setting.AntiAliasing => s with { AntiAliasing = !Service.EffectiveAntiAliasing },
            Setting.UiScale => s with { UiScale = StepLevel(s.UiScale, step, UiScaleStep, GameSettings.MinUiScale, GameSettings.MaxUiScale, wrap) },
            Setting.ShowFrameRate => s with { ShowFrameRate = !s.ShowFrameRate },
            _ => s,
        };
        Service.Apply(s);
        Refresh();
    }

    private static float StepLevel(float value, int step, float size, float min, float max, bool wrap)
    {
        // Levels sit on whole steps, so rounding keeps 0.1 + 0.1 + 0.1 from drifting.
        float next = MathF.Round((value + (step * size)) / size) * size;
        if (wrap && next > max + (size / 2f))
        {
            return min;
        }

        return Math.Clamp(next, min, max);
    }

    /// <summary>Writes every line's value from the current settings.</summary>
    public void Refresh()
    {
        var s = Service.Current;
        foreach (var row in rows)
        {
            if (row.valueTXT != null)
            {
                row.valueTXT.Text = ValueText(row.setting, s, Service.EffectiveAntiAliasing);
            }
        }
    }

    internal static string ValueText(Setting setting, GameSettings s, bool antiAliasing) => setting switch
    {
        Setting.MusicVolume => Percent(s.MusicVolume),
        Setting.EffectsVolume => Percent(s.EffectsVolume),
        Setting.Fullscreen => OnOff(s.Fullscreen),
        Setting.VSync => OnOff(s.VSync),
        Setting.AntiAliasing => OnOff(antiAliasing),
        Setting.UiScale => Percent(s.UiScale),
        Setting.ShowFrameRate => OnOff(s.ShowFrameRate),
        Setting.ResetTips => s.TipsSeenCount == 0 ? "ALL ON" : "RESET",
        Setting.Controls => "KEYS, STICK  >",
        _ => string.Empty,
    };

    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool v) => v ? "ON" : "OFF";
}

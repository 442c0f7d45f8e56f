using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// A set of screen elements (everything below this object) shown and hidden together: a
/// loading screen, a win or lose screen. A transition fades <see cref="Alpha"/> and scales
/// <see cref="Scale"/> (about the object's rectangle pivot) between the hidden and the shown
/// look, eased, and plays the show or hide sound; an instant change jumps and plays nothing.
/// <para>
/// <see cref="IsVisible"/> turns true at <see cref="Show"/> and false at <see cref="Hide"/>,
/// transitions or not. Once hidden the elements are neither drawn nor hit; while a hide runs
/// they are drawn but not hit. The object's active flag is left alone. A group starts
/// visible; a scene that wants it hidden calls <c>Hide(instant: true)</c> while building. Transitions run on real (unscaled) time unless <see cref="UseUnscaledTime"/> is off,
/// so screens still animate while the game is paused.
/// </para>
/// </summary>
public sealed class ElementGroup : Component
{
    private bool visible = true;
    private bool animating;
    private float alpha = 1f;
    private float scale = 1f;
    private float fromAlpha;
    private float fromScale;
    private double startTime;
    private bool registered;

    public float ShowDuration = 0.3f;

    public float HideDuration = 0.3f;

    public EasingType ShowEasing = new();

    public EasingType HideEasing = new();

    /// <summary>Transitions fade the alpha between 0 (hidden) and 1.</summary>
    public bool Fade = true;

    /// <summary>Transitions scale between <see cref="HiddenScale"/> and 1.</summary>
    public bool Zoom = true;

    public float HiddenScale = 0.8f;

    public AudioClip? ShowSound;

    public AudioClip? HideSound;

    public float SoundVolume = 1f;

    /// <summary>Who plays the sounds; when null, <see cref="UIService.SoundPlayer"/>.</summary>
    public ISoundPlayer? SoundPlayer;

    public bool UseUnscaledTime = true;

    /// <summary>Raised when a show has finished (at once for an instant show).</summary>
    public GameEvent OnShown = new();

    /// <summary>Raised when a hide has finished (at once for an instant hide).</summary>
    public GameEvent OnHidden = new();

    public bool IsVisible => visible;

    /// <summary>A show or hide transition is running.</summary>
    public bool IsAnimating => animating;

    /// <summary>The elements are drawn: visible, or fading out.</summary>
    public bool IsDrawn => visible || animating;

    /// <summary>Multiplies the alpha of every element below; 0..1.</summary>
    public float Alpha => alpha;

    /// <summary>Multiplies the scale of the object's rectangle (and so of everything below).</summary>
    public float Scale => scale;

    private double Now => UseUnscaledTime ? World.Time.UnscaledTime : World.Time.Time;

    public void Show(bool instant = false) => Change(true, instant);

    public void Hide(bool instant = false) => Change(false, instant);

    private void Change(bool show, bool instant)
    {
        EnsureRegistered();
        if (instant)
        {
            if (visible == show && !animating)
            {
                return;
            }

            visible = show;
            animating = false;
            SetEnd(show);
            (show ? OnShown : OnHidden).Invoke();
            return;
        }

        if (visible == show)
        {
            // Already there, or on the way there.
            return;
        }

        visible = show;
        fromAlpha = alpha;
        fromScale = scale;
        startTime = Now;
        animating = true;
        var sound = show ? ShowSound : HideSound;
        var player = SoundPlayer ?? UIService.For(World).SoundPlayer;
        if (sound != null && player != null)
        {
            player.PlayClip(sound, SoundVolume);
        }

        Advance();
    }

    private float TargetAlpha(bool show) => show || !Fade ? 1f : 0f;

    private float TargetScale(bool show) => show || !Zoom ? 1f : HiddenScale;

    private void SetEnd(bool show)
    {
        alpha = TargetAlpha(show);
        scale = TargetScale(show);
    }

    /// <summary>Moves a running transition to the current time; the UI service calls it each frame.</summary>
    internal void Advance()
    {
        if (!animating)
        {
            return;
        }

        float duration = visible ? ShowDuration : HideDuration;
        double elapsed = Now - startTime;
        if (duration <= 0f || elapsed >= duration - 1e-6)
        {
            animating = false;
            SetEnd(visible);
            (visible ? OnShown : OnHidden).Invoke();
            return;
        }

        float t = (float)(elapsed / duration);
        float e = (visible ? ShowEasing : HideEasing).Evaluate(t);
        alpha = Math.Clamp(fromAlpha + ((TargetAlpha(visible) - fromAlpha) * e), 0f, 1f);
        scale = fromScale + ((TargetScale(visible) - fromScale) * e);
    }

    private void EnsureRegistered()
    {
        if (!registered && !Node.UnderConstruction)
        {
            registered = true;
            UIService.For(World).ElementGroups.Add(this);
        }
    }

    protected internal override void OnCreated() => EnsureRegistered();

    protected internal override void OnDestroyed()
    {
        if (registered)
        {
            UIService.For(World).ElementGroups.Remove(this);
            registered = false;
        }
    }
}

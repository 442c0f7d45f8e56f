using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// A control pressed with the pointer: it clicks when the pointer goes down and up over it
/// (its own graphic, or any graphic below it that has no button of its own nearer).
/// </summary>
public sealed class UIButton : Component
{
    public GameEvent OnClick = new();

    /// <summary>
    /// Raised with −1 or +1 when the button has the keyboard focus and left or right is pressed
    /// (a setting's value); only for buttons that are <see cref="Adjustable"/>.
    /// </summary>
    public GameEvent<int> OnAdjust = new();

    /// <summary>Left and right change this button's value instead of moving the focus.</summary>
    public bool Adjustable;

    /// <summary>A button that is not interactable takes presses (nothing below it is pressed) but never clicks.</summary>
    public bool Interactable = true;

    /// <summary>The pointer went down on this button and has not been released yet (drawn pressed).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as the pointer would (for the autoplay bot): nothing when not interactable or not active.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Steps the button's value as left (−1) or right (+1) would.</summary>
    public void Adjust(int step)
    {
        if (Interactable && IsActiveAndEnabled && Adjustable)
        {
            OnAdjust.Invoke(step);
        }
    }

    protected internal override void OnDisabled() => IsPressed = false;
}

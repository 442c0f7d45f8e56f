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

    protected internal override void OnDisabled() => IsPressed = false;
}

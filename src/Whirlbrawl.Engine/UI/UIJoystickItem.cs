using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// An on-screen joystick in the draw order: the renderer draws it just before the draw list's
/// item at <see cref="Before"/> (after the last item when that is the list's length), so the
/// screens and menus of later canvases lie over it. <see cref="Alpha"/> is the element groups' above it.
/// </summary>
public readonly record struct UIJoystickItem(Joystick Stick, int Before, float Alpha);

using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// The world's user interface: its canvases and element groups, the hit test, and the
/// pointer's presses on buttons.
/// <para>
/// At the start of each frame, right after the input snapshot, a pointer that went down
/// presses the button under it and a pointer that comes up over the same button clicks it,
/// so click handlers run before the components' frame calls. At the end of each frame the
/// element groups' transitions advance (on real time by default, see
/// <see cref="ElementGroup.UseUnscaledTime"/>).
/// </para>
/// <para>
/// The screen's size and safe area live on <see cref="Screen"/> (shared with the cameras);
/// the host sets them. <see cref="For"/> adds the service the first time anybody asks, so a
/// headless run behaves like a windowed one.
/// </para>
/// </summary>
public sealed class UIService : IWorldService
{
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<UIDrawItem> drawBuffer = new();
    private readonly List<UIElementHit> hitBuffer = new();
    private readonly List<UIButton> focusable = new();
    private UIButton? pressed;
    private float scale = 1f;
    private ElementGroup? focusScreen;
    private UIButton? requestedFocus;

    public UIService(World world)
    {
        World = world;
    }

    public World World { get; }

    public static UIService For(World world) => world.GetService<UIService>() ?? world.AddService(new UIService(world));

    private Screen? screen;

    /// <summary>Size and safe area of the screen, in pixels (the world's one screen, kept once found).</summary>
    public Screen Screen => screen ??= PresentationService.Of(World).Screen;

    public ComponentRegistry<Canvas> Canvases { get; } = new();

    public ComponentRegistry<ElementGroup> ElementGroups { get; } = new();

    /// <summary>
    /// The player's size for the screens (the settings' UI scale): multiplies the scale of
    /// every canvas that scales with the screen. 1 draws them as laid out.
    /// </summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Plays element groups' show and hide sounds (the game's sound-effect player sets itself here).</summary>
    public ISoundPlayer? SoundPlayer { get; set; }

    /// <summary>
    /// The button that Enter, Space or the gamepad's A presses: one of the buttons of the
    /// top-most screen, chosen with the arrows, Tab or the D-pad. Null when no screen with
    /// buttons is up. The host draws it with a ring.
    /// </summary>
    public UIButton? FocusedButton { get; private set; }

    /// <summary>Buttons the keyboard can reach this frame, in reading order.</summary>
    public IReadOnlyList<UIButton> FocusableButtons => focusable;

    /// <summary>Moves the keyboard focus to <paramref name="button"/> as soon as it is on the top-most screen (a screen's preferred first choice).</summary>
    public void Focus(UIButton? button) => requestedFocus = button;

    // ----- drawing and hit test -------------------------------------------------------

    /// <summary>
    /// Every element to draw this frame, back to front: canvases by sort order, and inside a
    /// canvas in hierarchy order (a parent before its children, earlier siblings first).
    /// Inactive objects, disabled graphics and hidden element groups are left out.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> items) => CollectDrawList(items, null);

    /// <summary>
    /// The draw list, and where the shown joysticks fall in it: each at its object's place in
    /// its canvas's turn, so later canvases (the screens and menus) lie over it.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> items, List<UIJoystickItem>? joysticks)
    {
        joysticks?.Clear();
        items.Clear();
        sortedCanvases.Clear();
        int n = Canvases.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = Canvases.At(i);
                if (c != null && c.IsActiveAndEnabled)
                {
                    sortedCanvases.Add(c);
                }
            }
        }
        finally
        {
            Canvases.EndWalk();
        }

        // Insertion sort: stable (ties keep creation order) and free of allocation.
        for (int i = 1; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && sortedCanvases[j].SortOrder > c.SortOrder)
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }

            sortedCanvases[j + 1] = c;
        }

        float screenHeight = Screen.Height;
        foreach (var canvas in sortedCanvases)
        {
            UIRect.CanvasSpace(canvas, out var box, out var frame);
            Walk(canvas.Node, canvas, 1f, true, box, frame, screenHeight, items, joysticks);
        }
    }

    /// <summary>One object and its subtree; <paramref name="box"/> is the rectangle it lays out in, mapped to pixels by <paramref name="frame"/>.</summary>
    private static void Walk(SceneObject node, Canvas canvas, float alpha, bool hittable, UIRect.Box box, UIRect.Frame frame, float screenHeight, List<UIDrawItem> items, List<UIJoystickItem>? joysticks)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas other when other != canvas && other.Enabled:
                    // A nested canvas is drawn in its own turn.
                    return;
                case ElementGroup group when group.Enabled:
                    if (!group.IsDrawn)
                    {
                        return;
                    }

                    alpha *= group.Alpha;
                    hittable &= group.IsVisible;
                    break;
            }
        }

        // Resolved top-down once per object: a graphic covers its object's rectangle, or the one it lies in.
        if (node != canvas.Node && node.GetComponent<UIRect>() is { } rect)
        {
            rect.LayoutIn(box, frame, out var own, out var ownFrame);
            box = own;
            frame = ownFrame;
        }

        PixelRect screenRect = default;
        bool placed = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic g && g.Enabled && g.IsAlive)
            {
                if (!placed)
                {
                    screenRect = frame.ToScreen(box, screenHeight);
                    placed = true;
                }

                items.Add(new UIDrawItem(g, canvas, screenRect, alpha, MathF.Abs(frame.Scale.Y), hittable));
            }
            else if (joysticks != null && components[i] is Joystick { IsShown: true } stick)
            {
                joysticks.Add(new UIJoystickItem(stick, items.Count, alpha));
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], canvas, alpha, hittable, box, frame, screenHeight, items, joysticks);
        }
    }

    /// <summary>
    /// Every raycast target under <paramref name="screenPoint"/> (pixels, top-left origin) on
    /// every canvas, top-most first. Clears <paramref name="results"/> first. Elements of
    /// hidden or hiding element groups and graphics with <see cref="UIGraphic.RaycastTarget"/>
    /// off are not listed; transparency does not matter.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UIElementHit> results) => Raycast(null, screenPoint, results);

    internal void Raycast(Canvas? only, Vector2 screenPoint, List<UIElementHit> results)
    {
        results.Clear();
        CollectDrawList(drawBuffer);
        for (int i = drawBuffer.Count - 1; i >= 0; i--)
        {
            var item = drawBuffer[i];
            if (item.Hittable && item.Graphic.RaycastTarget && (only == null || item.Canvas == only)
                && item.Rect.Contains(screenPoint.X, screenPoint.Y))
            {
                results.Add(new UIElementHit(item.Graphic, item.Canvas, screenPoint, i));
            }
        }
    }

    /// <summary>The button that a press at the point reaches: the nearest button above the top-most target, if any.</summary>
    public UIButton? ButtonAt(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, hitBuffer);
        if (hitBuffer.Count == 0)
        {
            return null;
        }

        for (var n = hitBuffer[0].Graphic.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<UIButton>() is { Enabled: true } button)
            {
                return button;
            }

            if (n.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    // ----- the loop -------------------------------------------------------------------

    void IWorldService.FrameStarted()
    {
        var input = InputService.For(World);
        input.Latch();
        var at = input.PointerPosition;

        if (pressed != null && !pressed.IsActiveAndEnabled)
        {
            pressed.IsPressed = false;
            pressed = null;
        }

        if (input.PointerDown)
        {
            if (pressed != null)
            {
                pressed.IsPressed = false;
            }

            pressed = ButtonAt(at);
            if (pressed != null)
            {
                pressed.IsPressed = true;
            }
        }

        if (input.PointerUp && pressed != null)
        {
            var button = pressed;
            pressed = null;
            button.IsPressed = false;
            if (button.Interactable && ButtonAt(at) == button)
            {
                World.Call(button, static b => ((UIButton)b).OnClick.Invoke());
            }
        }

        Navigate(input);
    }

    // ----- keyboard and gamepad -------------------------------------------------------

    /// <summary>
    /// A screen is an element group whose own graphic takes hits (its shade), such as the win,
    /// lose and pause screens. The keys reach the buttons of the top-most visible one only, so a
    /// menu over a result screen never presses the result screen's buttons.
    /// </summary>
    private void Navigate(InputService input)
    {
        CollectFocusable();
        if (FocusedButton != null && !focusable.Contains(FocusedButton))
        {
            FocusedButton = null;
        }

        if (focusable.Count == 0)
        {
            return;
        }

        if (requestedFocus != null && focusable.Contains(requestedFocus))
        {
            FocusedButton = requestedFocus;
            requestedFocus = null;
        }

        // A screen that just came up offers its first button, so Enter works at once.
        FocusedButton ??= focusable[0];

        bool back = input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.PadUp)
            || (input.GetKeyDown(Key.Tab) && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)));
        bool forward = input.GetKeyDown(Key.DownArrow) || input.GetKeyDown(Key.PadDown)
            || (input.GetKeyDown(Key.Tab) && !back);
        int side = (input.GetKeyDown(Key.RightArrow) || input.GetKeyDown(Key.PadRight) ? 1 : 0)
            - (input.GetKeyDown(Key.LeftArrow) || input.GetKeyDown(Key.PadLeft) ? 1 : 0);

        var focused = FocusedButton;
        if (side != 0 && focused.Adjustable)
        {
            AdjustFocused(focused, side);
        }
        else if (side != 0)
        {
            back |= side < 0;
            forward |= side > 0;
        }

        int at = focusable.IndexOf(focused);
        if (back != forward)
        {
            at = (at + (forward ? 1 : focusable.Count - 1)) % focusable.Count;
            FocusedButton = focusable[at];
        }

        // Alt+Enter belongs to the window (fullscreen), not to the screen.
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool press = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.PadA)
            || (!alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)));
        if (press && FocusedButton is { } chosen && chosen.Interactable)
        {
            World.Call(chosen, static b => ((UIButton)b).OnClick.Invoke());
        }
    }

    // Apart from Navigate: a lambda there capturing the step would cost a closure every frame, not only on a key press.
    private void AdjustFocused(UIButton focused, int side) => World.Call(focused, c => ((UIButton)c).Adjust(side));

    private void CollectFocusable()
    {
        focusable.Clear();
        if (!AnyScreenShown())
        {
            // No screen is up (a battle): nothing to focus, and no walk of every element for it.
            if (focusScreen != null)
            {
                focusScreen = null;
                FocusedButton = null;
            }

            return;
        }

        CollectDrawList(drawBuffer);
        ElementGroup? top = null;
        for (int i = 0; i < drawBuffer.Count; i++)
        {
            var item = drawBuffer[i];
            if (item.Hittable && item.Graphic.RaycastTarget && item.Graphic.Node.GetComponent<ElementGroup>() is { Enabled: true, IsVisible: true } group)
            {
                top = group;
            }
        }

        if (top != focusScreen)
        {
            focusScreen = top;
            FocusedButton = null;
        }

        if (top == null)
        {
            return;
        }

        for (int i = 0; i < drawBuffer.Count; i++)
        {
            var item = drawBuffer[i];
            if (item.Hittable && item.Graphic.RaycastTarget
                && item.Graphic.Node.GetComponent<UIButton>() is { Interactable: true } button
                && button.IsActiveAndEnabled && !focusable.Contains(button) && IsBelow(button.Node, top.Node))
            {
                focusable.Add(button);
            }
        }
    }

    /// <summary>Whether some element group could be the top-most screen: enabled, visible and on an active object.</summary>
    private bool AnyScreenShown()
    {
        int n = ElementGroups.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (ElementGroups.At(i) is { Enabled: true, IsVisible: true } g && g.Node.ActiveInHierarchy)
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            ElementGroups.EndWalk();
        }
    }

    private static bool IsBelow(SceneObject node, SceneObject ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    void IWorldService.FrameEnded()
    {
        int n = ElementGroups.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var g = ElementGroups.At(i);
                if (g != null && g.IsAnimating)
                {
                    World.Call(g, static c => ((ElementGroup)c).Advance());
                }
            }
        }
        finally
        {
            ElementGroups.EndWalk();
        }
    }
}

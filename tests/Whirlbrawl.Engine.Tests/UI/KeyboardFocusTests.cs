/*
 * Checks which button holds the keyboard or gamepad focus and what the keys do to it. A Menu puts
 * three buttons on a full-screen shade and records clicks and adjust steps by button index. Press
 * feeds keys for one input frame and steps the host once, so a test can read the service's
 * FocusedButton or the menu's records straight afterwards.
 */
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Tests.UI;

public class KeyboardFocusTests
{
    /// <summary>A screen (an element group whose shade takes hits) with three buttons in a column.</summary>
    private sealed class Menu
    {
        public Menu(UIFixture ui, string name, int offset = 0)
        {
            var shade = ui.Image(name, 0f, 0f, 1080f, 1920f);
            Group = shade.Node.AddComponent<ElementGroup>();
            for (int i = 0; i < 3; i++)
            {
                // Unit y runs upwards, so 1500, 1200 and 900 put button 0 at the top and button 2
                // at the bottom.
                var plate = ui.Image($"{name}{i}", 100f, 1500f - (i * 300f) - offset, 400f, 200f, shade.Node);
                var button = plate.Node.AddComponent<UIButton>();
                // The handlers need this copy: a for loop has one shared variable, and capturing i
                // would make each button report 3.
                int index = i;
                button.OnClick.AddListener(() => Clicks.Add(index));
                button.OnAdjust.AddListener(step => Steps.Add((index, step)));
                Buttons.Add(button);
            }
        }

        public ElementGroup Group { get; }

        public List<UIButton> Buttons { get; } = new();

        public List<int> Clicks { get; } = new();

        public List<(int, int)> Steps { get; } = new();
    }

    /// <summary>
    /// The keys go down together in a single frame, which is what makes combinations such as
    /// Shift+Tab work.
    /// </summary>
    private static void Press(UIFixture ui, params Key[] keys)
    {
        InputService.For(ui.T.World).Feed(f =>
        {
            foreach (var k in keys)
            {
                f.PressKey(k);
            }
        });
        ui.T.Host.Step();
    }

    [Fact]
    public void Arrows_tab_and_the_dpad_move_the_focus_and_enter_space_or_a_press_it()
    {
        var ui = new UIFixture();
        var menu = new Menu(ui, "Pause");
        ui.T.Host.Step();
        Assert.Same(menu.Buttons[0], ui.Service.FocusedButton);

        (Key[] Keys, int Focus)[] moves =
        [
            ([Key.DownArrow], 1), ([Key.Tab], 2), ([Key.Tab], 0), ([Key.UpArrow], 2),
            ([Key.LeftShift, Key.Tab], 1), ([Key.PadDown], 2), ([Key.PadUp], 1), ([Key.RightArrow], 2),
        ];
        // Each move starts where the last one ended. Tab from 2 wraps round to 0, and Up from 0
        // wraps back to 2.
        foreach (var (keys, focus) in moves)
        {
            Press(ui, keys);
            Assert.Same(menu.Buttons[focus], ui.Service.FocusedButton);
        }

        Press(ui, Key.Enter);
        Press(ui, Key.UpArrow);
        Press(ui, Key.Space);
        Press(ui, Key.PadA);
        Press(ui, Key.LeftAlt, Key.Enter);
        // Enter clicks button 2, then Space and A click button 1 after the move up. Alt+Enter adds
        // no fourth click.
        Assert.Equal([2, 1, 1], menu.Clicks);

        // Left and right change an adjustable button's value instead of moving on.
        menu.Buttons[1].Adjustable = true;
        Press(ui, Key.RightArrow);
        Press(ui, Key.PadLeft);
        Assert.Same(menu.Buttons[1], ui.Service.FocusedButton);
        Assert.Equal([(1, 1), (1, -1)], menu.Steps);
    }

    [Fact]
    public void Only_the_top_most_screen_takes_the_keys_and_a_hidden_one_none()
    {
        var ui = new UIFixture();
        var result = new Menu(ui, "Win");
        var pause = new Menu(ui, "Pause", offset: 20);
        pause.Buttons[0].Interactable = false;
        ui.T.Host.Step();

        Assert.Same(pause.Buttons[1], ui.Service.FocusedButton);
        // Only the two interactable buttons of the upper screen count, not the three of the screen
        // beneath.
        Assert.Equal(2, ui.Service.FocusableButtons.Count);
        Press(ui, Key.Enter);
        Assert.Equal([1], pause.Clicks);

        pause.Group.Hide(instant: true);
        Press(ui, Key.DownArrow);
        Press(ui, Key.Enter);
        // A single Down after the upper screen went away was enough to bring the focus to button 1
        // of the lower one.
        Assert.Equal([1], result.Clicks);
        Assert.Empty(pause.Clicks.Skip(1));

        result.Group.Hide(instant: true);
        Press(ui, Key.Enter);
        Assert.Null(ui.Service.FocusedButton);
        Assert.Equal([1], result.Clicks);
    }
}

/*
 * Checks the versus mode's lobby, match and input devices through their public calls. The lobby
 * tests join devices to a VersusLobbyModel and read the seats back; the match tests hand people to
 * a VersusMatch and alternate BeginRound with EndRound. The device tests go through the Input
 * helper, which feeds one frame to a new world's InputService and latches it before a device is
 * read. Apart from fixed tables of looks and input rows the tests share no state, so their order
 * does not matter.
 */
using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Game.Tests.Versus;

public class VersusModelTests
{
    /// <summary>
    /// The order matters: a seat's index picks its look, so whoever takes seat 0 prints as "Player
    /// 1 (red)" whatever device they hold.
    /// </summary>
    private static readonly SeatLook[] Looks =
    [
        new("Player 1", "red", Color.White), new("Player 2", "blue", Color.White),
        new("Player 3", "green", Color.White), new("Player 4", "purple", Color.White),
    ];

    [Fact]
    public void People_take_the_first_free_seat_once_per_device_and_a_match_needs_two()
    {
        var lobby = new VersusLobbyModel(Looks, arenaCount: 10);
        Assert.False(lobby.CanStart);
        // Seats go by order of joining, not by gamepad number: the pad with index 2 gets seat 0.
        // Joining again returns null rather than the seat already held.
        Assert.Equal(0, lobby.Join(VersusDevice.Gamepad(2))!.Seat);
        Assert.Null(lobby.Join(VersusDevice.Gamepad(2)));
        Assert.Equal(1, lobby.Join(VersusDevice.KeysLeft)!.Seat);
        Assert.True(lobby.CanStart);

        // Ready when every seated person says so.
        lobby.Seats[0]!.Ready = true;
        Assert.False(lobby.AllReady);
        lobby.Seats[1]!.Ready = true;
        Assert.True(lobby.AllReady);

        // A seat left is the next one taken; a fifth person finds none.
        Assert.True(lobby.Leave(VersusDevice.Gamepad(2)));
        // Leaving reports whether the device had a seat, so the second call returns false.
        Assert.False(lobby.Leave(VersusDevice.Gamepad(2)));
        Assert.False(lobby.CanStart);
        Assert.Equal(0, lobby.Join(VersusDevice.KeysRight)!.Seat);
        Assert.Equal("Player 1 (red)", lobby.Seats[0]!.ToString());
        lobby.Join(VersusDevice.Gamepad(0));
        lobby.Join(VersusDevice.Gamepad(1));
        // Taken by now: the right keys in seat 0, the left keys in seat 1, and gamepads 0 and 1 in
        // the two seats after them.
        Assert.Null(lobby.Join(VersusDevice.Gamepad(3)));
        Assert.Equal(4, lobby.PeopleCount);
        lobby.Unready();
        Assert.All(lobby.People, p => Assert.False(p.Ready));
    }

    /// <summary>
    /// The sum is clamped, not refused: 2 - 5 = -3 becomes 0, and 4 + 1 = 5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(2, -5, 0)]
    [InlineData(4, 1, 4)]
    public void Computers_stay_between_none_and_four(int start, int step, int expected)
    {
        var lobby = new VersusLobbyModel(Looks, 10);
        lobby.SetComputers(start);
        lobby.ChangeComputers(step);
        Assert.Equal(expected, lobby.Computers);
    }

    [Fact]
    public void The_arena_steps_through_random_and_every_arena_round_again()
    {
        var lobby = new VersusLobbyModel(Looks, arenaCount: 3);
        Assert.Equal(VersusLobbyModel.RandomArena, lobby.Arena);
        var seen = new List<int>();
        // Three arenas make a ring of four stops, 0 for random and then 1 to 3, so five steps from
        // random pass it once and end on 1.
        for (int i = 0; i < 5; i++)
        {
            lobby.ChangeArena(1);
            seen.Add(lobby.Arena);
        }

        Assert.Equal([1, 2, 3, 0, 1], seen);
        // Steps wrap backwards too: from 1, two back go through 0 to 3.
        lobby.ChangeArena(-2);
        Assert.Equal(3, lobby.Arena);
        // An arena number out of range selects random; it is not clamped to the last arena.
        lobby.SetArena(9);
        Assert.Equal(VersusLobbyModel.RandomArena, lobby.Arena);
    }

    [Fact]
    public void The_first_to_three_rounds_wins_and_a_round_nobody_survives_scores_nothing()
    {
        var lobby = new VersusLobbyModel(Looks, 10);
        var red = lobby.Join(VersusDevice.KeysLeft)!;
        var blue = lobby.Join(VersusDevice.KeysRight)!;
        // Never joined the lobby and is not in the match, so a round given to this person must
        // score for nobody.
        var outsider = new VersusPerson(2, Looks[2], VersusDevice.Gamepad(0));
        var match = new VersusMatch(lobby.People, computers: 1, arena: 4, arenaCount: 10);
        var random = new RandomSource(1);

        // Red-blue score after each round: 1-0, 1-0 (nobody), 1-0 (outsider), 1-1, 2-1, 2-2, 3-2,
        // and still 3-2. EndRound returns true just for the round that decides the match; a win
        // reported after that returns false and leaves winner and score alone.
        foreach (var (winner, over) in new (VersusPerson?, bool)[] { (red, false), (null, false), (outsider, false), (blue, false), (red, false), (blue, false), (red, true), (blue, false) })
        {
            Assert.Equal(4, match.BeginRound(random));
            Assert.Equal(over, match.EndRound(winner));
        }

        Assert.Same(red, match.Winner);
        Assert.Equal("3-2", match.Score);
        Assert.Throws<ArgumentException>(() => new VersusMatch([red], 0, 0, 10));
    }

    [Fact]
    public void A_random_arena_is_drawn_each_round_from_the_seed()
    {
        // Builds the match and the random source anew on each call, so the seed is the one thing
        // that can make two lists differ.
        static List<int> Arenas(ulong seed)
        {
            var people = new[] { new VersusPerson(0, Looks[0], VersusDevice.KeysLeft), new VersusPerson(1, Looks[1], VersusDevice.KeysRight) };
            var match = new VersusMatch(people, 0, VersusLobbyModel.RandomArena, arenaCount: 10);
            var random = new RandomSource(seed);
            return [.. Enumerable.Range(0, 12).Select(_ => match.BeginRound(random))];
        }

        Assert.Equal(Arenas(5), Arenas(5));
        // The range starts at 1 because BeginRound must return a real arena, never the 0 that
        // stands for random.
        Assert.All(Arenas(5), a => Assert.InRange(a, 1, 10));
        Assert.True(Arenas(5).Distinct().Count() > 3);
    }
}

public class VersusDeviceTests
{
    /// <summary>
    /// Latch has to follow Feed, and the devices are read after both. The new world has no earlier
    /// frame, so a key set here also counts as just pressed.
    /// </summary>
    private static InputService Input(Action<InputFrame> fill)
    {
        var world = new World();
        var input = InputService.For(world);
        input.Feed(fill);
        input.Latch();
        return input;
    }

    /// <summary>
    /// Columns are the row's label, the device, the input, the expected stick x and y, and whether
    /// the action button acts. Two directions at once are scaled to length 1, hence 1/√2 = 0.7071
    /// on each axis, while a half-pushed stick keeps its 0.5. Gamepad indices start at 0, so
    /// Gamepad(2) is "gamepad 3".
    /// </summary>
    public static TheoryData<string, VersusDevice, Action<InputFrame>, float, float, bool> Sticks => new()
    {
        { "left half, up and right", VersusDevice.KeysLeft, f => f.SetKey(Key.W).SetKey(Key.D), 0.7071f, 0.7071f, false },
        { "left half ignores the arrows", VersusDevice.KeysLeft, f => f.SetKey(Key.UpArrow), 0f, 0f, false },
        { "left half, Space acts", VersusDevice.KeysLeft, f => f.SetKey(Key.Space).SetKey(Key.S), 0f, -1f, true },
        { "right half, left arrow and Enter", VersusDevice.KeysRight, f => f.SetKey(Key.LeftArrow).SetKey(Key.Enter), -1f, 0f, true },
        { "right half ignores Space", VersusDevice.KeysRight, f => f.SetKey(Key.Space).SetKey(Key.D), 0f, 0f, false },
        { "gamepad 3's stick and A", VersusDevice.Gamepad(2), f => f.SetPad(2, new PadState { Connected = true, Stick = new Vector2(0.5f, -0.5f), Held = PadButtons.A }), 0.5f, -0.5f, true },
        { "gamepad 3 ignores gamepad 1", VersusDevice.Gamepad(2), f => f.SetPad(0, new PadState { Connected = true, Stick = Vector2.UnitX, Held = PadButtons.A }), 0f, 0f, false },
        { "a stick inside the dead zone is centred", VersusDevice.Gamepad(0), f => f.SetPad(0, new PadState { Stick = new Vector2(0.1f, 0.1f) }), 0f, 0f, false },
        { "the D-pad steers when the stick rests", VersusDevice.Gamepad(1), f => f.SetPad(1, new PadState { Held = PadButtons.Down | PadButtons.Left }), -0.7071f, -0.7071f, false },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void Each_device_reads_only_its_own_keys_or_gamepad(string what, VersusDevice device, Action<InputFrame> fill, float x, float y, bool action)
    {
        var input = Input(fill);
        var stick = device.Stick(input);
        Assert.Equal(x, stick.X, 3);
        Assert.Equal(y, stick.Y, 3);
        Assert.Equal(action, device.ActionHeld(input));
        Assert.Equal(action, device.ActionDown(input));
        // The label is there to name the row in the test report; the discard counts as its use.
        _ = what;
    }

    [Fact]
    public void A_tap_between_frames_acts_once_and_Alt_Enter_is_the_window_s()
    {
        // A tap is a press and a release within one frame: down and up are both true, yet the key
        // is not held when the frame ends.
        var tap = Input(f => f.TapKey(Key.Space).TapKey(Key.Q));
        Assert.True(VersusDevice.KeysLeft.ActionDown(tap) && VersusDevice.KeysLeft.ActionUp(tap) && !VersusDevice.KeysLeft.ActionHeld(tap));
        Assert.True(VersusDevice.KeysLeft.BackDown(tap));

        // Enter is the right half's action key, but with Alt held it must not act.
        var fullscreen = Input(f => f.SetKey(Key.LeftAlt).PressKey(Key.Enter));
        Assert.False(VersusDevice.KeysRight.ActionDown(fullscreen));

        // Pause from anybody: the keyboard's Esc or P, or any gamepad's Start.
        Assert.True(VersusDevice.AnyPause(Input(f => f.TapKey(Key.P))));
        Assert.True(VersusDevice.AnyPause(Input(f => f.SetPad(3, new PadState { Pressed = PadButtons.Start }))));
        Assert.False(VersusDevice.AnyPause(Input(f => f.SetPad(3, new PadState { Held = PadButtons.A }))));
    }
}

using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Desktop.Autoplay;

/// <summary>
/// <c>--versus --autoplay</c>: a fair player for every person of a match, each on a gamepad of its
/// own. In the lobby they join one after another and say they are ready; at the drawing area each
/// draws its stroke with the mouse when its turn comes; in the fight each steers its own fighter
/// with its stick, seeing only the screen as the run's fair player does; at the match's result
/// the first of them presses Rematch after a look. Each has a random source of its own, seeded
/// from the run's seed, so the input they give replays without them.
/// </summary>
internal sealed class VersusAutoplay : IInputSource
{
    /// <summary>Frames between two people's presses in the lobby: a person's pace, not a machine's.</summary>
    public const int LobbyPace = 24;

    private readonly World world;
    private readonly FairPlayer[] players;
    private readonly FairPlayer.Seat[] seats;
    private readonly InputFrame scratch = new();
    private VersusSession? session;
    private int lobbyFrames;
    private int resultFrames;

    /// <param name="skill">How every person plays; the fair player's when left out (the idle one draws and never steers).</param>
    public VersusAutoplay(World world, int people, ulong seed, PlayerSkill? skill = null)
    {
        this.world = world;
        people = Math.Clamp(people, VersusLobbyModel.MinPeople, Math.Min(VersusLobbyModel.MaxPeople, InputFrame.MaxPads));
        players = new FairPlayer[people];
        seats = new FairPlayer.Seat[people];
        for (int k = 0; k < people; k++)
        {
            int pad = k;
            seats[k] = new FairPlayer.Seat
            {
                IsMine = c => c.steering is VersusFighter { person.Device: var d } && d == VersusDevice.Gamepad(pad),
                MayDraw = () => Round is { drawing: { IsDone: false, IsMakingStroke: false, Current: { } p } } && p.Device == VersusDevice.Gamepad(pad),
                MaySteer = () => Round is { drawing.IsDone: true, IsDecided: false },
            };
            players[k] = new FairPlayer(world, new RandomSource(seed ^ (0x5EA7_0000_0000_0001UL * (ulong)(k + 1))), skill ?? PlayerSkill.Fair, seat: seats[k]);
        }
    }

    public int People => players.Length;

    private VersusBattle? Round => world.FindObjectOfType<VersusBattle>();

    public void Fill(InputFrame frame)
    {
        session ??= world.FindObjectOfType<VersusSession>();
        if (session == null || session.IsLoading || LevelManager.Instance?.loadingScreenUIEG is { IsDrawn: true })
        {
            return;
        }

        if (session.resultScreen is { IsShown: true, screenUIEG.IsAnimating: false })
        {
            // A look at the result, then Rematch (it has the focus) with Enter.
            if (++resultFrames == (int)(AutoplayPlayer.ResultPause * 60f))
            {
                frame.TapKey(Key.Enter);
                resultFrames = 0;
            }

            return;
        }

        resultFrames = 0;
        if (world.FindObjectOfType<VersusLobby>() != null)
        {
            Lobby(frame);
            return;
        }

        lobbyFrames = 0;
        Fight(frame);
    }

    /// <summary>Everybody joins, one after another, then says they are ready, in the same order, as the cards show them.</summary>
    private void Lobby(InputFrame frame)
    {
        bool pressing = lobbyFrames++ % LobbyPace == LobbyPace - 1;
        int due = -1;
        for (int k = 0; k < players.Length && due < 0; k++)
        {
            due = session!.Lobby.SeatOf(VersusDevice.Gamepad(k)) == null ? k : -1;
        }

        for (int k = 0; k < players.Length && due < 0; k++)
        {
            due = session!.Lobby.SeatOf(VersusDevice.Gamepad(k)) is { Ready: false } ? k : -1;
        }

        for (int k = 0; k < players.Length; k++)
        {
            frame.SetPad(k, new PadState { Connected = true, Held = pressing && k == due ? PadButtons.A : PadButtons.None });
        }
    }

    /// <summary>Each person's fair player decides; the one whose turn it is at the drawing area has the mouse.</summary>
    private void Fight(InputFrame frame)
    {
        int drawer = -1;
        for (int k = 0; k < players.Length; k++)
        {
            scratch.Clear();
            players[k].Fill(scratch);
            if (drawer < 0 && (seats[k].MayDraw() || players[k].HoldsPointer || scratch.PointerUp))
            {
                drawer = k;
                frame.Pointer(scratch.PointerPosition, scratch.PointerHeld);
                frame.PointerDown = scratch.PointerDown;
                frame.PointerUp = scratch.PointerUp;
            }

            var stick = seats[k].Stick;
            frame.SetPad(k, new PadState { Connected = true, Stick = stick.LengthSquared() > 1f ? Vector2.Normalize(stick) : stick });
        }
    }
}

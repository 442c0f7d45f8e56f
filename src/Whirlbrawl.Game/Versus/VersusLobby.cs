using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Versus;

/// <summary>One seat's card in the lobby.</summary>
public sealed class LobbyCard
{
    public UIImage? plateIMG;

    public UIText? nameTXT;

    public UIText? deviceTXT;

    public UIText? stateTXT;
}

/// <summary>
/// The lobby: a person joins by pressing the action button of their device (Space for the
/// keyboard's left half, Enter for its right half, A on a gamepad) and takes the first free
/// seat with its colour; the back button (Q, Backspace, B) leaves the seat. Seated people step
/// the arena with left and right and the computers with up and down, and press their action
/// again when ready: once everybody seated is ready, two of them at least, the match begins.
/// The mouse works the same buttons on screen, and Start begins at once. Esc goes back.
/// </summary>
public sealed class VersusLobby : Component
{
    public List<LobbyCard> cards = new();

    /// <summary>A figure per seat, standing while the seat is taken.</summary>
    public List<SceneObject> seatFigures = new();

    public UIText? computersTXT;

    public UIText? arenaTXT;

    public UIText? hintTXT;

    public UIButton? startButton;

    public UIButton? backButton;

    public UIButton? fewerButton;

    public UIButton? moreButton;

    public UIButton? previousArenaButton;

    public UIButton? nextArenaButton;

    public Color emptySeat = new(0.08f, 0.1f, 0.2f, 0.55f);

    public SFXManager.SFXClip? joinSFX;

    public SFXManager.SFXClip? pressSFX;

    private readonly List<(UIButton Button, Action Handler)> wired = new();

    public VersusSession? Session { get; private set; }

    protected override void OnFirstRun()
    {
        Session = World.FindObjectOfType<VersusSession>();
        World.Log.Info($"versus lobby open at frame {World.Time.FrameCount}");
        Wire(startButton, () => Session?.StartMatch());
        Wire(backButton, () => Session?.LeaveVersus());
        Wire(fewerButton, () => Session?.Lobby.ChangeComputers(-1));
        Wire(moreButton, () => Session?.Lobby.ChangeComputers(1));
        Wire(previousArenaButton, () => Session?.Lobby.ChangeArena(-1));
        Wire(nextArenaButton, () => Session?.Lobby.ChangeArena(1));
        Refresh();
    }

    protected override void OnDestroyed()
    {
        foreach (var (button, handler) in wired)
        {
            button.OnClick.RemoveListener(handler);
        }

        wired.Clear();
    }

    private void Wire(UIButton? button, Action handler)
    {
        if (button == null)
        {
            return;
        }

        Action pressed = () =>
        {
            if (Session is { IsLoading: false })
            {
                SFXManager.Play(pressSFX);
                handler();
                Refresh();
            }
        };
        button.OnClick.AddListener(pressed);
        wired.Add((button, pressed));
    }

    protected override void OnFrame()
    {
        if (Session is not { IsLoading: false } session)
        {
            return;
        }

        var input = InputService.For(World);
        if (input.GetKeyDown(Key.Escape))
        {
            session.LeaveVersus();
            return;
        }

        var lobby = session.Lobby;
        foreach (var device in VersusDevice.All)
        {
            var person = lobby.SeatOf(device);
            if (person == null)
            {
                if (device.ActionDown(input) && lobby.Join(device) is { } joined)
                {
                    SFXManager.Play(joinSFX);
                    World.Log.Info($"versus lobby: {joined} joined on {device.Label.ToLowerInvariant()}");
                }

                continue;
            }

            if (device.BackDown(input))
            {
                lobby.Leave(device);
                World.Log.Info($"versus lobby: {person} left");
                continue;
            }

            if (device.ActionDown(input))
            {
                person.Ready = !person.Ready;
            }

            lobby.ChangeArena(device.FlickX(input));
            lobby.ChangeComputers(device.FlickY(input));
        }

        Refresh();
        if (lobby.AllReady)
        {
            session.StartMatch();
        }
    }

    private void Refresh()
    {
        if (Session is not { } session)
        {
            return;
        }

        var lobby = session.Lobby;
        for (int i = 0; i < cards.Count && i < lobby.Seats.Count; i++)
        {
            var card = cards[i];
            var person = lobby.Seats[i];
            var look = i < session.seatLooks.Count ? session.seatLooks[i] : null;
            SetText(card.nameTXT, look?.Name.ToUpperInvariant() ?? string.Empty);
            SetText(card.deviceTXT, person?.Device.Label ?? "SPACE, ENTER OR A");
            SetText(card.stateTXT, person == null ? "TO JOIN" : person.Ready ? "READY!" : $"{person.Device.ActionName}: READY");
            if (card.plateIMG != null && look != null)
            {
                card.plateIMG.Color = person != null ? look.Colour : emptySeat;
            }

            if (i < seatFigures.Count && seatFigures[i].ActiveSelf != (person != null))
            {
                seatFigures[i].SetActive(person != null);
            }
        }

        SetText(computersTXT, lobby.Computers.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(arenaTXT, session.ArenaName(lobby.Arena).ToUpperInvariant());
        SetText(hintTXT, lobby.CanStart ? "EVERYBODY READY, OR START: FIRST TO THREE ROUNDS WINS" : "TWO PEOPLE OR MORE TO PLAY");
        if (startButton != null)
        {
            startButton.Interactable = lobby.CanStart;
        }
    }

    private static void SetText(UIText? label, string text)
    {
        if (label != null && label.Text != text)
        {
            label.Text = text;
        }
    }
}

namespace Whirlbrawl.Game.Versus;

/// <summary>
/// Who plays the next match: up to four people, each on a device of their own and seated in
/// the first free seat, the number of computer opponents, and the arena (or a random one each
/// round). A match starts with two people or more.
/// </summary>
public sealed class VersusLobbyModel
{
    public const int MaxPeople = 4;
    public const int MinPeople = 2;
    public const int MaxComputers = 4;

    /// <summary><see cref="Arena"/> for a random arena each round.</summary>
    public const int RandomArena = 0;

    private readonly VersusPerson?[] seats = new VersusPerson?[MaxPeople];
    private readonly IReadOnlyList<SeatLook> looks;

    /// <param name="looks">One look per seat, first seat first.</param>
    /// <param name="arenaCount">The arenas to choose from, numbered from 1.</param>
    public VersusLobbyModel(IReadOnlyList<SeatLook> looks, int arenaCount)
    {
        if (looks.Count < MaxPeople)
        {
            throw new ArgumentException($"a lobby needs {MaxPeople} seat looks, got {looks.Count}", nameof(looks));
        }

        this.looks = looks;
        ArenaCount = Math.Max(0, arenaCount);
    }

    public IReadOnlyList<VersusPerson?> Seats => seats;

    public int ArenaCount { get; }

    public int Computers { get; private set; }

    /// <summary>The arena's number from 1, or <see cref="RandomArena"/>.</summary>
    public int Arena { get; private set; } = RandomArena;

    public int PeopleCount => seats.Count(s => s != null);

    public bool CanStart => PeopleCount >= MinPeople;

    /// <summary>Everybody seated has said they are ready, and there are enough of them.</summary>
    public bool AllReady => CanStart && seats.All(s => s == null || s.Ready);

    /// <summary>The people seated, first seat first.</summary>
    public IEnumerable<VersusPerson> People => seats.Where(s => s != null)!;

    public VersusPerson? SeatOf(VersusDevice device) => seats.FirstOrDefault(s => s != null && s.Device == device);

    /// <summary>Seats the device's person in the first free seat; null when it is seated already or every seat is taken.</summary>
    public VersusPerson? Join(VersusDevice device)
    {
        if (SeatOf(device) != null)
        {
            return null;
        }

        int free = Array.IndexOf(seats, null);
        if (free < 0)
        {
            return null;
        }

        var person = new VersusPerson(free, looks[free], device);
        seats[free] = person;
        return person;
    }

    /// <summary>Frees the device's seat; false when it had none.</summary>
    public bool Leave(VersusDevice device)
    {
        var person = SeatOf(device);
        if (person == null)
        {
            return false;
        }

        seats[person.Seat] = null;
        return true;
    }

    public void SetComputers(int count) => Computers = Math.Clamp(count, 0, MaxComputers);

    public void ChangeComputers(int step) => SetComputers(Computers + step);

    /// <summary>Chooses an arena by number (from 1), or <see cref="RandomArena"/>; out of range means random.</summary>
    public void SetArena(int arena) => Arena = arena >= 1 && arena <= ArenaCount ? arena : RandomArena;

    /// <summary>Steps through Random, arena 1, 2, … and round again.</summary>
    public void ChangeArena(int step)
    {
        int choices = ArenaCount + 1;
        Arena = (((Arena + step) % choices) + choices) % choices;
    }

    /// <summary>After a match everybody stays seated but says ready again for the next one.</summary>
    public void Unready()
    {
        foreach (var person in People)
        {
            person.Ready = false;
        }
    }
}

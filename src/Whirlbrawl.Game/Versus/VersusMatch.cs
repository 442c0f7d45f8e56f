using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Game.Versus;

/// <summary>
/// One match: the people who play it, the computers that fill the arena, the arena of each
/// round, and the score. The first person to win <see cref="WinsNeeded"/> rounds wins the match;
/// a round nobody survives scores for nobody.
/// </summary>
public sealed class VersusMatch
{
    public const int WinsNeeded = 3;

    private readonly int[] wins;

    public VersusMatch(IEnumerable<VersusPerson> people, int computers, int arena, int arenaCount)
    {
        People = [.. people];
        if (People.Count < VersusLobbyModel.MinPeople)
        {
            throw new ArgumentException($"a match needs {VersusLobbyModel.MinPeople} people, got {People.Count}", nameof(people));
        }

        Computers = computers;
        ChosenArena = arena;
        ArenaCount = arenaCount;
        wins = new int[VersusLobbyModel.MaxPeople];
    }

    public IReadOnlyList<VersusPerson> People { get; }

    public int Computers { get; }

    /// <summary>The lobby's choice: an arena's number from 1, or <see cref="VersusLobbyModel.RandomArena"/>.</summary>
    public int ChosenArena { get; }

    public int ArenaCount { get; }

    /// <summary>Rounds begun so far; the one under way is this number.</summary>
    public int Round { get; private set; }

    /// <summary>The arena of the round under way, from 1.</summary>
    public int Arena { get; private set; }

    public VersusPerson? Winner { get; private set; }

    public bool IsOver => Winner != null;

    public int WinsOf(VersusPerson person) => wins[person.Seat];

    /// <summary>Begins the next round and picks its arena: the chosen one, or one at random.</summary>
    public int BeginRound(RandomSource random)
    {
        Round++;
        Arena = ChosenArena != VersusLobbyModel.RandomArena ? ChosenArena : random.Range(1, ArenaCount + 1);
        return Arena;
    }

    /// <summary>The round under way went to <paramref name="winner"/> (null: nobody); true when that won the match.</summary>
    public bool EndRound(VersusPerson? winner)
    {
        if (winner == null || IsOver || !People.Contains(winner))
        {
            return false;
        }

        if (++wins[winner.Seat] >= WinsNeeded)
        {
            Winner = winner;
        }

        return IsOver;
    }

    /// <summary>"3-1-0": the wins in seat order, as the log and the result screen give them.</summary>
    public string Score => string.Join("-", People.Select(p => wins[p.Seat]));
}

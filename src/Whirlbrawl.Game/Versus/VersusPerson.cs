using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Game.Versus;

/// <summary>How a seat of the lobby looks: its colour and what the screens call it.</summary>
public sealed record SeatLook(string Name, string ColourName, Color Colour);

/// <summary>One person at the screen: their seat (which gives colour and name), their device, and whether they are ready.</summary>
public sealed class VersusPerson
{
    public VersusPerson(int seat, SeatLook look, VersusDevice device)
    {
        Seat = seat;
        Look = look;
        Device = device;
    }

    public int Seat { get; }

    public SeatLook Look { get; }

    public VersusDevice Device { get; }

    public string Name => Look.Name;

    public Color Colour => Look.Colour;

    public bool Ready { get; set; }

    /// <summary>"Player 1 (red)": how the log names them.</summary>
    public override string ToString() => $"{Look.Name} ({Look.ColourName})";
}

using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Versus;

/// <summary>One seat on the score bar: a plate in the person's colour, their name and a pip per round needed.</summary>
public sealed class ScoreBarSeat
{
    public SceneObject? plate;

    public UIImage? plateIMG;

    public UIText? nameTXT;

    public List<UIImage> pips = new();
}

/// <summary>Along the top of a versus round: every person's colour, name and rounds won, of the three a match needs.</summary>
public sealed class ScoreBar : Component
{
    public List<ScoreBarSeat> seats = new();

    public Color pipEmpty = new(1f, 1f, 1f, 0.25f);

    public Color pipWon = Color.White;

    public void Show(VersusMatch? match)
    {
        for (int i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            var person = match != null && i < match.People.Count ? match.People[i] : null;
            seat.plate?.SetActive(person != null);
            if (person == null)
            {
                continue;
            }

            if (seat.plateIMG != null)
            {
                seat.plateIMG.Color = person.Colour;
            }

            if (seat.nameTXT != null)
            {
                seat.nameTXT.Text = person.Name.ToUpperInvariant();
            }

            int wins = match!.WinsOf(person);
            for (int p = 0; p < seat.pips.Count; p++)
            {
                seat.pips[p].Color = p < wins ? pipWon : pipEmpty;
            }
        }
    }
}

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

    /// <summary>Layout units between the middles of two plates; the plates in use are centred on the bar.</summary>
    public float spacing = 250f;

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

            if (seat.plate?.GetComponent<UIRect>() is { } rect)
            {
                rect.AnchoredPosition = new System.Numerics.Vector2((i - ((match!.People.Count - 1) * 0.5f)) * spacing, rect.AnchoredPosition.Y);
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

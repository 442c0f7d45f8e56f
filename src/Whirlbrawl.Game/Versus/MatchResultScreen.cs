/*
 * Shows a finished match's result and passes the person's choice of what comes next to the versus
 * session. Show fills the title, ribbon, score lines and pips from the match before the group
 * becomes visible. From then on the three buttons lead through Press, which decides whether a
 * click counts and hands the session the chosen action. The listeners live from the first run
 * until the component is destroyed, whether or not the screen is up.
 */
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Versus;

/// <summary>The match's winner in their colour, everybody's rounds, and Rematch, Lobby or Menu.</summary>
public sealed class MatchResultScreen : Component
{
    public ElementGroup? screenUIEG;

    public UIText? titleTXT;

    public UIImage? ribbonIMG;

    /// <summary>One line per seat: a person's name and rounds won.</summary>
    public List<UIText> scoreLines = new();

    /// <summary>Each line's pips, <see cref="VersusMatch.WinsNeeded"/> a line, line after line: filled in the person's colour for each round won.</summary>
    public List<UIImage> pips = new();

    /// <summary>Share of the person's colour's alpha a pip of a round not won keeps.</summary>
    public float pipEmptyAlpha = 0.2f;

    public UIButton? rematchButton;

    public UIButton? lobbyButton;

    public UIButton? menuButton;

    public VersusSession? session;

    public SFXManager.SFXClip? winSFX;

    public SFXManager.SFXClip? pressSFX;

    private Action? rematch, lobby, menu;

    public bool IsShown => screenUIEG is { IsVisible: true };

    protected override void OnFirstRun()
    {
        // Kept in fields because a lambda written again at removal would be a different delegate
        // and would not match the one added.
        rematch ??= () => Press(s => s.Rematch());
        lobby ??= () => Press(s => s.OpenLobby());
        menu ??= () => Press(s => s.LeaveVersus());
        rematchButton?.OnClick.AddListener(rematch);
        lobbyButton?.OnClick.AddListener(lobby);
        menuButton?.OnClick.AddListener(menu);
    }

    protected override void OnDestroyed()
    {
        // The three delegates are set together, so one check covers them all; if the first run
        // never came, there is nothing to remove.
        if (rematch != null)
        {
            rematchButton?.OnClick.RemoveListener(rematch);
            lobbyButton?.OnClick.RemoveListener(lobby!);
            menuButton?.OnClick.RemoveListener(menu!);
        }
    }

    private void Press(Action<VersusSession> action)
    {
        // A click during a load is dropped without a sound, so a second press cannot ask for
        // another change on top of the first.
        if (!IsShown || session == null || session.IsLoading)
        {
            return;
        }

        SFXManager.Play(pressSFX);
        action(session);
    }

    public void Show(VersusMatch match)
    {
        // With no winner yet, nothing is touched and the screen stays as it was.
        if (match.Winner is not { } winner)
        {
            return;
        }

        if (titleTXT != null)
        {
            titleTXT.Text = $"{winner.Name.ToUpperInvariant()} WINS!";
        }

        if (ribbonIMG != null)
        {
            ribbonIMG.Color = winner.Colour;
        }

        for (int i = 0; i < scoreLines.Count; i++)
        {
            var line = scoreLines[i];
            bool used = i < match.People.Count;
            line.Node.SetActive(used);
            if (used)
            {
                var person = match.People[i];
                int wins = match.WinsOf(person);
                line.Text = $"{person.Name.ToUpperInvariant()}   {wins}";
                line.Color = person.Colour;
                for (int p = 0; p < VersusMatch.WinsNeeded; p++)
                {
                    int at = (i * VersusMatch.WinsNeeded) + p;
                    if (at < pips.Count)
                    {
                        var c = person.Colour;
                        pips[at].Color = p < wins ? c : new Engine.Presentation.Color(c.R, c.G, c.B, c.A * pipEmptyAlpha);
                    }
                }
            }
        }

        screenUIEG?.Show();
        SFXManager.Play(winSFX);
        UIService.For(World).Focus(rematchButton);
    }

    public void Hide()
    {
        if (screenUIEG is { IsVisible: true })
        {
            screenUIEG.Hide(instant: true);
        }
    }
}

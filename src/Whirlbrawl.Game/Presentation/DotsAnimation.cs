using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Presentation;

/// <summary>Counts dots up on a waiting text ("Loading", "Loading.", ...), one step every <see cref="speed"/> seconds.</summary>
public sealed class DotsAnimation : Component
{
    public const string AnimateDotsMethod = "AnimateDots";

    /// <summary>The label whose whole text is the dots.</summary>
    public UIText? dotsText;

    /// <summary>Seconds between two steps; expected above 0 (0 or less steps every frame).</summary>
    public float speed = 0.4f;

    public int dotsCount = 3;

    internal int curDots;

    protected override void OnEnabled()
    {
        if (dotsText != null)
        {
            dotsText.Text = string.Empty;
        }

        curDots = 0;
        InvokeRepeating(AnimateDotsMethod, 0f, speed > 0f ? speed : 1e-6f);
    }

    protected override void OnDisabled() => CancelInvoke(AnimateDotsMethod);

    protected override Action? FindInvocable(string methodName) => methodName switch
    {
        AnimateDotsMethod => AnimateDots,
        _ => base.FindInvocable(methodName),
    };

    public void AnimateDots()
    {
        if (dotsText == null)
        {
            return;
        }

        if (curDots < dotsCount)
        {
            curDots++;
            dotsText.Text = Dots(curDots);
        }
        else
        {
            curDots = 0;
            dotsText.Text = string.Empty;
        }
    }

    // The loading screen counts on through every battle behind the scene: its texts are made once.
    private string[] dots = [];

    private string Dots(int n)
    {
        if (n >= dots.Length)
        {
            Array.Resize(ref dots, Math.Max(n + 1, dotsCount + 1));
        }

        return dots[n] ??= new string('.', n);
    }
}

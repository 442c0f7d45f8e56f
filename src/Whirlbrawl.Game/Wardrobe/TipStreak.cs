using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Wardrobe;

/// <summary>Keeps its object (which carries a trail) on an arm's last block, so the trail streaks behind the tip as the arms spin.</summary>
public sealed class TipStreak : Component
{
    public SceneObject? tip;

    protected override void OnFrame()
    {
        if (tip is { IsAlive: true, ActiveInHierarchy: true })
        {
            Node.Position = tip.Position;
        }
    }
}

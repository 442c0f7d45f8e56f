using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Hazards;

// Placeholder: the meteor itself arrives with the hazards work.
public sealed class Meteor : Component
{
    public void FireMeteor(Vector3 position)
    {
    }

    public void StopMeteor()
    {
    }
}

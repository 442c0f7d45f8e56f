using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// Moves an object back and forth forever between where it was enabled and <see cref="targetPos"/>,
/// at constant speed in game time (so it pauses with the game).
/// </summary>
public sealed class FloatingAnimation : Component
{
    /// <summary>The far end, in the parent's space: an absolute local position, not an offset.</summary>
    public Vector3 targetPos;

    /// <summary>Seconds per leg; expected above 0 (a leg of 0 or less lands at its end at once).</summary>
    public float durationToTargetPos = 1f;

    public bool randomStartPos;

    internal bool isAtStart = true;
    internal Vector3 startPos;

    protected override void OnEnabled()
    {
        startPos = Node.LocalPosition;
        if (randomStartPos)
        {
            if (World.Random.Range(0, 2) == 0)
            {
                isAtStart = true;
            }
            else
            {
                isAtStart = false;
                Node.LocalPosition = targetPos;
            }
        }

        StartRoutine(C_MovingToPosition());
    }

    // One routine for every leg: the next leg's first step runs in the frame the last one ended, as a fresh routine would, without a new one each leg.
    private IEnumerator C_MovingToPosition()
    {
        while (true)
        {
            double legStart = World.Time.Time;
            float duration = durationToTargetPos;
            var from = Node.LocalPosition;
            var to = isAtStart ? targetPos : startPos;

            while (World.Time.Time < legStart + duration)
            {
                float t = (float)((World.Time.Time - legStart) / duration);
                Node.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
                yield return null;
            }

            Node.LocalPosition = to;
            isAtStart = !isAtStart;

            // A non-positive duration would turn this into an endless loop within one frame, so such a leg waits a frame first.
            if (duration <= 0f)
            {
                yield return null;
            }
        }
    }
}

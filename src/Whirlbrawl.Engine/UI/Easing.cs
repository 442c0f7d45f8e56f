/*
 * Turns a motion's progress ratio into an eased ratio. Evaluate picks the formula by motion kind
 * and hands it that kind's own setting, if it takes one. The bounce kinds all derive from
 * EaseOutBounce by mirroring and halving, so a change there alters all three. Nothing is stored
 * between calls.
 */
namespace Whirlbrawl.Engine.UI;

/// <summary>
/// The easing functions. The ratio t is not clamped: callers pass 0 ≤ t &lt; 1, but a value
/// outside simply follows the formula, and elastic kinds or custom curves may leave 0..1.
/// </summary>
public static class Easing
{
    private const float Tau = 2f * MathF.PI;
    private const float BounceFactor = 7.5625f;
    private const float BounceSpan = 2.75f;

    public static float Evaluate(float t, MotionType kind, EasingEquationsParameters parameters) => kind switch
    {
        MotionType.Custom => Custom(t, parameters.Custom.Curve),
        MotionType.Linear => Linear(t),
        MotionType.EaseIn => EaseIn(t, parameters.EaseIn.EasingPower),
        MotionType.EaseOut => EaseOut(t, parameters.EaseOut.EasingPower),
        MotionType.EaseInOut => EaseInOut(t, parameters.EaseInOut.EasingPower),
        MotionType.EaseInElastic => EaseInElastic(t, parameters.EaseInElastic.ElasticityPower),
        MotionType.EaseOutElastic => EaseOutElastic(t, parameters.EaseOutElastic.ElasticityPower),
        MotionType.EaseInOutElastic => EaseInOutElastic(t, parameters.EaseInOutElastic.ElasticityPower),
        MotionType.EaseInBounce => EaseInBounce(t),
        MotionType.EaseOutBounce => EaseOutBounce(t),
        MotionType.EaseInOutBounce => EaseInOutBounce(t),
        // A kind unknown to this build (newer scene data) moves linearly rather than freezing.
        _ => Linear(t),
    };

    public static float Custom(float t, AnimationCurve curve) => curve.Evaluate(t);

    public static float Linear(float t) => t;

    public static float EaseIn(float t, int power) => MathF.Pow(t, power);

    /// <summary>
    /// Abs makes odd and even powers behave alike, since t - 1 is negative before the end: t = 0.5
    /// with power 3 gives 1 - |-0.125| = 0.875.
    /// </summary>
    public static float EaseOut(float t, int power) => 1f - MathF.Abs(MathF.Pow(t - 1f, power));

    /// <summary>
    /// Each half runs at double speed and half height, meeting at 0.5; with power 2, t = 0.25 gives
    /// 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    public static float EaseInOut(float t, int power) =>
        t < 0.5f ? EaseIn(2f * t, power) * 0.5f : (EaseOut((2f * t) - 1f, power) * 0.5f) + 0.5f;

    public static float EaseInElastic(float t, float elasticityPower)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        float period = 1f - elasticityPower;
        float shift = period / 4f;
        float u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * Tau / period);
    }

    public static float EaseOutElastic(float t, float elasticityPower)
    {
        // The ends are returned exactly because the formula only comes close: at t = 1 the wave
        // still has an amplitude of 2^-10, about 0.001.
        if (t == 0f || t == 1f)
        {
            return t;
        }

        float period = 1f - elasticityPower;
        // A quarter-period shift makes the sine -1 at t = 0, so the curve starts from 1 - 1 = 0.
        float shift = period / 4f;
        return 1f + (MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * Tau / period));
    }

    public static float EaseInOutElastic(float t, float elasticityPower)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        float period = 1f - elasticityPower;
        float shift = period / 4f;
        float u = (2f * t) - 1f;
        float wave = MathF.Sin((u - shift) * Tau / period);
        // At t = 0.5, u is 0 and the wave is -1, so both branches give 0.5 and the halves join
        // without a jump.
        return 2f * t >= 1f
            ? 1f + (0.5f * MathF.Pow(2f, -10f * u) * wave)
            : -0.5f * MathF.Pow(2f, 10f * u) * wave;
    }

    public static float EaseInBounce(float t) => 1f - EaseOutBounce(1f - t);

    /// <summary>Four arcs, each lower than the last, landing at 1.</summary>
    public static float EaseOutBounce(float t)
    {
        if (t < 1f / BounceSpan)
        {
            return BounceFactor * t * t;
        }

        if (t < 2f / BounceSpan)
        {
            // Centres the parabola on this arc: its lowest point is 0.75, and at both ends the
            // square term adds 0.25, so it meets its neighbours at 1.
            t -= 1.5f / BounceSpan;
            return (BounceFactor * t * t) + 0.75f;
        }

        if (t < 2.5f / BounceSpan)
        {
            t -= 2.25f / BounceSpan;
            return (BounceFactor * t * t) + 0.9375f;
        }

        t -= 2.625f / BounceSpan;
        return (BounceFactor * t * t) + 0.984375f;
    }

    public static float EaseInOutBounce(float t) =>
        t < 0.5f ? (1f - EaseOutBounce(1f - (2f * t))) * 0.5f : (EaseOutBounce((2f * t) - 1f) * 0.5f) + 0.5f;
}

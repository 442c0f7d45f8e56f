/*
 * Pins the easing curves to known numbers. Tables of kind, ratio and expected value feed the
 * theories, one going through an EasingType with its defaults and one through the static
 * Easing.Evaluate with tuned parameters. The remaining tests fix the defaults of a new EasingType
 * and the behaviour of AnimationCurve, both with smooth keys and as a polyline.
 */
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Tests.UI;

public class EasingTests
{
    /// <summary>
    /// An absolute margin that absorbs float rounding and the six decimals of the tables. Some
    /// expected values are only a few thousandths from zero, so a much looser margin would let a
    /// wrong curve pass.
    /// </summary>
    private const float Tolerance = 1e-4f;

    // Worked out by hand from the formulas, with the default parameters (power 2, elasticity 0.5).
    public static TheoryData<MotionType, float, float> DefaultValues => new()
    {
        { MotionType.Custom, 0f, 0f },
        { MotionType.Custom, 0.25f, 0.25f },
        { MotionType.Custom, 0.5f, 0.5f },
        { MotionType.Custom, 0.75f, 0.75f },
        { MotionType.Custom, 0.999f, 0.999f },
        { MotionType.Linear, 0f, 0f },
        { MotionType.Linear, 0.25f, 0.25f },
        { MotionType.Linear, 0.5f, 0.5f },
        { MotionType.Linear, 0.75f, 0.75f },
        { MotionType.Linear, 0.999f, 0.999f },
        { MotionType.EaseIn, 0f, 0f },
        { MotionType.EaseIn, 0.25f, 0.0625f },
        { MotionType.EaseIn, 0.5f, 0.25f },
        { MotionType.EaseIn, 0.75f, 0.5625f },
        { MotionType.EaseIn, 0.999f, 0.998001f },
        { MotionType.EaseOut, 0f, 0f },
        { MotionType.EaseOut, 0.25f, 0.4375f },
        { MotionType.EaseOut, 0.5f, 0.75f },
        { MotionType.EaseOut, 0.75f, 0.9375f },
        { MotionType.EaseOut, 0.999f, 0.999999f },
        { MotionType.EaseInOut, 0f, 0f },
        { MotionType.EaseInOut, 0.25f, 0.125f },
        { MotionType.EaseInOut, 0.5f, 0.5f },
        { MotionType.EaseInOut, 0.75f, 0.875f },
        { MotionType.EaseInOut, 0.999f, 0.999998f },
        { MotionType.EaseInElastic, 0f, 0f },
        { MotionType.EaseInElastic, 0.25f, -0.005524f },
        { MotionType.EaseInElastic, 0.5f, 0.03125f },
        { MotionType.EaseInElastic, 0.75f, -0.176777f },
        { MotionType.EaseInElastic, 0.999f, 0.993014f },
        { MotionType.EaseOutElastic, 0f, 0f },
        { MotionType.EaseOutElastic, 0.25f, 1.176777f },
        { MotionType.EaseOutElastic, 0.5f, 0.96875f },
        { MotionType.EaseOutElastic, 0.75f, 1.005524f },
        { MotionType.EaseOutElastic, 0.999f, 0.999017f },
        { MotionType.EaseInOutElastic, 0f, 0f },
        { MotionType.EaseInOutElastic, 0.25f, 0.015625f },
        { MotionType.EaseInOutElastic, 0.5f, 0.5f },
        { MotionType.EaseInOutElastic, 0.75f, 0.984375f },
        { MotionType.EaseInOutElastic, 0.999f, 0.999505f },
        { MotionType.EaseInBounce, 0f, 0f },
        { MotionType.EaseInBounce, 0.25f, 0.027344f },
        { MotionType.EaseInBounce, 0.5f, 0.234375f },
        { MotionType.EaseInBounce, 0.75f, 0.527344f },
        { MotionType.EaseInBounce, 0.999f, 0.999992f },
        { MotionType.EaseOutBounce, 0f, 0f },
        { MotionType.EaseOutBounce, 0.25f, 0.472656f },
        { MotionType.EaseOutBounce, 0.5f, 0.765625f },
        { MotionType.EaseOutBounce, 0.75f, 0.972656f },
        { MotionType.EaseOutBounce, 0.999f, 0.99932f },
        { MotionType.EaseInOutBounce, 0f, 0f },
        { MotionType.EaseInOutBounce, 0.25f, 0.117188f },
        { MotionType.EaseInOutBounce, 0.5f, 0.5f },
        { MotionType.EaseInOutBounce, 0.75f, 0.882812f },
        { MotionType.EaseInOutBounce, 0.999f, 0.999328f },
    };

    // Power 3 (odd, so EaseOut's absolute value matters) and elasticity 0.3 (period 0.7).
    public static TheoryData<MotionType, float, float> TunedValues => new()
    {
        { MotionType.EaseIn, 0.25f, 0.015625f },
        { MotionType.EaseIn, 0.75f, 0.421875f },
        { MotionType.EaseOut, 0.25f, 0.578125f },
        { MotionType.EaseOut, 0.75f, 0.984375f },
        { MotionType.EaseInOut, 0.25f, 0.0625f },
        { MotionType.EaseInOut, 0.75f, 0.9375f },
        { MotionType.EaseInElastic, 0.25f, 0.004977f },
        { MotionType.EaseInElastic, 0.5f, -0.006954f },
        { MotionType.EaseInElastic, 0.75f, -0.110218f },
        { MotionType.EaseOutElastic, 0.25f, 1.110218f },
        { MotionType.EaseOutElastic, 0.5f, 1.006954f },
        { MotionType.EaseOutElastic, 0.75f, 0.995023f },
        { MotionType.EaseInOutElastic, 0.25f, -0.003477f },
        { MotionType.EaseInOutElastic, 0.75f, 1.003477f },
        { MotionType.EaseInOutElastic, 0.999f, 1.000442f },
    };

    // Ratios outside 0..1 follow the formula instead of being clamped.
    public static TheoryData<MotionType, float, float> OutsideValues => new()
    {
        { MotionType.Linear, -0.5f, -0.5f },
        { MotionType.EaseIn, 1.5f, 2.25f },
        { MotionType.EaseOutBounce, 1.2f, 1.44f },
        { MotionType.EaseOutElastic, 1.1f, 0.999849f },
    };

    /// <summary>
    /// Both tables feed the same test. With power 2, EaseIn at 0.25 gives 0.25² = 0.0625, and
    /// EaseOut gives 1 − 0.75² = 0.4375. Beyond the range the same formula goes on, so EaseIn at
    /// 1.5 gives 2.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefaultValues))]
    [MemberData(nameof(OutsideValues))]
    public void Default_parameters_give_the_formula_values(MotionType kind, float t, float expected)
    {
        // Only the kind is set, so the rows also depend on the default parameters; changing a
        // default breaks them.
        var easing = new EasingType { MotionType = kind };

        Assert.Equal(expected, easing.Evaluate(t), Tolerance);
    }

    /// <summary>
    /// With power 3, EaseIn at 0.25 gives 0.25³ = 0.015625 instead of the default 0.0625, and
    /// EaseOut gives 1 − 0.75³ = 0.578125. The elastic rows move because the period grows from 0.5
    /// to 0.7, which shifts the zero crossings: EaseOutElastic at 0.5 goes from 0.96875 to
    /// 1.006954.
    /// </summary>
    [Theory]
    [MemberData(nameof(TunedValues))]
    public void Tuned_power_and_elasticity_change_the_curve(MotionType kind, float t, float expected)
    {
        var parameters = new EasingEquationsParameters();
        // Each kind has its own parameter object, so all of them are tuned here; one left out
        // would fall back to its default and fail its rows.
        parameters.EaseIn.EasingPower = 3;
        parameters.EaseOut.EasingPower = 3;
        parameters.EaseInOut.EasingPower = 3;
        parameters.EaseInElastic.ElasticityPower = 0.3f;
        parameters.EaseOutElastic.ElasticityPower = 0.3f;
        parameters.EaseInOutElastic.ElasticityPower = 0.3f;

        // Passes the parameters straight to the static method, so this test does not depend on how
        // EasingType stores them.
        Assert.Equal(expected, Easing.Evaluate(t, kind, parameters), Tolerance);
    }

    [Fact]
    public void A_fresh_easing_is_linear_with_the_documented_defaults()
    {
        var easing = new EasingType();
        EasingEquationsParameters p = easing.easingEquationsParameters;

        Assert.Equal(MotionType.Linear, easing.MotionType);
        Assert.Equal([2, 2, 2], [p.EaseIn.EasingPower, p.EaseOut.EasingPower, p.EaseInOut.EasingPower]);
        Assert.Equal([0.5f, 0.5f, 0.5f], [p.EaseInElastic.ElasticityPower, p.EaseOutElastic.ElasticityPower, p.EaseInOutElastic.ElasticityPower]);
        // The default custom curve runs from (0, 0) to (1, 1) with slope 1 at both ends, which
        // makes it a straight line. That is why the Custom rows of the default table return the
        // ratio unchanged.
        Assert.Equal([new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)], p.Custom.Curve.Keys);
    }

    /// <summary>
    /// For the second row s = 0.25, so 3 · 0.0625 − 2 · 0.015625 = 0.15625, clearly below the
    /// straight line's 0.25.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)] // before the first key: holds its value
    [InlineData(0.25f, 0.15625f)] // flat tangents at both ends: 3s² − 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)] // after the last key: holds its value
    public void Custom_kind_follows_a_hermite_curve(float t, float expected)
    {
        var parameters = new EasingEquationsParameters();
        // The keys are given in reverse order, so the curve has to sort them by time: at −1 the
        // result must be 0, the value of the earliest key, not of the first one passed.
        parameters.Custom.Curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));

        Assert.Equal(expected, Easing.Evaluate(t, MotionType.Custom, parameters), Tolerance);
    }

    /// <summary>
    /// The points rise to 1 at 0.5 and fall back to 0. At 0.6 a fifth of the falling segment is
    /// done, giving 1 − 0.1 / 0.5 = 0.8, where a curve with flat tangents would give 0.896. The row
    /// at 0.25 could not tell the two apart, since both pass through 0.5 halfway.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(0.9f, 0.2f)]
    public void A_polyline_curve_is_straight_between_its_points(float t, float expected)
    {
        // Each pair is a time and a value. The middle point at 0.5 belongs to both segments, and
        // the curve must reach its value of 1 exactly there.
        var curve = AnimationCurve.Polyline((0f, 0f), (0.5f, 1f), (1f, 0f));

        Assert.Equal(expected, curve.Evaluate(t), Tolerance);
    }
}

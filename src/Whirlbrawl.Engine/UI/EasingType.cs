namespace Whirlbrawl.Engine.UI;

/// <summary>The curve used by <see cref="MotionType.Custom"/>.</summary>
public sealed record CustomParameters
{
    public AnimationCurve Curve = AnimationCurve.Linear01();
}

/// <summary>The exponent of the power easings.</summary>
public sealed record PowerParameters
{
    public int EasingPower = 2;
}

/// <summary>How springy the elastic easings are: the period of the wobble is 1 − ElasticityPower.</summary>
public sealed record ElasticParameters
{
    public float ElasticityPower = 0.5f;
}

/// <summary>One parameter record per easing kind that takes one.</summary>
public sealed class EasingEquationsParameters
{
    public CustomParameters Custom = new();
    public PowerParameters EaseIn = new();
    public PowerParameters EaseOut = new();
    public PowerParameters EaseInOut = new();
    public ElasticParameters EaseInElastic = new();
    public ElasticParameters EaseOutElastic = new();
    public ElasticParameters EaseInOutElastic = new();
}

/// <summary>
/// The easing a timed animation uses, as set by the designer. A fresh one is linear.
/// </summary>
public sealed class EasingType
{
    public MotionType MotionType = MotionType.Linear;
    public EasingEquationsParameters easingEquationsParameters = new();

    public float Evaluate(float t) => Easing.Evaluate(t, MotionType, easingEquationsParameters);
}

namespace Whirlbrawl.Engine.UI;

/// <summary>The kind of easing curve. The numbers are what scene data stores, so never renumber them.</summary>
public enum MotionType
{
    Custom = 0,
    Linear = 1,
    EaseIn = 2,
    EaseOut = 3,
    EaseInOut = 4,
    EaseInElastic = 5,
    EaseOutElastic = 6,
    EaseInOutElastic = 7,
    EaseInBounce = 8,
    EaseOutBounce = 9,
    EaseInOutBounce = 10,
}

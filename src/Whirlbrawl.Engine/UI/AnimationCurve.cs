namespace Whirlbrawl.Engine.UI;

/// <summary>One point of a curve: where it passes and how steeply it arrives and leaves.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A designer-drawn curve: cubic Hermite segments between keyframes sorted by time.
/// Before the first key and after the last it holds the end values.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve(params ReadOnlySpan<Keyframe> keys)
    {
        foreach (Keyframe key in keys)
        {
            AddKey(key);
        }
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>The straight line from (0, 0) to (1, 1): the custom easing's default.</summary>
    public static AnimationCurve Linear01() => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    /// <summary>Straight segments through the points: each key's tangents follow its neighbouring segments.</summary>
    public static AnimationCurve Polyline(params ReadOnlySpan<(float Time, float Value)> points)
    {
        var curve = new AnimationCurve();
        for (int i = 0; i < points.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            curve.AddKey(new Keyframe(points[i].Time, points[i].Value, inSlope, outSlope));
        }

        return curve;
    }

    /// <summary>Inserts the key after any keys at the same time, keeping the list sorted.</summary>
    public void AddKey(Keyframe key)
    {
        int index = keys.Count;
        while (index > 0 && keys[index - 1].Time > key.Time)
        {
            index--;
        }

        keys.Insert(index, key);
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // Find the segment a <= time < b; equal times never form a segment, so its width is positive.
        int lo = 0;
        int hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        Keyframe a = keys[lo];
        Keyframe b = keys[hi];
        float width = b.Time - a.Time;
        float s = (time - a.Time) / width;
        float s2 = s * s;
        float s3 = s2 * s;
        return ((2f * s3) - (3f * s2) + 1f) * a.Value
            + (s3 - (2f * s2) + s) * width * a.OutTangent
            + ((-2f * s3) + (3f * s2)) * b.Value
            + (s3 - s2) * width * b.InTangent;
    }

    private static float Slope((float Time, float Value) from, (float Time, float Value) to)
    {
        float width = to.Time - from.Time;
        return width > 0f ? (to.Value - from.Value) / width : 0f;
    }
}

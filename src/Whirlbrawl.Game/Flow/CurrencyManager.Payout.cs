using System.Collections;
using System.Globalization;
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Flow;

// The payout animation. The balance is already stored when it starts; it only shows it: units
// pop up round the pool holder, fly into the bar's icon one after another, and each arrival
// flashes the number and pulses the icon while the number counts up to the stored balance.
public sealed partial class CurrencyManager
{
    /// <summary>Spread of the units round the pool holder, in its local units.</summary>
    private const float UnitSpread = 180f;

    /// <summary>Frame times are floats; an end that lies within this of now is reached.</summary>
    private const double TimeEpsilon = 1e-5;

    public IEnumerator C_AnimatingCurrency(CurrencyItem currencyItem, int amountToAdd)
    {
        int unitsToShow = Math.Max(0, Math.Min(amountToAdd, maxUnitsToShow));
        var pool = currencyItem.currencyPool;
        for (int missing = unitsToShow - pool.Count; missing > 0; missing--)
        {
            NewUnit(currencyItem);
        }

        var shown = new List<SceneObject>(unitsToShow);
        for (int i = 0; i < unitsToShow; i++)
        {
            // Units of an earlier payout may still be flying: take free ones, make more if need be.
            var unit = FirstFreeUnit(pool) ?? NewUnit(currencyItem);
            if (unit == null)
            {
                break;
            }

            var spot = World.Random.InsideUnitCircle() * UnitSpread;
            unit.LocalScale = Vector3.Zero;
            SetLocalPosition(unit, spot);
            unit.SetActive(true);
            shown.Add(unit);
            StartRoutine(C_ShowingUnits(unit));
            yield return new WaitForSeconds(RandomDelay());
        }

        var gaps = new float[shown.Count];
        float duration = 0f;
        for (int j = 0; j < gaps.Length; j++)
        {
            gaps[j] = RandomDelay();
            duration += gaps[j];
        }

        StartRoutine(C_IncreasingText(currencyItem, duration));
        for (int j = 0; j < shown.Count; j++)
        {
            StartRoutine(C_MovingUnitsToBar(shown[j], currencyItem));
            yield return new WaitForSeconds(gaps[j]);
        }

        yield return PelmorUtilities.GetCachedWait(currencyMovementDuration);
        if (currencyItem.currencyBar?.currencyText is { } text)
        {
            yield return StartRoutine(C_ColoringText(currencyItem.defaultColor, text));
        }
    }

    public IEnumerator C_ShowingUnits(SceneObject unit)
    {
        double start = World.Time.Time;
        while (Ratio(start, currencyAppearDuration, out float r))
        {
            float e = currencyAppearMotionType.Evaluate(r);
            unit.LocalScale = new Vector3(e, e, e);
            yield return null;
        }

        unit.LocalScale = Vector3.One;
    }

    public IEnumerator C_MovingUnitsToBar(SceneObject unit, CurrencyItem currencyItem)
    {
        var icon = currencyItem.currencyBar?.currencyIcon;
        var unitRect = unit.GetComponent<UIRect>();
        var p0 = PositionOf(unit, unitRect);
        double start = World.Time.Time;
        while (Ratio(start, currencyMovementDuration, out float r))
        {
            if (icon.IsLive())
            {
                // Read the bar anew each frame, so a moving bar is followed.
                var p1 = PositionOf(icon!.Node, unitRect != null ? icon : null);
                float e = currencyMovementMotionType.Evaluate(r);
                SetPosition(unit, unitRect, p0 + ((p1 - p0) * e));
            }

            yield return null;
        }

        // Where it stands: the arrival is shown by the flash and the pulse, not by a last placement.
        unit.SetActive(false);
        SFXManager.Play(unitArrivalSFX);
        if (currencyItem.currencyBar?.currencyText is { } text)
        {
            StartRoutine(C_ColoringText(currencyItem.additionColor, text));
        }

        if (icon.IsLive())
        {
            StartRoutine(C_EnlargingTransform(icon!.Node));
        }
    }

    public IEnumerator C_EnlargingTransform(SceneObject icon)
    {
        float half = scaleDuration * 0.5f;
        var s0 = icon.LocalScale;
        double start = World.Time.Time;
        while (Ratio(start, half, out float r))
        {
            icon.LocalScale = Vector3.Lerp(s0, targetIconScale, Math.Clamp(r, 0f, 1f));
            yield return null;
        }

        icon.LocalScale = targetIconScale;
        start = World.Time.Time;
        while (Ratio(start, half, out float r))
        {
            icon.LocalScale = Vector3.Lerp(targetIconScale, Vector3.One, Math.Clamp(r, 0f, 1f));
            yield return null;
        }

        icon.LocalScale = Vector3.One;
    }

    public IEnumerator C_ColoringText(Color target, UIText text)
    {
        var c0 = text.Color;
        double start = World.Time.Time;
        while (Ratio(start, scaleDuration * 0.5f, out float r))
        {
            text.Color = Color.Lerp(c0, target, r);
            yield return null;
        }

        text.Color = target;
    }

    public IEnumerator C_IncreasingText(CurrencyItem currencyItem, float duration)
    {
        yield return PelmorUtilities.GetCachedWait(currencyMovementDuration);
        var text = currencyItem.currencyBar?.currencyText;
        if (text == null)
        {
            yield break;
        }

        // A bar whose text is not a number (not yet filled in) counts up from zero.
        float from = int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shownValue) ? shownValue : 0f;
        int to = GetBalance(currencyItem.currency);
        int spends = SpendCount;
        double start = World.Time.Time;
        while (Ratio(start, duration, out float r))
        {
            float value = from + ((to - from) * Math.Clamp(r, 0f, 1f));
            text.Text = ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }

        // Something bought meanwhile lowered the balance: the bar ends on what is left.
        text.Text = (spends == SpendCount ? to : GetBalance(currencyItem.currency)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The ratio of an animation over <paramref name="duration"/> from <paramref name="start"/>; false once it is over.</summary>
    private bool Ratio(double start, float duration, out float r)
    {
        double elapsed = World.Time.Time - start;
        if (duration <= 0f || elapsed >= duration - TimeEpsilon)
        {
            r = 1f;
            return false;
        }

        r = (float)(elapsed / duration);
        return true;
    }

    private float RandomDelay() => World.Random.Range(randomDelayRange.X, randomDelayRange.Y);

    private static SceneObject? FirstFreeUnit(List<SceneObject> pool)
    {
        foreach (var unit in pool)
        {
            if (unit.IsLive() && !unit.ActiveSelf)
            {
                return unit;
            }
        }

        return null;
    }

    private SceneObject? NewUnit(CurrencyItem item)
    {
        if (item.currencyTemplate == null || !item.poolHolder.IsLive())
        {
            return null;
        }

        var unit = World.Instantiate(item.currencyTemplate, item.poolHolder);
        unit.SetActive(false);
        item.currencyPool.Add(unit);
        return unit;
    }

    // Units of the user interface are placed by their rectangles (screen points); others by the scene graph.
    private static void SetLocalPosition(SceneObject unit, Vector2 spot)
    {
        unit.LocalPosition = new Vector3(spot, 0f);
        if (unit.GetComponent<UIRect>() is { } rect)
        {
            rect.AnchoredPosition = spot;
        }
    }

    private static Vector3 PositionOf(SceneObject obj, UIRect? rect) =>
        rect != null ? new Vector3(rect.ScreenPosition, 0f) : obj.Position;

    private static void SetPosition(SceneObject obj, UIRect? rect, Vector3 p)
    {
        if (rect != null)
        {
            rect.ScreenPosition = new Vector2(p.X, p.Y);
        }
        else
        {
            obj.Position = p;
        }
    }
}

using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Cameras;

/// <summary>
/// The battle camera rig: glides after one fighter's body while the camera below it turns
/// towards that body. When the watched fighter dies it moves on to another living fighter, so
/// the battle can be followed to its end after the player's death.
/// </summary>
public sealed class CameraMan : Component
{
    /// <summary>The body the rig travels after and the camera looks at.</summary>
    public SceneObject? objectToFollow;

    /// <summary>The camera's transform, below the rig: turned and shaken.</summary>
    public SceneObject? cam;

    /// <summary>Per second: the rig closes this times the step length of its distance every physics step.</summary>
    public float followLerpSpeed;

    /// <summary>Fraction per physics step, not scaled by time.</summary>
    public float lookLerpSpeed = 0.1f;

    public float cameraShakeStrength = 0.4f;

    public float cameraShakeDuration = 0.15f;

    /// <summary>
    /// While the watched fighter flies (knocked off its feet), the rig and the camera's aim
    /// follow only this share of its height above or below where it last stood, so a launch
    /// doesn't swing the camera up into the sky or down into the void. 1 follows it fully.
    /// </summary>
    public float flightHeightShare = 0.3f;

    /// <summary>In flight the aim stays within this many units above where the fighter last stood...</summary>
    public float flightRiseLimit = 2f;

    /// <summary>...and within this many below it (a fall off the arena).</summary>
    public float flightDropLimit = 1f;

    /// <summary>
    /// Versus: every fighter here still alive stays on screen. The rig follows the middle of
    /// them, and <see cref="boom"/> draws the camera back along its offset as they spread (at
    /// once, so nobody leaves the picture) and in again as they close up (gently). Empty: the rig
    /// follows <see cref="objectToFollow"/> alone, as in the run.
    /// </summary>
    public List<Character> keepInView = new();

    /// <summary>Between the rig and the camera: moved back along the camera's offset to widen the view.</summary>
    public SceneObject? boom;

    /// <summary>Share of the screen's half-width and half-height kept clear round the fighters.</summary>
    public float viewMargin = 0.18f;

    /// <summary>A further share of the half-height kept clear at the top (where a score bar lies over the picture).</summary>
    public float topClear;

    /// <summary>Versus: how far a fighter's feet are below its body's middle, and its name tag above it; both stay in view.</summary>
    public float footDrop = 0.85f;

    public float headRise = 1.1f;

    /// <summary>The camera comes back at most this many times its offset.</summary>
    public float maxZoom = 3f;

    /// <summary>Per second: how fast the camera closes in again as the fighters gather.</summary>
    public float zoomInSpeed = 1.2f;

    public BattleManager? battleManager;

    public Character? curTarget;

    private readonly Action onTargetDeath;
    private float standingHeight = float.NaN;
    private float zoom = 1f;
    private bool framed;
    private Vector3 groupCentre;
    private Vector3 restOffset;
    private float rigHeight;

    public CameraMan() => onTargetDeath = OnCharacterDeath;

    protected override void OnCreated() => World.Publish(this);

    /// <summary>The live one of the scene, published at creation.</summary>
    public static CameraMan? Instance => World.Current?.Published<CameraMan>();

    protected override void OnFirstRun()
    {
        battleManager = BattleManager.Instance;
        curTarget = battleManager?.GetPlayer();
        curTarget?.OnCharacterDeath.AddListener(onTargetDeath);
        if (keepInView.Count > 0)
        {
            FrameGroup(snap: true);
        }
    }

    /// <summary>How far back the camera stands now, in multiples of its offset (1 in the run).</summary>
    public float Zoom => zoom;

    protected override void OnDisabled() => curTarget?.OnCharacterDeath.RemoveListener(onTargetDeath);

    protected override void OnFixedStep()
    {
        if (keepInView.Count > 0)
        {
            FrameGroup(snap: !framed);
            return;
        }

        if (objectToFollow == null)
        {
            return;
        }

        var target = FlightCalmed(objectToFollow.Position);
        Follow(target);
    }

    /// <summary>The camera turns toward <paramref name="target"/> and the rig glides after it.</summary>
    private void Follow(Vector3 target)
    {
        if (cam != null)
        {
            var toTarget = MathUtil.SafeNormalize(target - cam.Position);
            var forward = cam.Forward;
            var blend = forward + ((toTarget - forward) * Math.Clamp(lookLerpSpeed, 0f, 1f));

            // Sitting on the body gives no direction to turn to; keep the current facing.
            if (blend.LengthSquared() > 1e-12f)
            {
                cam.Rotation = MathUtil.LookRotation(blend, Vector3.UnitY);
            }
        }

        Node.Position = MathUtil.Lerp(Node.Position, target, followLerpSpeed * World.Time.FixedDeltaTime);
    }

    /// <summary>
    /// Keeps every living fighter of <see cref="keepInView"/> on screen, feet to name tag, with
    /// the margins clear. The camera keeps the run's angle (it never turns, so the view never
    /// tips over as they move); the rig glides towards the point that puts the group in the
    /// middle of the screen, and the camera stands back as far as the one hardest to fit asks,
    /// seen from where the rig is now, so the rig's lag never pushes anybody off the screen.
    /// With nobody left it stays. The first call (<paramref name="snap"/>) puts rig, camera and
    /// zoom in place at once.
    /// </summary>
    private void FrameGroup(bool snap)
    {
        if (!Gather(out var centre))
        {
            return;
        }

        groupCentre = centre;
        if (cam == null)
        {
            Node.Position = centre;
            return;
        }

        if (snap)
        {
            // The camera's own place under the boom, before any shake moves it.
            restOffset = cam.LocalPosition;
            rigHeight = Node.Position.Y;
        }

        var offset = restOffset;
        cam.Rotation = MathUtil.LookRotation(MathUtil.SafeNormalize(-offset), Vector3.UnitY);
        var aim = GroupAim(offset, centre);
        Node.Position = snap ? aim : MathUtil.Lerp(Node.Position, aim, Math.Clamp(followLerpSpeed * World.Time.FixedDeltaTime, 0f, 1f));

        float needed = NeededZoom(offset, Node.Position);
        float k = Math.Clamp(zoomInSpeed * World.Time.FixedDeltaTime, 0f, 1f);
        zoom = snap || needed > zoom ? needed : zoom + ((needed - zoom) * k);
        if (boom != null)
        {
            boom.LocalPosition = offset * (zoom - 1f);
        }

        framed = true;
    }

    /// <summary>The screen's half-width, and its half-height up and down, as tangents less the margins.</summary>
    private (float TanX, float TanUp, float TanDown) ViewTangents()
    {
        var view = cam!.GetComponent<Whirlbrawl.Engine.Presentation.Camera>();
        float half = MathF.Tan((view?.FieldOfView ?? 60f) * MathUtil.Deg2Rad * 0.5f);
        float margin = Math.Clamp(viewMargin, 0f, 0.45f);
        float tanY = half * (1f - margin);
        return (tanY * (view?.Aspect ?? 16f / 9f), half * (1f - margin - Math.Clamp(topClear, 0f, 0.45f)), tanY);
    }

    /// <summary>
    /// Where the rig should stand so that the group sits in the middle of the screen: the
    /// nearest place for the camera, looking along −<paramref name="offset"/>, from which every
    /// fighter's feet and tag fit, taken back down its line of sight to the rig's height. A
    /// fighter near the camera looks bigger than one far off, so this is not the middle of them
    /// on the ground.
    /// </summary>
    private Vector3 GroupAim(Vector3 offset, Vector3 centre)
    {
        if (!(offset.Y > 1e-3f))
        {
            return centre;
        }

        var (tanX, tanUp, tanDown) = ViewTangents();
        var rotation = cam!.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        // Each side of the view is a plane through the camera; the camera must stand where every point is inside all four.
        float aR = float.MinValue, aL = float.MinValue, aU = float.MinValue, aD = float.MinValue;
        foreach (var c in keepInView)
        {
            if (c == null || c.isDead || !c.Node.ActiveInHierarchy)
            {
                continue;
            }

            var p = ViewPoint(c);
            for (int end = 0; end < 2; end++)
            {
                var q = p + (Vector3.UnitY * (end == 0 ? -footDrop : headRise));
                float x = Vector3.Dot(q, right), y = Vector3.Dot(q, up), z = Vector3.Dot(q, forward);
                aR = MathF.Max(aR, x - (tanX * z));
                aL = MathF.Max(aL, -x - (tanX * z));
                aU = MathF.Max(aU, y - (tanUp * z));
                aD = MathF.Max(aD, -y - (tanDown * z));
            }
        }

        // As near as the tighter pair of sides allows; across the other pair the camera takes the middle of the room it has.
        float depth = MathF.Min(-(aR + aL) / (2f * tanX), -(aU + aD) / (tanUp + tanDown));
        float across = (aR - aL) * 0.5f;
        float upward = ((aU + (tanUp * depth)) - aD - (tanDown * depth)) * 0.5f;
        var eye = (right * across) + (up * upward) + (forward * depth);

        // Down the line of sight to the rig's height; the zoom then decides how far back the camera stands.
        float back = (eye.Y - rigHeight) / offset.Y;
        var aim = eye - (offset * back);
        return float.IsFinite(aim.X) && float.IsFinite(aim.Z) ? new Vector3(aim.X, rigHeight, aim.Z) : centre;
    }

    /// <summary>The middle of the living fighters to keep in view (their height calmed over a fall); false when none is left.</summary>
    private bool Gather(out Vector3 centre)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int n = 0;
        foreach (var c in keepInView)
        {
            if (c == null || c.isDead || !c.Node.ActiveInHierarchy)
            {
                continue;
            }

            var p = ViewPoint(c);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            n++;
        }

        centre = n > 0 ? (min + max) * 0.5f : groupCentre;
        return n > 0;
    }

    /// <summary>A fighter's point to keep in view: its body, no lower than a little under the floor (one falling off is on its way out).</summary>
    private static Vector3 ViewPoint(Character c)
    {
        var p = c.BodyPosition;
        return new Vector3(p.X, MathF.Max(p.Y, -0.5f), p.Z);
    }

    /// <summary>
    /// The least zoom (1 to <see cref="maxZoom"/>) at which every fighter to keep, from its feet
    /// to its tag, falls inside the screen less the margins, with the camera at
    /// <paramref name="rig"/> + zoom × <paramref name="offset"/>, turned as it is now.
    /// </summary>
    private float NeededZoom(Vector3 offset, Vector3 rig)
    {
        var (tanX, tanUp, tanDown) = ViewTangents();
        var rotation = cam!.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float oR = Vector3.Dot(offset, right), oU = Vector3.Dot(offset, up), oF = Vector3.Dot(offset, forward);
        float needed = 1f;
        foreach (var c in keepInView)
        {
            if (c == null || c.isDead || !c.Node.ActiveInHierarchy)
            {
                continue;
            }

            var p = ViewPoint(c);
            for (int end = 0; end < 2; end++)
            {
                var d = p + (Vector3.UnitY * (end == 0 ? -footDrop : headRise)) - rig;
                float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, forward);

                // At zoom s the point sits at (x − s·oR, y − s·oU) across and z − s·oF deep; each side is a bound on s.
                needed = MathF.Max(needed, LeastScale(x, oR, z, oF, tanX));
                needed = MathF.Max(needed, LeastScale(-x, -oR, z, oF, tanX));
                needed = MathF.Max(needed, LeastScale(y, oU, z, oF, tanUp));
                needed = MathF.Max(needed, LeastScale(-y, -oU, z, oF, tanDown));
            }
        }

        return Math.Clamp(needed, 1f, MathF.Max(1f, maxZoom));
    }

    /// <summary>The least s with (a − s·b) ≤ tan·(z − s·f): a side of the view, with the camera s offsets back.</summary>
    private static float LeastScale(float a, float b, float z, float f, float tan)
    {
        // (tan·f − b)·s ≤ tan·z − a; the camera stands back along −forward, so f < 0 and the factor is negative.
        float factor = (tan * f) - b;
        float room = (tan * z) - a;
        if (factor >= -1e-6f)
        {
            return room >= 0f ? 1f : float.MaxValue;
        }

        return room / factor;
    }

    /// <summary>
    /// Where the rig goes and the camera looks. A fighter on the arena is followed exactly; one in
    /// flight is followed sideways in full and in height only by <see cref="flightHeightShare"/>
    /// of its rise or fall from where it last stood, within the limits.
    /// </summary>
    private Vector3 FlightCalmed(Vector3 body)
    {
        if (curTarget == null || curTarget.GetBody() != objectToFollow || curTarget.StandsOnArena || float.IsNaN(standingHeight))
        {
            standingHeight = body.Y;
            return body;
        }

        float rise = Math.Clamp((body.Y - standingHeight) * Math.Clamp(flightHeightShare, 0f, 1f), -flightDropLimit, flightRiseLimit);
        return new Vector3(body.X, standingHeight + rise, body.Z);
    }

    /// <summary>The watched fighter died: watch another one, if any is left.</summary>
    public void OnCharacterDeath()
    {
        curTarget?.OnCharacterDeath.RemoveListener(onTargetDeath);
        var next = battleManager?.GetRandomTarget(curTarget);
        if (next == null)
        {
            return;
        }

        curTarget = next;
        objectToFollow = next.GetBody();
        standingHeight = float.NaN;
        next.OnCharacterDeath.AddListener(onTargetDeath);
    }

    public void ShakeCamera() => StartRoutine(Shake(cameraShakeDuration, cameraShakeStrength));

    public void ShakeCamera(float duration, float strength)
    {
        if (duration > 0f && strength > 0f)
        {
            StartRoutine(Shake(duration, strength));
        }
    }

    public IEnumerator Shake(float duration, float strength)
    {
        if (!(duration > 0f) || !(strength > 0f))
        {
            duration = cameraShakeDuration;
            strength = cameraShakeStrength;
        }

        var shaking = CameraShake.Shaking(this, cam, duration, strength);
        while (shaking.MoveNext())
        {
            yield return shaking.Current;
        }
    }
}

using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Most samples taken along one pair's motion within a step.</summary>
    public const int MaxSweepSamples = 32;

    // Made for a crowded arena from the start (a battle's peak is a few dozen pairs), so the
    // first big melee of a run doesn't grow them mid-battle.
    private const int PairRoom = 128;
    private const int ContactRoom = 64;

    private List<TriggerPair> pairs = new(PairRoom);
    private List<TriggerPair> lastPairs = new(PairRoom);
    // Pair key → which sides heard the enter (1: the trigger's object, 2: the other's).
    private Dictionary<long, byte> pairKeys = new(PairRoom);
    private Dictionary<long, byte> lastPairKeys = new(PairRoom);
    private readonly List<ContactPair> contacts = new(ContactRoom);

    private readonly struct TriggerPair
    {
        public TriggerPair(Collider trigger, Collider other)
        {
            Trigger = trigger;
            Other = other;
            TriggerId = trigger.id;
            OtherId = other.id;
        }

        /// <summary>The trigger side (the first one when both are triggers).</summary>
        public Collider Trigger { get; }

        public Collider Other { get; }

        public int TriggerId { get; }

        public int OtherId { get; }

        public long Key => TriggerId < OtherId ? ((long)TriggerId << 32) | (uint)OtherId : ((long)OtherId << 32) | (uint)TriggerId;

        /// <summary>Both colliders are still the enabled incarnations that met.</summary>
        public bool Live => Trigger.physics != null && Trigger.id == TriggerId && Other.physics != null && Other.id == OtherId;
    }

    private readonly struct ContactPair
    {
        public ContactPair(Collider a, Collider b, Vector3 point, Vector3 normal)
        {
            A = a;
            B = b;
            Point = point;
            Normal = normal;
        }

        public Collider A { get; }

        public Collider B { get; }

        public Vector3 Point { get; }

        /// <summary>From B toward A.</summary>
        public Vector3 Normal { get; }
    }

    private static readonly Comparison<ContactPair> ContactOrder = static (x, y) =>
    {
        int c = x.A.id.CompareTo(y.A.id);
        return c != 0 ? c : x.B.id.CompareTo(y.B.id);
    };

    /// <summary>Finds this step's overlaps and tells both sides: exits first, then enters and stays.</summary>
    private void BeginPairs()
    {
        (pairs, lastPairs) = (lastPairs, pairs);
        (pairKeys, lastPairKeys) = (lastPairKeys, pairKeys);
        pairs.Clear();
        pairKeys.Clear();
    }

    private void UpdateTriggers()
    {
        foreach (var p in lastPairs)
        {
            if (!pairKeys.ContainsKey(p.Key))
            {
                // Only a side that heard the enter hears the exit.
                byte heard = lastPairKeys[p.Key];
                if ((heard & 1) != 0)
                {
                    Notify(p.Trigger.Node, p.Other, TriggerEvent.Exit);
                }

                if ((heard & 2) != 0)
                {
                    Notify(p.Other.Node, p.Trigger, TriggerEvent.Exit);
                }
            }
        }

        foreach (var p in pairs)
        {
            // A listener earlier in this step may have switched one of them off: from then on
            // the pair is over, and a side that missed the enter hears nothing of it.
            if (lastPairKeys.TryGetValue(p.Key, out byte heard))
            {
                if ((heard & 1) != 0 && p.Live)
                {
                    Notify(p.Trigger.Node, p.Other, TriggerEvent.Stay);
                }

                if ((heard & 2) != 0 && p.Live)
                {
                    Notify(p.Other.Node, p.Trigger, TriggerEvent.Stay);
                }
            }
            else
            {
                if (p.Live)
                {
                    heard |= 1;
                    Notify(p.Trigger.Node, p.Other, TriggerEvent.Enter);
                }

                if (p.Live)
                {
                    heard |= 2;
                    Notify(p.Other.Node, p.Trigger, TriggerEvent.Enter);
                }
            }

            pairKeys[p.Key] = heard;
        }
    }

    /// <summary>Triggers riding on bodies against the static solids, and pairs of bodies' colliders.</summary>
    private void FindBodyPairs()
    {
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var b = bodyColliders[i];
            if (b.IsTrigger)
            {
                ref readonly var bb = ref bodyBounds[i];
                foreach (var s in freeSolids)
                {
                    if (ColliderShape.BoundsOverlap(s.current.Min, s.current.Max, bb.Min, bb.Max))
                    {
                        TestPair(b, s);
                    }
                }
            }

            for (int j = i + 1; j < bodyColliders.Count; j++)
            {
                var o = bodyColliders[j];
                if (o.attachedBody == b.attachedBody || !(b.IsTrigger || o.IsTrigger))
                {
                    continue;
                }

                if (b.IsTrigger)
                {
                    TestPair(b, o);
                }
                else
                {
                    TestPair(o, b);
                }
            }
        }
    }

    private void TestPair(Collider trigger, Collider other)
    {
        ref var a = ref trigger.current;
        ref var b = ref other.current;
        ref var a0 = ref trigger.previous;
        ref var b0 = ref other.previous;

        // Reject on the boxes around both poses of the step: that holds the whole sweep.
        var minA = Vector3.Min(a.Min, a0.Min);
        var maxA = Vector3.Max(a.Max, a0.Max);
        var minB = Vector3.Min(b.Min, b0.Min);
        var maxB = Vector3.Max(b.Max, b0.Max);
        if (ColliderShape.BoundsOverlap(minA, maxA, minB, maxB))
        {
            TestShapes(trigger, other);
        }
    }

    /// <summary>The exact test of a pair whose swept boxes overlap.</summary>
    private void TestShapes(Collider trigger, Collider other)
    {
        if (Ignores(trigger, other) || Ignores(other, trigger))
        {
            return;
        }

        if (SweptOverlap(trigger.previous, trigger.current, other.previous, other.current))
        {
            var pair = new TriggerPair(trigger, other);
            pairs.Add(pair);
            pairKeys[pair.Key] = 0;
        }
    }

    private static bool Ignores(Collider a, Collider b) => a.IgnoredBody is { } body && ReferenceEquals(body, b.attachedBody);

    /// <summary>
    /// Overlap at the end of the step, or anywhere on the way there: a block that crosses a
    /// fighter within one step still touches it. Both volumes are moved together from their
    /// poses at the start of the step to those at its end (positions in a straight line,
    /// turns by the shortest arc), with samples spaced by half the pair's combined thinnest
    /// sections, up to <see cref="MaxSweepSamples"/>.
    /// </summary>
    internal static bool SweptOverlap(in ColliderShape a0, in ColliderShape a, in ColliderShape b0, in ColliderShape b)
    {
        float gap = ColliderShape.Gap(a, b);
        if (ColliderShape.Overlap(a, b, gap))
        {
            return true;
        }

        // Apart by more than either could have moved since the start of the step: they never met.
        float travel = Motion(a0, a) + Motion(b0, b);
        float spacing = MathF.Max(0.5f * (a.Thickness + b.Thickness), 1e-4f);
        if (travel <= spacing || gap > travel)
        {
            return false;
        }

        int samples = Math.Min((int)MathF.Ceiling(travel / spacing), MaxSweepSamples);
        for (int k = 1; k < samples; k++)
        {
            float t = k / (float)samples;
            var sa = a.Between(a0, t);
            var sb = b.Between(b0, t);
            sa.UpdateBounds();
            sb.UpdateBounds();
            if (ColliderShape.BoundsOverlap(sa.Min, sa.Max, sb.Min, sb.Max) && ColliderShape.Overlap(sa, sb))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How far any point of the volume moved: its centre's travel plus its turn times its reach.</summary>
    private static float Motion(in ColliderShape from, in ColliderShape to)
    {
        float move = Vector3.Distance(from.Position, to.Position);

        // The turn θ satisfies θ ≤ π·sin(θ/2), and sin(θ/2) = √(1 − dot²): no inverse cosine needed.
        float dot = Quaternion.Dot(from.Rotation, to.Rotation);
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - (dot * dot)));
        return move + (MathF.PI * sinHalf * to.Reach);
    }

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private void Notify(SceneObject node, Collider other, TriggerEvent kind)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITriggerListener listener && comps[i].IsActiveAndEnabled)
            {
                if (world.Errors == Runtime.ErrorPolicy.Rethrow)
                {
                    Dispatch(listener, other, kind);
                    continue;
                }

                try
                {
                    Dispatch(listener, other, kind);
                }
                catch (Exception ex)
                {
                    world.Log.Error($"{comps[i]}: {ex}");
                }
            }
        }
    }

    private static void Dispatch(ITriggerListener listener, Collider other, TriggerEvent kind)
    {
        switch (kind)
        {
            case TriggerEvent.Enter:
                listener.OnTriggerEntered(other);
                break;
            case TriggerEvent.Stay:
                listener.OnTriggerStaying(other);
                break;
            default:
                listener.OnTriggerExited(other);
                break;
        }
    }

    /// <summary>Tells both sides of every solid contact that it lasts, in a stable order.</summary>
    private void DeliverContacts()
    {
        contacts.Clear();
        var all = sim.RawData.Contacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref var cd = ref all[i];
            if ((cd.UsageMask & Jitter2.Dynamics.ContactData.MaskContactAll) == 0)
            {
                continue;
            }

            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b))
            {
                continue;
            }

            var point = ContactPoint(ref cd, a, out var normal);
            if (a.id > b.id)
            {
                (a, b) = (b, a);
                normal = -normal;
            }

            contacts.Add(new ContactPair(a, b, point, normal));
        }

        if (contacts.Count == 0)
        {
            return;
        }

        contacts.Sort(ContactOrder);
        foreach (var c in contacts)
        {
            if (c.A.physics == this && c.B.physics == this)
            {
                NotifyCollision(c.A, new Collision(c.A, c.B, c.Point, c.Normal));
            }

            if (c.A.physics == this && c.B.physics == this)
            {
                NotifyCollision(c.B, new Collision(c.B, c.A, c.Point, -c.Normal));
            }
        }
    }

    private static Vector3 ContactPoint(ref Jitter2.Dynamics.ContactData cd, Collider a, out Vector3 normalTowardA)
    {
        ref var c0 = ref cd.Contact0;
        if ((cd.UsageMask & Jitter2.Dynamics.ContactData.MaskContact1) != 0 && (cd.UsageMask & Jitter2.Dynamics.ContactData.MaskContact0) == 0)
        {
            c0 = ref cd.Contact1;
        }
        else if ((cd.UsageMask & Jitter2.Dynamics.ContactData.MaskContact2) != 0 && (cd.UsageMask & Jitter2.Dynamics.ContactData.MaskContact0) == 0)
        {
            c0 = ref cd.Contact2;
        }

        var b1 = cd.Body1.Data.Position;
        var point = PhysicsMath.ToV(b1) + PhysicsMath.ToV(c0.RelativePosition1);
        var n = PhysicsMath.ToV(c0.Normal);

        // Orient the normal from the other collider toward a, whatever the solver's convention.
        if (Vector3.Dot(n, a.current.Position - point) < 0f)
        {
            n = -n;
        }

        normalTowardA = n;
        return point;
    }

    private void NotifyCollision(Collider own, Collision collision)
    {
        NotifyCollisionOn(own.Node, collision);
        if (own.attachedBody is { } rb && rb.Node != own.Node)
        {
            NotifyCollisionOn(rb.Node, collision);
        }
    }

    private void NotifyCollisionOn(SceneObject node, Collision collision)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ICollisionListener listener && comps[i].IsActiveAndEnabled)
            {
                if (world.Errors == Runtime.ErrorPolicy.Rethrow)
                {
                    listener.OnCollisionStaying(collision);
                    continue;
                }

                try
                {
                    listener.OnCollisionStaying(collision);
                }
                catch (Exception ex)
                {
                    world.Log.Error($"{comps[i]}: {ex}");
                }
            }
        }
    }
}

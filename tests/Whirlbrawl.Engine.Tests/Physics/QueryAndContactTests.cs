/*
 * Checks the contact notifications of a resting body and the direct queries of the physics world,
 * sphere overlap and ray cast. Each test builds its own PhysicsFixture. The contact test attaches
 * a ContactLog to both sides and compares them step by step, while the query tests place spheres
 * through a helper whose layer and trigger flag decide what a query may return. Queries run
 * between steps and hand back their results through a buffer or an out parameter.
 */
using System.Numerics;
using Whirlbrawl.Engine.Physics;

namespace Whirlbrawl.Engine.Tests.Physics;

public class QueryAndContactTests
{
    [Fact]
    public void AResterHearsItTouchesTheGroundEveryStepAndTheFloorHearsItBack()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor("Ground");
        var floorLog = floor.Node.AddComponent<ContactLog>();
        var rb = f.Capsule("Fighter", new Vector3(0f, 1.5f, 0f));
        var log = rb.Node.AddComponent<ContactLog>();

        // The capsule starts with its bottom 0.5 above the floor and needs about 0.32 s to fall;
        // 60 steps of 0.02 s let it land and settle. The logs are then cleared so that only
        // resting contact is judged.
        f.Step(60);
        log.Events.Clear();
        log.Collisions.Clear();
        floorLog.Events.Clear();
        long first = f.Physics.StepCount + 1;
        f.Step(5);

        for (long s = first; s < first + 5; s++)
        {
            // Comparing the whole array demands exactly one notification per step on each side,
            // with neither gaps nor duplicates. The capsule was given no tag, so the floor hears
            // the default one.
            Assert.Equal(new[] { "touch Ground" }, log.At(s));
            Assert.Equal(new[] { "touch Untagged" }, floorLog.At(s));
        }

        var c = log.Collisions[^1];
        Assert.Same(floor, c.Other);
        Assert.Same(floor.Node, c.OtherObject);
        Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        // The floor's top is at y = 0, hence the contact point near 0, and the fighter is given a
        // normal that points up out of the floor.
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");

        // Lifted off the ground, the notifications stop.
        rb.Velocity = new Vector3(0f, 10f, 0f);
        // Five steps at a speed of 10 raise it by almost 1, well clear of the floor. Only the last
        // step is checked, so a contact in the first moments of the lift does not matter.
        f.Step(5);
        long up = f.Physics.StepCount;
        Assert.Empty(log.At(up));
    }

    [Theory]
    [InlineData(2.5f, 1 << 3, new[] { "Near", "NearTrigger" })]       // surfaces at 2.0 and 2.5: both just touch
    [InlineData(2.499f, 1 << 3, new[] { "Near" })]                   // the trigger's surface is now just out
    [InlineData(5f, 1 << 5, new[] { "OtherLayer" })]
    [InlineData(5f, (1 << 3) | (1 << 5), new[] { "Near", "NearTrigger", "OtherLayer" })]
    [InlineData(5f, 0, new string[0])]
    public void OverlapSphereFindsWhatTouchesItOnTheMasksLayers(float radius, int mask, string[] expected)
    {
        var f = new PhysicsFixture();
        Sphere(f, "Near", new Vector3(2.5f, 0f, 0f), 0.5f, layer: 3, trigger: false);          // surface at 2.0
        Sphere(f, "NearTrigger", new Vector3(0f, 0f, -3f), 0.5f, layer: 3, trigger: true);     // surface at 2.5
        Sphere(f, "OtherLayer", new Vector3(0f, 3f, 0f), 0.5f, layer: 5, trigger: false);
        // Its surface is at 8.5, beyond the largest radius used, so it must be missing although
        // its layer is in several of the masks.
        var far = Sphere(f, "Far", new Vector3(0f, 0f, 9f), 0.5f, layer: 3, trigger: false);
        f.Step();

        var buffer = new Collider[8];
        int n = f.Physics.OverlapSphere(Vector3.Zero, radius, buffer, mask);
        // The comparison is ordered, and the expected names follow the order in which the spheres
        // were created.
        Assert.Equal(expected, buffer.Take(n).Select(c => c.Name).ToArray());
        Assert.NotNull(far);
    }

    [Fact]
    public void OverlapSphereStopsAtTheBufferAndSkipsSwitchedOffColliders()
    {
        var f = new PhysicsFixture();
        var a = Sphere(f, "A", Vector3.Zero, 0.5f, 0, false);
        Sphere(f, "B", new Vector3(0.5f, 0f, 0f), 0.5f, 0, false);
        Sphere(f, "C", new Vector3(-0.5f, 0f, 0f), 0.5f, 0, false);

        var buffer = new Collider[2];
        // Three spheres match but the buffer holds two, so the result is the number written, not
        // the number of matches. No step has run yet, so new colliders must already be visible to
        // the query.
        Assert.Equal(2, f.Physics.OverlapSphere(Vector3.Zero, 1f, buffer));
        Assert.Equal(new[] { "A", "B" }, buffer.Select(c => c.Name).ToArray());

        // With A switched off, C moves up into the free place, again without a step in between.
        a.Node.SetActive(false);
        Assert.Equal(2, f.Physics.OverlapSphere(Vector3.Zero, 1f, buffer));
        Assert.Equal(new[] { "B", "C" }, buffer.Select(c => c.Name).ToArray());

        // A collider moved by the game since the last step is found where it is now.
        var moved = Sphere(f, "Moved", new Vector3(30f, 0f, 0f), 0.5f, 0, false);
        f.Step();
        moved.Node.Position = new Vector3(0f, 40f, 0f);
        var one = new Collider[1];
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(0f, 40f, 0f), 0.1f, one));
        Assert.Same(moved, one[0]);
    }

    [Fact]
    public void ARayHitsTheNearestSolidOnItsLayers()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Sphere(f, "Ghost", new Vector3(0f, 2f, 3f), 0.5f, layer: 0, trigger: true);
        Sphere(f, "Masked", new Vector3(0f, 2f, 5f), 0.5f, layer: 4, trigger: false);
        var target = Sphere(f, "Target", new Vector3(0f, 2f, 8f), 1f, layer: 0, trigger: false);
        f.Step();

        // Along z, two above the floor's top.
        var ray = new Scene.Ray(new Vector3(0f, 2f, 0f), new Vector3(0f, 0f, 1f));
        // The mask admits every layer except 4, so the ray passes Masked, and by default it also
        // passes the trigger Ghost. Target's centre is at z = 8 with radius 1, which puts the hit
        // at 7, with the normal facing back along the ray.
        Assert.True(f.Physics.Raycast(ray, 100f, out var hit, layerMask: ~(1 << 4)));
        Assert.Same(target, hit.Collider);
        Assert.Equal(7f, hit.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), hit.Normal) < 0.01f, $"normal {hit.Normal}");

        // A reach of 6.5 ends short of the surface at 7, so nothing is hit.
        Assert.False(f.Physics.Raycast(ray, 6.5f, out _, layerMask: ~(1 << 4)));
        // With triggers included, Ghost's surface at z = 2.5 comes before everything else on the
        // ray.
        Assert.True(f.Physics.Raycast(ray, 100f, out hit, hitTriggers: true));
        Assert.Equal("Ghost", hit.Collider.Name);

        // Straight down onto the floor's top.
        Assert.True(f.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, 10f, out hit));
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.Equal(5f, hit.Distance, 2);
    }

    /// <summary>
    /// Adds no RigidBody, so gravity cannot shift the spheres and the distances worked out in the
    /// tests hold after a step.
    /// </summary>
    private static SphereCollider Sphere(PhysicsFixture f, string name, Vector3 at, float radius, int layer, bool trigger)
    {
        var obj = f.World.CreateObject(name);
        obj.Position = at;
        obj.Layer = layer;
        var s = obj.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }
}
